/*
 * Spawns props and reads back what their components did: how many instances of an effect are
 * counted, how traffic cars are painted and when station flags begin to move. Random choices are
 * made while spawning, so the seed is set before the first spawn.
 */
using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Drive;

namespace SteadyHaul.Game.Tests.Content;

public sealed class PropEffectsTests : DriveTestBase
{
    [Fact]
    public void Effect_counts_follow_the_live_instances_and_never_drop_below_zero()
    {
        EffectContent.RegisterAll();
        Assert.Equal(0, EffectCount.GetCount("effect_coin"));
        GameObject a = Spawn("Effect/effect_coin"), b = Spawn("Effect/effect_coin");
        Assert.Equal(2, EffectCount.GetCount("effect_coin"));
        Assert.Equal(0, EffectCount.GetCount("effect_star"));

        EngineObject.DestroyImmediate(a);
        Assert.Equal(1, EffectCount.GetCount("effect_coin"));
        EngineObject.DestroyImmediate(b);
        // Destroying the same object a second time must not be counted again, or the count would
        // end at -1.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, EffectCount.GetCount("effect_coin"));

        // A name left empty is the object's own.
        var go = new GameObject("sparkles");
        go.AddComponent<EffectCount>();
        Assert.Equal(1, EffectCount.GetCount("sparkles"));
    }

    [Fact]
    public void Traffic_cars_come_in_three_models_each_painted_on_its_own_material()
    {
        Rand.SetSeed(3);
        var colours = new HashSet<Color>();
        // Read before any car is spawned and compared at the end: painting a car must leave the
        // template's shared material as it was.
        Color template = Resources.Load<GameObject>("Car/car_ai")!.GetComponent<Car>()!.colorRenders[0].SharedMaterial!.Color;
        foreach (string model in TrafficContent.Models)
        {
            for (int i = 0; i < 3; i++)
            {
                Car car = Spawn("Car/" + model).GetComponent<Car>()!;
                Assert.True(car.isAI);
                Assert.NotNull(car.GetComponent<CarAI>());
                Color c = car.colorRenders[0].SharedMaterial!.Color;
                Assert.All((float[])[c.R, c.G, c.B], v => Assert.InRange(v, 0.2f, 1f));
                Assert.Equal(1f, c.A);
                colours.Add(c);
            }
        }

        // Three models with three cars each give nine colours. Two cars sharing a material or a
        // colour would make the set smaller.
        Assert.Equal(9, colours.Count);
        Assert.Equal(template, Resources.Load<GameObject>("Car/car_ai")!.GetComponent<Car>()!.colorRenders[0].SharedMaterial!.Color);
    }

    [Fact]
    public void Station_flags_start_fluttering_each_after_its_own_delay_of_up_to_2_s()
    {
        Rand.SetSeed(11);
        GameObject station = Spawn("Road/station3");
        var flags = station.GetComponentsInChildren<DelayPlayAnimation>();
        Assert.Equal(2, flags.Length);
        Assert.All(flags, f => Assert.InRange(f.delay, 0f, 2f));
        Assert.NotEqual(flags[0].delay, flags[1].delay);

        float first = flags.Min(f => f.delay), second = flags.Max(f => f.delay);
        // Stops 0.05 s after the earlier flag starts. With delays of 0.4 and 1.5 s, the checks
        // would fall at 0.45 s, with one flag moving, and at 1.55 s, with both.
        Host.RunSeconds(first + 0.05f, 1f / 60f);
        Assert.Equal(1, flags.Count(f => f.GetComponent<ModelAnimation>()!.IsPlaying));
        Host.RunSeconds(second - first, 1f / 60f);
        Assert.All(flags, f => Assert.True(f.GetComponent<ModelAnimation>()!.IsPlaying));
    }
}
