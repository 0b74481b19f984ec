/*
 * Keeps the folders of the game's source to the dependency map in its README. FolderUses reads the
 * allowed arrows from the map table and the real ones from the source text, using regular
 * expressions rather than a compiler, so what counts as a use is a matter of names and the
 * characters around them. Uses first strips comments and strings, then learns which folder
 * declares each type, then looks for those names in other folders. Cycle searches the map itself.
 * The tests apply this to the real tree and to small made-up trees and maps.
 */
using System.Text.RegularExpressions;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests.Structure;

/// <summary>
/// Reads which folders a source tree's folders use: a file uses a folder when it names a type declared there
/// (by simple name, outside comments and strings), and checks the uses against a folder map.
/// </summary>
internal static partial class FolderUses
{
    /// <summary>Folder -> the folders it may use, from the map table of a README ("| `folder` | ... | a, b |").</summary>
    public static Dictionary<string, HashSet<string>> ReadMap(string readme)
    {
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(readme))
        {
            Match m = MapRow().Match(line);
            if (m.Success)
            {
                string uses = m.Groups[2].Value.Trim();
                // A lone "-" means the folder may use nothing, which differs from having no row:
                // the folder is still a key, with an empty set. If a folder has two rows, the
                // later one wins.
                map[m.Groups[1].Value] = uses == "-"
                    ? []
                    : uses.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
            }
        }

