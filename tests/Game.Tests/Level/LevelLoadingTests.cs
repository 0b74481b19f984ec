/*
 * Checks that start-up prepares templates and windows, so that loading a level or opening a window
 * later does not build them. Both tests call LevelGame.Start first and compare what exists
 * afterwards with that state.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>Content is prepared before play: loading levels builds no template and allocates little beyond the level's own copies.</summary>
public sealed class LevelLoadingTests : LevelTestBase
{
    public LevelLoadingTests() => UseFreshDataDirectory("loading");

    [Fact]
    public void Levels_load_again_without_building_a_template_and_with_little_beyond_their_content()
    {
        Rand.SetSeed(4);
        Battle battle = LevelGame.Start();
        // Taken after start-up, so any template built by the loads below shows as a difference.
        int templates = Resources.TemplateCount;
        var beyond = new List<long>();

        // A hand-made level and a generated one, each built three times.
        foreach (int level in (int[])[3, 40, 3, 40, 3, 40])
        {
            // Drops the previous level's plan, so that it is not carried into the next load.
            battle.levelCfg = null;
            battle.LoadLevel(level);
            (long total, long content) = battle.LastLoadAllocatedBytes;
            Assert.True(content > 32 * 1024, $"level {level}: {content} B of content measured");
            beyond.Add(total - content);
        }

        Assert.Equal(templates, Resources.TemplateCount);
        // The first load of each level is left out; the four repeats must each stay under 65,536 B
        // beyond their content.
        Assert.All(beyond.Skip(2), b => Assert.True(b < 64 * 1024, $"a level build allocated {b} B beyond its content: " + string.Join(", ", beyond)));
    }

    [Fact]
    public void Windows_are_built_hidden_before_play_and_opening_one_shows_that_instance()
    {
        LevelGame.Start();
        UIManager ui = UIManager.Singleton;
        var opened = new List<string>();
        EventDispatcher.Singleton.AddListener(EventID.WindowOpen, (_, para) => opened.Add((string)para!));

        foreach ((string name, UIManager.WindowInfo info) in ui.winInfos)
        {
            bool builtOnOpen = Attribute.IsDefined(info.type, typeof(BuiltOnOpenAttribute));
            // The null test binds before the comparison, so this checks both ways: a marked window
            // must not exist yet, and an unmarked one must.
            Assert.True(builtOnOpen == ui.GetWindow(name) is null, $"{name}: built before play = {!builtOnOpen}");
        }

        const string Name = "TrailEntryWindow";
        BaseWindow prepared = ui.GetWindow(Name)!;
        Assert.True(prepared.IsHide);
        Assert.False(ui.IsWindowOpen(Name));
        Assert.False(prepared.OnStage);

        Assert.Same(prepared, ui.OpenWindow(Name, UILayer.HUD));
        Assert.True(ui.IsWindowOpen(Name));
        Assert.True(prepared.OnStage);
        Assert.Equal([Name], opened);
    }
}
