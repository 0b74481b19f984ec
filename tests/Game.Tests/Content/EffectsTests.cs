/*
 * Checks that the effects and icons the game asks for by name can be loaded and really show
 * something. Names come from the data tables, from fixed lists and from a search through the
 * game's source text. Effects are then spawned in a headless host that is stepped by hand, and
 * their particles are counted over time. Log lines are kept in memory because a failed load may
 * leave its only trace there. The constructor prepares the whole world, so a test can spawn at
 * once.
 */
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests.Content;

public sealed class EffectsTests : IDisposable
{
    /// <summary>
    /// A fixed step of 1/60 s, so frame counts translate to time: 30 steps are half a second and
    /// 300 are five.
    /// </summary>
    private const float Dt = 1f / 60f;

    // The effects the truck and the windows ask for by name (the goods rows name the others).
    private static readonly string[] LoopingEffects = ["effect_tail", "effect_speedline", "effect_speedup"];
    /// <summary>
    /// Effects expected to end by themselves. A name listed here or among the looping ones must
    /// also occur in the game's source, or the superset check fails.
    /// </summary>
    private static readonly string[] OneShotEffects = ["effect_car_boom", "effect_star", "effect_bigwin", "effect_win", "effect_superwin", "effect_clolor", "effect_chuizi_zadi", "effect_zhadan"];

    private readonly MemoryLogSink _logs = new();
    private readonly GameHost _host;

