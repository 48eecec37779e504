using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

/// <summary>
/// The physics world of the loop: one Jitter world stepped single-threaded in its deterministic mode.
/// Each step: transforms are read into static and kinematic bodies, pending pushes and wheel impulses are
/// applied, the world steps, dynamic poses are written back, then trigger and collision callbacks run.
/// Triggers never take part in contacts; after each step every trigger's overlaps are tested exactly and
/// compared with the previous step: exits first, then enters, then stays (a pair that entered this step
/// gets its first stay in the next one). A pair of two static colliders, or of two triggers, is never
/// reported. Callbacks go to the components of both colliders' objects and of their rigid bodies' objects.
/// </summary>
public sealed partial class PhysicsSystem : IEngineSystem, IBroadPhaseFilter
{
    /// <summary>Moves of a kinematic body longer than this in one step are teleports, not pushes.</summary>
    public const float TeleportDistance = 5f;

    internal readonly World World;
    readonly SlotList<BodyLink> m_moving = new(64);
    readonly SlotList<BodyLink> m_statics = new(128);
    readonly SlotList<Collider> m_triggers = new(32);
    internal readonly List<WheelCollider> m_wheels = new(8);
    readonly Dictionary<ulong, ShapeInfo> m_shapeInfo = new(256);
    readonly ShapeBuilder m_builder = new();
    readonly List<(Collider Collider, int Start, int End)> m_ranges = new();
    readonly Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> m_treeFilter;

    public int Order => SystemOrder.Physics;

    public PhysicsSystem()
    {
        World = new World
        {
            Gravity = new JVector(0, -9.81f, 0),
            SubstepCount = 2,
            SolverIterations = (8, 4),
            SolveMode = SolveMode.Deterministic,
        };
        World.BroadPhaseFilter = this;
        // Pairs that can never meet are kept out of the pair set itself, not only out of the narrow phase: every
        // step walks that set, and a pile of overlapping static or trigger shapes would fill it with n² pairs.
        World.DynamicTree.Filter = m_treeFilter = TreeFilter;
        PairTable.Shrink(World.DynamicTree);
        m_onBegin = OnBeginCollide;
        m_onEnd = OnEndCollide;
        m_castPre = CastPre;
        m_rayPost = r => r.Normal.LengthSquared() > 0;
        m_sweepPre = CastPre;
        m_sweepPost = r => r.Lambda > 0;
    }

    /// <summary>The loop's physics world, created on first use.</summary>
    public static PhysicsSystem Instance => GameLoop.GetSystem<PhysicsSystem>();

    public Vector3 Gravity
    {
        get => PhysMath.V(World.Gravity);
        set { if (!PhysMath.Finite(value)) { Log.Error("[Physics] - rejected a non-finite gravity."); return; } World.Gravity = PhysMath.J(value); }
    }

    /// <summary>Solver substeps per fixed step (1 or more).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set { if (value < 1) { Log.Error("[Physics] - substep count must be at least 1."); return; } World.SubstepCount = value; }
    }

    public int BodyCount => m_moving.Count + m_statics.Count;

    /// <summary>Jitter's deterministic solve mode, on from the start: the same inputs replay the same run in every
    /// process. Off only to measure what it costs.</summary>
    public bool Deterministic
    {
        get => World.SolveMode == SolveMode.Deterministic;
        set => World.SolveMode = value ? SolveMode.Deterministic : SolveMode.Regular;
    }

    // ---- errors -------------------------------------------------------------------------

    internal static void RejectInput(SceneObject? obj, string what) =>
        Log.Error($"[Physics] - {obj?.Name ?? "?"}: rejected a non-finite or invalid {what}; the last valid state is kept.");

    internal static void BadShape(Collider c, string why) =>
        Log.Error($"[Physics] - {c.SceneObject.Name} ({c.GetType().Name}): {why}; the collider has no shape.");


    public void Shutdown()
    {
        foreach (var l in m_moving) if (l.Owner is not null) l.Owner.m_link = null;
        foreach (var l in m_statics) foreach (var c in l.Colliders) { c.m_link = null; c.m_inWorld = false; c.m_shapes.Clear(); }
        foreach (var l in m_moving) foreach (var c in l.Colliders) { c.m_link = null; c.m_inWorld = false; c.m_shapes.Clear(); }
        foreach (var w in m_wheels) w.m_registered = false;
        m_moving.Clear(); m_statics.Clear(); m_triggers.Clear(); m_wheels.Clear(); m_shapeInfo.Clear();
        m_arbiters.Clear(); m_contactCounts.Clear(); m_enters.Clear(); m_enterBatch.Clear();
        m_now.Clear(); m_prev.Clear(); m_next.Clear(); m_nowSet.Clear(); m_prevSet.Clear(); m_nextSet.Clear();
        World.Dispose();
    }
}
