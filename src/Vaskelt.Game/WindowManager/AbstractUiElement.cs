using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Tweening;
using Vaskelt.Engine.UI;

/// <summary>
/// A window, pop-up button or screen effect, created and shown by <see cref="UiManager"/> with a setup
/// and closed through <see cref="UiManager.Hide(AbstractUiElement)"/>. Modal elements fade in and out.
/// </summary>
public abstract class AbstractUiElement : Component
{
    public const float FadeSeconds = 0.5f;

    /// <summary>Template content: a modal element fades in and out on unscaled time.</summary>
    internal bool _isModal;

    /// <summary>Template content: the group whose alpha covers the whole element.</summary>
    internal CanvasGroup? _canvasGroup;

    [Inject] public UiManager UiManager = null!;

    private Tween? _fade;

    /// <summary>Set once <see cref="Hide"/> ran: the element is fading out or gone and takes no input.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>Reads the setup of this showing: texts, pictures and button handlers.</summary>
    public abstract void Init(AbstractUiSetup? setup);

    /// <summary>The setup of the current showing, as the window manager passed it.</summary>
    internal AbstractUiSetup? ShownSetup;

    /// <summary>
    /// Writes the texts again after a change of language or number notation. Labels that show a fixed
    /// term follow by themselves; by default the showing's setup is read again for the rest.
    /// </summary>
    public virtual void RefreshTexts() => Init(ShownSetup);

    protected virtual void OnShow() { }

    protected virtual void OnHide() { }

    /// <summary>
    /// Escape pressed while this is the top window: close it as its close button would. Elements
    /// without a close button leave it (false).
    /// </summary>
    public virtual bool OnEscapePressed() => false;

    public void Show()
    {
        if (_isModal && _canvasGroup != null)
        {
            var group = _canvasGroup;
            _fade?.Kill();
            group.Alpha = 0f;
            _fade = World.Tweens().To(() => group.Alpha, v => group.Alpha = v, 1f, FadeSeconds)
                .SetEase(Ease.Linear).SetUnscaledTime().SetLink(this);
        }
        SceneObject.SetActive(true);
        OnShow();
    }

    /// <summary>While it fades out, the pointer passes through to what lies under it.</summary>
    internal void LetPointerThrough()
    {
        if (_canvasGroup != null) _canvasGroup.BlocksRaycasts = false;
    }

    public void Hide()
    {
        IsHidden = true;
        _fade?.Kill();
        if (_canvasGroup != null) _canvasGroup.Interactable = false; // inert while it fades out
        if (_isModal && _canvasGroup != null && SceneObject.ActiveInHierarchy)
        {
            var group = _canvasGroup;
            var target = SceneObject;
            _fade = World.Tweens().To(() => group.Alpha, v => group.Alpha = v, 0f, FadeSeconds)
                .SetEase(Ease.Linear).SetUnscaledTime().SetLink(this)
                .OnComplete(target.Destroy);
        }
        else SceneObject.Destroy();
        OnHide();
    }
}
