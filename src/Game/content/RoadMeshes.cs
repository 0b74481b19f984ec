/*
 * Turns the frames sampled by RoadCenterLine into three meshes: the asphalt surface, the
 * decoration and the collider. All three walk the frames through ForEachFrame, directly or by way
 * of ForEachPair, so what is drawn and what is driven on share the same cross-sections. Each
 * cross-section point comes from At, which offsets a frame along its own right and up, so banking
 * and slopes carry over to the geometry. Feature marks, pillars and posts are instead placed by
 * distance along the road. Frames must be in order of rising S, and there must be at least one.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Road surface, edges, markings, skirts, rails and pillars built from a sampled centre line.</summary>
internal static class RoadMeshes
{
    // Cross-section
    private const float CurbWidth = 0.6f;
    private const float CurbHeight = 0.08f;
    /// <summary>
    /// Metres of road per curb colour.
    /// </summary>
    private const float CurbBlock = 2f;
    /// <summary>
    /// From the road's edge to the middle of the line, which leaves the line just inside the 0.6 m
    /// curb.
    /// </summary>
    private const float LineInset = 1.0f;
    private const float LineWidth = 0.18f;
    /// <summary>
    /// Keeps paint off the asphalt's own plane, where the two would flicker against each other.
    /// </summary>
    private const float MarkLift = 0.015f;
    private const float DashLength = 3f;
    private const float DashPeriod = 6f;
    private const float SkirtDepth = 2.2f;
    private const float BridgeDeck = 0.5f;
    private const float PillarSpacing = 20f;
    /// <summary>
    /// Length of the pillar shaft below the underside of the road.
    /// </summary>
    private const float PillarDepth = 45f;
    private const float RailHeight = 1.0f;

    // Palette (bright low-poly)
    public static readonly Color Asphalt = Color.FromBytes(255, 255, 255);
    /// <summary>
    /// Slightly darker than the white Asphalt; the road's grey itself comes from the material in
    /// RoadPrefabs.
    /// </summary>
    public static readonly Color AsphaltCentre = Color.FromBytes(240, 242, 246);
    public static readonly Color CurbRed = Color.FromBytes(232, 80, 74);
    public static readonly Color CurbWhite = Color.FromBytes(244, 241, 234);
    public static readonly Color LineWhite = Color.FromBytes(247, 247, 242);
    public static readonly Color LineYellow = Color.FromBytes(255, 210, 63);
    public static readonly Color SkirtTop = Color.FromBytes(224, 190, 140);
    public static readonly Color SkirtBottom = Color.FromBytes(182, 141, 94);
    public static readonly Color Pillar = Color.FromBytes(205, 200, 190);
    public static readonly Color Rail = Color.FromBytes(245, 245, 245);
    public static readonly Color RailPost = Color.FromBytes(230, 92, 70);
    public static readonly Color Deck = Color.FromBytes(150, 112, 78);

    /// <summary>The paintable asphalt surface.</summary>
    public static Mesh Surface(List<RoadFrame> frames, string name)
    {
        var mb = new MeshBuilder();
        ForEachPair(frames, (a, b) =>
        {
            // Three strips across, cut at 34 % of the half width: a 9 m road has its centre strip
            // from -1.53 to 1.53 m. Both ends are cut by their own width, so the strips taper
            // where the road narrows.
            float[] cuts = [-a.HalfWidth, -a.HalfWidth * 0.34f, a.HalfWidth * 0.34f, a.HalfWidth];
            float[] cutsB = [-b.HalfWidth, -b.HalfWidth * 0.34f, b.HalfWidth * 0.34f, b.HalfWidth];
            for (int k = 0; k < 3; k++)
            {
                Color c = k == 1 ? AsphaltCentre : Asphalt;
                mb.AddQuad(At(a, cuts[k], 0), At(a, cuts[k + 1], 0), At(b, cutsB[k + 1], 0), At(b, cutsB[k], 0), c, a.Up);
            }
        });
        return mb.ToMesh(name);
    }

    /// <summary>Curbs, lines, skirts, rails and pillars (not painted with the road colour).</summary>
    public static Mesh Decoration(List<RoadFrame> frames, string name, bool markings, RoadDesc? desc = null)
    {
        var mb = new MeshBuilder();
        // Without a description there are no barriers and no feature marks; bridge rails still
        // appear, as they depend on the frames.
        bool barriers = desc?.Barriers ?? false;
        if (desc is not null)
        {
            AddFeatureMarks(mb, desc, frames);
        }

        ForEachPair(frames, (a, b) =>
        {
            // The colour follows the distance at the segment's start: red from 0 to 2 m, white
            // from 2 to 4 m, and so on.
            bool block = ((int)(a.S / CurbBlock) & 1) == 0;
            Color curb = block ? CurbRed : CurbWhite;
            foreach (int side in (ReadOnlySpan<int>)[-1, 1])
            {
                // Multiplying by side mirrors the offsets, o for the outer edge and i for the
                // curb's inner edge. This also reverses the corner order on the left, so the last
                // argument of AddQuad gives the way the face looks.
                float oa = side * a.HalfWidth, ob = side * b.HalfWidth;
                float ia = side * (a.HalfWidth - CurbWidth), ib = side * (b.HalfWidth - CurbWidth);
                Vector3 out0 = side * a.Right;
                // The near frame alone decides the style of a segment, so a change between road
                // and bridge falls on a segment boundary.
                if (!a.Bridge)
                {
                    // Raised curb: top and inner face.
                    mb.AddQuad(At(a, ia, CurbHeight), At(a, oa, CurbHeight), At(b, ob, CurbHeight), At(b, ib, CurbHeight), curb, a.Up);
                    mb.AddQuad(At(a, ia, 0), At(a, ia, CurbHeight), At(b, ib, CurbHeight), At(b, ib, 0), curb, -out0);
                    // The outside drops in three bands: curb colour down to 0.35 m, SkirtTop to
                    // 0.99 m (45 % of SkirtDepth) and SkirtBottom to 2.2 m.
                    mb.AddQuad(At(a, oa, CurbHeight), At(a, oa, -0.35f), At(b, ob, -0.35f), At(b, ob, CurbHeight), curb, out0);
                    mb.AddQuad(At(a, oa, -0.35f), At(a, oa, -SkirtDepth * 0.45f), At(b, ob, -SkirtDepth * 0.45f), At(b, ob, -0.35f), SkirtTop, out0);
                    mb.AddQuad(At(a, oa, -SkirtDepth * 0.45f), At(a, oa, -SkirtDepth), At(b, ob, -SkirtDepth), At(b, ob, -SkirtDepth * 0.45f), SkirtBottom, out0);
                }
                else
                {
                    mb.AddQuad(At(a, oa, 0), At(a, oa, -BridgeDeck), At(b, ob, -BridgeDeck), At(b, ob, 0), Deck, out0);
                }

                if (a.Bridge || barriers)
                {
                    // The rail is 0.12 m wide, measured inwards from the edge, so it does not
                    // widen the road.
                    mb.AddQuad(At(a, oa - (side * 0.12f), RailHeight), At(a, oa, RailHeight), At(b, ob, RailHeight), At(b, ob - (side * 0.12f), RailHeight), Rail, a.Up);
                    mb.AddQuad(At(a, oa, RailHeight), At(a, oa, RailHeight - 0.18f), At(b, ob, RailHeight - 0.18f), At(b, ob, RailHeight), Rail, out0);
                }

                if (markings && !a.Bridge)
                {
                    float la = side * (a.HalfWidth - LineInset), lb = side * (b.HalfWidth - LineInset);
                    mb.AddQuad(At(a, la - (LineWidth * 0.5f), MarkLift), At(a, la + (LineWidth * 0.5f), MarkLift), At(b, lb + (LineWidth * 0.5f), MarkLift), At(b, lb - (LineWidth * 0.5f), MarkLift), LineWhite, a.Up);
                }
            }

            if (a.Bridge)
            {
                // Closes the underside at the depth where the side faces end; both branches must
                // change together with those depths.
                mb.AddQuad(At(a, -a.HalfWidth, -BridgeDeck), At(a, a.HalfWidth, -BridgeDeck), At(b, b.HalfWidth, -BridgeDeck), At(b, -b.HalfWidth, -BridgeDeck), Deck, -a.Up);
            }
            else
            {
                mb.AddQuad(At(a, -a.HalfWidth, -SkirtDepth), At(a, a.HalfWidth, -SkirtDepth), At(b, b.HalfWidth, -SkirtDepth), At(b, -b.HalfWidth, -SkirtDepth), SkirtBottom, -a.Up);
            }

            // Dashes cover the first 3 m of each 6 m of distance: segments starting at 0, 1 and 2
            // m are painted, those at 3, 4 and 5 m are not. Roads 7 m wide or narrower get no
            // centre line.
            if (markings && a.S % DashPeriod < DashLength && a.HalfWidth > 3.5f)
            {
                const float w = 0.14f;
                mb.AddQuad(At(a, -w, MarkLift), At(a, w, MarkLift), At(b, w, MarkLift), At(b, -w, MarkLift), LineYellow, a.Up);
            }
        });

        AddPillarsAndPosts(mb, frames, barriers);
        return mb.ToMesh(name);
    }

    /// <summary>Warning paint on the road's features: stripes on kickers, bars on bump crests, chevrons at bends.</summary>
    public static void AddFeatureMarks(MeshBuilder mb, RoadDesc desc, List<RoadFrame> frames)
    {
        // Distance at which the current span begins, summed from the lengths of the spans before
        // it.
        float s0 = 0f;
        foreach (RoadSpan span in desc.Spans)
        {
            float s1 = s0 + span.Length;
            switch (span.Feature)
            {
                case SpanFeature.Jump:
                    // Stripes end at 60 % of the span because RoadCenterLine puts the kicker's lip
                    // there; change both together. On a 10 m jump at the start of a piece they
                    // begin at 3, 4.2 and 5.4 m, coloured yellow, dark, yellow.
                    for (float s = s0 + (span.Length * 0.3f); s < s0 + (span.Length * 0.6f); s += 1.2f)
                    {
                        Stripe(mb, frames, s, 0.6f, ((int)(s / 1.2f) & 1) == 0 ? LineYellow : Asphalt * 0.25f);
                    }

                    break;
                case SpanFeature.Bumps:
                case SpanFeature.Dips:
                    for (int k = 0; k < Math.Max(1, span.Count); k++)
                    {
                        // The height profile is a squared sine that peaks in the middle of each of
                        // Count equal parts, so the bars go there: three bumps over 12 m are
                        // marked at 2, 6 and 10 m. A count of 0 is taken as 1, as in the profile.
                        float s = s0 + (span.Length * (k + 0.5f) / Math.Max(1, span.Count));
                        Stripe(mb, frames, s, 0.5f, span.Feature == SpanFeature.Bumps ? LineYellow : LineWhite);
                    }

                    break;
            }

            // Gentler turns get no boards.
            if (MathF.Abs(span.Turn) >= 40f)
            {
                // Chevron boards on the outside of the bend.
                int outside = span.Turn > 0 ? -1 : 1;
                // Boards keep clear of both ends of the bend: a 20 m span has them 4 and 12 m in.
                for (float s = s0 + 4f; s < s1 - 2f; s += 8f)
                {
                    RoadFrame f = RoadPrefabs.FrameAt(frames, s);
                    // Dropping the vertical part keeps boards upright and level beside a banked
                    // road.
                    Vector3 flatRight = Vector3.Normalize(new Vector3(f.Right.X, 0, f.Right.Z));
                    Vector3 basePos = f.Position + (flatRight * outside * (f.HalfWidth + 0.5f));
                    Quaternion face = MathUtil.LookRotation(-flatRight * outside);
                    mb.AddBox(basePos + new Vector3(0, 0.8f, 0), new Vector3(0.12f, 1.6f, 0.12f), Rail, face);
                    mb.AddBox(basePos + new Vector3(0, 1.75f, 0), new Vector3(1.3f, 0.7f, 0.08f), LineYellow, face);
                    Vector3 tip = basePos + new Vector3(0, 1.75f, 0) + (Vector3.Transform(Vector3.UnitX, face) * 0.3f * -outside) - (Vector3.Transform(Vector3.UnitZ, face) * 0.05f);
                    // Two dark bars tilted 0.6 radians in opposite directions, one 0.2 m below the
                    // other, make the arrow; outside flips the tilt so that it mirrors between
                    // left and right bends.
                    mb.AddBox(tip, new Vector3(0.5f, 0.16f, 0.04f), Asphalt * 0.2f, face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f * outside));
                    mb.AddBox(tip - new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.16f, 0.04f), Asphalt * 0.2f, face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.6f * outside));
                }
            }

            s0 = s1;
        }
    }

    private static void Stripe(MeshBuilder mb, List<RoadFrame> frames, float s, float length, Color color)
    {
        // FrameAt returns the first frame at or past the distance, so both ends snap to samples,
        // and past the road's end it gives the last frame.
        RoadFrame a = RoadPrefabs.FrameAt(frames, s), b = RoadPrefabs.FrameAt(frames, s + length);
        float w = a.HalfWidth - CurbWidth;
        // Twice the usual lift puts stripes above the edge and centre lines where they cross.
        mb.AddQuad(At(a, -w, MarkLift * 2f), At(a, w, MarkLift * 2f), At(b, w, MarkLift * 2f), At(b, -w, MarkLift * 2f), color, a.Up);
    }

    private static void AddPillarsAndPosts(MeshBuilder mb, List<RoadFrame> frames, bool barriers)
    {
        // The first pillar stands 10 m in, so a shorter piece has none.
        float nextPillar = PillarSpacing * 0.5f, nextPost = 0f;
        foreach (RoadFrame f in frames)
        {
            if (f.S >= nextPillar)
            {
                // Stepping from the planned distance rather than from f.S keeps pillars near 10,
                // 30 and 50 m without drift.
                nextPillar += PillarSpacing;
                float top = f.Bridge ? BridgeDeck : SkirtDepth;
                // A box is placed by its centre, so half the shaft is added to make its top meet
                // the underside of the deck or skirt.
                Vector3 c = f.Position - (Vector3.UnitY * (top + (PillarDepth * 0.5f)));
                // Only the heading is used, which keeps pillars vertical on slopes and banked
                // bends.
                Quaternion yaw = MathUtil.LookRotation(new Vector3(f.Forward.X, 0, f.Forward.Z));
                // The crossbeam stops 1 m short of each edge, 7 m on a 9 m road, but is at least
                // 1.2 m.
                float span = MathF.Max(1.2f, (f.HalfWidth * 2f) - 2f);
                mb.AddBox(c, new Vector3(1.3f, PillarDepth, 1.3f), Pillar, yaw);
                mb.AddBox(f.Position - (Vector3.UnitY * (top + 0.4f)), new Vector3(span, 0.8f, 1.6f), Pillar, yaw);
            }

            if ((f.Bridge || barriers) && f.S >= nextPost)
            {
                // Counted from this frame, so the first post stands at the first railed frame,
                // however far along the road that is.
                nextPost = f.S + 2.5f;
                Quaternion rot = f.Rotation;
                foreach (int side in (ReadOnlySpan<int>)[-1, 1])
                {
                    // Set in by half the rail's width, so posts stand under its middle; their full
                    // rotation makes them lean with the road.
                    Vector3 p = At(f, side * (f.HalfWidth - 0.06f), RailHeight * 0.5f);
                    mb.AddBox(p, new Vector3(0.14f, RailHeight, 0.14f), RailPost, rot);
                }
            }
        }
    }

    /// <summary>Collision surface: the deck and its sides as one indexed mesh.</summary>
    public static Mesh Collider(List<RoadFrame> frames, string name)
    {
        var verts = new List<Vector3>(frames.Count * 4);
        var tris = new List<int>(frames.Count * 18);
        int rows = 0;
        ForEachFrame(frames, f =>
        {
            // Depth is taken per frame, so the side walls slope between the two depths where a
            // bridge meets ordinary road.
            float depth = f.Bridge ? BridgeDeck : SkirtDepth;
            // The order matters: left bottom, left top, right top, right bottom. Neighbouring
            // pairs then form the left wall, the deck and the right wall. Curbs and rails are left
            // out and do not collide.
            verts.Add(At(f, -f.HalfWidth, -depth));
            verts.Add(At(f, -f.HalfWidth, 0));
            verts.Add(At(f, f.HalfWidth, 0));
            verts.Add(At(f, f.HalfWidth, -depth));
            rows++;
        });

        for (int r = 0; r + 1 < rows; r++)
        {
            // Each row owns four consecutive vertices, so row r starts at r * 4.
            int a = r * 4, b = (r + 1) * 4;
            for (int k = 0; k < 3; k++)
            {
                // Left wall, deck, right wall; clockwise seen from outside.
                int a0 = a + k, a1 = a + k + 1, b0 = b + k, b1 = b + k + 1;
                // Two triangles per strip: for the first deck strip, with r = 0 and k = 1, they
                // are (1, 5, 6) and (1, 6, 2). The underside stays open.
                tris.AddRange([a0, b0, b1, a0, b1, a1]);
            }
        }

        var mesh = new Mesh(name) { Vertices = [.. verts], Triangles = [.. tris] };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A point on the road's cross-section: across (right positive) and lifted along the road's up.</summary>
    public static Vector3 At(in RoadFrame f, float across, float lift) => f.Position + (f.Right * across) + (f.Up * lift);

    // The mesh uses one frame per metre (and always the last one).
    private static void ForEachFrame(List<RoadFrame> frames, Action<RoadFrame> visit)
    {
        // Samples lie at most 0.5 m apart along the flat, or 0.25 m on jumps, so taking every
        // second one doubles that spacing.
        for (int i = 0; i < frames.Count; i += 2)
        {
            visit(frames[i]);
        }

        // With 5 frames the loop already ends on the last, index 4; with 6 it stops at 4 and index
        // 5 is added, so the mesh reaches the piece's end. An empty list throws here.
        if ((frames.Count - 1) % 2 != 0)
        {
            visit(frames[^1]);
        }
    }

    private static void ForEachPair(List<RoadFrame> frames, Action<RoadFrame, RoadFrame> visit)
    {
        // Null only before the first frame, so n visited frames give n - 1 pairs and a single
        // frame gives none.
        RoadFrame? prev = null;
        ForEachFrame(frames, f =>
        {
            if (prev is { } p)
            {
                visit(p, f);
            }

            prev = f;
        });
    }
}
