using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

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
public sealed class PhysicsSystem : IEngineSystem, IBroadPhaseFilter
{
    /// <summary>Moves of a kinematic body longer than this in one step are teleports, not pushes.</summary>
    public const float TeleportDistance = 5f;

    internal readonly World World;
    readonly List<BodyLink> m_moving = new(64);
    readonly List<BodyLink> m_statics = new(128);
    readonly List<Collider> m_triggers = new(32);
    internal readonly List<WheelCollider> m_wheels = new(8);
    readonly Dictionary<ulong, ShapeInfo> m_shapeInfo = new(256);
    readonly ShapeBuilder m_builder = new();
    readonly List<(Collider Collider, int Start, int End)> m_ranges = new();

    // Triggers: pairs seen this step, last step, and the reusable query sink.
    List<ColliderPair> m_now = new(32), m_prev = new(32), m_next = new(32);
    HashSet<ColliderPair> m_nowSet = new(), m_prevSet = new(), m_nextSet = new();
    readonly List<IDynamicTreeProxy> m_query = new(32);

    // Collisions: live shape pairs, live collider pairs, enters queued during the step.
    readonly Dictionary<ArbiterKey, ColliderPair> m_arbiters = new(64);
    readonly Dictionary<ColliderPair, int> m_contactCounts = new(64);
    List<(ArbiterKey Key, ColliderPair Pair, Vector3 VelA, Vector3 VelB)> m_enters = new(16), m_enterBatch = new(16);
    readonly List<ArbiterKey> m_purge = new(16);
    readonly Action<Arbiter> m_onBegin, m_onEnd;

    // Casts: filter state lives here so the delegates are created once.
    int m_castMask;
    JBody? m_castIgnore;
    readonly DynamicTree.RayCastFilterPre m_castPre;
    readonly DynamicTree.RayCastFilterPost m_rayPost;
    readonly DynamicTree.SweepCastFilterPre m_sweepPre;
    readonly DynamicTree.SweepCastFilterPost m_sweepPost;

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

