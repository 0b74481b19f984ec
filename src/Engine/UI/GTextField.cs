/*
 * Lays out and draws text in the UI: it measures the characters, breaks them into lines and emits
 * one draw command per segment. Property changes mark the layout stale where they affect
 * measuring. EnsureLayout then turns the source into plain characters and runs, Layout and EndLine
 * turn those into positioned segments, and Draw aligns and emits them. Layout waits until a result
 * is needed, except in fields sized by their text, which lay out at once. The text lives either in
 * a string or in a reused character buffer, and two flags track which one counts.
 */
using System.Numerics;

namespace SteadyHaul.Engine.UI;

public enum AlignType
{
    Left,
    Center,
    Right,
}

public enum VertAlignType
{
    Top,
    Middle,
    Bottom,
}

/// <summary>How a text field's size follows its text.</summary>
public enum AutoSizeType
{
    /// <summary>Fixed size; text wraps and may overflow.</summary>
    None,

    /// <summary>Width and height follow the text (one line per line break, no wrapping).</summary>
    Both,

    /// <summary>Width fixed, text wraps, height follows.</summary>
    Height,

    /// <summary>Fixed size; the font shrinks until the text fits.</summary>
    Shrink,
}

/// <summary>Text with a font, size, colour, alignment, outline and the size/colour markup.</summary>
public class GTextField : GObject
{
    private string _text = string.Empty;
    private string _plain = string.Empty;

    // Kept for the next parse of the same text at another size.
    private TextMarkup.Parser? _markup;
    /// <summary>
    /// Only the first _bufferLength characters are valid; the rest may be left over from a longer
    /// text.
    /// </summary>
    private char[] _buffer = [];
    private int _bufferLength;
    /// <summary>
    /// True while the buffer holds the source text and _text is out of date; reading Text ends this
    /// state.
    /// </summary>
    private bool _fromBuffer;
    /// <summary>
    /// True while the shown characters are the buffer's. Separate from _fromBuffer because reading
    /// Text makes a string but leaves the finished layout, which still points into the buffer,
    /// valid.
    /// </summary>
    private bool _plainFromBuffer;
    private string? _font;
    private float _fontSize = 36;
    private Color _color = Color.Black;
    private AlignType _align;
    private VertAlignType _valign;
    private AutoSizeType _autoSize = AutoSizeType.Both;
    private bool _singleLine;
    private Color _outlineColor = Color.Black;
    private float _outline;
    private bool _ubb = true;
    private bool _layoutDirty = true;
    private float _shrink = 1f;
    /// <summary>
    /// Set while the layout changes the field's own size, so OnSizeChanged does not take that for
    /// an outside resize.
    /// </summary>
    private bool _resizing;
    private readonly List<TextRun> _runs = [];
    private readonly List<Segment> _segments = [];
    private float _textWidth, _textHeight;
    private int _metricsVersion = -1;

    /// <summary>
    /// A stretch of one run on one line. Start and Length index the plain text and Run indexes
    /// _runs; X counts from the line's left edge before alignment, Y from the top of the text
    /// block. As a struct in a list, a changed copy must be written back.
    /// </summary>
    private struct Segment
    {
        public int Start, Length, Run;
        public float X, Y, Width, LineHeight, Size;
        public int Line;
    }

    public GTextField()
    {
        // GRoot's hit test skips untouchable objects, so a label lets a press through to what lies
        // under it; GTextInput turns this on again.
        Touchable = false;
    }

    /// <summary>The text with markup; <see cref="PlainText"/> is what shows.</summary>
    public override string? Text
    {
        get
        {
            if (_fromBuffer)
            {
                // Text set from characters becomes a string only when someone asks for one.
                _text = new string(_buffer, 0, _bufferLength);
                _fromBuffer = false;
            }

            return _text;
        }

        set
        {
            value ??= string.Empty;
            // While the buffer is the source, _text is stale and a match with it proves nothing,
            // so the value is then taken without comparing.
            if (!_fromBuffer && value == _text)
            {
                return;
            }

            _fromBuffer = false;
            _text = value;
            Invalidate();
        }
    }

    /// <summary>
    /// Sets the text from characters, copied into the field's own buffer: a label that changes often (a counter)
    /// shows each new value without making a string of it. The same text again changes nothing.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        // Compares with whichever store is current, which avoids making a string through the Text
        // getter.
        if (text.SequenceEqual(_fromBuffer ? _buffer.AsSpan(0, _bufferLength) : _text.AsSpan()))
        {
            return;
        }

        if (_buffer.Length < text.Length)
        {
            // Leaves room to grow: 9 characters get an array of 18, 5 get the minimum of 16.
            // Nothing is carried over, since the whole text is copied in next.
            _buffer = new char[Math.Max(16, text.Length * 2)];
        }

