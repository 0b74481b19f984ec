using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>
/// The top of the UI: a component of the logical UI size (1080 wide, 1920 high or taller) scaled into the
/// window. A window wider than 9:16 is letterboxed (bars left and right); a narrower one keeps the full width
/// and grows the root taller, so full-screen pages bound to the root's size fill it.
/// </summary>
public sealed class GRoot : GComponent
{
    // Objects at or below this alpha are neither drawn nor hit.
    private const float InvisibleAlpha = 0.001f;

    private static GRoot? _inst;
    private readonly UIDrawList _drawList = new();
    private int _builtVersion = -1;
    private int _screenW = -1, _screenH = -1;

    /// <summary>Bumped by every change that alters what is drawn.</summary>
    internal static int LayoutVersion;

    static GRoot()
    {
        Runtime.RegisterReset(ResetAll, 650);
        GameHost.UiFrame = () =>
        {
            if (_inst is not null)
            {
                _inst.Update(Time.UnscaledDeltaTime);
            }
        };
    }

    private GRoot()
    {
        Name = "GRoot";
        SetSize(UIConfig.DesignWidth, UIConfig.DesignHeight);
    }

    /// <summary>The one root (created on first use).</summary>
    public static GRoot Inst => _inst ??= new GRoot();

    /// <summary>True when the root has been created (nothing of the UI runs before).</summary>
    public static bool Exists => _inst is not null;

    /// <summary>Window pixels per logical pixel.</summary>
    public float ContentScale { get; private set; } = 1f;

    /// <summary>Window pixel where the logical area starts (letterbox offset).</summary>
    public Vector2 ViewportOffset { get; private set; }

    /// <summary>When false, draw-call batching of the UI is off (the backend draws commands one by one).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Fits the logical UI to a window of this size in pixels.</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == _screenW && height == _screenH))
        {
            return;
        }

        _screenW = width;
        _screenH = height;
        float designAspect = UIConfig.DesignWidth / UIConfig.DesignHeight;
        float aspect = width / (float)height;
        if (aspect > designAspect)
        {
            ContentScale = height / UIConfig.DesignHeight;
            ViewportOffset = new Vector2((width - (UIConfig.DesignWidth * ContentScale)) * 0.5f, 0);
            SetSize(UIConfig.DesignWidth, UIConfig.DesignHeight);
        }
        else
        {
            ContentScale = width / UIConfig.DesignWidth;
            ViewportOffset = Vector2.Zero;
            SetSize(UIConfig.DesignWidth, height / ContentScale);
        }

