/*
 * Exercises path-based asset loading against a throwaway folder on disk and against prefab
 * builders registered in code. The constructor fills a uniquely named temp folder and points the
 * static Resources.Root at it, so it has to run before a load; Dispose deletes the folder and then
 * hands over to the base class. Failing loads are announced through Faults first and then checked
 * in Logs, while the path rule is tested on its own without touching the disk.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class ResourcesTests : EngineTestBase
{
    private readonly string _root;

    public ResourcesTests()
    {
        _root = Path.Combine(Path.GetTempPath(), "sh-res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "Data"));
        // The name has no extension, so "Data/data" is an exact match, while "Data/notes" is found
        // only by leaving off ".txt".
        File.WriteAllBytes(Path.Combine(_root, "Data", "data"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(_root, "Data", "notes.txt"), "hello");
        // Sits one level above the root, where both "../outside-secret.txt" and
        // "Data/../../outside-secret.txt" would resolve. Because the file exists, a null answer
        // for those rows means the path was refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "outside-secret.txt"), "secret");
        Resources.Root = _root;
    }

    public override void Dispose()
    {
        Directory.Delete(_root, true);
        base.Dispose();
    }

    [Fact]
    public void Files_load_by_exact_name_or_without_extension_and_are_cached()
    {
        TextAsset? data = Resources.Load<TextAsset>("Data/data");
        Assert.Equal([1, 2, 3], data!.Bytes);
        Assert.Equal("hello", Resources.Load<TextAsset>("Data/notes")!.Text);
        Assert.Same(data, Resources.Load<TextAsset>("Data/data"));
    }

    [Theory]
    [InlineData("../outside-secret.txt")]
    [InlineData("Data/../../outside-secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Data\\data")]
    [InlineData("Data//data")]
    [InlineData("Data/data\0")]
    [InlineData("Data/$(rm)")]
    [InlineData("")]
    [InlineData("Data/")]
    [InlineData("Car/missing")]
    public void Bad_or_missing_paths_log_and_answer_null(string path)
    {
        Faults.ExpectErrors("load res error:" + path);
        Assert.Null(Resources.Load<TextAsset>(path));
        // The same path is asked for as a prefab too, since that type can be served by a builder
        // instead of a file.
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.True(Logs.Contains("load res error:" + path, LogLevel.Error));
    }

    [Fact]
    public void Prefab_builders_make_one_cached_template_that_is_instantiated_fresh()
    {
        int builds = 0;
        Resources.RegisterPrefab("Prop/coin", () =>
        {
            builds++;
            return new GameObject("coin");
        });

        GameObject t1 = Resources.Load<GameObject>("Prop/coin")!;
        GameObject t2 = Resources.Load<GameObject>("Prop/coin")!;
        Assert.Same(t1, t2);
        Assert.Equal(1, builds);
        Assert.True(t1.IsTemplate);
        GameObject a = EngineObject.Instantiate(t1);
        GameObject b = EngineObject.Instantiate(t1);
        Assert.NotSame(a, b);
        Assert.False(a.IsTemplate);
    }

    [Fact]
    public void A_throwing_builder_logs_and_answers_null()
    {
        Resources.RegisterPrefab("Broken/thing", () => throw new FormatException("bad mesh"));
        Faults.ExpectErrors("load res error:Broken/thing");
        Assert.Null(Resources.Load<GameObject>("Broken/thing"));
        // The untyped overload fails the same way. Two loads give two identical log lines, so a
        // failure is reported again on the next request.
        Assert.Null(Resources.Load("Broken/thing"));

        // One line per failed load, with the builder's reason.
        Assert.Equal(
            ["load res error:Broken/thing (FormatException: bad mesh)", "load res error:Broken/thing (FormatException: bad mesh)"],
            Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    [Theory]
    [InlineData("Car/car_1", true)]
    [InlineData("Level/tongyong", true)]
    [InlineData("UI/Main Window-2.json", true)]
    [InlineData("a/./b", false)]
    [InlineData("a/..", false)]
    [InlineData("C:/x", false)]
    [InlineData(" lead", false)]
    public void Path_rule(string path, bool ok) => Assert.Equal(ok, Resources.IsValidPath(path));
}
