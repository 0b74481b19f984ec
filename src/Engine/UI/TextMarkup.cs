using System.Globalization;
using System.Text;

namespace SteadyHaul.Engine.UI;

/// <summary>A stretch of plain text in one size and colour.</summary>
public readonly record struct TextRun(int Start, int Length, float Size, Color Color);

/// <summary>
/// Parses the text markup: <c>[size=N]...[/size]</c> and <c>[color=#rrggbb]...[/color]</c>, nestable. Anything
/// else in brackets (and a tag with a bad value) stays as literal text; an unclosed tag runs to the end.
/// </summary>
public static class TextMarkup
{
    /// <summary>What the text between a pair of brackets is.</summary>
    internal enum TagKind
    {
        /// <summary>Not a tag of the markup (or one with a bad value): the brackets stay as text.</summary>
        Literal,
        Size,
        Color,
        EndSize,
        EndColor,
    }

    /// <summary>Strips the tags from <paramref name="source"/> and appends the runs to <paramref name="runs"/>.</summary>
    public static string Parse(string source, float baseSize, Color baseColor, List<TextRun> runs)
        => new Parser().Parse(source, baseSize, baseColor, runs, string.Empty);

    /// <summary>
    /// A parser that keeps its scratch (the stripped characters, the open tags' values) for the next parse, so a
    /// text field parsed again at another size allocates nothing when the stripped text is the one it had.
    /// </summary>
    public sealed class Parser
    {
        private readonly StringBuilder _sb = new();
        private readonly Stack<float> _sizes = new();
        private readonly Stack<Color> _colors = new();

        /// <summary>
        /// Strips the tags from <paramref name="source"/> into <paramref name="runs"/>; answers
        /// <paramref name="previous"/> itself when the stripped text equals it.
        /// </summary>
        public string Parse(string source, float baseSize, Color baseColor, List<TextRun> runs, string previous)
        {
            runs.Clear();
            if (source.IndexOf('[') < 0)
            {
                if (source.Length > 0)
                {
                    runs.Add(new TextRun(0, source.Length, baseSize, baseColor));
                }

                return source;
            }

            _sb.Clear();
            _sizes.Clear();
            _colors.Clear();
            Style style = new(baseSize, baseColor, _sizes, _colors);
            int runStart = 0;
            int i = 0;
            while (i < source.Length)
            {
                char ch = source[i];
                int close = ch == '[' ? source.IndexOf(']', i + 1) : -1;
                if (close > i)
                {
                    TagKind kind = ReadTag(source.AsSpan(i + 1, close - i - 1), out float size, out Color color);
                    if (kind != TagKind.Literal)
                    {
                        Flush(_sb, ref runStart, style.Size, style.Color, runs);
                        style.Apply(kind, size, color);
                        i = close + 1;
                        continue;
                    }
                }

                _sb.Append(ch);
                i++;
            }

            Flush(_sb, ref runStart, style.Size, style.Color, runs);
            return SameText(_sb, previous) ? previous : _sb.ToString();
        }

        private static bool SameText(StringBuilder sb, string text)
        {
            if (sb.Length != text.Length)
            {
                return false;
            }

            int at = 0;
            foreach (ReadOnlyMemory<char> chunk in sb.GetChunks())
            {
                if (!chunk.Span.SequenceEqual(text.AsSpan(at, chunk.Length)))
                {
                    return false;
                }

                at += chunk.Length;
            }

            return true;
        }
    }

    /// <summary>
    /// Reads the text between the brackets of a tag; <paramref name="size"/> and <paramref name="color"/> are the
    /// value of an opening size or colour tag.
    /// </summary>
    internal static TagKind ReadTag(ReadOnlySpan<char> tag, out float size, out Color color)
    {
        size = 0f;
        color = default;
        if (tag.StartsWith("size=") && float.TryParse(tag[5..], NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0)
        {
            return TagKind.Size;
        }

        if (tag.StartsWith("color=") && Color.TryParseHtml(tag[6..], out color))
        {
            return TagKind.Color;
        }

        size = 0f;
        color = default;
        return tag.SequenceEqual("/size") ? TagKind.EndSize
            : tag.SequenceEqual("/color") ? TagKind.EndColor
            : TagKind.Literal;
    }

    private static void Flush(StringBuilder sb, ref int runStart, float size, Color color, List<TextRun> runs)
    {
        if (sb.Length > runStart)
        {
            runs.Add(new TextRun(runStart, sb.Length - runStart, size, color));
            runStart = sb.Length;
        }
    }

    /// <summary>The size and colour in force, with the ones the open tags replaced; a stray closing tag goes back to the base.</summary>
    private struct Style(float baseSize, Color baseColor, Stack<float> sizes, Stack<Color> colors)
    {
        private readonly float _baseSize = baseSize;
        private readonly Color _baseColor = baseColor;
        private readonly Stack<float> _sizes = sizes;
        private readonly Stack<Color> _colors = colors;

        public float Size { get; private set; } = baseSize;

        public Color Color { get; private set; } = baseColor;

        public void Apply(TagKind kind, float size, Color color)
        {
            switch (kind)
            {
                case TagKind.Size:
                    _sizes.Push(Size);
                    Size = size;
                    break;
                case TagKind.Color:
                    _colors.Push(Color);
                    Color = color;
                    break;
                case TagKind.EndSize:
                    Size = _sizes.Count > 0 ? _sizes.Pop() : _baseSize;
                    break;
                case TagKind.EndColor:
                    Color = _colors.Count > 0 ? _colors.Pop() : _baseColor;
                    break;
            }
        }
    }
}
