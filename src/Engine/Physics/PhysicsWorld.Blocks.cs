using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JParallel = Jitter2.Parallelization.Parallel;

namespace SteadyHaul.Engine;

/// <summary>
/// The fixed-order solve of a crowded step on the worker pool. The library's own fixed-order solve runs each island
/// on one thread, and a heap of touching pieces (a full coin-pusher table) is one island. Here the awake bodies are
/// cut into <see cref="SolveBlocks"/> slices along the longer side of the heap; a contact or joint between bodies of
/// one slice belongs to that slice, one across two neighbouring slices to the boundary between them, the rare rest
/// to a last group. The slices solve side by side, then the even boundaries side by side, then the odd ones, then the
/// rest, and again after every <see cref="ExchangeEvery"/> iterations until the step's iterations are done. No two
/// groups that run at once move the same body, and each group runs its contacts sorted by their keys, so the result
/// does not depend on the threads: the same scene steps the same way in every process. Static and kinematic bodies
/// are shared by all, but the solver never moves them.
/// The step hands the library's own solve nothing to do: forces are integrated here before the solve (as the library
/// does), the contacts and joints are hidden from it while it runs its single iteration, and the velocity
/// relaxation after the positions moved runs here again in the same groups.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private const int MaxBlocks = 16;
    private const int MaxGroups = 2 * MaxBlocks;

    /// <summary>Slices of the heap (fixed, not the machine's core count, so that every machine steps alike).</summary>
    internal static int SolveBlocks
    {
        get => _solveBlocks;
        set => _solveBlocks = Math.Clamp(value, 1, MaxBlocks);
    }

    private static int _solveBlocks = 6;

    /// <summary>Iterations the slices run on their own before the boundaries between them are solved.</summary>
    internal static int ExchangeEvery
    {
        get => _exchangeEvery;
        set => _exchangeEvery = Math.Max(1, value);
    }

    private static int _exchangeEvery = 10;

    private static int Boundaries => SolveBlocks - 1;

    private static int RestGroup => SolveBlocks + Boundaries;

    private static int Groups => RestGroup + 1;

    /// <summary>
    /// Fewest solver iterations that solve in slices: at the normal few the cutting, the sorting and the hand-overs
    /// between the phases cost about what the slices save.
    /// </summary>
    internal const int BlockSolveFromIterations = 20;

    /// <summary>Off: the library's own solve always (for side-by-side measurements).</summary>
    internal static bool BlockSolveAllowed { get; set; } = true;

    private enum BlockOp
    {
        Prepare,
        Iterate,
        Relax,
    }

    private struct SolveEntry
    {
        public int Group;
        public ulong Key1;
        public ulong Key2;
        public int Index;
    }

    /// <summary>Groups in turn, each by its keys (a delegate made once: a comparer struct would be boxed by every sort).</summary>
    private static readonly Comparison<SolveEntry> EntryOrder = static (a, b) =>
        a.Group != b.Group ? a.Group.CompareTo(b.Group) : a.Key1 != b.Key1 ? a.Key1.CompareTo(b.Key1) : a.Key2.CompareTo(b.Key2);

    private bool _blockSolve;

    /// <summary>Steps of this world solved in slices.</summary>
    internal int SlicedSteps { get; private set; }
    private int _blockIterations;
    private int _blockRelaxations;
    private TimeStep _blockStep;
    private BlockOp _op;
    private int _opCount;
    private int _phaseFirst;
    private int _phaseStride;
    private Action<JParallel.Batch>? _runBatch;
    private sbyte[] _bodyBlock = new sbyte[256];
    private float[] _along = new float[256];
    private float[] _sortedAlong = new float[256];
    private JVector[] _savedDeltas = new JVector[512];
    private SolveEntry[] _contactOrder = new SolveEntry[1024];
    private SolveEntry[] _constraintOrder = new SolveEntry[64];
    private SolveEntry[] _smallOrder = new SolveEntry[64];
    private uint[] _savedMasks = new uint[1024];
    private uint[] _savedDispatch = new uint[64];
    private uint[] _savedSmallDispatch = new uint[64];
    private readonly int[] _contactStart = new int[MaxGroups + 1];
    private readonly int[] _constraintStart = new int[MaxGroups + 1];
    private readonly int[] _smallStart = new int[MaxGroups + 1];
    private readonly float[] _cuts = new float[MaxBlocks];
    private int _contactCount;
    private int _constraintCount;
    private int _smallCount;

    /// <summary>Called before the library's step: whether this step solves in slices, and the library's counts for it.</summary>
    private void BeginBlockSolve(bool multiThread)
    {
        _blockSolve = multiThread && BlockSolveAllowed && J.SolveMode == SolveMode.Deterministic
            && J.SolverIterations.solver >= BlockSolveFromIterations;
        if (!_blockSolve)
        {
            return;
        }

        _runBatch ??= RunBatch;
        SlicedSteps++;
        (_blockIterations, _blockRelaxations) = J.SolverIterations;
        J.SolverIterations = (1, 0);
    }

    private void EndBlockSolve()
    {
        if (_blockSolve)
        {
            J.SolverIterations = (_blockIterations, _blockRelaxations);
            _blockSolve = false;
        }
    }

    /// <summary>Before the library's substep: forces in, the solve in slices, then contacts and joints hidden from the library.</summary>
    private void BlockPreSubStep(TimeStep step)
    {
        if (!_blockSolve)
        {
            return;
        }

        _blockStep = step;
        Jitter2.World.SpanData raw = J.RawData;
        Span<RigidBodyData> bodies = raw.ActiveRigidBodies;
        IntegrateForcesHere(bodies);
        CutIntoSlices(bodies);
        SortIntoGroups(raw, bodies);
        RunPhases(BlockOp.Prepare, 1);
        for (int left = _blockIterations; left > 0; left -= ExchangeEvery)
        {
            RunPhases(BlockOp.Iterate, Math.Min(ExchangeEvery, left));
        }

        HideFromLibrary(raw);
    }

    /// <summary>After the library moved the bodies: contacts and joints back, the forces' record back, the relaxation.</summary>
    private void BlockPostSubStep(TimeStep step)
    {
        if (!_blockSolve)
        {
            return;
        }

        Jitter2.World.SpanData raw = J.RawData;
        Span<ContactData> contacts = raw.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            contacts[i].UsageMask = _savedMasks[i];
        }

        Span<ConstraintData> constraints = raw.ActiveConstraints;
        for (int i = 0; i < constraints.Length; i++)
        {
            constraints[i].DispatchId = _savedDispatch[i];
        }

        Span<SmallConstraintData> small = raw.ActiveSmallConstraints;
        for (int i = 0; i < small.Length; i++)
        {
            small[i].DispatchId = _savedSmallDispatch[i];
        }

        Span<RigidBodyData> bodies = raw.ActiveRigidBodies;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType == MotionType.Dynamic)
            {
                b.DeltaVelocity = _savedDeltas[2 * i];
                b.DeltaAngularVelocity = _savedDeltas[(2 * i) + 1];
            }
        }

        for (int left = _blockRelaxations; left > 0; left -= ExchangeEvery)
        {
            RunPhases(BlockOp.Relax, Math.Min(ExchangeEvery, left));
        }
    }

    /// <summary>What the library does first in a substep, done here so that the solve can follow it at once.</summary>
    private void IntegrateForcesHere(Span<RigidBodyData> bodies)
    {
        if (_savedDeltas.Length < 2 * bodies.Length)
        {
            _savedDeltas = new JVector[4 * bodies.Length];
        }

        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            b.AngularVelocity += b.DeltaAngularVelocity;
            b.Velocity += b.DeltaVelocity;
            _savedDeltas[2 * i] = b.DeltaVelocity;
            _savedDeltas[(2 * i) + 1] = b.DeltaAngularVelocity;
            b.DeltaVelocity = JVector.Zero;
            b.DeltaAngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Each awake dynamic body's slice: cut at the quantiles of the positions along the heap's longer side.</summary>
    private void CutIntoSlices(Span<RigidBodyData> bodies)
    {
        if (_bodyBlock.Length < bodies.Length)
        {
            int n = 2 * bodies.Length;
            _bodyBlock = new sbyte[n];
            _along = new float[n];
            _sortedAlong = new float[n];
        }

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType == MotionType.Dynamic)
            {
                minX = MathF.Min(minX, b.Position.X);
                maxX = MathF.Max(maxX, b.Position.X);
                minZ = MathF.Min(minZ, b.Position.Z);
                maxZ = MathF.Max(maxZ, b.Position.Z);
            }
        }

        bool alongX = maxX - minX >= maxZ - minZ;
        int dynamic = 0;
        for (int i = 0; i < bodies.Length; i++)
        {
            ref RigidBodyData b = ref bodies[i];
            if (b.MotionType == MotionType.Dynamic)
            {
                float a = alongX ? b.Position.X : b.Position.Z;
                _along[i] = a;
                _sortedAlong[dynamic++] = a;
            }
        }

        Array.Sort(_sortedAlong, 0, dynamic);
        for (int c = 0; c < SolveBlocks - 1; c++)
        {
            _cuts[c] = dynamic == 0 ? 0f : _sortedAlong[(int)((long)(c + 1) * dynamic / SolveBlocks)];
        }

        for (int i = 0; i < bodies.Length; i++)
        {
            if (bodies[i].MotionType != MotionType.Dynamic)
            {
                _bodyBlock[i] = -1;
                continue;
            }

            int s = 0;
            while (s < SolveBlocks - 1 && _along[i] >= _cuts[s])
            {
                s++;
            }

            _bodyBlock[i] = (sbyte)s;
        }
    }

    /// <summary>
    /// The slice of a body of a contact or joint; -1 for one the solver does not move; -2 for a dynamic body that is
    /// not among the awake ones (the library never leaves one in a live contact, but one would put its pair last).
    /// </summary>
    private int BlockOf(Span<RigidBodyData> bodies, ref RigidBodyData body)
    {
        if (body.MotionType != MotionType.Dynamic)
        {
            return -1;
        }

        if (bodies.IsEmpty)
        {
            return -2;
        }

        nint offset = Unsafe.ByteOffset(ref MemoryMarshal.GetReference(bodies), ref body);
        long index = offset / Unsafe.SizeOf<RigidBodyData>();
        return offset >= 0 && index < bodies.Length ? _bodyBlock[index] : -2;
    }

    private int GroupOf(Span<RigidBodyData> bodies, ref RigidBodyData body1, ref RigidBodyData body2)
    {
        int a = BlockOf(bodies, ref body1);
        int b = BlockOf(bodies, ref body2);
        if (a == -2 || b == -2 || (a < 0 && b < 0))
        {
            return RestGroup;
        }

        if (a < 0 || b < 0 || a == b)
        {
            return Math.Max(a, b);
        }

        return Math.Abs(a - b) == 1 ? SolveBlocks + Math.Min(a, b) : RestGroup;
    }

    private void SortIntoGroups(Jitter2.World.SpanData raw, Span<RigidBodyData> bodies)
    {
        Span<ContactData> contacts = raw.ActiveContacts;
        EnsureRoom(ref _contactOrder, ref _savedMasks, contacts.Length);
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData c = ref contacts[i];
            _contactOrder[i] = new SolveEntry { Group = GroupOf(bodies, ref c.Body1.Data, ref c.Body2.Data), Key1 = c.Key.Key1, Key2 = c.Key.Key2, Index = i };
        }

        _contactCount = contacts.Length;
        Span<ConstraintData> constraints = raw.ActiveConstraints;
        EnsureRoom(ref _constraintOrder, ref _savedDispatch, constraints.Length);
        for (int i = 0; i < constraints.Length; i++)
        {
            ref ConstraintData c = ref constraints[i];
            _constraintOrder[i] = new SolveEntry { Group = GroupOf(bodies, ref c.Body1.Data, ref c.Body2.Data), Key1 = c.ConstraintId, Index = i };
        }

        _constraintCount = constraints.Length;
        Span<SmallConstraintData> small = raw.ActiveSmallConstraints;
        EnsureRoom(ref _smallOrder, ref _savedSmallDispatch, small.Length);
        for (int i = 0; i < small.Length; i++)
        {
            ref SmallConstraintData c = ref small[i];
            _smallOrder[i] = new SolveEntry { Group = GroupOf(bodies, ref c.Body1.Data, ref c.Body2.Data), Key1 = c.ConstraintId, Index = i };
        }

        _smallCount = small.Length;
        OrderAndCount(_contactOrder.AsSpan(0, _contactCount), _contactStart);
        OrderAndCount(_constraintOrder.AsSpan(0, _constraintCount), _constraintStart);
        OrderAndCount(_smallOrder.AsSpan(0, _smallCount), _smallStart);
    }

    private static void EnsureRoom(ref SolveEntry[] order, ref uint[] saved, int n)
    {
        if (order.Length < n)
        {
            order = new SolveEntry[2 * n];
            saved = new uint[2 * n];
        }
    }

    private static void OrderAndCount(Span<SolveEntry> entries, int[] start)
    {
        entries.Sort(EntryOrder);
        int e = 0;
        for (int g = 0; g <= Groups; g++)
        {
            while (e < entries.Length && entries[e].Group < g)
            {
                e++;
            }

            start[g] = e;
        }
    }

    /// <summary>One pass of <paramref name="op"/> (<paramref name="count"/> iterations) over every group, phase by phase.</summary>
    private void RunPhases(BlockOp op, int count)
    {
        _op = op;
        _opCount = count;
        RunPhase(0, 1, SolveBlocks);
        RunPhase(SolveBlocks, 2, (Boundaries + 1) / 2);
        RunPhase(SolveBlocks + 1, 2, Boundaries / 2);
        RunGroup(RestGroup);
    }

    private void RunPhase(int first, int stride, int groups)
    {
        int busy = 0;
        for (int k = 0; k < groups; k++)
        {
            if (!GroupEmpty(first + (k * stride)))
            {
                busy++;
            }
        }

        if (busy == 0)
        {
            return;
        }

        if (busy == 1)
        {
            for (int k = 0; k < groups; k++)
            {
                RunGroup(first + (k * stride));
            }

            return;
        }

        _phaseFirst = first;
        _phaseStride = stride;
        JParallel.ForBatch(0, groups, groups, _runBatch!);
    }

    private bool GroupEmpty(int g) =>
        _contactStart[g] == _contactStart[g + 1] && (_op == BlockOp.Relax
            || (_constraintStart[g] == _constraintStart[g + 1] && _smallStart[g] == _smallStart[g + 1]));

    private void RunBatch(JParallel.Batch batch)
    {
        for (int k = batch.Start; k < batch.End; k++)
        {
            RunGroup(_phaseFirst + (k * _phaseStride));
        }
    }

    private void RunGroup(int g)
    {
        Jitter2.World.SpanData raw = J.RawData;
        Span<ContactData> contacts = raw.ActiveContacts;
        ReadOnlySpan<SolveEntry> cs = _contactOrder.AsSpan(_contactStart[g], _contactStart[g + 1] - _contactStart[g]);
        if (_op == BlockOp.Relax)
        {
            for (int it = 0; it < _opCount; it++)
            {
                for (int i = 0; i < cs.Length; i++)
                {
                    contacts[cs[i].Index].Iterate(applyBias: false);
                }
            }

            return;
        }

        Span<ConstraintData> constraints = raw.ActiveConstraints;
        Span<SmallConstraintData> small = raw.ActiveSmallConstraints;
        ReadOnlySpan<SolveEntry> ks = _constraintOrder.AsSpan(_constraintStart[g], _constraintStart[g + 1] - _constraintStart[g]);
        ReadOnlySpan<SolveEntry> ss = _smallOrder.AsSpan(_smallStart[g], _smallStart[g + 1] - _smallStart[g]);
        if (_op == BlockOp.Prepare)
        {
            for (int i = 0; i < cs.Length; i++)
            {
                contacts[cs[i].Index].PrepareForIteration(in _blockStep);
            }

            for (int i = 0; i < ks.Length; i++)
            {
                ref ConstraintData d = ref constraints[ks[i].Index];
                if (d.IsEnabled)
                {
                    d.PrepareForIteration(ref d, in _blockStep);
                }
            }

            for (int i = 0; i < ss.Length; i++)
            {
                ref SmallConstraintData d = ref small[ss[i].Index];
                if (d.IsEnabled)
                {
                    d.PrepareForIteration(ref d, in _blockStep);
                }
            }

            return;
        }

        for (int it = 0; it < _opCount; it++)
        {
            for (int i = 0; i < cs.Length; i++)
            {
                contacts[cs[i].Index].Iterate(applyBias: true);
            }

            for (int i = 0; i < ks.Length; i++)
            {
                ref ConstraintData d = ref constraints[ks[i].Index];
                if (d.IsEnabled)
                {
                    d.Iterate(ref d, in _blockStep);
                }
            }

            for (int i = 0; i < ss.Length; i++)
            {
                ref SmallConstraintData d = ref small[ss[i].Index];
                if (d.IsEnabled)
                {
                    d.Iterate(ref d, in _blockStep);
                }
            }
        }
    }

    /// <summary>The library's single iteration and relaxation of this substep pass over hidden contacts and joints.</summary>
    private void HideFromLibrary(Jitter2.World.SpanData raw)
    {
        Span<ContactData> contacts = raw.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            _savedMasks[i] = contacts[i].UsageMask;
            contacts[i].UsageMask = 0;
        }

        Span<ConstraintData> constraints = raw.ActiveConstraints;
        for (int i = 0; i < constraints.Length; i++)
        {
            _savedDispatch[i] = constraints[i].DispatchId;
            constraints[i].DispatchId = 0;
        }

        Span<SmallConstraintData> small = raw.ActiveSmallConstraints;
        for (int i = 0; i < small.Length; i++)
        {
            _savedSmallDispatch[i] = small[i].DispatchId;
            small[i].DispatchId = 0;
        }
    }
}
