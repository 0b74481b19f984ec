/*
 * Tests text that belongs to an object in the 3D scene but is drawn by a field in the 2D
 * interface. After a frame, the component has projected its object's position through the main
 * camera and set the field's place, font size and visibility. The tests therefore change the
 * object, run one frame and only then read the field. The field is a child of GRoot, not of the
 * scene object, so its removal has to be checked separately.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Tests.Core;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.Interaction;

public sealed class WorldTextTests : EngineTestBase
{
    private readonly Camera _cam;

    public WorldTextTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        // The tag marks this as the main camera; the labels are not handed a camera here.
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        _cam = go.AddComponent<Camera>();
        Host.RunFrames(1);
    }

    private WorldText Label(Vector3 at, string text = "1000")
    {
        var go = new GameObject("label");
        go.Transform.Position = at;
        WorldText t = go.AddComponent<WorldText>();
        t.Text = text;
        t.LineHeight = 0.5f;
        // Callers use Field straight after this returns, so a frame is run to have it created and
        // placed.
        Host.RunFrames(1);
        return t;
    }

    /// <summary>
    /// XY is the top left corner, so half the text size is added to reach the middle.
    /// </summary>
    private static Vector2 Centre(GTextField f) => f.XY + (f.TextSize * 0.5f);

    [Fact]
    public void The_text_sits_centred_over_its_point_at_the_size_a_line_has_there_and_below_the_windows()
    {
        var window = new GComponent();
        GRoot.Inst.AddChild(window);
        WorldText near = Label(new Vector3(0, 0, 5));
        WorldText far = Label(new Vector3(0, 0, 10));
        GTextField f = near.Field!;

        // The camera looks along +z from the origin: the point is the middle of the screen.
        Vector2 middle = GRoot.Inst.ScreenToLogical(new Vector2(270, 480));
        Assert.True(f.Visible);
        Assert.Equal(middle.X, Centre(f).X, 1f);
        Assert.Equal(middle.Y, Centre(f).Y, 1f);
        // At half the distance (5 against 10) perspective makes a line twice as tall.
        Assert.Equal(far.Field!.FontSize * 2f, f.FontSize, 1f);
        // A lower child index is drawn earlier, so the text lies under the window even though the
        // window was added first.
        Assert.True(GRoot.Inst.GetChildIndex(f) < GRoot.Inst.GetChildIndex(window));
        Assert.False(f.Touchable);

        // It follows its object and keeps upright when the camera rolls.
        near.Transform.Position = new Vector3(1, 0, 5);
        _cam.Transform.Rotation = MathUtil.FromEuler(0, 0, 30);
        Host.RunFrames(1);
        Assert.NotEqual(middle.X, Centre(f).X, 1f);
        Assert.Equal(0f, f.Rotation);
    }

    [Fact]
    public void It_hides_behind_the_camera_and_with_its_object_and_goes_with_it()
    {
        WorldText t = Label(new Vector3(0, 0, 5));
        GTextField f = t.Field!;
        t.Transform.Position = new Vector3(0, 0, -5);
        Host.RunFrames(1);
        Assert.False(f.Visible);

        t.Transform.Position = new Vector3(0, 0, 5);
        Host.RunFrames(1);
        Assert.True(f.Visible);
        // Empty text hides the field even with the object in plain view.
        t.Text = string.Empty;
        Host.RunFrames(1);
        Assert.False(f.Visible);

        t.Text = "WIN";
        t.GameObject.SetActive(false);
        Host.RunFrames(1);
        Assert.False(f.Visible);
        t.GameObject.SetActive(true);
        Host.RunFrames(1);
        Assert.True(f.Visible);
        Assert.Equal("WIN", f.Text);

        // Printed on a face: seen from behind that face it does not show through.
        t.FacingOnly = true;
        // Turned by 180 degrees, the object's forward points at the camera and the text shows.
        // With no rotation, forward points away and the text is hidden.
        t.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        Host.RunFrames(1);
        Assert.True(f.Visible);
        t.Transform.Rotation = Quaternion.Identity;
        Host.RunFrames(1);
        Assert.False(f.Visible);

        EngineObject.Destroy(t.GameObject);
        Host.RunFrames(1);
        Assert.True(f.IsDisposed);
        Assert.DoesNotContain(f, GRoot.Inst.Children);
    }
}