        text.CopyTo(_buffer);
        _bufferLength = text.Length;
        _fromBuffer = true;
        Invalidate();
    }

    /// <summary>The text without markup tags.</summary>
    public string PlainText
    {
        get
        {
            EnsureLayout();
            if (_plainFromBuffer)
            {
                // Made at most once per layout. With the flag cleared, Plain reads this string,
                // and the run and segment offsets still fit because the characters are the same.
                _plain = Text ?? string.Empty;
                _plainFromBuffer = false;
            }

            return _plain;
        }
    }

    // What shows: the parsed string, or the buffer's characters when they carry no markup.
    private ReadOnlySpan<char> Plain => _plainFromBuffer ? _buffer.AsSpan(0, _bufferLength) : _plain.AsSpan();

    /// <summary>Font name; null uses <see cref="UIConfig.DefaultFont"/>.</summary>
    public string? Font
    {
        get => _font;
        set
        {
            _font = value;
            Invalidate();
        }
    }

    public string EffectiveFont => _font ?? UIConfig.DefaultFont;

    public float FontSize
    {
        get => _fontSize;
        set
        {
            // Zero and negative sizes become 1. Shrinking may still lay the text out smaller than
            // that.
            _fontSize = MathF.Max(1, value);
            Invalidate();
        }
    }

    public Color Color
    {
        get => _color;
        set
        {
            // The colour is stored in the runs when they are built, so a change needs a new layout
            // and not just a redraw. The check spares that when the same colour is set again.
            if (_color != value)
            {
                _color = value;
                Invalidate();
            }
        }
    }

    public AlignType Align
    {
        get => _align;
        set
        {
            _align = value;
            Invalidate();
        }
    }

    public VertAlignType VerticalAlign
    {
        get => _valign;
        set
        {
            _valign = value;
            Invalidate();
        }
    }

    public AutoSizeType AutoSize
    {
        get => _autoSize;
        set
        {
            _autoSize = value;
            Invalidate();
        }
    }

    public bool SingleLine
    {
        get => _singleLine;
        set
        {
            _singleLine = value;
            Invalidate();
        }
    }

    /// <summary>Outline (stroke) width in logical pixels; 0 for none.</summary>
    public float OutlineSize
    {
        get => _outline;
        set
        {
            // The outline is read only in Draw and is not part of the measured size, so a redraw
            // is enough.
            _outline = value;
            MarkDirty();
        }
    }

    public Color OutlineColor
    {
        get => _outlineColor;
        set
        {
            _outlineColor = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the markup tags are interpreted.</summary>
    public bool UbbEnabled
    {
        get => _ubb;
        set
        {
            _ubb = value;
            Invalidate();
        }
    }

    /// <summary>Size of the laid-out text in logical pixels.</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            return new Vector2(_textWidth, _textHeight);
        }
    }

    /// <summary>Number of laid-out lines.</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            // Segments are stored in line order, so the last one has the highest line index: index
            // 2 means 3 lines. Empty text has no segments.
            return _segments.Count == 0 ? 0 : _segments[^1].Line + 1;
        }
    }

    /// <summary>The runs of the parsed text (plain text ranges with their size and colour).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return _runs;
        }
    }

    /// <summary>The shown text for display (text input swaps in a prompt or a mask).</summary>
    protected virtual string DisplaySource => Text ?? string.Empty;

    /// <summary>
    /// Marks layout and drawing stale. In the Both and Height modes the field's size depends on the
    /// text, so layout runs at once and code reading Width or Height after a setter gets the new
    /// size; the other modes wait for the next EnsureLayout.
    /// </summary>
    protected void Invalidate()
    {
        _layoutDirty = true;
        MarkDirty();
        if (_autoSize is AutoSizeType.Both or AutoSizeType.Height)
        {
            EnsureLayout();
        }
    }

    /// <summary>
    /// An outside resize can change wrapping or shrinking. It only marks the layout stale, so in
    /// Height mode the new height appears at the next EnsureLayout.
    /// </summary>
    protected override void OnSizeChanged()
    {
        if (!_resizing)
        {
            _layoutDirty = true;
        }
    }

    /// <summary>
    /// Brings plain text, runs, segments and measured size up to date, or returns at once if they
    /// are. Code that reads any of these must call it first. The steps build on each other: source
    /// to runs, runs to lines, then shrinking, then the field's own size.
    /// </summary>
    private void EnsureLayout()
    {
        // New font metrics make the measured widths wrong although no property changed, so this
        // check comes before the dirty check.
        if (_metricsVersion != FontManager.MetricsVersion)
        {
            _metricsVersion = FontManager.MetricsVersion;
            _layoutDirty = true;
        }

        if (!_layoutDirty)
        {
            return;
        }

        // Cleared before the work, so a nested call during SetSize returns at once and does not
        // start another layout.
        _layoutDirty = false;
        _plainFromBuffer = false;
        // The exact type is required because a subclass may show something other than its text, as
        // GTextInput does with its prompt and mask. With markup on, a '[' may start a tag, so such
        // text goes to the parser.
        if (_fromBuffer && GetType() == typeof(GTextField) && (!_ubb || _buffer.AsSpan(0, _bufferLength).IndexOf('[') < 0))
        {
            // Characters without markup show as they are: one run, no string made.
            _plainFromBuffer = true;
            _plain = string.Empty;
            _runs.Clear();
            if (_bufferLength > 0)
            {
                _runs.Add(new TextRun(0, _bufferLength, _fontSize, _color));
            }
        }
        else if (_ubb)
        {
            _markup ??= new TextMarkup.Parser();
            _plain = _markup.Parse(DisplaySource, _fontSize, _color, _runs, _plain);
        }
        else
        {
            string src = DisplaySource;
            _plain = src;
            _runs.Clear();
            if (src.Length > 0)
            {
                _runs.Add(new TextRun(0, src.Length, _fontSize, _color));
            }
        }

        // None and Height wrap at Width unless the field is single-line; Both and Shrink start a
        // new line only at a line break.
        bool wrap = !_singleLine && _autoSize is AutoSizeType.None or AutoSizeType.Height;
        _shrink = 1f;
        Layout(wrap ? Width : float.MaxValue, 1f);
        if (_autoSize == AutoSizeType.Shrink && Width > 0 && Height > 0)
        {
            // Takes the tighter ratio and never enlarges: text of 200 by 40 in a field of 100 by
            // 30 gives min(1, 0.5, 0.75) = 0.5. The inner Max calls keep empty text, which has
            // width 0, from dividing by zero.
            float k = MathF.Min(1f, MathF.Min(Width / MathF.Max(1, _textWidth), Height / MathF.Max(1, _textHeight)));
            if (k < 1f)
            {
                _shrink = k;
                Layout(float.MaxValue, k);
            }
        }

        _resizing = true;
        try
        {
            if (_autoSize == AutoSizeType.Both)
            {
                // Rounded up so the text still fits: a width of 120.3 gives 121.
                SetSize(MathF.Ceiling(_textWidth), MathF.Ceiling(_textHeight));
            }
            else if (_autoSize == AutoSizeType.Height)
            {
                SetSize(Width, MathF.Ceiling(_textHeight));
            }
        }
        finally
        {
            _resizing = false;
        }
    }

    /// <summary>
    /// Greedy line breaking: words are placed left to right, and one that would pass maxWidth
    /// starts the next line. float.MaxValue turns wrapping off, and k scales each run's font size.
    /// The runs must already index the current Plain.
    /// </summary>
    private void Layout(float maxWidth, float k)
    {
        _segments.Clear();
        _lineWidths.Clear();
        ITextMetrics metrics = FontManager.Metrics;
        string font = EffectiveFont;
        ReadOnlySpan<char> plain = Plain;
        float x = 0, y = 0, lineH = metrics.LineHeight(font, _fontSize * k);
        int line = 0, lineFirstSeg = 0;
        float maxW = 0;
        for (int r = 0; r < _runs.Count; r++)
        {
            TextRun run = _runs[r];
            float size = run.Size * k;
            int i = run.Start, end = run.Start + run.Length;
            while (i < end)
            {
                if (plain[i] == '\n')
                {
                    // A line break makes no segment, but closing the line still adds its height,
                    // so two breaks in a row leave a blank line.
                    EndLine(ref x, ref y, ref lineH, ref line, ref lineFirstSeg, ref maxW, metrics, font, size);
                    i++;
                    continue;
                }

                // Take the next word (with the spaces after it) up to a line break.
                int j = i;
                while (j < end && plain[j] != '\n' && plain[j] != ' ')
                {
                    j++;
                }

                // Within a run, spaces belong to the word before them, so "ab  cd" splits into "ab
                // " and "cd" and a wrap there does not start a line with spaces.
                while (j < end && plain[j] == ' ')
                {
                    j++;
                }

                float w = metrics.MeasureWidth(plain.Slice(i, j - i), font, size);
                // At x = 0 a word is placed even if it is too wide: it overflows, but no empty
                // line appears before it. The half pixel absorbs rounding, so 100.3 still fits in
                // 100.
                if (x > 0 && x + w > maxWidth + 0.5f)
                {
                    EndLine(ref x, ref y, ref lineH, ref line, ref lineFirstSeg, ref maxW, metrics, font, size);
                }

                // Merge with the previous segment when it is the same run on the same line.
                if (_segments.Count > lineFirstSeg && _segments[^1].Run == r && _segments[^1].Line == line)
                {
                    Segment s = _segments[^1];
                    s.Length = j - s.Start;
                    // Measured as a whole, because the segment is drawn as one piece and its width
                    // may differ from the sum of its words.
                    s.Width = metrics.MeasureWidth(plain.Slice(s.Start, s.Length), font, size);
                    _segments[^1] = s;
                    x = s.X + s.Width;
                }
                else
                {
                    _segments.Add(new Segment { Start = i, Length = j - i, Run = r, X = x, Width = w, Size = size, Line = line });
                    x += w;
                }

                lineH = MathF.Max(lineH, metrics.LineHeight(font, size));
                i = j;
            }
        }

        // The last line has no break after it, so it is closed here.
        EndLine(ref x, ref y, ref lineH, ref line, ref lineFirstSeg, ref maxW, metrics, font, _fontSize * k);
        _textWidth = maxW;
        _textHeight = plain.Length == 0 ? metrics.LineHeight(font, _fontSize * k) : y;
    }

    /// <summary>
    /// Closes the line that starts at segment index first. Y and line height are assigned only now,
    /// because a larger run later in the line can still raise it. The ref values are then reset for
    /// the next line, whose height starts from nextSize.
    /// </summary>
    private void EndLine(ref float x, ref float y, ref float lineH, ref int line, ref int first, ref float maxW,
        ITextMetrics metrics, string font, float nextSize)
    {
        // Trailing spaces do not count for alignment.
        ReadOnlySpan<char> plain = Plain;
        float lineW = 0;
        for (int s = first; s < _segments.Count; s++)
        {
            Segment seg = _segments[s];
            seg.Y = y;
            seg.LineHeight = lineH;
            _segments[s] = seg;
            lineW = MathF.Max(lineW, seg.X + seg.Width);
        }

        if (_segments.Count > first)
        {
            Segment last = _segments[^1];
            int trail = 0;
            while (trail < last.Length && plain[last.Start + last.Length - 1 - trail] == ' ')
            {
                trail++;
            }

            if (trail > 0)
            {
                lineW -= metrics.MeasureWidth(plain.Slice(last.Start + last.Length - trail, trail), font, last.Size);
            }
        }

        maxW = MathF.Max(maxW, lineW);
        for (int s = first; s < _segments.Count; s++)
        {
            Segment seg = _segments[s];
            // Takes the trimmed spaces off the last segment: at X 60 with width 50, of which 10 is
            // a space, lineW is 100 and the width becomes 40.
            seg.Width = s == _segments.Count - 1 ? MathF.Max(0, lineW - seg.X) : seg.Width;
            _segments[s] = seg;
        }

        _lineWidths.Add(lineW);
        y += lineH;
        x = 0;
        lineH = metrics.LineHeight(font, nextSize);
        line++;
        first = _segments.Count;
    }

    /// <summary>
    /// Line widths without trailing spaces, indexed by Segment.Line, so Draw can align each line by
    /// itself.
    /// </summary>
    private readonly List<float> _lineWidths = [];

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha)
    {
        EnsureLayout();
        if (Plain.IsEmpty)
        {
            return;
        }

        // A text command takes a font size and an angle in degrees, so both are drawn out of the
        // matrix here.
        float s = GGraph.MatScale(m);
        float rot = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        // Goes negative when the text is taller than the field: 60 in 40 gives -10 for Middle, so
        // it spills evenly above and below.
        float oy = _valign switch
        {
            VertAlignType.Middle => (Height - _textHeight) * 0.5f,
            VertAlignType.Bottom => Height - _textHeight,
            _ => 0,
        };
        string font = EffectiveFont;
        foreach (Segment seg in _segments)
        {
            float lineW = seg.Line < _lineWidths.Count ? _lineWidths[seg.Line] : _textWidth;
            float ox = _align switch
            {
                AlignType.Center => (Width - lineW) * 0.5f,
                AlignType.Right => Width - lineW,
                _ => 0,
            };
            TextRun run = _runs[seg.Run];
            float lh = FontManager.Metrics.LineHeight(font, seg.Size);
            Vector2 local = new(ox + seg.X, oy + seg.Y + (seg.LineHeight - lh));
            ref UIDrawCommand c = ref list.Add(UIDrawKind.Text);
            // Exactly one of Text and TextBuffer is set, and TextStart counts into that one.
            c.Text = _plainFromBuffer ? null : _plain;
            c.TextBuffer = _plainFromBuffer ? _buffer : null;
            c.TextStart = seg.Start;
            c.TextLength = seg.Length;
            c.Font = font;
            c.FontSize = seg.Size * s;
            c.Color = run.Color with { A = run.Color.A * alpha };
            c.Origin = Vector2.Transform(local, m);
            c.Rotation = rot;
            if (_outline > 0)
            {
                c.LineWidth = _outline * s;
                c.OutlineColor = _outlineColor with { A = _outlineColor.A * alpha };
            }
        }
    }

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupText(this, e);
}