        return map;
    }

    /// <summary>The arrows against the order the README allows with a reason ("- allowed: `a` -> `b` - reason").</summary>
    public static HashSet<(string, string)> ReadAllowedCycles(string readme)
    {
        var pairs = new HashSet<(string, string)>();
        foreach (string line in File.ReadLines(readme))
        {
            Match m = AllowedRow().Match(line);
            // An arrow whose reason is blank is left out, so it excuses nothing and its cycle
            // still fails the test.
            if (m.Success && m.Groups[3].Value.Trim().Length > 0)
            {
                pairs.Add((m.Groups[1].Value, m.Groups[2].Value));
            }
        }

        return pairs;
    }

    /// <summary>Every (folder, used folder, file, type name) where a file of a folder names a type of another.</summary>
    public static List<(string From, string To, string File, string Type)> Uses(string root)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string f in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(root, f);
            string top = rel.Split(Path.DirectorySeparatorChar)[0];
            // Files directly under the root belong to no folder, so they neither declare nor use
            // anything here. Build output is skipped by its top folder.
            if (top is "bin" or "obj" || !rel.Contains(Path.DirectorySeparatorChar))
            {
                continue;
            }

            texts[rel] = Strip(File.ReadAllText(f));
        }

        // A name declared in two folders says nothing about which one a file means.
        var declared = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach ((string rel, string text) in texts)
        {
            foreach (Match m in Declaration().Matches(text))
            {
                string name = m.Groups[1].Value;
                string folder = Folder(rel);
                // Repeated declarations in one folder, such as partial classes, keep that folder.
                // A second folder turns the entry to null, and it stays null, since null differs
                // from whatever folder comes next.
                declared[name] = declared.TryGetValue(name, out string? had) && had != folder ? null : folder;
            }
        }

        // This needs a second pass: a file may name a type whose declaration is in a file read
        // later, so the declarations must be complete first.
        var uses = new List<(string, string, string, string)>();
        foreach ((string rel, string text) in texts)
        {
            string from = Folder(rel);
            // A member after a dot, or a method named like a type ("sprite.Launch(", "void Launch("), is no use of the type.
            foreach (string word in Word().Matches(text).Where(m => !IsMemberName(text, m)).Select(m => m.Value).Distinct(StringComparer.Ordinal))
            {
                // Names that are undeclared in the tree, ambiguous (null) or declared in the
                // file's own folder are dropped. Distinct above leaves one entry per type and
                // file, however often it is named.
                if (declared.TryGetValue(word, out string? to) && to is not null && to != from)
                {
                    uses.Add((from, to, rel, word));
                }
            }
        }

        return uses;
    }

    /// <summary>A cycle among the map's arrows, as its folders in order, or null.</summary>
    public static List<string>? Cycle(Dictionary<string, HashSet<string>> map)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();

        // Depth-first search. A state of 0 means not seen, 1 means on the current path and 2 means
        // finished without a cycle. A folder in state 2 is not entered again, so shared targets
        // cost one visit.
        List<string>? Visit(string v)
        {
            state[v] = 1;
            path.Add(v);
            // A target without a row of its own counts as a folder that uses nothing.
            foreach (string w in map.GetValueOrDefault(v) ?? [])
            {
                if (state.GetValueOrDefault(w) == 1)
                {
                    // Reaching a folder still on the path closes a cycle. The part of the path
                    // before it merely leads there and is cut off: with path a, c and an arrow
                    // from c to c, the result is c, c.
                    return [.. path[path.IndexOf(w)..], w];
                }

                if (state.GetValueOrDefault(w) == 0 && Visit(w) is { } found)
                {
                    return found;
                }
            }

            // Leaving the folder must take it off the path, or a later cycle would list folders
            // that are not part of it.
            path.RemoveAt(path.Count - 1);
            state[v] = 2;
            return null;
        }

        // Sorted starting points make the search begin at the same folder whatever the order of
        // the README's rows.
        foreach (string v in map.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(v) == 0 && Visit(v) is { } cycle)
            {
                return cycle;
            }
        }

        return null;
    }

    /// <summary>
    /// True when the matched word is the name of a member or method rather than a mention of a
    /// type. Without "(" directly after it, a word with no dot before it counts as a type.
    /// </summary>
    private static bool IsMemberName(string text, Match m)
    {
        int before = m.Index - 1;
        if (before >= 0 && text[before] == '.')
        {
            return true;
        }

        int after = m.Index + m.Length;
        if (after >= text.Length || text[after] != '(')
        {
            return false;
        }

        // "new Launch(" makes one; a cast or a constructor's own name is not followed by "(" directly after a type word.
        string head = text[Math.Max(0, m.Index - 4)..m.Index];
        // Looks at the end of the word before the name; five characters suffice, as its last one
        // decides. In "void Launch(" that word is "void", which ends in a letter, so Launch is a
        // method name. In "= Launch(" it is "=", so the name counts as a type. A return type may
        // also end in ">", "]" or "?".
        return head != "new " && text[Math.Max(0, m.Index - 5)..m.Index].TrimEnd().Split(' ', '\t', '\n').LastOrDefault() is { Length: > 0 } prev
            && (char.IsLetterOrDigit(prev[^1]) || prev[^1] is '>' or ']' or '?');
    }

    private static string Folder(string rel) => rel.Split(Path.DirectorySeparatorChar)[0];

    /// <summary>
    /// The order matters. Raw strings go before plain ones, whose pattern would otherwise take the
    /// first two of three quotes as an empty string. Line comments go last, so that "//" inside a
    /// string, as in a web address, does not cut off the code after it.
    /// </summary>
    private static string Strip(string text)
    {
        text = BlockComment().Replace(text, " ");
        text = RawString().Replace(text, "\"\"");
        text = VerbatimString().Replace(text, "\"\"");
        text = PlainString().Replace(text, "\"\"");
        text = CharLiteral().Replace(text, "''");
        return LineComment().Replace(text, string.Empty);
    }

    [GeneratedRegex(@"^\|\s*`([a-z]+)`\s*\|[^|]*\|([^|]*)\|\s*$")]
    private static partial Regex MapRow();

    [GeneratedRegex(@"^- allowed: `([a-z]+)` -> `([a-z]+)` - (.*)$")]
    private static partial Regex AllowedRow();

    [GeneratedRegex(@"\b(?:class|struct|record|interface|enum)\s+([A-Za-z_]\w*)")]
    private static partial Regex Declaration();

    /// <summary>
    /// Takes words that start with a capital A to Z, so a type named otherwise is not seen as used.
    /// </summary>
    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Word();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex("\"\"\"(?:.|\\n)*?\"\"\"")]
    private static partial Regex RawString();

    [GeneratedRegex("@\"(?:[^\"]|\"\")*\"")]
    private static partial Regex VerbatimString();

    /// <summary>
    /// Stops at a line end, so a stray quote cannot swallow the lines below it. A backslash takes
    /// the next character with it, which keeps an escaped quote inside the string.
    /// </summary>
    [GeneratedRegex("\"(?:\\\\.|[^\"\\\\\\n])*\"")]
    private static partial Regex PlainString();

    [GeneratedRegex(@"'(?:\\.|[^'\\\n])'")]
    private static partial Regex CharLiteral();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();
}

public sealed class FolderMapTests : IDisposable
{
    private static readonly string GameRoot = Path.Combine(DataFixtures.RepoRoot, "src", "Game");

