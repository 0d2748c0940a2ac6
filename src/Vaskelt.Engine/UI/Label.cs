using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Text inside its rectangle: font, size in canvas units, colour, alignment and an outline.</summary>
public sealed class Label : Graphic
{
    private readonly Utf8Text _text = new();

    public string Text
    {
        get => _text.Value;
        set => _text.Set(value);
    }

    public Font? Font { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between characters, in canvas units.</summary>
    public float CharacterSpacing { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    internal Utf8Text Utf8 => _text;

    /// <summary>Where the text's top-left corner goes for a text block of <paramref name="size"/> in <paramref name="rect"/>.</summary>
    public static Vector2 AlignIn(Rect rect, Vector2 size, TextAlignment alignment)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - size.X) * 0.5f, _ => rect.XMax - size.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - size.Y) * 0.5f, _ => rect.YMax - size.Y };
        return new Vector2(x, y);
    }

    internal override void Draw(IRenderBackend backend, Rect rect, float scale)
    {
        if (_text.Value.Length == 0 || Color.A <= 0f) return;
        var font = Font ?? Font.Default;
        float size = FontSize * scale;
        float spacing = CharacterSpacing * scale;
        var measured = backend.MeasureText(font, _text, size, spacing);
        var position = AlignIn(rect, measured, Alignment);
        position = new Vector2(MathF.Round(position.X), MathF.Round(position.Y));
        float outline = OutlineWidth * scale;
        if (outline > 0f && OutlineColor.A > 0f)
        {
            // Eight offset copies read as an outline at the sizes the interface uses.
            var oc = OutlineColor.WithAlpha(OutlineColor.A * Color.A);
            float d = outline * 0.7071f;
            backend.DrawText(font, _text, position + new Vector2(-outline, 0), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(outline, 0), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(0, -outline), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(0, outline), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(-d, -d), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(d, -d), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(-d, d), size, spacing, oc);
            backend.DrawText(font, _text, position + new Vector2(d, d), size, spacing, oc);
        }
        backend.DrawText(font, _text, position, size, spacing, Color);
    }
}
