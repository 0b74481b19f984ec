/*
 * Builds particle effects in code and registers each under its name as a builder that returns a
 * finished object tree. RegisterAll only hands builders to the resource loader; when one runs, it
 * makes a root object, hangs emitters under it through the EffectParts helpers, then tunes them.
 * Looping effects carry nothing that ends them, so whoever plays them must remove them. One-shot
 * effects get an EffectAutoDestroy, which watches the emitters from LateUpdate and removes or
 * hides the root when they have finished. The builders share one cached streak material, which a
 * runtime reset clears.
 */
using System.Numerics;
using SteadyHaul.Engine;
using static SteadyHaul.Game.EffectParts;
using Gradient = SteadyHaul.Engine.ParticleGradient;
using Stop = SteadyHaul.Engine.ParticleGradient.ColorKey;

namespace SteadyHaul.Game;

/// <summary>
/// The particle effects the truck and the windows play, registered as "Effect/" + name. The truck's effects are
/// in metres; the window effects are in UI units (the star is shown at scale 100 in its graph, the big win and
/// the goods-lost bursts at 1 unit = 1 logical pixel, y up).
/// </summary>
public static class EffectContent
{
    /// <summary>Exhaust smoke on every exhaust pipe, looping while the truck lives.</summary>
    public const string Tail = "effect_tail";

    /// <summary>The truck blowing up (one shot).</summary>
    public const string CarBoom = "effect_car_boom";

    /// <summary>Wind streaks around the truck while boosting (looping, removed when the boost ends).</summary>
    public const string SpeedLine = "effect_speedline";

    /// <summary>Blue flame from every exhaust while boosting (looping).</summary>
    public const string SpeedUp = "effect_speedup";

    /// <summary>A dust puff (wheels landing, skids).</summary>
    public const string Dust = "effect_dust";

    /// <summary>A coin burst where coins are picked up.</summary>
    public const string Coin = "effect_coin";

    /// <summary>The sparkle of a star lit on the success window.</summary>
    public const string Star = "effect_star";

    /// <summary>Confetti over the success window when the reward is doubled.</summary>
    public const string BigWin = "effect_bigwin";

    /// <summary>
    /// Width and height in texels. The streak's thickness is a fraction of the texture, so this
    /// size decides how many columns it covers: at 32, four columns (x = 14 to 17) get a non-zero
    /// alpha.
    /// </summary>
    private const int StreakTextureSize = 32;

    /// <summary>
    /// Filled by StreakMaterial on first use and shared by the speed line objects built after that.
    /// Null means not made yet, or dropped by a reset.
    /// </summary>
    private static Material? streak;

    /// <summary>
    /// Reading one of the const names does not run this constructor, as constants are compiled into
    /// the caller. It runs before the first use of a real static member such as RegisterAll or
    /// Names, so the reset hook is in place before any material can be cached.
    /// </summary>
    static EffectContent()
    {
        // Clearing the field is enough: the next read of StreakMaterial finds null and makes a new
        // material with a new texture, instead of handing out one from before the reset.
        Runtime.RegisterReset(static () => streak = null, 900);
    }

    /// <summary>Thin upright streaks, added onto the scene (speed lines).</summary>
    private static Material StreakMaterial => streak ??= new Material("particle streak")
    {
        Texture = MakeStreakTexture(),
        Additive = true,
        Unlit = true,
        DoubleSided = true,
    };

    /// <summary>Colours of the goods-lost bursts shown over the screen, by the goods rows' "uiDropEft" names.</summary>
    private static readonly (string Name, Color A, Color B)[] UiDrops =
    [
        ("ui_drop_box", Color.FromBytes(214, 160, 96), Color.FromBytes(245, 214, 150)),
        ("ui_drop_oil", Color.FromBytes(60, 60, 72), Color.FromBytes(255, 190, 60)),
        ("ui_drop_juice", Color.FromBytes(255, 72, 90), Color.FromBytes(120, 210, 90)),
        ("ui_drop_glass", Color.FromBytes(170, 230, 255), Color.White),
        ("ui_drop_boom", Color.FromBytes(255, 150, 40), Color.FromBytes(255, 236, 140)),
        ("ui_drop_egg", Color.FromBytes(255, 250, 235), Color.FromBytes(255, 206, 60)),
        ("ui_drop_wood", Color.FromBytes(150, 96, 52), Color.FromBytes(210, 160, 100)),
    ];

