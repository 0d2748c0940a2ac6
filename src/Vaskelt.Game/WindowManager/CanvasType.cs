/// <summary>Which canvas parent an element is created under.</summary>
public enum CanvasType
{
    BottomCanvas = 0,
    TopCanvas = 1,
}
