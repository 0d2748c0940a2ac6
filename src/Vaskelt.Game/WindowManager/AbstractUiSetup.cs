/// <summary>The data and callbacks of one showing of an element.</summary>
public abstract class AbstractUiSetup
{
}