    /// <summary>Every effect name registered here.</summary>
    public static IEnumerable<string> Names
    {
        // Runs lazily and starts afresh for each enumeration. The eight constants are listed by
        // hand here and again in RegisterAll, so a new effect has to be added in both places; the
        // goods-lost names come from UiDrops in both and stay in step by themselves. The names
        // carry no "Effect/" prefix.
        get
        {
            yield return Tail;
            yield return CarBoom;
            yield return SpeedLine;
            yield return SpeedUp;
            yield return Dust;
            yield return Coin;
            yield return Star;
            yield return BigWin;
            foreach ((string name, _, _) in UiDrops)
            {
                yield return name;
            }

            foreach (string name in ChanceEffects.Names)
            {
                yield return name;
            }
        }
    }

    /// <summary>Registers every effect with the resource loader (safe to call again).</summary>
    public static void RegisterAll()
    {
        // Passes the method itself and does not call it, so no object, texture or material is made
        // during registration.
        Register(Tail, BuildTail);
        Register(CarBoom, BuildCarBoom);
        Register(SpeedLine, BuildSpeedLine);
        Register(SpeedUp, BuildSpeedUp);
        Register(Dust, BuildDust);
        Register(Coin, BuildCoin);
        Register(Star, BuildStar);
        Register(BigWin, BuildBigWin);
        // One row in UiDrops is all a new goods-lost burst needs. The loop variables are new for
        // each row, so each lambda keeps its own name and colours: the "ui_drop_oil" builder still
        // has the dark grey and amber pair when it runs much later.
        foreach ((string name, Color a, Color b) in UiDrops)
        {
            Register(name, () => BuildUiDrop(name, a, b));
        }

        ChanceEffects.RegisterAll();
    }

    /// <summary>
    /// The one place where the "Effect/" prefix is added. Callers pass the bare name, which the
    /// builders also give to their root object.
    /// </summary>
    private static void Register(string name, Func<GameObject> builder) => Resources.RegisterPrefab("Effect/" + name, builder);

    // ---- truck effects (metres) ---------------------------------------------------------------------------