    private readonly string _fixture = Path.Combine(Path.GetTempPath(), "steady-haul-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that do not call Write have no such folder, and deleting a missing directory
        // throws.
        if (Directory.Exists(_fixture))
        {
            Directory.Delete(_fixture, true);
        }
    }

    [Fact]
    public void Every_folder_of_the_game_uses_only_the_folders_its_map_row_names()
    {
        Dictionary<string, HashSet<string>> map = FolderUses.ReadMap(Path.Combine(GameRoot, "README.md"));
        // Stops early with a clear failure if the table's format changed and no rows were read.
        Assert.Contains("core", map.Keys);

        string[] folders = Directory.GetDirectories(GameRoot).Select(Path.GetFileName).Where(d => d is not ("bin" or "obj")).Select(d => d!).ToArray();
        // Folders without C# files at any depth need no row.
        Assert.All(folders.Where(d => Directory.EnumerateFiles(Path.Combine(GameRoot, d), "*.cs", SearchOption.AllDirectories).Any()),
            d => Assert.True(map.ContainsKey(d), $"folder {d} has no row in src/Game/README.md"));

        string[] wrong = FolderUses.Uses(GameRoot)
            .Where(u => !map.TryGetValue(u.From, out HashSet<string>? may) || !may.Contains(u.To))
            .Select(u => $"{u.File} ({u.From}) names {u.Type} of {u.To}")
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.True(wrong.Length == 0, "uses the folder map does not allow:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_folder_map_points_one_way_and_core_uses_nothing()
    {
        string readme = Path.Combine(GameRoot, "README.md");
        Dictionary<string, HashSet<string>> map = FolderUses.ReadMap(readme);
        HashSet<(string, string)> allowed = FolderUses.ReadAllowedCycles(readme);

        // Without the allowed arrows the map must point one way; a cycle left is one the README gives no reason for.
        var oneWay = map.ToDictionary(
            kv => kv.Key,
            kv => kv.Value.Where(to => !allowed.Contains((kv.Key, to))).ToHashSet(StringComparer.Ordinal),
            StringComparer.Ordinal);
        List<string>? cycle = FolderUses.Cycle(oneWay);
        Assert.True(cycle is null, "the folder map has a cycle: " + string.Join(" -> ", cycle ?? []));
        // Read from the full map, not from oneWay, so an allowed arrow cannot excuse core for
        // using another folder.
        Assert.Empty(map["core"]);
    }

    [Fact]
    public void A_use_against_the_arrow_is_found_and_comments_and_strings_do_not_count()
    {
        Write("low/Util.cs", "namespace X;\npublic static class Util { }\n");
        Write("high/Game.cs", "namespace X;\npublic sealed class Game { void F() => Util.ToString(); }\n");
        // Names Game three times: in a comment, in a string and in "new Game()". The last alone is
        // a use, and the rewrite below drops it to show that the other two do not count.
        Write("low/Back.cs", "namespace X;\n// Game is only named here\npublic static class Back { const string S = \"Game\"; static object G() => new Game(); }\n");

        List<(string From, string To, string File, string Type)> uses = FolderUses.Uses(_fixture);

        Assert.Contains(uses, u => u is { From: "high", To: "low", Type: "Util" });
        Assert.Contains(uses, u => u is { From: "low", To: "high", Type: "Game", File: "low/Back.cs" });
        Assert.DoesNotContain(uses, u => u.File == "low/Util.cs");
        Write("low/Back.cs", "namespace X;\n// Game is only named here\npublic static class Back { const string S = \"Game\"; }\n");
        Assert.DoesNotContain(FolderUses.Uses(_fixture), u => u.From == "low");
    }

    /// <summary>
    /// Rows are split by "|", each a folder, a colon and the folders it uses. The last case reaches
    /// its cycle from a, yet a must not appear in the answer.
    /// </summary>
    [Theory]
    [InlineData("a:b|b:c|c:", null)]
    [InlineData("a:b|b:c|c:a", "a -> b -> c -> a")]
    [InlineData("a:b,c|b:|c:c", "c -> c")]
    public void A_cycle_in_the_map_is_named(string rows, string? cycle)
    {
        var map = rows.Split('|').Select(r => r.Split(':')).ToDictionary(
            r => r[0], r => r[1].Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);
        List<string>? found = FolderUses.Cycle(map);
        Assert.Equal(cycle, found is null ? null : string.Join(" -> ", found));
    }

    private void Write(string rel, string text)
    {
        string path = Path.Combine(_fixture, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
