/*
 * Checks that an interpolated body cloned into a running world is drawn at its own place from the
 * first frame. A stack of three pieces is built inside a template scope, the host runs a few
 * frames, and then the clone is placed far away and followed frame by frame.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.PhysicsLayer;

/// <summary>Interpolated bodies cloned from a template and placed at once are drawn where they were placed.</summary>
public class PlacedCloneTests
{
    public PlacedCloneTests() => Runtime.Reset();

    [Fact]
    public void A_clone_placed_right_after_it_is_made_is_never_drawn_between_the_template_s_place_and_its_own()
    {
        GameObject template;
        using (World.BeginTemplate())
        {
            template = new GameObject("stack");
            for (int i = 0; i < 3; i++)
            {
                var piece = new GameObject("piece");
                piece.Transform.SetParent(template.Transform, false);
                piece.Transform.LocalPosition = new Vector3(0f, 0.05f + (i * 0.1f), 0f);
                // Pieces 0.08 high at a spacing of 0.1 leave gaps of 0.02, so no contact pushes
                // them; with gravity off as well, they should stay exactly where they were placed.
                piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.08f, 0.3f);
                Rigidbody rb = piece.AddComponent<Rigidbody>();
                rb.Interpolation = RigidbodyInterpolation.Interpolate;
                rb.UseGravity = false;
            }
        }

        var host = new GameHost();
        host.RunFrames(3);
        GameObject stack = EngineObject.Instantiate(template, new Vector3(0f, 40f, 12f), Quaternion.Identity);
        Transform top = stack.Transform.GetChild(2);
        for (int f = 0; f < 4; f++)
        {
            host.Step(1f / 60f);
            // The third piece is 0.25 above the root, hence 40 + 0.25. A pose blended with the
            // template's place would be off by metres, far beyond the 1 cm allowed.
            Assert.True(Vector3.Distance(top.Position, new Vector3(0f, 40.25f, 12f)) < 0.01f, $"frame {f}: {top.Position}");
        }
    }
}