    private static GameObject BuildTail()
    {
        // Has no EffectAutoDestroy, because its emitters loop and the effect has to last as long
        // as its owner keeps it.
        var root = new GameObject(Tail);

        // Puffs leave the stack upwards and drift back: the truck drives along +z.
        ParticleSystem smoke = Emitter(root, "smoke", new Vector3(0f, 0.45f, -1f));
        Looping(smoke, 22f);
        // In world space a puff stays where it was released while the truck drives on, which draws
        // the trail out behind. In local space the smoke would be dragged along with the pipe.
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        smoke.MaxParticles = 48;
        smoke.StartLifetime = new MinMaxFloat(0.8f, 1.3f);
        smoke.StartSpeed = new MinMaxFloat(1f, 1.8f);
        smoke.StartSize = new MinMaxFloat(0.26f, 0.4f);
        smoke.StartColor = new MinMaxColor(Color.FromBytes(244, 244, 248, 200), Color.FromBytes(214, 218, 228, 170));
        smoke.StartRotation = new MinMaxFloat(0f, 360f);
        smoke.AngularVelocity = new MinMaxFloat(-60f, 60f);
        // A negative value turns gravity round, so the smoke rises slowly instead of sinking.
        smoke.GravityModifier = -0.04f;
        smoke.Drag = 1.5f;
        smoke.Shape = ParticleShape.Cone(12f, 0.05f);
        // The curve scales the start size: a 0.4 m puff is born at 0.28 m and ends at 1.12 m,
        // thinning out as it fades.
        smoke.SizeOverLifetime = ParticleCurve.Linear(0.7f, 2.8f);
        smoke.ColorOverLifetime = Gradient.FadeInOut(0.1f);
        smoke.Material = ParticlePresets.SoftDotMaterial;

        // Quick grey streaks pushed out hard: they last longer the faster the truck goes.
        ParticleSystem streaks = Emitter(root, "streaks", new Vector3(0f, 0.3f, -1f));
        Looping(streaks, 30f);
        streaks.SimulationSpace = ParticleSimulationSpace.World;
        streaks.MaxParticles = 32;
        // Zero is only the value at build time. The emitter is handed to ExhaustEffect below, so a
        // lifetime tuned here is not the place to make the streaks longer.
        streaks.StartLifetime = 0f;
        streaks.StartSpeed = new MinMaxFloat(4f, 6f);
        streaks.StartSize = new MinMaxFloat(0.2f, 0.32f);
        streaks.StartColor = new MinMaxColor(Color.FromBytes(150, 150, 160, 170), Color.FromBytes(120, 122, 132, 140));
        streaks.Drag = 0.5f;
        streaks.Shape = ParticleShape.Cone(8f, 0.04f);
        streaks.SizeOverLifetime = ParticleCurve.Linear(1f, 2.2f);
        streaks.ColorOverLifetime = Gradient.Fade(1f, 0f);
        streaks.Material = ParticlePresets.SoftDotMaterial;

        // Both emitters are assigned before UpdateSpeed is called, and that order must stay, so
        // that the component already holds them when it gets its first speed. The 0 starts a new
        // copy as if the truck stood still.
        ExhaustEffect exhaust = root.AddComponent<ExhaustEffect>();
        exhaust.particleSys1 = smoke;
        exhaust.particleSys2 = streaks;
        exhaust.UpdateSpeed(0f);
        return root;
    }

    // Height above the truck's base where a crash's blast starts: over the cab and the load.
    private const float BlastHeight = 2.2f;