    /// <summary>
    /// The order matters: the memory sink is attached before anything loads, so setup errors are
    /// caught as well, and Resources.Root points at the assets before the tables are read from
    /// there.
    /// </summary>
    public EffectsTests()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Log.AddSink(_logs);
        Resources.Root = Path.Combine(DataFixtures.RepoRoot, "assets");
        Assert.True(GameDataManager.LoadFromResources());
        _host = new GameHost();
        Rand.SetSeed(7);
        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        EffectContent.RegisterAll();
        PusherContent.RegisterAll();
    }

    public void Dispose() => Log.ResetSinks(console: false);

    /// <summary>
    /// Gives two names for each goods row, the drop in the world and the one in the UI. Rows may
    /// share an effect, so the caller removes duplicates.
    /// </summary>
    private static IEnumerable<string> GoodsEffects()
    {
        foreach (var row in GameDataManager.Instance.t_goodsContainer.getList())
        {
            yield return row.dropEft;
            yield return row.uiDropEft;
        }
    }

    /// <summary>Every "effect_..." name written in the game's code, so a newly named effect is checked too.</summary>
    private static IEnumerable<string> EffectsNamedInCode()
    {
        // Only a whole string literal counts, and an "Effect/" in front is dropped:
        // "Effect/effect_star" gives effect_star. A name with capitals or one joined together from
        // pieces is not found.
        var literal = new System.Text.RegularExpressions.Regex("\"(?:Effect/)?(effect_[a-z0-9_]+)\"");
        foreach (string file in Directory.EnumerateFiles(Path.Combine(DataFixtures.RepoRoot, "src", "Game"), "*.cs", SearchOption.AllDirectories))
        {
            foreach (System.Text.RegularExpressions.Match m in literal.Matches(File.ReadAllText(file)))
            {
                yield return m.Groups[1].Value;
            }
        }
    }

    /// <summary>
    /// Adds up the particles of the systems found under the root; with no particle system the sum
    /// is 0.
    /// </summary>
    private static int LiveParticles(GameObject root)
        => root.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);

    [Fact]
    public void Every_named_effect_exists_emits_and_one_shots_clean_up()
    {
        // Faults are collected rather than asserted one by one, so a single run names every broken
        // effect.
        List<string> faults = [];
        string[] named = EffectsNamedInCode().Distinct().ToArray();
        Assert.Superset(new HashSet<string>(LoopingEffects.Concat(OneShotEffects)), new HashSet<string>(named));
        // A name found in the code that is not in LoopingEffects is treated as a one-shot. A new
        // looping effect therefore has to be added to that list, or it is reported as still there
        // after 8 s.
        foreach (string name in named.Except(LoopingEffects).Concat(OneShotEffects).Concat(GoodsEffects()).Distinct())
        {
            GameObject? template = Resources.Load<GameObject>("Effect/" + name);
            if (template is null)
            {
                faults.Add(name + ": missing");
                continue;
            }

            GameObject eft = EngineObject.Instantiate(template);
            int peak = 0;
            // The effect may destroy itself while it is watched. A destroyed object converts to
            // false, which ends the loop and guards the count after the step.
            for (int i = 0; i < 30 && eft; i++)
            {
                _host.Step(Dt);
                if (eft)
                {
                    // Debris has no particle count to read, so having a DebrisBurst is enough to
                    // count as showing. Otherwise the highest count over the half second is kept,
                    // since a burst may start late or end early.
                    peak = Math.Max(peak, eft.GetComponentsInChildren<DebrisBurst>().Length > 0 ? 1 : LiveParticles(eft));
                }
            }

            if (peak == 0)
            {
                faults.Add(name + ": shows nothing");
            }

            _host.RunSeconds(8f, Dt);
            // Only effects with particle systems must be gone by now. One without them may remain
            // and is removed below.
            if (eft && eft.GetComponentsInChildren<ParticleSystem>().Length > 0)
            {
                faults.Add(name + ": still there after 8 s");
            }

            EngineObject.Destroy(eft);
        }

        Assert.Empty(faults);
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("load res error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_lost_goods_debris_played_again_from_its_kept_copy_shows_again()
    {
        const string name = "effect_drop_box";
        // The copies are kept for the next loss: the second play must look like the first.
        float[] shown = new float[2];
        GameObject? first = null;
        for (int play = 0; play < 2; play++)
        {
            GameObject eft = ResHelper.TakeEft(name)!;
            first ??= eft;
            // Both plays must use the same object, otherwise the second would prove nothing about
            // a reused copy.
            Assert.Same(first, eft);
            // The second play stands 10 units away, so the pieces have to start around the
            // effect's new place.
            eft.Transform.Position = new System.Numerics.Vector3(play * 10f, 0f, 0f);
            eft.SetActive(true);
            ResHelper.PutAwayAfter(eft, 2f);
            _host.RunSeconds(0.4f, Dt);
            // The pieces still visible and flown away from the centre.
            shown[play] = eft.Transform.Children.Sum(p => p.LocalScale.X * (p.LocalPosition.Length() > 0.3f ? 1f : 0f));
            // Together with the 0.4 s above this makes 2.4 s, past the 2 s after which the copy is
            // put away.
            _host.RunSeconds(2f, Dt);
            Assert.False(eft.ActiveSelf, name + " is put away hidden");
        }

        Assert.True(shown[0] > 0f, name + " shows nothing");
        Assert.Equal(shown[0], shown[1], 0.01f);
    }

    [Fact]
    public void Copies_kept_for_one_goods_go_when_a_load_of_another_comes()
    {
        Assert.Equal(3, ResHelper.PrepareEft("effect_drop_box", 3));
        GameObject kept = ResHelper.TakeEft("effect_drop_box")!;
        // Returning the copy makes it idle, which is the state DropIdleEft is asked to clear. The
        // frames give the return time to happen.
        ResHelper.PutAwayAfter(kept, 0f);
        _host.RunFrames(2, Dt);

        ResHelper.DropIdleEft("effect_drop_box");
        _host.RunFrames(1, Dt);
        // The reference itself is not null; it converts to false because the engine object behind
        // it is destroyed.
        Assert.False(kept, "an idle copy is destroyed");
        Assert.NotSame(kept, ResHelper.TakeEft("effect_drop_box"));
    }

    [Fact]
    public void Looping_effects_keep_emitting_on_a_moving_parent()
    {
        var truck = new GameObject("truck");
        foreach (string name in LoopingEffects)
        {
            GameObject? template = Resources.Load<GameObject>("Effect/" + name);
            Assert.True(template is not null, name);
            GameObject eft = EngineObject.Instantiate(template, truck.Transform);
            for (int i = 0; i < 300; i++)
            {
                // 0.3 units a frame is 18 units a second, or 90 over the 300 frames.
                truck.Transform.Position += new System.Numerics.Vector3(0f, 0f, 0.3f);
                _host.Step(Dt);
            }

            Assert.True(eft, name + " is kept while its owner lives");
            Assert.True(LiveParticles(eft) > 0, name + " is emitting after 5 s");
            Assert.All(eft.GetComponentsInChildren<ParticleSystem>(), p => Assert.True(p.Loop, name));
            EngineObject.Destroy(eft);
            // One more step lets the destruction take effect before the next effect is hung on the
            // same truck.
            _host.Step(Dt);
        }
    }

    /// <summary>
    /// Finds the first object in the car whose name begins with the effect's name, so a longer
    /// instance name still matches. Gives null when there is none.
    /// </summary>
    private static Transform? Under(Car car, string effect)
        => car.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.Name.StartsWith(effect, StringComparison.Ordinal));

    [Fact]
    public void Truck_boosting_and_blowing_up_shows_its_effects()
    {
        Car car = EngineObject.Instantiate(Resources.Load<GameObject>("Car/" + GameDataManager.Instance.t_carContainer.GetBean(1)!.model)!).GetComponent<Car>()!;
        _host.RunFrames(3, Dt);
        Assert.NotNull(Under(car, EffectContent.Tail));

        car.Drive();
        car.SuperSpeedMode(2f);
        _host.RunFrames(10, Dt);
        Assert.NotNull(Under(car, EffectContent.SpeedLine));
        Assert.NotNull(Under(car, EffectContent.SpeedUp));

        car.NormalSpeedMode();
        car.SetDead();

        // The crash freezes on the impact at once: the sparks and debris are already thrown out in that frame.
        Transform? boom = Under(car, EffectContent.CarBoom);
        // No frame has run since SetDead, so the particles counted below must have been thrown out
        // by that call itself.
        Assert.NotNull(boom);
        foreach (string part in (string[])["sparks", "debris"])
        {
            ParticleSystem ps = boom.Find(part)!.GetComponent<ParticleSystem>()!;
            Assert.True(ps.ParticleCount > 10, part + " count " + ps.ParticleCount);
            Assert.True(ps.Bounds.Size.Length() > 1f, part + " spread " + ps.Bounds.Size);
        }

        _host.RunFrames(10, Dt);
        // Ten frames after the crash the speed lines are gone while the explosion still runs; six
        // seconds later that has gone as well.
        Assert.Null(Under(car, EffectContent.SpeedLine));
        Assert.NotNull(Under(car, EffectContent.CarBoom));
        Assert.True(LiveParticles(boom.GameObject) > 0);
        _host.RunSeconds(6f, Dt);
        Assert.Null(Under(car, EffectContent.CarBoom));
    }

    [Fact]
    public void Icon_package_has_every_truck_and_paint_icon_the_tables_name()
    {
        Assert.NotNull(UIPackage.AddPackage("UI/Icon"));
        List<string> names = [];
        foreach (var car in GameDataManager.Instance.t_carContainer.getList())
        {
            names.Add(car.icon);
            names.Add(car.unlockIcon);
        }

        foreach (var color in GameDataManager.Instance.t_colorContainer.getList())
        {
            names.Add(color.icon);
        }

        // The pattern fails for a missing icon, for anything that is not a component and for one
        // with three children or fewer, so an almost empty picture does not pass. The message
        // names the icon.
        Assert.All(names, n => Assert.True(UIPackage.CreateObjectFromURL(UIPackage.GetItemURL("Icon", n)) is GComponent { NumChildren: > 3 }, n));
        Assert.DoesNotContain(_logs.Lines, l => l.Message.Contains("UI ", StringComparison.Ordinal) || l.Message.Contains("load res error", StringComparison.Ordinal));
    }

    [Fact]
    public void A_garage_picture_shows_the_load_in_the_open_as_every_truck_carries_it()
    {
        // Every truck carries its goods on an open bed, where they can slide off: a picture of a closed box body
        // (a box drawn behind the cab taller than the cab's sill board) sells a truck the garage does not have.
        Assert.NotNull(UIPackage.AddPackage("UI/Icon"));
        var closed = new List<string>();
        foreach (var car in GameDataManager.Instance.t_carContainer.getList())
        {
            foreach (string name in (string[])[car.icon, car.unlockIcon])
            {
                var icon = (GComponent)UIPackage.CreateObjectFromURL(UIPackage.GetItemURL("Icon", name))!;
                // Only a rectangle or rounded rectangle called "cargo" and higher than 40 counts
                // as a closed body. A picture without that child, or with another shape there,
                // passes.
                if (icon.GetChild("cargo") is GGraph { Shape: GraphShape.Rect or GraphShape.RoundRect } body && body.Height > 40f)
                {
                    closed.Add(car.model + " " + name);
                }

                // The garage tile and the unlock badge draw the same truck.
                var twin = (GComponent)UIPackage.CreateObjectFromURL(UIPackage.GetItemURL("Icon", car.icon))!;
                // Compares the number of parts only. For car.icon this is the picture against
                // itself; the comparison that tells something is the one for unlockIcon.
                Assert.Equal(twin.NumChildren, icon.NumChildren);
            }
        }

        Assert.Empty(closed);
    }
}
