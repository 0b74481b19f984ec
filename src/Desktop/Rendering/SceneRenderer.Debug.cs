using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
using EngineCamera = SteadyHaul.Engine.Camera;
using EngineColor = SteadyHaul.Engine.Color;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>
/// The physics debug overlay (F3): collider wireframes, triggers, wheel rays, joints and contacts from
/// <see cref="PhysicsDebug"/>, drawn through the main camera over everything (no depth test, so colliders
/// inside or behind meshes still show). Its lists are kept between frames; nothing is gathered while it is off.
/// </summary>
internal sealed partial class SceneRenderer
{
    // Contacts: a small cross at the point and a short stroke along the normal (world units).
    private const float ContactCross = 0.06f;
    private const float ContactNormal = 0.3f;

    private readonly List<PhysicsDebug.Line> _debugLines = [];
    private readonly List<PhysicsDebug.ContactMark> _debugContacts = [];

    /// <summary>Segments and contacts drawn by the last overlay frame.</summary>
    public (int Lines, int Contacts) DebugCounts => (_debugLines.Count, _debugContacts.Count);

    /// <summary>Draws the overlay through the main camera (or the last window camera). Call inside BeginDrawing.</summary>
    public void DrawPhysicsDebug()
    {
        _debugLines.Clear();
        _debugContacts.Clear();
        EngineCamera? camera = EngineCamera.Main;
        if (camera is null)
        {
            foreach (EngineCamera c in EngineCamera.All.Items)
            {
                if (c.TargetTexture is null)
                {
                    camera = c;
                }
            }
        }

        if (camera is null)
        {
            return;
        }

        PhysicsDebug.CollectLines(_debugLines);
        PhysicsDebug.CollectContacts(_debugContacts);
        if (_debugLines.Count == 0 && _debugContacts.Count == 0)
        {
            return;
        }

        Begin3D(GlSpace.Projection(camera.ProjectionMatrix), GlSpace.View(camera.WorldToCameraMatrix));
        Rlgl.DisableDepthTest();
        foreach (PhysicsDebug.Line l in _debugLines)
        {
            Segment(l.From, l.To, l.Color);
        }

        EngineColor contact = PhysicsDebug.ContactColor;
        foreach (PhysicsDebug.ContactMark c in _debugContacts)
        {
            Vector3 p = c.Point;
            Segment(p - new Vector3(ContactCross, 0, 0), p + new Vector3(ContactCross, 0, 0), contact);
            Segment(p - new Vector3(0, ContactCross, 0), p + new Vector3(0, ContactCross, 0), contact);
            Segment(p - new Vector3(0, 0, ContactCross), p + new Vector3(0, 0, ContactCross), contact);
            Segment(p, p + (c.Normal * ContactNormal), contact);
        }

        End3D();
    }

    private static void Segment(Vector3 a, Vector3 b, EngineColor c)
    {
        Rlgl.CheckRenderBatchLimit(2);
        Rlgl.Begin(DrawMode.Lines);
        Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);
        Rlgl.Vertex3f(a.X, a.Y, -a.Z);
        Rlgl.Vertex3f(b.X, b.Y, -b.Z);
        Rlgl.End();
    }
}
