/*
 * Changes an object's properties when a controller switches page. A Gear ties one kind of property
 * to one controller and stores a value per page, or for display a set of pages; Gears holds the
 * gears of one owner. Adding a gear, or a value for the selected page, applies it at once without
 * animation, while Apply runs one controller's gears and may animate. Both paths end in ApplyGear,
 * which raises _applying so that UpdateXYCache can tell a gear's move from one made by other code.
 */
using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>What a gear sets on its object for each page of its controller.</summary>
public enum GearKind
{
    Display,
    XY,
    Color,
    Text,
    Icon,
    Look,
}

/// <summary>
/// One per-page property of an object, driven by a controller of its parent. Pages without an entry get the
/// default value (what the object had when the gear was made).
/// </summary>
public sealed class Gear
{
    /// <summary>
    /// Values by case-sensitive page name, boxed as the type the kind expects: Vector2 for XY and
    /// Look, Color for Color, string for Text and Icon. ApplyGear casts them directly, so another
    /// type would throw.
    /// </summary>
    internal readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled for Display gears, which use neither Values nor Default.
    /// </summary>
    internal readonly HashSet<string> Pages = new(StringComparer.Ordinal);

    internal Gear(GearKind kind, Controller controller)
    {
        Kind = kind;
        Controller = controller;
    }

    public GearKind Kind { get; }

    public Controller Controller { get; }

    /// <summary>Animate the change (XY, colour and look gears).</summary>
    public bool Tween { get; set; }

    public float Duration { get; set; } = 0.3f;

    public Ease Ease { get; set; } = Ease.OutQuad;

    internal object? Default;
}

/// <summary>The gears of one object.</summary>
public sealed class Gears
{
    private readonly GObject _owner;
    private readonly List<Gear> _gears = [];
    /// <summary>
    /// True while a gear sets the owner, so the resulting move is not recorded as a new page
    /// position.
    /// </summary>
    private bool _applying;
    private int _tweenId;

    internal Gears(GObject owner) => _owner = owner;

    /// <summary>When true no gear animates: page changes jump straight to their values.</summary>
    public static bool DisableAllTweenEffect { get; set; }

    public IReadOnlyList<Gear> All => _gears;

    /// <summary>Shown only on these pages of the controller.</summary>
    public Gear AddDisplay(Controller c, params string[] pages)
    {
        Gear g = new(GearKind.Display, c);
        foreach (string p in pages)
        {
            g.Pages.Add(p);
        }

        // The pages must be in place before this call, because it applies the gear at once and an
        // empty set hides the owner. An existing gear is not reused: a second call for the same
        // controller adds a further condition.
        return AddGear(g);
    }

    /// <summary>Placed at the given position on a page.</summary>
    public Gear SetXY(Controller c, string page, Vector2 xy) => Set(GearKind.XY, c, page, xy, _owner.XY);

    public Gear SetColor(Controller c, string page, Color color) => Set(GearKind.Color, c, page, color, ColorOf(_owner));

    public Gear SetText(Controller c, string page, string text) => Set(GearKind.Text, c, page, text, _owner.Text ?? string.Empty);

    public Gear SetIcon(Controller c, string page, string icon) => Set(GearKind.Icon, c, page, icon, _owner.Icon ?? string.Empty);

    /// <summary>Alpha and rotation on a page.</summary>
    public Gear SetLook(Controller c, string page, float alpha, float rotation) =>
        Set(GearKind.Look, c, page, new Vector2(alpha, rotation), new Vector2(_owner.Alpha, _owner.Rotation));

    public Gear? Get(GearKind kind, Controller c) => _gears.Find(g => g.Kind == kind && g.Controller == c);

    /// <summary>
    /// Finds or creates the gear for this kind and controller, then stores the page's value. def
    /// counts only on creation: an owner at (10, 20) given (50, 20) for page "a" goes back to (10,
    /// 20) on a page without an entry, whatever later calls pass.
    /// </summary>
    private Gear Set(GearKind kind, Controller c, string page, object value, object def)
    {
        Gear? g = Get(kind, c);
        if (g is null)
        {
            g = new Gear(kind, c) { Default = def };
            AddGear(g);
        }

        g.Values[page] = value;
        // Other pages' values wait until their page is selected.
        if (c.SelectedPage == page)
        {
            ApplyGear(g, false);
        }

        return g;
    }

    private Gear AddGear(Gear g)
    {
        _gears.Add(g);
        ApplyGear(g, false);
        return g;
    }

    internal void Apply(Controller c)
    {
        foreach (Gear g in _gears)
        {
            if (g.Controller == c)
            {
                ApplyGear(g, true);
            }
        }
    }

