using System.Numerics;
using Sources.Game;
using Sources.GraphicInterface;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Input;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

/// <summary>
/// Creates, shows, finds and hides the interface elements. The open ones are kept in the window stack in
/// the order they were created; an element is made from its template the first time its type is asked
/// for, so at most one element of a type is open. Escape closes the top window.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>One template per element type (the first one that fits a requested type is used).</summary>
    internal readonly List<WindowTemplate> _viewPrefabs = [];

    /// <summary>The parent of new elements for each <see cref="CanvasType"/>.</summary>
    internal readonly SceneObject?[] _transforms = new SceneObject?[2];

    internal SceneObject? _hudCanvas;

    /// <summary>Invoked after the stack gained or lost elements.</summary>
    public Action? WindowStackChanged;

    [Inject] private Container _container = null!;
    [Inject] private AudioManager _audio = null!;
    [Inject] private IInput _input = null!;

    private readonly List<AbstractUiElement> _windowsStack = [];

    /// <summary>The heads-up display's canvas: touch tests on its controls start here.</summary>
    public SceneObject? HUDCanvas => _hudCanvas;

    /// <summary>The open elements, oldest first.</summary>
    public IReadOnlyList<AbstractUiElement> WindowsStack => _windowsStack;

    /// <summary>Fills in the templates and the canvas parents (what a scene editor would hold).</summary>
    internal void Configure(IEnumerable<WindowTemplate> templates, SceneObject bottomCanvas, SceneObject topCanvas, SceneObject? hudCanvas)
    {
        _viewPrefabs.Clear();
        _viewPrefabs.AddRange(templates);
        _transforms[(int)CanvasType.BottomCanvas] = bottomCanvas;
        _transforms[(int)CanvasType.TopCanvas] = topCanvas;
        _hudCanvas = hudCanvas;
    }

    /// <summary>
    /// Shows the element of type <typeparamref name="T"/> with <paramref name="setup"/>: the open one again,
    /// or a new one from its template. Null (and an error) when no template fits.
    /// </summary>
    public T? Show<T>(AbstractUiSetup? setup, CanvasType canvasType) where T : AbstractUiElement
    {
        T? element = FirstOf<T>(requireAlive: false);
        if (element == null)
        {
            var template = TemplateFor(typeof(T));
            if (template == null)
            {
                Log.Error("There is NO window with type " + typeof(T).Name);
                return null;
            }
            element = Create<T>(template, canvasType);
            _windowsStack.Add(element);
            WindowStackChanged?.Invoke();
        }
        element.ShownSetup = setup;
        element.Init(setup);
        element.Show();
        _audio?.PlaySound(SoundType.WindowOpenedClosed);
        return element;
    }

    public void Hide(AbstractUiElement uiElement)
    {
        if (uiElement == null || !_windowsStack.Contains(uiElement))
        {
            Log.Error(string.Format("The is no UI element {0} in windows stack.", uiElement));
            return;
        }
        HideOnStack(uiElement);
    }

    public void Hide<T>() where T : AbstractUiElement
    {
        var element = FirstOf<T>(requireAlive: false);
        if (element == null)
        {
            Log.Error(string.Format("The is no UI element of type {0} in windows stack.", typeof(T).Name));
            return;
        }
        HideOnStack(element);
    }

    /// <summary>Closes every open element at once, without sound.</summary>
    public void HideAllWindows()
    {
        // Entries destroyed behind the manager's back are only dropped: hiding them again would fail.
        foreach (var element in _windowsStack.ToArray())
            if (!element.IsDestroyed && !element.SceneObject.IsDestroyed) element.Hide();
        _windowsStack.Clear();
        WindowStackChanged?.Invoke();
    }

    /// <summary>The open element of type <typeparamref name="T"/> that still exists, or null.</summary>
    public T? GetWindow<T>() where T : AbstractUiElement => FirstOf<T>(requireAlive: true);

    /// <summary>Whether a real window is open: the investment button and screen effects do not count.</summary>
    public bool IsAnyWindowOpened()
    {
        foreach (var element in _windowsStack)
        {
            if (element.IsDestroyed) return true;
            if (IsWindow(element)) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="window"/> is the only element on screen.</summary>
    public bool IsWindowFocused(AbstractUiElement window) =>
        _windowsStack.Count == 1 && ReferenceEquals(_windowsStack[0], window);

    protected override void OnFrame()
    {
        RefreshTextsIfStale();
        if (_input == null || !_input.WasKeyPressed(Key.Escape)) return;
        PressEscape();
    }

    // A switch made by a click lands after this frame's OnFrame: the late frame catches it before drawing.
    protected override void OnLateFrame()
    {
        RefreshTextsIfStale();
        FitWidestPanels();
    }

    /// <summary>Margin kept round the largest open panel, in canvas units.</summary>
    public const float PanelMargin = 16f;

    // Each panel's full size (ribbon, close button and shadow included), measured once: the layouts are fixed.
    private readonly Dictionary<AbstractUiElement, Vector2> _panelExtents = [];

    /// <summary>
    /// Each window canvas keeps its largest open panel on screen: a wide window (the collection) in a
    /// narrow or square screen, or at a large interface size, draws its canvas smaller. With none open
    /// the canvas stops growing where the tallest window still fits.
    /// </summary>
    private void FitWidestPanels()
    {
        for (int c = 0; c < _transforms.Length; c++)
        {
            if (_transforms[c]?.GetComponent<Canvas>() is not { } canvas) continue;
            var largest = Vector2.Zero;
            for (int i = 0; i < _windowsStack.Count; i++)
            {
                var element = _windowsStack[i];
                if (element.IsDestroyed || element.Transform.Parent?.SceneObject != _transforms[c]) continue;
                if (!_panelExtents.TryGetValue(element, out var extent))
                {
                    extent = element.Transform.Find("Panel") is { } panel ? Extent(panel.SceneObject) : Vector2.Zero;
                    _panelExtents[element] = extent;
                }
                largest = Vector2.Max(largest, extent);
            }
            canvas.FitWidth = largest.X > 0f ? largest.X + 2 * PanelMargin : 0f;
            canvas.FitHeight = Math.Max(Content.Windows.UiManagerFactory.WindowFitHeight, largest.Y > 0f ? largest.Y + 2 * PanelMargin : 0f);
        }
        if (_panelExtents.Count > _windowsStack.Count)
            foreach (var gone in _panelExtents.Keys.Where(e => !_windowsStack.Contains(e)).ToList()) _panelExtents.Remove(gone);
    }

    /// <summary>The panel with every picture and text on it, in canvas units.</summary>
    private static Vector2 Extent(SceneObject panel)
    {
        var own = panel.GetComponent<RectTransform>();
        if (own == null) return Vector2.Zero;
        var rect = own.CanvasRect;
        Vector2 min = rect.Position, max = rect.Position + rect.Size;
        Grow(panel, ref min, ref max);
        return max - min;
    }

    private static void Grow(SceneObject o, ref Vector2 min, ref Vector2 max)
    {
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.GetComponent<Graphic>() != null && child.GetComponent<RectTransform>() is { } r)
            {
                var cr = r.CanvasRect;
                min = Vector2.Min(min, cr.Position);
                max = Vector2.Max(max, cr.Position + cr.Size);
            }
            Grow(child, ref min, ref max);
        }
    }

    private int _seenLanguage = Vaskelt.Engine.Localization.Localization.Revision;
    private int _seenNotation = Sources.Utils.NumericsExtensions.NotationRevision;

    /// <summary>After a change of language or notation every open element writes its texts again.</summary>
    public void RefreshTextsIfStale()
    {
        int language = Vaskelt.Engine.Localization.Localization.Revision;
        int notation = Sources.Utils.NumericsExtensions.NotationRevision;
        if (language == _seenLanguage && notation == _seenNotation) return;
        _seenLanguage = language;
        _seenNotation = notation;
        foreach (var element in _windowsStack.ToArray())
            if (!element.IsDestroyed && !element.IsHidden) element.RefreshTexts();
    }

    /// <summary>What the Escape key does: the topmost real window handles it (the investment button and effects are passed over). False when no window is open.</summary>
    public bool PressEscape()
    {
        for (int i = _windowsStack.Count - 1; i >= 0; i--)
        {
            var element = _windowsStack[i];
            if (element.IsDestroyed || !IsWindow(element)) continue;
            element.OnEscapePressed();
            return true;
        }
        return false;
    }

    private static bool IsWindow(AbstractUiElement element) => element is not (InvestmentButton or AbstractVisualEffect);

    private void HideOnStack(AbstractUiElement element)
    {
        element.Hide();
        _windowsStack.Remove(element);
        // The window left under a closing one takes clicks at once; over the bare scene the closing one blocks until it is gone.
        if (IsAnyWindowOpened()) element.LetPointerThrough();
        WindowStackChanged?.Invoke();
        _audio?.PlaySound(SoundType.WindowOpenedClosed);
    }

    private T? FirstOf<T>(bool requireAlive) where T : AbstractUiElement
    {
        foreach (var element in _windowsStack)
            if (element is T t && (!requireAlive || !element.IsDestroyed)) return t;
        return null;
    }

    private WindowTemplate? TemplateFor(Type type)
    {
        foreach (var template in _viewPrefabs)
            if (type.IsAssignableFrom(template.ElementType)) return template;
        return null;
    }

    private T Create<T>(WindowTemplate template, CanvasType canvasType) where T : AbstractUiElement
    {
        var parent = (uint)canvasType < (uint)_transforms.Length ? _transforms[(int)canvasType] : null;
        if (parent == null) throw new InvalidOperationException($"The window manager has no parent for {canvasType}.");
        // Built inactive and injected first, so the element's own collaborators are there before Init.
        var root = template.Template.BuildInactive(parent);
        _container.InjectTree(root);
        return root.GetComponent<T>()
            ?? throw new InvalidOperationException($"The template {template} has no {typeof(T).Name} on its root.");
    }
}
