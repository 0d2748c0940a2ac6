using Sources.Signals;
using Vaskelt.Engine.Injection;
using Vaskelt.Engine.Localization;
using Vaskelt.Engine.Logging;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.Signals;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>The outline a label is drawn with; each language's font has a material per colour.</summary>
public enum OutlineColor
{
    None = 0,
    Black = 1,
    Blue = 2,
    Brown = 3,
    Green = 4,
    Purple = 5,
    Yellow = 6,
}

/// <summary>How a font draws one outline: its colour and thickness in canvas units.</summary>
public sealed record FontMaterial(Color OutlineColor, float OutlineWidth);

public sealed class FontMaterials
{
    public OutlineColor outlineColor;
    public FontMaterial materialForFont = new(Color.Black, 0f);
}

/// <summary>One language's font and its outline materials.</summary>
public sealed class FontConfiguration
{
    public string fontLocalizationKey = "";
    public Font? fontAsset;
    public List<FontMaterials> fontMaterialConfiguration = [];
}

/// <summary>The fonts of every offered language, with the outline materials each one draws.</summary>
public sealed class FontControllerConfig
{
    public List<FontConfiguration> FontConfigurationList = [];

    /// <summary>The entry last looked up for the current language.</summary>
    public FontConfiguration? CurrentFontConfiguration;

    public FontConfiguration? GetFontConfigByKey(string key)
    {
        foreach (var c in FontConfigurationList)
            if (c.fontLocalizationKey == key) return c;
        return null;
    }

    /// <summary>The current language's material for <paramref name="color"/>, or null when it has none.</summary>
    public FontMaterial? GetFontMaterialByColor(OutlineColor color)
    {
        CurrentFontConfiguration = GetFontConfigByKey(Localization.CurrentLanguage);
        if (CurrentFontConfiguration == null) return null;
        foreach (var m in CurrentFontConfiguration.fontMaterialConfiguration)
            if (m.outlineColor == color) return m.materialForFont;
        return null;
    }
}

/// <summary>A label under a font controller, with the outline it is drawn with.</summary>
public sealed class FontItem
{
    public Label Text = null!;
    public OutlineColor Color;
}

/// <summary>
/// Gives a group of labels the font and outline materials of the current language, and again on every
/// language switch. A language or colour missing from the configuration leaves the label as it is (with
/// a warning), so a gap in the fonts never blanks a text.
/// </summary>
public sealed class FontController : Component
{
    public List<FontItem> fontItems = [];
    internal FontControllerConfig _fontConfig = new();
    public bool haveLanguageListener;

    private SignalBus? _signalBus;
    private bool _subscribed;

    /// <summary>How many times the fonts were applied (a language switch applies them again).</summary>
    public int AppliedCount { get; private set; }

    // The signal bus is optional: a controller in a scene without one applies the fonts once.
    public void Construct(Container container) => _signalBus = container.TryResolve<SignalBus>(out var bus) ? bus : null;

    protected override void OnCreated()
    {
        haveLanguageListener = true;
        ApplyFonts();
    }

    protected override void OnStarted()
    {
        if (_signalBus == null || _subscribed) return;
        _signalBus.Subscribe<LanguageSwichedSignal>(ApplyFonts);
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) _signalBus?.TryUnsubscribe<LanguageSwichedSignal>(ApplyFonts);
        _subscribed = false;
    }

    public void ApplyFonts()
    {
        AppliedCount++;
        var config = _fontConfig.GetFontConfigByKey(Localization.CurrentLanguage);
        if (config == null)
        {
            Log.Warning($"No font is set for {Localization.CurrentLanguage}; the labels keep theirs.");
            return;
        }
        foreach (var item in fontItems)
        {
            if (item.Text == null) continue;
            if (config.fontAsset != null) item.Text.Font = config.fontAsset;
            if (_fontConfig.GetFontMaterialByColor(item.Color) is { } material)
            {
                item.Text.OutlineColor = material.OutlineColor;
                item.Text.OutlineWidth = material.OutlineWidth;
            }
        }
    }
}