    /// <summary>
    /// Four emitters play together: fire, sparks and debris start at BlastHeight, while the smoke
    /// starts lower, at 1.2 m, and lingers longest. Its second burst at 0.25 s with a life of up to
    /// 2.2 s can last to about 2.45 s, against 1.2 s for the sparks and 1.6 s for the debris.
    /// </summary>
    private static GameObject BuildCarBoom()
    {
        var root = new GameObject(CarBoom);

        // The blast comes out of the top of the truck, where the camera above sees it, not from inside the bed.

        ParticleSystem fire = Emitter(root, "fire", Vector3.UnitY);
        // The preset goes on first and the changes follow, so that it cannot write over them.
        ParticlePresets.Apply(fire, ParticlePreset.Explosion);
        // The emitter must take no action of its own when it stops: EffectAutoDestroy ends the
        // whole tree once the slower emitters are done too.
        fire.StopAction = ParticleSystemStopAction.None;
        fire.Transform.LocalPosition = new Vector3(0f, BlastHeight, 0f);

        ParticleSystem sparks = Emitter(root, "sparks", Vector3.UnitY);
        // The burst of 40 fits under the cap of 48 set below. Raise MaxParticles along with the
        // burst, or the cap limits how many sparks show.
        OneShot(sparks, 0.3f, new ParticleBurst(0f, 40));
        sparks.SimulationSpace = ParticleSimulationSpace.World;
        sparks.MaxParticles = 48;
        sparks.Transform.LocalPosition = new Vector3(0f, BlastHeight, 0f);
        sparks.StartLifetime = new MinMaxFloat(0.6f, 1.2f);
        sparks.StartSpeed = new MinMaxFloat(6f, 12f);
        sparks.StartSize = new MinMaxFloat(0.12f, 0.24f);
        sparks.StartColor = new MinMaxColor(Color.FromBytes(255, 240, 170), Color.FromBytes(255, 180, 70));
        sparks.GravityModifier = 1f;
        sparks.Drag = 1.2f;
        sparks.Shape = ParticleShape.Cone(60f, 0.4f);
        sparks.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
        sparks.ColorOverLifetime = Gradient.Fade(1f, 0f);
        sparks.Material = ParticlePresets.SparkleMaterial;
        sparks.SortByDistance = false;

        // Chunks of the truck and its load thrown out and falling back, tumbling.
        ParticleSystem debris = Emitter(root, "debris", Vector3.UnitY);
        OneShot(debris, 0.2f, new ParticleBurst(0f, 22));
        debris.SimulationSpace = ParticleSimulationSpace.World;
        debris.MaxParticles = 24;
        debris.Transform.LocalPosition = new Vector3(0f, BlastHeight, 0f);
        debris.StartLifetime = new MinMaxFloat(0.9f, 1.6f);
        debris.StartSpeed = new MinMaxFloat(5f, 10f);
        debris.StartSize = new MinMaxFloat(0.25f, 0.6f);
        debris.StartRotation = new MinMaxFloat(0f, 360f);
        debris.AngularVelocity = new MinMaxFloat(-540f, 540f);
        debris.StartColor = new MinMaxColor(Color.FromBytes(60, 62, 74), Color.FromBytes(255, 150, 40));
        // Twice the pull on the sparks, with far less drag, so the chunks come down heavily while
        // the sparks slow in the air.
        debris.GravityModifier = 2f;
        debris.Drag = 0.3f;
        debris.Shape = ParticleShape.Cone(55f, 0.6f);
        debris.SizeOverLifetime = ParticleCurve.Linear(1f, 0.6f);
        debris.ColorOverLifetime = Gradient.FadeOutAfter(0.8f);
        debris.Material = ParticlePresets.PaperMaterial;
        debris.SortByDistance = false;

        ParticleSystem smoke = Emitter(root, "smoke", Vector3.UnitY);
        // Two bursts, 14 and then 8, make 22 puffs, which may all be alive at once under the cap
        // of 24. The later burst has to stay inside the 0.5 s given here.
        OneShot(smoke, 0.5f, new ParticleBurst(0.05f, 14), new ParticleBurst(0.25f, 8));
        smoke.SimulationSpace = ParticleSimulationSpace.World;
        smoke.MaxParticles = 24;
        smoke.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        smoke.StartLifetime = new MinMaxFloat(1.4f, 2.2f);
        smoke.StartSpeed = new MinMaxFloat(1f, 2.5f);
        smoke.StartSize = new MinMaxFloat(1f, 1.6f);
        smoke.StartColor = new MinMaxColor(Color.FromBytes(110, 104, 110, 190), Color.FromBytes(150, 144, 150, 160));
        smoke.StartRotation = new MinMaxFloat(0f, 360f);
        smoke.AngularVelocity = new MinMaxFloat(-30f, 30f);
        smoke.GravityModifier = -0.1f;
        smoke.Drag = 1.4f;
        smoke.Shape = ParticleShape.Cone(45f, 0.8f);
        smoke.SizeOverLifetime = ParticleCurve.Linear(0.8f, 2.2f);
        smoke.ColorOverLifetime = Gradient.FadeInOut(0.15f);
        smoke.Material = ParticlePresets.SoftDotMaterial;

        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    /// <summary>
    /// Loops with no EffectAutoDestroy, so it streams until the object is removed from outside.
    /// </summary>
    private static GameObject BuildSpeedLine()
    {
        var root = new GameObject(SpeedLine);

        // Bright streaks born in a box ahead of and around the truck, rushing back past it. The chase camera looks
        // along the road, so streaks drawn upright on the screen run with the motion.
        ParticleSystem lines = Emitter(root, "lines", -Vector3.UnitZ);
        Looping(lines, 50f);
        // Local space, unlike the exhaust effects: the streaks must keep their speed relative to
        // the truck. In world space the truck's own motion would change how fast they seem to
        // pass.
        lines.SimulationSpace = ParticleSimulationSpace.Local;
        // The start 7 m ahead goes with the speed and lifetime below. A streak covers from 24 ×
        // 0.3 = 7.2 m to 34 × 0.45 = 15.3 m, so one from the centre of the box ends between about
        // 0.2 m and 8.3 m behind the origin. Shorter lives or lower speeds would let streaks die
        // before they reach the truck.
        lines.Transform.LocalPosition = new Vector3(0f, 1.8f, 7f);
        lines.MaxParticles = 64;
        lines.StartLifetime = new MinMaxFloat(0.3f, 0.45f);
        lines.StartSpeed = new MinMaxFloat(24f, 34f);
        // This is the size of the whole quad. The visible streak takes up a tenth of its width, so
        // a 1.6 m particle shows a line about 0.16 m thick.
        lines.StartSize = new MinMaxFloat(0.9f, 1.6f);
        lines.StartColor = new MinMaxColor(Color.White, Color.FromBytes(210, 238, 255, 220));
        // The texture's streak runs along its vertical axis, so any start rotation would tilt it
        // away from the direction of travel.
        lines.StartRotation = 0f;
        lines.Shape = ParticleShape.Box(new Vector3(7f, 3.5f, 1f));
        lines.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.5f), new Vector2(0.3f, 1f), new Vector2(1f, 0.8f));
        lines.ColorOverLifetime = Gradient.FadeInOut(0.25f);
        lines.Material = StreakMaterial;
        // The streak material is additive, and a sum comes out the same in any order, so sorting
        // would cost time and change nothing.
        lines.SortByDistance = false;
        return root;
    }

    /// <summary>
    /// Two looping emitters share one direction: a narrow flame and a sparser, wider scatter of
    /// glints. Neither ends by itself.
    /// </summary>
    private static GameObject BuildSpeedUp()
    {
        var root = new GameObject(SpeedUp);

        ParticleSystem flame = Emitter(root, "flame", new Vector3(0f, 0.6f, -1f));
        Looping(flame, 40f);
        flame.SimulationSpace = ParticleSimulationSpace.World;
        flame.MaxParticles = 40;
        flame.StartLifetime = new MinMaxFloat(0.25f, 0.45f);
        flame.StartSpeed = new MinMaxFloat(2.5f, 4f);
        flame.StartSize = new MinMaxFloat(0.45f, 0.7f);
        flame.StartColor = new MinMaxColor(Color.FromBytes(120, 210, 255), Color.FromBytes(200, 240, 255));
        flame.Drag = 2f;
        flame.Shape = ParticleShape.Cone(10f, 0.05f);
        flame.SizeOverLifetime = ParticleCurve.Linear(1f, 0.2f);
        // Goes from white at birth through blue at half life to a deeper blue with zero alpha, so
        // the flame has faded out completely when its particles die and does not pop.
        flame.ColorOverLifetime = new Gradient(new Stop(0f, Color.White), new Stop(0.5f, Color.FromBytes(90, 150, 255)), new Stop(1f, Color.FromBytes(60, 90, 255, 0)));
        flame.Material = ParticlePresets.EmberMaterial;
        flame.SortByDistance = false;

        ParticleSystem glints = Emitter(root, "glints", new Vector3(0f, 0.6f, -1f));
        Looping(glints, 12f);
        glints.SimulationSpace = ParticleSimulationSpace.World;
        glints.MaxParticles = 16;
        glints.StartLifetime = new MinMaxFloat(0.3f, 0.6f);
        glints.StartSpeed = new MinMaxFloat(1.5f, 3f);
        glints.StartSize = new MinMaxFloat(0.25f, 0.45f);
        glints.StartColor = new MinMaxColor(Color.White, Color.FromBytes(180, 230, 255));
        glints.AngularVelocity = new MinMaxFloat(-180f, 180f);
        glints.Shape = ParticleShape.Cone(30f, 0.1f);
        glints.ColorOverLifetime = Gradient.Fade(1f, 0f);
        glints.Material = ParticlePresets.SparkleMaterial;
        glints.SortByDistance = false;
        return root;
    }

    /// <summary>
    /// The look comes entirely from the DustPuff preset; what is added here is only how the effect
    /// ends.
    /// </summary>
    private static GameObject BuildDust()
    {
        var root = new GameObject(Dust);
        ParticleSystem dust = Emitter(root, "dust", Vector3.UnitY);
        ParticlePresets.Apply(dust, ParticlePreset.DustPuff);
        dust.StopAction = ParticleSystemStopAction.None;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    private static GameObject BuildCoin()
    {
        var root = new GameObject(Coin);
        ParticleSystem sparkle = Emitter(root, "sparkle", Vector3.UnitY);
        ParticlePresets.Apply(sparkle, ParticlePreset.CoinSparkle);
        sparkle.StopAction = ParticleSystemStopAction.None;

        ParticleSystem ring = Emitter(root, "glow", Vector3.UnitY);
        // A single particle serves as the glow. Zero speed and a sphere of radius 0 keep it
        // exactly on the pickup point, and the size curve swells it from 1.4 × 0.3 = 0.42 m to 1.4
        // × 1.3 = 1.82 m within 0.35 s.
        OneShot(ring, 0.1f, new ParticleBurst(0f, 1));
        ring.MaxParticles = 1;
        ring.StartLifetime = 0.35f;
        ring.StartSpeed = 0f;
        ring.StartSize = 1.4f;
        ring.StartColor = Color.FromBytes(255, 220, 110, 200);
        ring.Shape = ParticleShape.Sphere(0f);
        ring.SizeOverLifetime = ParticleCurve.Linear(0.3f, 1.3f);
        ring.ColorOverLifetime = Gradient.Fade(1f, 0f);
        ring.Material = ParticlePresets.EmberMaterial;
        ring.SortByDistance = false;
        root.AddComponent<EffectAutoDestroy>();
        // Takes the bare name, the same as the root object's, without the "Effect/" prefix used
        // for registration.
        root.AddComponent<EffectCount>().resName = Coin;
        return root;
    }

    // ---- window effects (UI units, y up) -----------------------------------------------------------------

    private static GameObject BuildStar()
    {
        // Shown at scale 100 inside the star's graph: positions in hundreds of pixels.
        var root = new GameObject(Star) { Layer = UiLayer };
        // The layer is given to the emitter as well as to the root, so the object that holds the
        // particles is on the UI layer too.
        ParticleSystem twinkle = Emitter(root, "twinkle", Vector3.UnitY, UiLayer);
        OneShot(twinkle, 0.4f, new ParticleBurst(0f, 18), new ParticleBurst(0.15f, 8));
        twinkle.SimulationSpace = ParticleSimulationSpace.Local;
        // Keeps the sparkle running at normal speed when the game's time scale is slowed or set to
        // zero behind the window.
        twinkle.UseUnscaledTime = true;
        twinkle.MaxParticles = 32;
        twinkle.StartLifetime = new MinMaxFloat(0.4f, 0.8f);
        twinkle.StartSpeed = new MinMaxFloat(1.5f, 3f);
        // At the host's scale of 100 this comes to 18 to 36 pixels. Speeds and the sphere radius
        // scale in the same way, so pixel values copied from the other window effects would be a
        // hundred times too large.
        twinkle.StartSize = new MinMaxFloat(0.18f, 0.36f);
        twinkle.StartColor = new MinMaxColor(Color.FromBytes(255, 214, 80), Color.FromBytes(255, 252, 220));
        twinkle.StartRotation = new MinMaxFloat(0f, 360f);
        twinkle.AngularVelocity = new MinMaxFloat(-200f, 200f);
        twinkle.Drag = 3f;
        twinkle.Shape = ParticleShape.Sphere(0.3f);
        twinkle.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.3f), new Vector2(0.2f, 1f), new Vector2(1f, 0f));
        twinkle.ColorOverLifetime = Gradient.Fade(1f, 0f);
        twinkle.Material = ParticlePresets.SparkleMaterial;
        twinkle.SortByDistance = false;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    private static GameObject BuildBigWin()
    {
        // Hosted at 1 unit = 1 px from the window's top-left corner: two cannons at the bottom corners.
        var root = new GameObject(BigWin) { Layer = UiLayer };
        // The two cannons mirror each other about x = 540, where the shine also sits: 540 - 400 =
        // 140 and 540 + 400 = 940. Y is negative because the origin is the top edge and y points
        // up. Normalizing leaves just the direction, about 24 degrees inwards from upright, so the
        // slant does not affect the launch speed.
        AddCannon(root, "left", new Vector3(140f, -1700f, 0f), Vector3.Normalize(new Vector3(0.45f, 1f, 0f)));
        AddCannon(root, "right", new Vector3(940f, -1700f, 0f), Vector3.Normalize(new Vector3(-0.45f, 1f, 0f)));

        ParticleSystem shine = Emitter(root, "shine", Vector3.UnitY, UiLayer);
        OneShot(shine, 0.8f, new ParticleBurst(0f, 20), new ParticleBurst(0.3f, 14));
        shine.SimulationSpace = ParticleSimulationSpace.Local;
        shine.UseUnscaledTime = true;
        shine.Transform.LocalPosition = new Vector3(540f, -800f, 0f);
        shine.MaxParticles = 40;
        shine.StartLifetime = new MinMaxFloat(0.6f, 1.1f);
        shine.StartSpeed = new MinMaxFloat(250f, 600f);
        shine.StartSize = new MinMaxFloat(30f, 70f);
        shine.StartColor = new MinMaxColor(Color.FromBytes(255, 214, 80), Color.White);
        shine.AngularVelocity = new MinMaxFloat(-180f, 180f);
        shine.Drag = 2.5f;
        shine.Shape = ParticleShape.Sphere(80f);
        shine.SizeOverLifetime = new ParticleCurve(new Vector2(0f, 0.3f), new Vector2(0.2f, 1f), new Vector2(1f, 0f));
        shine.ColorOverLifetime = Gradient.Fade(1f, 0f);
        shine.Material = ParticlePresets.SparkleMaterial;
        shine.SortByDistance = false;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    /// <summary>
    /// Adds one confetti emitter under the root. The root's EffectAutoDestroy must be added after
    /// both cannons, as BuildBigWin does, so that they are there when it collects its emitters.
    /// </summary>
    private static void AddCannon(GameObject root, string name, Vector3 position, Vector3 direction)
    {
        ParticleSystem paper = Emitter(root, name, direction, UiLayer);
        // Speed, size and shape are replaced after the preset, because this effect is measured in
        // pixels and not in metres.
        ParticlePresets.Apply(paper, ParticlePreset.Confetti);
        paper.StopAction = ParticleSystemStopAction.None;
        paper.SimulationSpace = ParticleSimulationSpace.Local;
        paper.UseUnscaledTime = true;
        paper.Transform.LocalPosition = position;
        paper.StartSpeed = new MinMaxFloat(1400f, 2300f);
        paper.StartSize = new MinMaxFloat(18f, 32f);
        paper.Shape = ParticleShape.Cone(22f, 30f);

        // Gravity is in metres: pixels fall by drag alone, so slow them hard and let them flutter down.
        paper.GravityModifier = 0f;
        paper.Drag = 2.2f;
    }

    /// <summary>
    /// One builder serves every row of UiDrops. The colours a and b are the two ends of the start
    /// colour range, and nothing else differs between the bursts.
    /// </summary>
    private static GameObject BuildUiDrop(string name, Color a, Color b)
    {
        // Hosted at 1 unit = 1 px over the point where the goods fell.
        var root = new GameObject(name) { Layer = UiLayer };
        ParticleSystem bits = Emitter(root, "bits", Vector3.UnitY, UiLayer);
        OneShot(bits, 0.2f, new ParticleBurst(0f, 18));
        bits.SimulationSpace = ParticleSimulationSpace.Local;
        bits.UseUnscaledTime = true;
        bits.MaxParticles = 24;
        bits.StartLifetime = new MinMaxFloat(0.5f, 0.9f);
        bits.StartSpeed = new MinMaxFloat(250f, 550f);
        bits.StartSize = new MinMaxFloat(16f, 30f);
        bits.StartColor = new MinMaxColor(a, b);
        bits.StartRotation = new MinMaxFloat(0f, 360f);
        bits.AngularVelocity = new MinMaxFloat(-360f, 360f);
        bits.Drag = 2.5f;
        // A very wide cone, 70 degrees, opening upwards from a base of radius 20 pixels, so the
        // bits fan out to the sides as well as up.
        bits.Shape = ParticleShape.Cone(70f, 20f);
        bits.SizeOverLifetime = ParticleCurve.Linear(1f, 0.3f);
        bits.ColorOverLifetime = Gradient.FadeOutAfter(0.7f);
        bits.Material = ParticlePresets.PaperMaterial;
        root.AddComponent<EffectAutoDestroy>();
        return root;
    }

    // ---- helpers ------------------------------------------------------------------------------------------

    private static Texture2D MakeStreakTexture()
    {
        // The image is computed as four bytes per texel. Colour is plain white throughout and the
        // shape lives in alpha alone, so the particle's own colour can tint it.
        const int n = StreakTextureSize;
        byte[] rgba = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Maps texel centres to -1..1. The added 0.5 keeps the image symmetrical: x = 15
                // gives -0.03125 and x = 16 gives +0.03125.
                float u = (((x + 0.5f) / n) * 2f) - 1f, v = (((y + 0.5f) / n) * 2f) - 1f;
                // Falls from 1 on the centre line to 0 at a tenth of the half width. Columns 15
                // and 16 get 0.6875, columns 14 and 17 get 0.0625, and the rest are clamped to 0.
                float across = MathF.Max(0f, 1f - (MathF.Abs(u) * 10f));
                // A parabola along the length, close to 1 in the middle and near 0 at both ends,
                // which gives the streak soft tips.
                float along = MathF.Max(0f, 1f - (v * v));
                int i = ((y * n) + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                // The cast drops the fraction. At x = 15, y = 15 the product is about 0.687, which
                // gives 175, the brightest alpha in the image; at y = 0 in the same column it is
                // 10.
                rgba[i + 3] = (byte)(Math.Clamp(across * along, 0f, 1f) * 255f);
            }
        }

        return new Texture2D(n, n, rgba, "particle streak");
    }
}