        MarkDirty();
    }

    /// <summary>Window pixels (top-left origin) to logical root coordinates.</summary>
    public Vector2 ScreenToLogical(Vector2 screen) => (screen - ViewportOffset) / ContentScale;

    /// <summary>Logical root coordinates to window pixels (top-left origin).</summary>
    public Vector2 LogicalToScreen(Vector2 logical) => (logical * ContentScale) + ViewportOffset;

    /// <summary>Root to window-pixel transform.</summary>
    public Matrix3x2 ScreenMatrix => Matrix3x2.CreateScale(ContentScale) * Matrix3x2.CreateTranslation(ViewportOffset);

    /// <summary>One frame of the UI: follow the window size, deliver touches, advance transitions.</summary>
    public void Update(float dt)
    {
        SetScreenSize(Screen.Width, Screen.Height);
        Vector2 p = Input.MousePosition;
        Stage.Process(new Vector2(p.X, Screen.Height - p.Y), Input.GetMouseButton(0));
        GTextInput.ProcessKeyboard();
        Transition.UpdateAll(dt);
    }

    /// <summary>The topmost touchable object at a logical point, or null (the root itself never counts).</summary>
    public GObject? HitTest(Vector2 logical)
    {
        GObject? hit = HitTestTree(this, logical, 1f);
        return hit == this ? null : hit;
    }

    private static GObject? HitTestTree(GObject obj, Vector2 parentPoint, float parentAlpha)
    {
        if (!obj.Displayed || !obj.Touchable)
        {
            return null;
        }

        // What is not drawn cannot be touched: a button still faded out (alpha 0, its own or a parent's) does
        // not take the press that the player cannot see it for.
        float alpha = parentAlpha * obj.Alpha;
        if (alpha <= InvisibleAlpha)
        {
            return null;
        }

        Vector2 local = obj is GRoot ? parentPoint : ToLocal(obj, parentPoint);
        if (obj is GComponent c)
        {
            if (c.Clip && !InRect(local, c.Width, c.Height))
            {
                return null;
            }

            Vector2 inner = local + c.ScrollOffset;
            ReadOnlySpan<GObject> order = c.DrawOrder;
            for (int i = order.Length - 1; i >= 0; i--)
            {
                GObject? h = HitTestTree(order[i], inner, alpha);
                if (h is not null)
                {
                    return h;
                }
            }
        }

        return obj.HitTestSelf(local) ? obj : null;
    }

    private static Vector2 ToLocal(GObject obj, Vector2 parentPoint)
    {
        if (obj.ScaleX == 1f && obj.ScaleY == 1f && obj.Rotation == 0f)
        {
            return new Vector2(parentPoint.X - obj.X, parentPoint.Y - obj.Y);
        }

        return Matrix3x2.Invert(obj.LocalMatrix, out Matrix3x2 inv) ? Vector2.Transform(parentPoint, inv) : new Vector2(-1, -1);
    }

    /// <summary>
    /// Builds the draw list of the whole UI for the current window size. Unchanged UI reuses the last list, so a
    /// static page costs nothing and allocates nothing.
    /// </summary>
    public UIDrawList BuildDrawList()
    {
        SetScreenSize(Screen.Width, Screen.Height);
        if (_builtVersion == LayoutVersion && _drawList.Count > 0)
        {
            return _drawList;
        }

        _drawList.Clear();
        _drawList.UiScale = ContentScale;
        _drawList.ScreenSize = new Vector2(_screenW, _screenH);
        _drawList.Viewport = new Vector4(ViewportOffset.X, ViewportOffset.Y, Width * ContentScale, Height * ContentScale);
        ref UIDrawCommand clip = ref _drawList.Add(UIDrawKind.PushClip);
        clip.Clip = _drawList.Viewport;
        DrawTree(this, _drawList, ScreenMatrix, 1f, false);
        _drawList.Add(UIDrawKind.PopClip);
        _builtVersion = LayoutVersion;
        return _drawList;
    }

    /// <summary>Forces the next <see cref="BuildDrawList"/> to rebuild (for content the toolkit cannot see change).</summary>
    public void Invalidate() => LayoutVersion++;

    private static void DrawTree(GObject obj, UIDrawList list, in Matrix3x2 parent, float parentAlpha, bool grayed)
    {
        if (!obj.Displayed)
        {
            return;
        }

        float alpha = parentAlpha * obj.Alpha;
        if (alpha <= InvisibleAlpha)
        {
            return;
        }

        Matrix3x2 m = obj is GRoot ? parent : obj.LocalMatrix * parent;
        grayed |= obj.Grayed;
        int before = list.Count;
        obj.Draw(list, m, alpha);
        if (grayed)
        {
            Desaturate(list, before);
        }

        if (obj is GComponent c && c.NumChildren > 0)
        {
            if (c.Clip)
            {
                ref UIDrawCommand push = ref list.Add(UIDrawKind.PushClip);
                push.Clip = Bounds(m, c.Width, c.Height);
            }

            Matrix3x2 inner = c.ScrollOffset == Vector2.Zero ? m : Matrix3x2.CreateTranslation(-c.ScrollOffset) * m;
            foreach (GObject child in c.DrawOrder)
            {
                DrawTree(child, list, inner, alpha, grayed);
            }

            if (c.Clip)
            {
                list.Add(UIDrawKind.PopClip);
            }
        }
    }

    /// <summary>Draws an object that is not a child (a loader's content) under the given transform.</summary>
    internal static void DrawSubtree(GObject obj, UIDrawList list, in Matrix3x2 m, float alpha)
    {
        Matrix3x2 withLocal = obj.LocalMatrix;
        Matrix3x2.Invert(withLocal, out Matrix3x2 undo);
        DrawTree(obj, list, undo * m, alpha, false);
    }

    private static void Desaturate(UIDrawList list, int from) => list.Desaturate(from);

    internal static Vector4 Bounds(in Matrix3x2 m, float w, float h)
    {
        Vector2 a = Vector2.Transform(Vector2.Zero, m), b = Vector2.Transform(new Vector2(w, 0), m);
        Vector2 c = Vector2.Transform(new Vector2(w, h), m), d = Vector2.Transform(new Vector2(0, h), m);
        Vector2 min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        Vector2 max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Vector4(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static void ResetAll()
    {
        _inst = null;
        LayoutVersion++;
        Stage.Reset();
        Transition.ResetAll();
        GTextInput.ResetFocus();
        Gears.DisableAllTweenEffect = false;
    }
}
