using System.Text;
using System.Text.RegularExpressions;

namespace SteadyHaul.Desktop.Tests.Rendering;

/// <summary>
/// Every character of every text the game can show has a glyph in the UI font's atlas: Latin-1 and the symbols
/// from Saira, the rest (the debug panel's Chinese rows) from the CJK subset beside it. A text added with a
/// character neither has fails here until tools/Fonts/subset-cjk.py is run again.
/// </summary>
public sealed partial class UiFontCoverageTests
{
    private static readonly string Root = FindRoot();

    [GeneratedRegex("\"(?:[^\"\\\\\\n]|\\\\.)*\"")]
    private static partial Regex Literal();

    [Fact]
    public void Every_character_the_game_can_show_is_in_the_atlas_from_a_font_that_has_it()
    {
        FontFileInfo main = ReadFont("Saira-Black.ttf");
        FontFileInfo fallback = ReadFont("NotoSansSC-Bold-subset.otf");
        (int[] fromMain, int[] fromFallback) = UiFontAtlas.PlanCodepoints(main, fallback);
        var drawnByMain = fromMain.Where(main.Codepoints.Contains).ToHashSet();
        var drawnByFallback = fromFallback.ToHashSet();
        Assert.Empty(drawnByMain.Intersect(drawnByFallback));

        var missing = new SortedDictionary<int, string>();
        foreach ((string file, string text) in Texts())
        {
            Span<char> folded = new char[text.Length];
            foreach (Rune r in UiRenderer.FoldFullWidth(text, folded).ToString().EnumerateRunes())
            {
                if (r.Value >= 0x20 && !drawnByMain.Contains(r.Value) && !drawnByFallback.Contains(r.Value))
                {
                    missing.TryAdd(r.Value, $"'{r}' U+{r.Value:X4} in {file}");
                }
            }
        }

        Assert.True(missing.Count == 0, "no glyph for " + string.Join("; ", missing.Values));

        // The rows of the debug panel really come from the CJK font, not from a stand-in.
        Assert.All("解锁全部车辆关闭广告加金币设置关卡关闭测试按钮", c => Assert.Contains((int)c, drawnByFallback));
    }

    [Fact]
    public void The_font_reader_sees_what_each_file_has()
    {
        FontFileInfo saira = ReadFont("Saira-Black.ttf");
        FontFileInfo cjk = ReadFont("NotoSansSC-Bold-subset.otf");
        Assert.Contains('A', saira.Codepoints);
        Assert.Contains('…', saira.Codepoints);
        Assert.DoesNotContain('解', saira.Codepoints);
        Assert.Contains('解', cjk.Codepoints);
        Assert.DoesNotContain('A', cjk.Codepoints);
        Assert.True(saira.Ascent > 0 && saira.Descent < 0 && saira.UnitsPerEm == 1000);
        Assert.True(cjk.Ascent > 0 && cjk.Descent < 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    public void A_file_that_is_no_font_or_is_cut_short_reads_as_none(int keep)
    {
        byte[] saira = File.ReadAllBytes(Path.Combine(Root, "assets", "Fonts", "Saira-Black.ttf"));
        Assert.Null(FontFileInfo.Read(saira.AsSpan(0, keep)));
        Assert.Null(FontFileInfo.Read(Encoding.ASCII.GetBytes("this is not a font file at all, just text")));
    }

    private static FontFileInfo ReadFont(string name)
    {
        FontFileInfo? info = FontFileInfo.Read(File.ReadAllBytes(Path.Combine(Root, "assets", "Fonts", name)));
        Assert.NotNull(info);
        return info;
    }

    // Every quoted string of the code, the UI packages and the data tables: a superset of what the game shows.
    private static IEnumerable<(string File, string Text)> Texts()
    {
        IEnumerable<string> code = Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                && !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        IEnumerable<string> data = Directory.EnumerateFiles(Path.Combine(Root, "assets", "UI"), "*.json")
            .Concat(Directory.EnumerateFiles(Path.Combine(Root, "data", "tables"), "*.json"));
        int files = 0;
        foreach (string path in code.Concat(data))
        {
            files++;
            foreach (Match m in Literal().Matches(File.ReadAllText(path)))
            {
                yield return (Path.GetRelativePath(Root, path), m.Value);
            }
        }

        Assert.True(files > 100, "the sources were not found under " + Root);
    }

    private static string FindRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SteadyHaul.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }
}