    // ---- membership ---------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        c.m_inWorld = true;
        c.m_epoch++;
        var rb = FindBody(c, out bool pending);
        if (pending) return; // the rigid body above collects it when it joins
        if (rb is not null) { Attach(rb.m_link!, c); Rebuild(rb.m_link!); return; }
        var body = World.CreateRigidBody();
        var link = new BodyLink(body, null, c);
        body.Tag = link;
        body.Position = PhysMath.J(c.Transform.Position);
        body.Orientation = PhysMath.J(c.Transform.Rotation);
        Attach(link, c);
        m_statics.Add(link);
        Rebuild(link);
        body.MotionType = MotionType.Static;
    }

    internal void RemoveCollider(Collider c)
    {
        var link = c.m_link;
        c.m_inWorld = false;
        m_triggers.Remove(c);
        PurgeContacts(c);
        if (link is null) return;
        link.Colliders.Remove(c);
        c.m_link = null;
        if (link.Owner is null)
        {
            DropShapes(link);
            m_statics.Remove(link);
            if (link.Body.IsValid) World.Remove(link.Body);
        }
        else if (link.Body.IsValid && link.Owner.SceneObject.ActiveInHierarchy) Rebuild(link);
        // Otherwise the body's whole tree is going down and drops every shape with it.
        c.m_shapes.Clear();
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.m_link is null) return;
        Rebuild(c.m_link);
    }

    /// <summary>The active rigid body this collider belongs to; pending when it exists but has not joined yet.</summary>
    static RigidBody? FindBody(Collider c, out bool pending)
    {
        pending = false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb is null || rb.m_leaving) continue;
            if (rb.m_link is not null) return rb;
            if (t.SceneObject.ActiveInHierarchy) { pending = true; return null; }
        }
        return null;
    }

    void Attach(BodyLink link, Collider c)
    {
        if (c.m_link == link) return;
        if (c.m_link is not null) Detach(c);
        c.m_link = link;
        c.m_lastOwner = link.Owner;
        link.Colliders.Add(c);
    }

    void Detach(Collider c)
    {
        var old = c.m_link!;
        old.Colliders.Remove(c);
        c.m_link = null;
        PurgeContacts(c);
        if (old.Owner is null)
        {
            DropShapes(old);
            m_statics.Remove(old);
            if (old.Body.IsValid) World.Remove(old.Body);
        }
        else Rebuild(old);
    }

    internal void AddBody(RigidBody rb)
    {
        var t = rb.Transform;
        var body = World.CreateRigidBody();
        var link = new BodyLink(body, rb, null);
        body.Tag = link;
        body.Position = PhysMath.J(t.Position);
        body.Orientation = PhysMath.J(t.Rotation);
        rb.m_link = link;
        m_moving.Add(link);
        // Claim colliders in the subtree whose nearest body is this one.
        Collect(rb.SceneObject, rb, link);
        Rebuild(link);
        ApplyMotionType(link);
        body.Velocity = PhysMath.J(rb.m_pendingVelocity);
        body.AngularVelocity = PhysMath.J(rb.m_pendingAngular);
        body.BeginCollide += m_onBegin;
        body.EndCollide += m_onEnd;
        link.RememberValid();
    }

    void Collect(SceneObject o, RigidBody rb, BodyLink link)
    {
        foreach (var comp in o.m_components)
            if (comp is Collider c && c.m_inWorld && c.m_link != link) Attach(link, c);
        foreach (var child in o.Transform.m_children)
        {
            var co = child.SceneObject;
            var other = co.GetComponent<RigidBody>();
            if (other is not null && other != rb) continue; // nested bodies keep their own colliders
            Collect(co, rb, link);
        }
    }

    internal void RemoveBody(RigidBody rb)
    {
        var link = rb.m_link;
        if (link is null) return;
        // A body switched off comes back at rest, as a freshly placed one.
        rb.m_pendingVelocity = rb.m_pendingAngular = Vector3.Zero;
        rb.m_pendingDv = rb.m_pendingDw = Vector3.Zero;
        rb.m_link = null;
        m_moving.Remove(link);
        var orphans = link.Colliders.ToArray();
        foreach (var c in orphans) { PurgeContacts(c); c.m_link = null; m_triggers.Remove(c); }
        link.Colliders.Clear();
        DropShapes(link);
        link.Body.BeginCollide -= m_onBegin;
        link.Body.EndCollide -= m_onEnd;
        if (link.Body.IsValid) World.Remove(link.Body);
        // When only the rigid body went, its colliders fall back to a body further up, or become static.
        if (!rb.SceneObject.ActiveInHierarchy || rb.SceneObject.m_destroyed) return;
        rb.m_leaving = true;
        try
        {
            foreach (var c in orphans)
                if (c.m_inWorld && c.SceneObject.ActiveInHierarchy) { c.m_inWorld = false; AddCollider(c); }
        }
        finally { rb.m_leaving = false; }
    }

    internal void ApplyMotionType(BodyLink link)
    {
        var rb = link.Owner!;
        var want = rb.m_isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (link.Body.MotionType != want)
        {
            link.Body.MotionType = want;
            if (want == MotionType.Kinematic) { link.Body.Velocity = JVector.Zero; link.Body.AngularVelocity = JVector.Zero; }
        }
        link.Body.AffectedByGravity = rb.m_useGravity;
        link.Body.EnableCcd = rb.m_continuous;
    }

    void DropShapes(BodyLink link)
    {
        foreach (var s in link.Shapes) m_shapeInfo.Remove(s.ShapeId);
        if (link.Body.IsValid && link.Shapes.Count > 0) link.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        link.Shapes.Clear();
        foreach (var c in link.Colliders) c.m_shapes.Clear();
    }

    /// <summary>Rebuilds every shape of a body from its colliders, its centre of mass and its mass properties.</summary>
    internal void Rebuild(BodyLink link)
    {
        foreach (var c in link.Colliders) PurgeContacts(c);
        DropShapes(link);
        var t = link.Transform;
        var pos = t.Position; var rot = t.Rotation; var inv = Quaternion.Inverse(rot);
        var worldToBody = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(inv);
        var b = m_builder;
        b.Items.Clear();
        m_ranges.Clear();
        bool dynamic = link.IsDynamic;
        foreach (var c in link.Colliders)
        {
            if (!c.m_inWorld) continue;
            int start = b.Items.Count;
            var ct = c.Transform;
            b.ToBody = ct.LocalToWorld * worldToBody;
            b.RotationToBody = Quaternion.Normalize(inv * ct.Rotation);
            b.Scale = PhysMath.Abs(ct.LossyScale);
            b.Current = c;
            try { c.BuildShapes(b); }
            catch (System.Exception e) { BadShape(c, e.Message); b.Items.RemoveRange(start, b.Items.Count - start); }
            if (dynamic)
            {
                for (int i = b.Items.Count - 1; i >= start; i--)
                    if (b.Items[i].Bake)
                    {
                        Log.Error($"[Physics] - {c.SceneObject.Name}: a triangle mesh cannot move with a dynamic rigid body; the mesh is ignored.");
                        b.Items.RemoveRange(start, b.Items.Count - start);
                        break;
                    }
            }
            m_ranges.Add((c, start, b.Items.Count));
        }

        // Centre of mass: explicit, or the mass-weighted centre of the solid shapes.
        var com = Vector3.Zero;
        if (dynamic)
        {
            var rb = link.Owner!;
            if (rb.m_centerOfMassSet) com = rb.m_centerOfMass * t.LossyScale;
            else
            {
                float mSum = 0; var acc = Vector3.Zero;
                foreach (var (c, s, e) in m_ranges)
                {
                    if (c.m_isTrigger) continue;
                    for (int i = s; i < e; i++)
                    {
                        var it = b.Items[i];
                        it.Shape.CalculateMassInertia(out _, out var sc, out float m);
                        acc += (it.Offset + Vector3.Transform(PhysMath.V(sc), it.Rotation)) * m;
                        mSum += m;
                    }
                }
                if (mSum > 0) com = acc / mSum;
            }
        }
        link.Com = com;

        var body = link.Body;
        body.Position = PhysMath.J(pos + Vector3.Transform(com, rot));
        body.Orientation = PhysMath.J(rot);

        bool hasSolid = false;
        Collider? firstSolid = null;
        foreach (var (c, s, e) in m_ranges)
        {
            for (int i = s; i < e; i++)
            {
                var it = b.Items[i];
                RigidBodyShape shape = it.Shape;
                if (!it.Bake)
                {
                    var off = it.Offset - com;
                    bool moved = off.LengthSquared() > 1e-12f || MathF.Abs(it.Rotation.W) < 1f - 1e-7f;
                    if (moved) shape = new TransformedShape(it.Shape, PhysMath.J(off), PhysMath.M(it.Rotation));
                }
                // Known before the body can meet anything, so the broad phase already sees the trigger flag.
                m_shapeInfo[shape.ShapeId] = new ShapeInfo(c, c.m_isTrigger);
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.m_shapes.Add(shape);
                link.Shapes.Add(shape);
                if (!c.m_isTrigger) { hasSolid = true; firstSolid ??= c; }
            }
            bool listed = m_triggers.Contains(c);
            if (c.m_isTrigger && !listed) m_triggers.Add(c);
            else if (!c.m_isTrigger && listed) m_triggers.Remove(c);
        }
        link.HasSolid = hasSolid;
        if (firstSolid is not null)
        {
            body.Friction = firstSolid.m_friction;
            body.Restitution = firstSolid.m_bounce;
        }
        if (dynamic) ApplyMass(link);
        link.SeenVersion = t.Version;
        link.SeenScale = t.LossyScale;
        foreach (var c in link.Colliders) c.m_seenVersion = c.Transform.Version;
        b.Items.Clear();
        b.Current = null;
    }

    internal void ApplyMass(BodyLink link)
    {
        var rb = link.Owner!;
        float mass = rb.m_mass;
        float mSum = 0;
        float i11 = 0, i12 = 0, i13 = 0, i22 = 0, i23 = 0, i33 = 0;
        foreach (var s in link.Shapes)
        {
            if (!m_shapeInfo.TryGetValue(s.ShapeId, out var info) || info.IsTrigger || s is TriangleShape) continue;
            s.CalculateMassInertia(out var I, out _, out float m);
            mSum += m;
            i11 += I.M11; i12 += I.M12; i13 += I.M13; i22 += I.M22; i23 += I.M23; i33 += I.M33;
        }
        JSymmetricMatrix inertia;
        if (mSum > 1e-9f)
        {
            float k = mass / mSum;
            inertia = new JSymmetricMatrix(i11 * k, i12 * k, i13 * k, i22 * k, i23 * k, i33 * k);
        }
        else
        {
            float d = 0.1f * mass; // a solid ball of radius 0.5
            inertia = new JSymmetricMatrix(d, 0, 0, d, 0, d);
        }
        try { link.Body.SetMassInertia(in inertia, mass); }
        catch (System.Exception)
        {
            float d = 0.1f * mass;
            var fallback = new JSymmetricMatrix(d, 0, 0, d, 0, d);
            link.Body.SetMassInertia(in fallback, mass);
        }
    }

    // ---- stepping -----------------------------------------------------------------------

    public void PhysicsStep(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        SyncStatics();
        SyncMoving(dt);
        // Every wheel is solved from the same body state before any impulse lands.
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].ResetCount();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].Probe();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].Solve(dt);
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].ApplyImpulse();
        try { World.Step(dt, false); }
        catch (System.Exception e) { Log.Exception(e); }
        WriteBack();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].AfterStep(dt);
        UpdateTriggers();
        DispatchCollisions();
    }

    void SyncStatics()
    {
        for (int i = 0; i < m_statics.Count; i++)
        {
            var link = m_statics[i];
            var t = link.Transform;
            if (t.Version == link.SeenVersion) continue;
            if (t.LossyScale != link.SeenScale) { Rebuild(link); continue; }
            link.Body.Position = PhysMath.J(t.Position);
            link.Body.Orientation = PhysMath.J(t.Rotation);
            link.SeenVersion = t.Version;
        }
    }

    void SyncMoving(float dt)
    {
        for (int i = 0; i < m_moving.Count; i++)
        {
            var link = m_moving[i];
            var rb = link.Owner!;
            var body = link.Body;
            var t = link.Transform;
            if (t.Version != link.SeenVersion)
            {
                if (t.LossyScale != link.SeenScale) Rebuild(link);
                var rot = t.Rotation;
                var target = t.Position + Vector3.Transform(link.Com, rot);
                if (rb.m_isKinematic && Vector3.DistanceSquared(target, PhysMath.V(body.Position)) < TeleportDistance * TeleportDistance)
                {
                    DriveTo(body, PhysMath.J(target), PhysMath.J(rot), dt);
                    link.KinematicMoving = true;
                }
                else
                {
                    body.Position = PhysMath.J(target);
                    body.Orientation = PhysMath.J(rot);
                    if (rb.m_isKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
                }
                link.SeenVersion = t.Version;
                // The body's own move reaches its children's versions too; that is not a move inside it.
                if (rb.m_isKinematic) foreach (var c in link.Colliders) c.m_seenVersion = c.Transform.Version;
            }
            else
            {
                if (link.KinematicMoving)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    link.KinematicMoving = false;
                }
                if (rb.m_isKinematic && ChildCollidersMoved(link)) Rebuild(link);
            }
            if (rb.m_isKinematic) { rb.m_pendingDv = rb.m_pendingDw = Vector3.Zero; continue; }

            if (link.DampingDt != dt || rb.m_dampingDirty)
            {
                body.Damping = (DampingFactor(rb.m_drag, dt), DampingFactor(rb.m_angularDrag, dt));
                link.DampingDt = dt;
                rb.m_dampingDirty = false;
            }
            if (rb.m_pendingDv != Vector3.Zero) { body.Velocity += PhysMath.J(rb.m_pendingDv); rb.m_pendingDv = Vector3.Zero; }
            if (rb.m_pendingDw != Vector3.Zero) { body.AngularVelocity += PhysMath.J(rb.m_pendingDw); rb.m_pendingDw = Vector3.Zero; }
            ClampAngular(link);
        }
    }

    /// <summary>
    /// A collider that moves under a still kinematic body only follows by being rebuilt, which pushes nothing:
    /// say so once, since the body belongs on the moving object.
    /// </summary>
    static bool ChildCollidersMoved(BodyLink link)
    {
        bool moved = false;
        foreach (var c in link.Colliders)
        {
            if (c.Transform.Version == c.m_seenVersion) continue;
            moved = true;
            if (link.WarnedChildMove) continue;
            link.WarnedChildMove = true;
            Log.Warning($"[Physics] - {c.SceneObject.Name} moves inside the kinematic body {link.SceneObject.Name}; it follows but pushes nothing. Put the kinematic rigid body on the moving object.");
        }
        return moved;
    }

    /// <summary>Per-step damping factor for a drag d such that v becomes v / (1 + d dt).</summary>
    internal static float DampingFactor(float drag, float dt) => drag <= 0 ? 0 : drag * dt / (1 + drag * dt);

    static void ClampAngular(BodyLink link)
    {
        float max = link.Owner!.m_maxAngularVelocity;
        var w = link.Body.AngularVelocity;
        float sq = w.LengthSquared();
        if (sq > max * max && sq > 0) link.Body.AngularVelocity = w * (max / MathF.Sqrt(sq));
    }

    /// <summary>Sets the velocities that carry a kinematic body to the target pose in one step.</summary>
    static void DriveTo(JBody k, in JVector targetPos, in JQuaternion targetRot, float dt)
    {
        k.Velocity = (targetPos - k.Position) * (1f / dt);
        var dq = targetRot * JQuaternion.Conjugate(k.Orientation);
        if (dq.W < 0) dq = -1f * dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (s < 1e-7f) { k.AngularVelocity = JVector.Zero; return; }
        float angle = 2f * MathF.Atan2(s, dq.W);
        k.AngularVelocity = new JVector(dq.X, dq.Y, dq.Z) * (angle / (s * dt));
    }

    void WriteBack()
    {
        for (int i = 0; i < m_moving.Count; i++)
        {
            var link = m_moving[i];
            var body = link.Body;
            if (!body.IsValid) continue;
            if (!link.IsDynamic)
            {
                if (link.IsKinematic && !PhysMath.Finite(body.Position)) { body.Position = link.LastPos; body.Orientation = link.LastRot; }
                else link.RememberValid();
                continue;
            }
            if (!body.IsActive) continue;
            if (!PhysMath.Finite(body.Position) || !PhysMath.Finite(body.Orientation) || !PhysMath.Finite(body.Velocity) || !PhysMath.Finite(body.AngularVelocity))
            {
                Log.Error($"[Physics] - {link.SceneObject.Name}: the solver produced a non-finite state; the last valid state is restored.");
                body.Position = link.LastPos; body.Orientation = link.LastRot;
                body.Velocity = link.LastVel; body.AngularVelocity = link.LastAng;
            }
            ClampAngular(link);
            link.RememberValid();
            var rot = PhysMath.Q(body.Orientation);
            var t = link.Transform;
            t.Position = PhysMath.V(body.Position) - Vector3.Transform(link.Com, rot);
            t.Rotation = rot;
            link.SeenVersion = t.Version;
        }
    }

    // ---- broad phase: triggers never become contacts ----------------------------------------

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is RigidBodyShape sa && m_shapeInfo.TryGetValue(sa.ShapeId, out var ia) && ia.IsTrigger) return false;
        if (b is RigidBodyShape sb && m_shapeInfo.TryGetValue(sb.ShapeId, out var ib) && ib.IsTrigger) return false;
        return true;
    }

    // ---- triggers -----------------------------------------------------------------------

    void UpdateTriggers()
    {
        m_now.Clear(); m_nowSet.Clear();
        var tree = World.DynamicTree;
        for (int ti = 0; ti < m_triggers.Count; ti++)
        {
            var trig = m_triggers[ti];
            if (!trig.m_inWorld || trig.m_link is null) continue;
            var tBody = trig.m_link.Body;
            bool tStatic = trig.m_link.Owner is null;
            for (int si = 0; si < trig.m_shapes.Count; si++)
            {
                var ts = trig.m_shapes[si];
                var box = ts.WorldBoundingBox;
                m_query.Clear();
                tree.Query(m_query, box);
                for (int qi = 0; qi < m_query.Count; qi++)
                {
                    if (m_query[qi] is not RigidBodyShape os) continue;
                    if (!m_shapeInfo.TryGetValue(os.ShapeId, out var info) || info.IsTrigger) continue;
                    var other = info.Collider;
                    var oBody = os.RigidBody;
                    if (oBody is null || oBody == tBody) continue;
                    if (tStatic && other.m_link?.Owner is null) continue; // two static colliders never meet
                    var pair = new ColliderPair(trig, other, ordered: true);
                    if (m_nowSet.Contains(pair)) continue;
                    var tPos = tBody.Position; var tRot = tBody.Orientation;
                    var oPos = oBody.Position; var oRot = oBody.Orientation;
                    if (!NarrowPhase.Overlap(ts, os, tRot, oRot, tPos, oPos)) continue;
                    m_now.Add(pair); m_nowSet.Add(pair);
                }
            }
        }

        {
            m_next.Clear(); m_nextSet.Clear();
            // Exits first, so a collider switched off and on again leaves before it enters anew.
            for (int i = 0; i < m_prev.Count; i++)
            {
                var p = m_prev[i];
                if (!m_nowSet.Contains(p)) SendTrigger(p, TriggerKind.Exit);
            }
            for (int i = 0; i < m_now.Count; i++)
            {
                var p = m_now[i];
                bool was = m_prevSet.Contains(p);
                if (!p.StillValid)
                {
                    if (was) SendTrigger(p, TriggerKind.Exit);
                    continue;
                }
                m_next.Add(p); m_nextSet.Add(p);
                SendTrigger(p, was ? TriggerKind.Stay : TriggerKind.Enter);
            }
        }
        (m_prev, m_next) = (m_next, m_prev);
        (m_prevSet, m_nextSet) = (m_nextSet, m_prevSet);
    }

    enum TriggerKind { Enter, Stay, Exit }

    static void SendTrigger(in ColliderPair p, TriggerKind kind)
    {
        var trig = p.A; var other = p.B;
        SendTriggerTo(trig.SceneObject, other, kind);
        var tRb = trig.m_link?.Owner ?? trig.m_lastOwner;
        if (tRb is not null && tRb.SceneObject != trig.SceneObject) SendTriggerTo(tRb.SceneObject, other, kind);
        SendTriggerTo(other.SceneObject, trig, kind);
        var oRb = other.m_link?.Owner ?? other.m_lastOwner;
        if (oRb is not null && oRb.SceneObject != other.SceneObject) SendTriggerTo(oRb.SceneObject, trig, kind);
    }

    static void SendTriggerTo(SceneObject target, Collider other, TriggerKind kind)
    {
        if (target.m_destroyed) return;
        var comps = target.m_components;
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Transform || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter: c.OnTriggerEnter(other); break;
                    case TriggerKind.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (System.Exception e) { Log.Exception(e); }
        }
    }

    // ---- collisions ---------------------------------------------------------------------

    void OnBeginCollide(Arbiter arb)
    {
        ref var cd = ref arb.Handle.Data;
        var key = cd.Key;
        if (m_arbiters.ContainsKey(key)) return; // raised on both bodies
        if (!m_shapeInfo.TryGetValue(key.Key1, out var i1) || !m_shapeInfo.TryGetValue(key.Key2, out var i2)) return;
        var pair = new ColliderPair(i1.Collider, i2.Collider, ordered: false);
        m_arbiters[key] = pair;
        var a = i1.Collider; var b = i2.Collider;
        cd.Friction = 0.5f * (a.m_friction + b.m_friction);
        cd.Restitution = 0.5f * (a.m_bounce + b.m_bounce);
        m_contactCounts.TryGetValue(pair, out int n);
        m_contactCounts[pair] = n + 1;
        if (n == 0)
            m_enters.Add((key, pair, BodyVelocity(pair.A), BodyVelocity(pair.B)));
    }

    static Vector3 BodyVelocity(Collider c) => c.m_link is { Owner: not null } l ? PhysMath.V(l.Body.Velocity) : Vector3.Zero;

    void OnEndCollide(Arbiter arb)
    {
        var key = arb.Handle.Data.Key;
        if (!m_arbiters.Remove(key, out var pair)) return;
        if (!m_contactCounts.TryGetValue(pair, out int n)) return;
        if (n <= 1) m_contactCounts.Remove(pair); else m_contactCounts[pair] = n - 1;
    }

    void PurgeContacts(Collider c)
    {
        if (m_arbiters.Count == 0) return;
        m_purge.Clear();
        foreach (var kv in m_arbiters) if (kv.Value.Involves(c)) m_purge.Add(kv.Key);
        foreach (var k in m_purge)
        {
            var pair = m_arbiters[k];
            m_arbiters.Remove(k);
            m_contactCounts.Remove(pair);
        }
        for (int i = m_enters.Count - 1; i >= 0; i--) if (m_enters[i].Pair.Involves(c)) m_enters.RemoveAt(i);
    }

    void DispatchCollisions()
    {
        if (m_enters.Count == 0) return;
        // Handlers may add or remove bodies (and so queue or purge enters): work from the swapped-out list.
        var batch = m_enters;
        (m_enters, m_enterBatch) = (m_enterBatch, m_enters);
        m_enters.Clear();
        for (int bi = 0; bi < batch.Count; bi++)
        {
            var (key, pair, velA, velB) = batch[bi];
            if (!pair.StillValid) continue;
            var ca = pair.A; var cb = pair.B;
            var colA = new Collision(cb, velA - velB);
            var colB = new Collision(ca, velB - velA);
            if (World.GetArbiter(key.Key1, key.Key2, out var arb) && arb is not null)
            {
                ref var cd = ref arb.Handle.Data;
                var b1 = arb.Body1;
                // Jitter normals point from Body1 to Body2; a receiver's normal points away from the other.
                bool aIsBody1 = ca.m_link?.Body == b1;
                FillContacts(ref cd, b1, colA, flip: aIsBody1);
                FillContacts(ref cd, b1, colB, flip: !aIsBody1);
            }
            SendCollision(ca, colA);
            SendCollision(cb, colB);
        }
        batch.Clear();
    }

    static void FillContacts(ref ContactData cd, JBody b1, Collision col, bool flip)
    {
        uint mask = cd.UsageMask;
        var p1 = PhysMath.V(b1.Position);
        Add(col, ref cd.Contact0, (mask & 1) != 0, p1, flip);
        Add(col, ref cd.Contact1, (mask & 2) != 0, p1, flip);
        Add(col, ref cd.Contact2, (mask & 4) != 0, p1, flip);
        Add(col, ref cd.Contact3, (mask & 8) != 0, p1, flip);
        static void Add(Collision col, ref ContactData.Contact c, bool used, Vector3 p1, bool flip)
        {
            if (!used) return;
            var n = PhysMath.V(c.Normal);
            col.AddContact(new ContactPoint { Point = p1 + PhysMath.V(c.RelativePosition1), Normal = flip ? -n : n, Impulse = c.Impulse });
        }
    }

    static void SendCollision(Collider self, Collision col)
    {
        Send(self.SceneObject, col);
        var rb = self.m_link?.Owner;
        if (rb is not null && rb.SceneObject != self.SceneObject) Send(rb.SceneObject, col);
        static void Send(SceneObject target, Collision col)
        {
            if (target.m_destroyed) return;
            var comps = target.m_components;
            int n = comps.Count;
            for (int i = 0; i < n && i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Transform || !c.IsActiveAndEnabled) continue;
                try { c.OnCollisionEnter(col); } catch (System.Exception e) { Log.Exception(e); }
            }
        }
    }

    // ---- casts --------------------------------------------------------------------------

    bool CastPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s) return false;
        if (!m_shapeInfo.TryGetValue(s.ShapeId, out var info) || info.IsTrigger) return false;
        if (m_castIgnore is not null && s.RigidBody == m_castIgnore) return false;
        int layer = info.Collider.SceneObject.Layer;
        return (m_castMask & (1 << (layer & 31))) != 0;
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!PhysMath.Finite(origin) || !PhysMath.Finite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error("[Physics] - ray cast with a non-finite origin, direction or distance ignored.");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0) return false;
        var dir = direction / len;
        m_castMask = layerMask; m_castIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool ok = World.DynamicTree.RayCast(PhysMath.J(origin), PhysMath.J(dir), max, m_castPre, m_rayPost, out var proxy, out var normal, out float lambda);
        m_castIgnore = null;
        if (!ok || proxy is not RigidBodyShape s || !m_shapeInfo.TryGetValue(s.ShapeId, out var info)) return false;
        hit.Point = origin + dir * lambda;
        hit.Normal = PhysMath.V(normal);
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        if (!PhysMath.Finite(origin) || !PhysMath.Finite(direction) || float.IsNaN(maxDistance) || !float.IsFinite(radius))
        {
            Log.Error("[Physics] - sphere cast with a non-finite origin, direction, radius or distance ignored.");
            return false;
        }
        float len = direction.Length();
        if (len < 1e-12f || maxDistance <= 0 || radius <= 0) return false;
        var dir = direction / len;
        m_castMask = layerMask; m_castIgnore = ignore;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var o = PhysMath.J(origin); var d = PhysMath.J(dir);
        bool ok = World.DynamicTree.SweepCastSphere(radius, in o, in d, max, m_sweepPre, m_sweepPost, out var proxy, out _, out var pointB, out var normal, out float lambda);
        m_castIgnore = null;
        if (!ok || proxy is not RigidBodyShape s || !m_shapeInfo.TryGetValue(s.ShapeId, out var info)) return false;
        var n = PhysMath.V(normal);
        // Report the surface normal facing back along the cast.
        if (Vector3.Dot(n, dir) > 0) n = -n;
        hit.Point = PhysMath.V(pointB);
        hit.Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : -dir;
        hit.Distance = lambda;
        hit.Collider = info.Collider;
        return true;
    }

    internal Collider? ColliderOf(RigidBodyShape s) => m_shapeInfo.TryGetValue(s.ShapeId, out var i) ? i.Collider : null;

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
