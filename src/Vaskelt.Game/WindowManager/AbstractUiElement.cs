using Vaskelt.Engine.Scenes;

/// <summary>A window, pop-up button or screen effect, shown and hidden through <see cref="UiManager"/>.</summary>
public abstract class AbstractUiElement : Component
{
    /// <summary>Reads the setup of this showing.</summary>
    public abstract void Init(AbstractUiSetup? setup);

    protected virtual void OnShow() { }

    protected virtual void OnHide() { }

    public void Show()
    {
        SceneObject.SetActive(true);
        OnShow();
    }

    public void Hide()
    {
        SceneObject.Destroy();
        OnHide();
    }
}