    private void ApplyGear(Gear g, bool animate)
    {
        string page = g.Controller.SelectedPage ?? string.Empty;
        // Animation needs the caller's consent, the gear's Tween flag, the global switch left off
        // and an owner on stage. Display, Text and Icon gears ignore the result and jump.
        animate &= g.Tween && !DisableAllTweenEffect && _owner.OnStage;
        _applying = true;
        try
        {
            switch (g.Kind)
            {
                case GearKind.Display:
                    UpdateDisplay();
                    break;
                case GearKind.XY:
                    ApplyXY(g, g.Values.TryGetValue(page, out object? xy) ? (Vector2)xy : (Vector2)g.Default!, animate);
                    break;
                case GearKind.Color:
                    ApplyColor(g, g.Values.TryGetValue(page, out object? color) ? (Color)color : (Color)g.Default!, animate);
                    break;
                case GearKind.Text:
                    _owner.Text = g.Values.TryGetValue(page, out object? text) ? (string)text : (string?)g.Default;
                    break;
                case GearKind.Icon:
                    _owner.Icon = g.Values.TryGetValue(page, out object? icon) ? (string)icon : (string?)g.Default;
                    break;
                case GearKind.Look:
                    ApplyLook(g, g.Values.TryGetValue(page, out object? look) ? (Vector2)look : (Vector2)g.Default!, animate);
                    break;
            }
        }
        finally
        {
            // Reset even when a setter throws; if it stayed true, UpdateXYCache would ignore later
            // moves.
            _applying = false;
        }
    }

    private void ApplyXY(Gear g, Vector2 to, bool animate)
    {
        // A move still running would keep pulling the owner to the old page's position. The new
        // one starts from wherever the owner is now.
        KillTween();
        if (animate && to != _owner.XY)
        {
            Vector2 from = _owner.XY;
            Tween t = Tweens.To(new Vector3(from, 0), new Vector3(to, 0), g.Duration, p =>
            {
                // The tween calls this after ApplyGear has already cleared the flag, so it is
                // raised again around each step.
                _applying = true;
                _owner.SetXY(p.X, p.Y);
                _applying = false;
            }).SetEase(g.Ease).SetTarget(_owner);
            _tweenId = t.Id;
        }
        else
        {
            _owner.SetXY(to.X, to.Y);
        }
    }

    private void ApplyColor(Gear g, Color to, bool animate)
    {
        if (animate)
        {
            // Captured once, so each step blends between fixed ends: k = 0.5 gives the halfway
            // colour.
            Color from = ColorOf(_owner);
            _tweenId = Tweens.To(0f, 1f, g.Duration, k => SetColorOf(_owner, Color.Lerp(from, to, k)))
                .SetEase(g.Ease).SetTarget(_owner).Id;
        }
        else
        {
            SetColorOf(_owner, to);
        }
    }

    /// <summary>Alpha and rotation (x and y of <paramref name="to"/>).</summary>
    private void ApplyLook(Gear g, Vector2 to, bool animate)
    {
        if (animate)
        {
            Vector2 from = new(_owner.Alpha, _owner.Rotation);
            _tweenId = Tweens.To(new Vector3(from, 0), new Vector3(to, 0), g.Duration, p =>
            {
                _owner.Alpha = p.X;
                _owner.Rotation = p.Y;
            }).SetEase(g.Ease).SetTarget(_owner).Id;
        }
        else
        {
            _owner.Alpha = to.X;
            _owner.Rotation = to.Y;
        }
    }


    private void KillTween()
    {
        if (_tweenId != 0)
        {
            Tweens.Kill(_tweenId);
            _tweenId = 0;
        }
    }

    /// <summary>
    /// The owner shows only if each Display gear lists its controller's selected page. With one
    /// gear for pages "a" and "b" and another controller's for "x", it shows on "a" with "x" but
    /// not on "a" with "y". No selected page counts as an empty name.
    /// </summary>
    private void UpdateDisplay()
    {
        bool show = true;
        foreach (Gear g in _gears)
        {
            if (g.Kind == GearKind.Display && !g.Pages.Contains(g.Controller.SelectedPage ?? string.Empty))
            {
                show = false;
            }
        }

        _owner.GearHidden = !show;
    }

    /// <summary>A move by code while no page change runs becomes the current page's position.</summary>
    internal void UpdateXYCache(GObject o)
    {
        if (_applying)
        {
            return;
        }

        foreach (Gear g in _gears)
        {
            // Nothing is stored while the tween in _tweenId runs, which keeps a halfway position
            // out of the page values.
            if (g.Kind == GearKind.XY && g.Controller.SelectedPage is { } page && !Tweens.IsRunning(_tweenId))
            {
                // Also creates an entry for a page that had none, which from then on uses this
                // position and not Default.
                g.Values[page] = o.XY;
            }
        }
    }

    /// <summary>
    /// Kinds without a case read as white, and SetColorOf ignores them, so a colour gear has no
    /// effect there. Keep the cases of both switches the same.
    /// </summary>
    internal static Color ColorOf(GObject o) => o switch
    {
        GTextField t => t.Color,
        GPicture p => p.Color,
        GGraph gr => gr.FillColor,
        GButton b => b.TitleColor,
        _ => Color.White,
    };

    internal static void SetColorOf(GObject o, Color c)
    {
        switch (o)
        {
            case GTextField t:
                t.Color = c;
                break;
            case GPicture p:
                p.Color = c;
                break;
            case GGraph gr:
                gr.FillColor = c;
                break;
            case GButton b:
                b.TitleColor = c;
                break;
        }
    }
}
