using System.Numerics;
using Vaskelt.Engine.Rendering;

namespace Vaskelt.Engine.UI;

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>
/// Text inside its rectangle: font, size in canvas units, colour, alignment, an outline, colour tags
/// (<see cref="RichText"/>), line breaks, optional word wrapping and shrinking to fit. The layout is
/// worked out when the text, size or rectangle changes, so drawing allocates nothing.
/// </summary>
public sealed class Label : Graphic
{
    private readonly Utf8Text _text = new();
    private readonly List<ColorRun> _runs = [];
    private readonly List<Piece> _pieces = [];
    private readonly Utf8Text _scratch = new();
    // The text without its tags; null while the text has none, so the text itself is the plain text.
    private string? _taggedPlain;
    private int _parsedVersion = -1;
    private int _pieceCount;
    private LayoutKey _layoutKey;
    private Vector2 _blockSize;
    private float _lineHeight;

    public Label() => RaycastTarget = false; // text rarely catches the pointer; the button under it does

    private string? _term;
    private int _termRevision;

    /// <summary>
    /// Shows <paramref name="text"/>, as setting <see cref="Text"/> does, but without a string: a number that changes
    /// every few frames is written into a buffer and shown from there.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        _term = null;
        _text.Set(text);
    }

    /// <summary>The shown text. Setting it ends any <see cref="Term"/>: the label then shows just what it was given.</summary>
    public string Text
    {
        get
        {
            FollowTerm();
            return _text.Value;
        }
        set
        {
            _term = null;
            _text.Set(value);
        }
    }

    /// <summary>
    /// A term the label shows in the current language, translated again whenever the language changes;
    /// null when the label shows a text of its own.
    /// </summary>
    public string? Term
    {
        get => _term;
        set
        {
            _term = value;
            if (value == null) return;
            _termRevision = Localization.Localization.Revision;
            _text.Set(Localization.Localization.Translate(value));
        }
    }

    private void FollowTerm()
    {
        if (_term == null || _termRevision == Localization.Localization.Revision) return;
        _termRevision = Localization.Localization.Revision;
        _text.Set(Localization.Localization.Translate(_term));
    }

    public Font? Font { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between characters, in canvas units.</summary>
    public float CharacterSpacing { get; set; } = 1f;

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Colour tags are read (true) or shown as typed.</summary>
    public bool RichText { get; set; } = true;

    /// <summary>Breaks lines between words to stay inside the rectangle's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shrinks the text (down to <see cref="MinFontSize"/>) until it fits the rectangle.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 14f;

    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.05f;

    /// <summary>The size the text was last laid out at, in canvas units (smaller than <see cref="FontSize"/> after shrinking).</summary>
    public float ShownFontSize { get; private set; }

    /// <summary>Lines in the last layout.</summary>
    public int LineCount { get; private set; }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            Parse();
            return _taggedPlain ?? _text.Value;
        }
    }

    internal Utf8Text Utf8
    {
        get
        {
            FollowTerm();
            return _text;
        }
    }

    /// <summary>Where the text's top-left corner goes for a text block of <paramref name="size"/> in <paramref name="rect"/>.</summary>
    public static Vector2 AlignIn(Rect rect, Vector2 size, TextAlignment alignment)
    {
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - size.X) * 0.5f, _ => rect.XMax - size.X };
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - size.Y) * 0.5f, _ => rect.YMax - size.Y };
        return new Vector2(x, y);
    }

    /// <summary>Lays the text out for a rectangle of <paramref name="rect"/> screen pixels at <paramref name="scale"/>; cached.</summary>
    public void Layout(IRenderBackend backend, Rect rect, float scale)
    {
        Parse();
        var font = Font ?? Font.Default;
        var key = new LayoutKey(_parsedVersion, rect.Width, rect.Height, scale, FontSize, MinFontSize, CharacterSpacing, LineSpacing, WordWrap, AutoSize, font);
        if (key == _layoutKey) return;
        _layoutKey = key;
        float spacing = CharacterSpacing * scale;
        float size = FontSize * scale;
        float min = Math.Min(size, MinFontSize * scale);
        while (true)
        {
            LayOut(backend, font, size, spacing, WordWrap ? rect.Width : float.MaxValue);
            bool fits = _blockSize.X <= rect.Width + 0.5f && _blockSize.Y <= rect.Height + 0.5f;
            if (!AutoSize || fits || size <= min) break;
            size = Math.Max(min, size * 0.92f);
        }
        ShownFontSize = scale > 0 ? size / scale : size;
    }

    internal override void Draw(IRenderBackend backend, Rect rect, float scale, float alpha)
    {
        var color = DrawColor(alpha);
        FollowTerm();
        if (_text.Chars.Length == 0 || color.A <= 0f) return;
        Layout(backend, rect, scale);
        if (_pieceCount == 0) return;
        var font = Font ?? Font.Default;
        float size = ShownFontSize * scale;
        float spacing = CharacterSpacing * scale;
        var origin = AlignIn(rect, _blockSize, Alignment);
        int column = (int)Alignment % 3;
        float outline = OutlineWidth * scale * (ShownFontSize / Math.Max(1e-3f, FontSize));
        var oc = OutlineColor.WithAlpha(OutlineColor.A * color.A);
        bool outlined = outline > 0f && OutlineColor.A > 0f;
        if (outlined)
        {
            // Outline copies of every piece first, so no outline covers a neighbouring piece's fill.
            for (int i = 0; i < _pieceCount; i++)
            {
                var p = PiecePosition(_pieces[i], origin, column);
                backend.DrawTextOutline(font, _pieces[i].Text, p, size, spacing, outline, oc);
            }
        }
        for (int i = 0; i < _pieceCount; i++)
        {
            var piece = _pieces[i];
            var c = piece.Color is { } own ? own with { A = own.A * color.A } : color;
            backend.DrawText(font, piece.Text, PiecePosition(piece, origin, column), size, spacing, c);
        }
    }

    private Vector2 PiecePosition(Piece piece, Vector2 origin, int column)
    {
        float lineShift = column switch { 0 => 0f, 1 => (_blockSize.X - piece.LineWidth) * 0.5f, _ => _blockSize.X - piece.LineWidth };
        return new Vector2(MathF.Round(origin.X + lineShift + piece.X), MathF.Round(origin.Y + piece.Line * _lineHeight));
    }

    private void Parse()
    {
        FollowTerm();
        int version = _text.Version * 2 + (RichText ? 1 : 0);
        if (version == _parsedVersion) return;
        _parsedVersion = version;
        _taggedPlain = null;
        var text = _text.Chars;
        // Tags need the string; a text without them (every number shown) is laid out from its characters.
        if (RichText && text.Contains('<')) _taggedPlain = UI.RichText.Parse(_text.Value, _runs);
        else
        {
            _runs.Clear();
            if (text.Length > 0) _runs.Add(new ColorRun(0, text.Length, null));
        }
    }

    private ReadOnlySpan<char> Plain => _taggedPlain != null ? _taggedPlain.AsSpan() : _text.Chars;

    private float Measure(Font font, int start, int end, float size, float spacing)
    {
        if (end <= start) return 0f;
        _scratch.Set(Plain[start..end]);
        return _scratch.Chars.Length == 0 ? 0f : Measure(font, size, spacing);
    }

    private float Measure(Font font, float size, float spacing) => _backendForLayout!.MeasureText(font, _scratch, size, spacing).X;

    private IRenderBackend? _backendForLayout;

    private void LayOut(IRenderBackend backend, Font font, float size, float spacing, float maxWidth)
    {
        _backendForLayout = backend;
        _pieceCount = 0;
        _lineHeight = size * LineSpacing;
        int line = 0;
        float widest = 0f;
        int paragraph = 0;
        int length = Plain.Length;
        while (paragraph <= length)
        {
            int paragraphEnd = Plain[paragraph..].IndexOf('\n');
            paragraphEnd = paragraphEnd < 0 ? length : paragraph + paragraphEnd;
            int start = paragraph;
            while (true)
            {
                int end = paragraphEnd;
                if (maxWidth < float.MaxValue && Measure(font, start, end, size, spacing) > maxWidth)
                {
                    // Greedy: the most words that fit, or one word alone if even that is too wide.
                    int fit = -1;
                    for (int i = start; i <= paragraphEnd; i++)
                    {
                        if (i < paragraphEnd && Plain[i] != ' ') continue;
                        int wordEnd = TrimEnd(start, i);
                        if (wordEnd <= start) continue;
                        if (fit >= 0 && Measure(font, start, wordEnd, size, spacing) > maxWidth) break;
                        fit = wordEnd;
                    }
                    if (fit > start) end = fit;
                }
                float width = AddLine(font, start, TrimEnd(start, end), line, size, spacing);
                widest = MathF.Max(widest, width);
                line++;
                start = end;
                while (start < paragraphEnd && Plain[start] == ' ') start++;
                if (start >= paragraphEnd) break;
            }
            paragraph = paragraphEnd + 1;
        }
        LineCount = line;
        _blockSize = new Vector2(widest, line == 0 ? 0f : (line - 1) * _lineHeight + size);
        _backendForLayout = null;
    }

    private int TrimEnd(int start, int end)
    {
        while (end > start && Plain[end - 1] == ' ') end--;
        return end;
    }

    private float AddLine(Font font, int start, int end, int line, float size, float spacing)
    {
        float lineWidth = Measure(font, start, end, size, spacing);
        int first = _pieceCount;
        for (int r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            int a = Math.Max(start, run.Start), b = Math.Min(end, run.Start + run.Length);
            if (b <= a) continue;
            float x = a > start ? Measure(font, start, a, size, spacing) + spacing : 0f;
            if (_pieceCount == _pieces.Count) _pieces.Add(new Piece());
            var piece = _pieces[_pieceCount++];
            piece.Text.Set(Plain[a..b]);
            piece.Color = run.Color;
            piece.Line = line;
            piece.X = x;
        }
        for (int i = first; i < _pieceCount; i++) _pieces[i].LineWidth = lineWidth;
        return lineWidth;
    }

    private sealed class Piece
    {
        public readonly Utf8Text Text = new();
        public Color? Color;
        public int Line;
        public float X;
        public float LineWidth;
    }

    private readonly record struct LayoutKey(int Version, float Width, float Height, float Scale, float FontSize, float MinFontSize,
        float Spacing, float LineSpacing, bool Wrap, bool AutoSize, Font? Font);
}
