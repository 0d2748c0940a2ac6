namespace Sources.GraphicInterface.Setups;

public sealed class RateUsWindowSetup : AbstractUiSetup
{
    /// <summary>The player chose a number of stars (1 to 5).</summary>
    public Action<int>? OnGameRate;

    /// <summary>The window was closed without a rating in this showing.</summary>
    public Action? OnCloseWithoutRate;

    /// <summary>Stars lit when the window opens.</summary>
    public int InitialRate;
}
