using Sources.GraphicInterface;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;

/// <summary>
/// Creates, shows and hides the interface elements and keeps the open ones in the window stack.
/// No element templates are registered yet, so every request for an element is reported as missing.
/// </summary>
public sealed class UiManager : Component
{
    private readonly List<AbstractUiElement> _windowsStack = [];

    /// <summary>Shows the element of type <typeparamref name="T"/> with <paramref name="setup"/>; null when it has no template.</summary>
    public T? Show<T>(AbstractUiSetup? setup, CanvasType canvasType) where T : AbstractUiElement
    {
        foreach (var element in _windowsStack)
        {
            if (element is not T open) continue;
            open.Init(setup);
            open.Show();
            return open;
        }
        Log.Error("There is NO window with type " + typeof(T).Name);
        return null;
    }

    /// <summary>Whether a real window is open: the investment button and screen effects do not count.</summary>
    public bool IsAnyWindowOpened()
    {
        foreach (var element in _windowsStack)
        {
            if (element.IsDestroyed) return true;
            if (element is InvestmentButton or AbstractVisualEffect) continue;
            return true;
        }
        return false;
    }
}
