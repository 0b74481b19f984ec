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
    /// <summary>Strips the tags from <paramref name="source"/> and appends the runs to <paramref name="runs"/>.</summary>
    public static string Parse(string source, float baseSize, Color baseColor, List<TextRun> runs)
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

        StringBuilder sb = new(source.Length);
        Stack<float> sizes = new();
        Stack<Color> colors = new();
        float size = baseSize;
        Color color = baseColor;
        int runStart = 0;
        int i = 0;
        while (i < source.Length)
        {
            char ch = source[i];
            if (ch == '[')
            {
                int close = source.IndexOf(']', i + 1);
                if (close > i)
                {
                    ReadOnlySpan<char> tag = source.AsSpan(i + 1, close - i - 1);
                    float newSize = size;
                    Color newColor = color;
                    bool known = true;
                    bool pop = false;
                    bool isSize = false;
                    if (tag.StartsWith("size=") && float.TryParse(tag[5..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float s) && s > 0)
                    {
                        newSize = s;
                        isSize = true;
                    }
                    else if (tag.StartsWith("color=") && Color.TryParseHtml(tag[6..].ToString(), out Color c))
                    {
                        newColor = c;
                    }
                    else if (tag.SequenceEqual("/size"))
                    {
                        pop = true;
                        isSize = true;
                    }
                    else if (tag.SequenceEqual("/color"))
                    {
                        pop = true;
                    }
                    else
                    {
                        known = false;
                    }

                    if (known)
                    {
                        Flush(sb, ref runStart, size, color, runs);
                        if (pop)
                        {
                            if (isSize)
                            {
                                size = sizes.Count > 0 ? sizes.Pop() : baseSize;
                            }
                            else
                            {
                                color = colors.Count > 0 ? colors.Pop() : baseColor;
                            }
                        }
                        else if (isSize)
                        {
                            sizes.Push(size);
                            size = newSize;
                        }
                        else
                        {
                            colors.Push(color);
                            color = newColor;
                        }

                        i = close + 1;
                        continue;
                    }
                }
            }

            sb.Append(ch);
            i++;
        }

        Flush(sb, ref runStart, size, color, runs);
        return sb.ToString();
    }

    private static void Flush(StringBuilder sb, ref int runStart, float size, Color color, List<TextRun> runs)
    {
        if (sb.Length > runStart)
        {
            runs.Add(new TextRun(runStart, sb.Length - runStart, size, color));
            runStart = sb.Length;
        }
    }
}
