using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A button on the slot machine itself ("x1", "x2", "x3", "spin", "freeSpin": the node's name is the button's
/// name). It sinks and lights when pressed, and a press on its collider goes to the slot window when that is open.
/// The free-spin button also shows how many free spins are left on its face.
/// </summary>
public sealed class SlotModelButton : MonoBehaviour, IPointerDownHandler
{
    // Travel of a press along the button's own up direction, and its timings.
    private const float PressDepth = 0.1f;
    private const float OnOffSeconds = 0.2f;
    private const float TapSeconds = 0.15f;
    private const float LitFactor = 1.3f;

    // Faces of the free-spin button: entries 0 to 4 for 1 to 5 spins left, entry 5 for none.
    public const int FaceCount = 6;

    public Vector3 onLocalPos;
    public Vector3 offLocalPos;
    public Texture2D?[] freeSpinCountTexs = new Texture2D?[FaceCount];
    public Color onColor;
    public Color offColor;
    public MeshRenderer? render;

    /// <summary>The window that hears the presses.</summary>
    internal const string WindowName = "SlotWindow";

    /// <summary>The window message of a press (its parameter is the button's name).</summary>
    internal const int PressMessage = 1;

    protected override void Awake()
    {
        Transform t = Transform;
        Vector3 pressedWorld = t.Position - (t.Up * PressDepth);
        onLocalPos = t.Parent is { } parent ? parent.InverseTransformPoint(pressedWorld) : pressedWorld;
        offLocalPos = t.LocalPosition;
        render ??= GetComponent<MeshRenderer>();
        offColor = render?.Material?.Color ?? Color.White;
        onColor = Lit(offColor);
    }

    /// <summary>The lit colour: brighter by 1.3, clamped to white.</summary>
    internal static Color Lit(Color c) =>
        new(MathF.Min(1f, c.R * LitFactor), MathF.Min(1f, c.G * LitFactor), MathF.Min(1f, c.B * LitFactor), c.A);

    public void On()
    {
        Tweens.KillByTarget(GameObject);
        Tweens.Move(Transform, onLocalPos, OnOffSeconds, local: true);
        SetColor(onColor);
    }

    public void Off()
    {
        Tweens.KillByTarget(GameObject);
        Tweens.Move(Transform, offLocalPos, OnOffSeconds, local: true);
        SetColor(offColor);
    }

    /// <summary>A tap: lit and down, then back up at rest colour.</summary>
    public void OnOff()
    {
        SetColor(onColor);
        Tweens.KillByTarget(GameObject);
        Tweens.Move(Transform, onLocalPos, TapSeconds, local: true).OnComplete(() =>
        {
            SetColor(offColor);
            Tweens.Move(Transform, offLocalPos, TapSeconds, local: true);
        });
    }

    /// <summary>Shows 1 to 5 free spins left, or the "none" face below 1; from 6 on the face stays as it is.</summary>
    public void SetFreeSpinCount(int count)
    {
        if (count >= FaceCount)
        {
            return;
        }

        int face = count < 1 ? FaceCount - 1 : count - 1;
        if (render?.Material is { } m && face < freeSpinCountTexs.Length && freeSpinCountTexs[face] is { } tex)
        {
            m.Texture = tex;
        }
    }

    public void OnPointerDown(in RaycastHit hit)
    {
        // An open window that shows takes the press; a hidden or closed one does not.
        IWindows windows = GameContext.Current.Windows;
        if (!windows.IsHidden(WindowName))
        {
            windows.Send(WindowName, PressMessage, GameObject.Name);
        }
    }

    private void SetColor(Color c)
    {
        if (render?.Material is { } m)
        {
            m.Color = c;
        }
    }
}