/// <summary>Destroys a one-shot effect's object once every particle system under it has stopped.</summary>
public class EffectAutoDestroy : MonoBehaviour
{
    /// <summary>Set on a copy kept for its next play: when its particles are done it only hides.</summary>
    [NonSerialized] public bool hideWhenDone;

    /// <summary>
    /// Filled once and reused for every check and every replay, so the per-frame test makes no new
    /// list.
    /// </summary>
    [NonSerialized] private readonly List<ParticleSystem> _systems = [];

    // At the copy's making (a copy made ahead of play starts without allocating).
    protected override void Awake()
    {
        // Emitters added under the object after this point are not watched, and the effect could
        // end while they still play.
        GameObject.GetComponentsInChildren(_systems);
    }

    /// <summary>
    /// Returns at the first emitter still alive, so the end comes in the first frame where none is.
    /// With no emitters at all that is the very first call, and a looping emitter would hold the
    /// object for as long as it runs.
    /// </summary>
    protected override void LateUpdate()
    {
        foreach (ParticleSystem ps in _systems)
        {
            // The first test skips an emitter that has already been destroyed, which then counts
            // as finished instead of blocking the end.
            if (ps && ps.IsAlive())
            {
                return;
            }
        }

        // Read only when the particles are done, so the flag may be set at any time before that. A
        // hidden copy keeps its emitter list, and it has to be made active again from outside for
        // its next play.
        if (hideWhenDone)
        {
            GameObject.SetActive(false);
        }
        else
        {
            Destroy(GameObject);
        }
    }
}
