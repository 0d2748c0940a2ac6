/*
 * Checks the label late in each frame and lays it out again only when its text or width has
 * changed. The result is written back into the label itself, so _fitted remembers the wrapped text
 * and _source the text it came from; a label still equal to _fitted has not been given new text.
 * OnLateFrame tries sizes from large to small, with Wrap breaking the lines and Measure judging
 * them.
 */
using System.Text;
using Vaskelt.Engine.Rendering;
using Vaskelt.Engine.Scenes;
using Vaskelt.Engine.UI;

namespace Sources.GraphicInterface.Elements;

/// <summary>
/// Keeps a label's text inside its rectangle: breaks it into lines between words, and shrinks the
/// font down to <see cref="MinFontSize"/> when the lines would still not fit. Needs real glyph metrics,
/// so it rests when nothing is drawn.
/// </summary>
public sealed class FitText : Component
{
    private readonly Utf8Text _probe = new();
    private Label? _label;
    private string _fitted = "";
    /// <summary>
    /// Negative so that the first pass never matches a real width.
    /// </summary>
    private float _fittedWidth = -1f;
    private float _baseSize;

    public float MinFontSize { get; set; } = 20f;

    protected override void OnLateFrame()
    {
        _label ??= GetComponent<Label>();
        if (_label == null) return;
        var backend = World.GetService<IRenderBackend>();
        if (backend == null || backend.IsHeadless) return;
        var rect = _label.RectTransform.CanvasRect;
        if (_label.Text == _fitted && MathF.Abs(rect.Width - _fittedWidth) < 0.5f) return;

        // After a width change, wrapping restarts from the unbroken source; otherwise breaks made
        // for the old width would stay.
        string source = _label.Text == _fitted ? _source : _label.Text;
        // Not reread on a width change, when FontSize may already be shrunk, so the text can grow
        // back.
        if (_label.Text != _fitted) _baseSize = _label.FontSize;
        var font = _label.Font ?? Font.Default;
        float size = _baseSize;
        string text = source;
        for (; size >= MinFontSize; size -= 2f)
        {
            text = Wrap(backend, font, source, size, rect.Width);
            // Width is tested too, because Wrap never splits a word that is too long.
            if (Measure(backend, font, text, size).Y <= rect.Height + 1f && Measure(backend, font, text, size).X <= rect.Width + 1f) break;
        }
        // If nothing fits, the loop ends below the minimum: from 24 it tries 24, 22 and 20, leaves
        // at 18, and 20 is used.
        _label.FontSize = Math.Max(size, MinFontSize);
        _label.Text = text;
        _source = source;
        _fitted = text;
        _fittedWidth = rect.Width;
    }

    private string _source = "";

    private System.Numerics.Vector2 Measure(IRenderBackend backend, Font font, string text, float size)
    {
        _probe.Set(text);
        return backend.MeasureText(font, _probe, size, _label!.CharacterSpacing);
    }

    private string Wrap(IRenderBackend backend, Font font, string source, float size, float width)
    {
        var result = new StringBuilder();
        foreach (var paragraph in source.Split('\n'))
        {
            if (result.Length > 0) result.Append('\n');
            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                // The first word goes in unmeasured, so an overlong one gets its own line.
                if (line.Length == 0) { line.Append(word); continue; }
                string candidate = line + " " + word;
                if (Measure(backend, font, candidate, size).X <= width) line.Append(' ').Append(word);
                else
                {
                    result.Append(line).Append('\n');
                    line.Clear().Append(word);
                }
            }
            result.Append(line);
        }
        return result.ToString();
    }
}
