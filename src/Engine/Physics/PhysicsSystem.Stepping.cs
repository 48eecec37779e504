/*
 * Advances the simulation by one fixed step and keeps scene transforms and physics bodies in
 * agreement. PhysicsStep pushes changed transforms into the bodies, lets the wheels add their
 * impulses, steps the world, copies dynamic poses back and only then runs trigger and collision
 * callbacks. Both directions share the link's SeenVersion: a transform whose version differs from
 * it was moved from outside, so each pose copied either way must refresh it. Bodies sit at the
 * centre of mass and transforms at the object's origin, so poses are shifted by Com on the way in
 * and out.
 */
using System.Numerics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tabletop.Engine;

// One fixed step: transforms into bodies, wheels, the world step, and poses back into transforms.
public sealed partial class PhysicsSystem
{
    // ---- stepping -----------------------------------------------------------------------

    public void PhysicsStep(float dt)
    {
        // Written as !(dt > 0) so that NaN is rejected too; DriveTo divides by dt.
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        SyncStatics();
        SyncMoving(dt);
        // Every wheel is solved from the same body state before any impulse lands.
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].ResetCount();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].Probe();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].Solve(dt);
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].ApplyImpulse();
        // A throw inside the solver is logged, and write-back and callbacks still run for this
        // step.
        try { World.Step(dt, false); }
        catch (System.Exception e) { Log.Exception(e); }
        WriteBack();
        for (int i = 0; i < m_wheels.Count; i++) m_wheels[i].AfterStep(dt);
        // Callbacks come after WriteBack, so handlers read the poses this step produced.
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
            // A detached trigger is tested from the pose kept on its link, so its cached boxes are
            // marked stale for TestStaticTrigger to recompute.
            if (link.DetachedTrigger)
            {
                link.TriggerPos = PhysMath.J(t.Position);
                link.TriggerRot = PhysMath.J(t.Rotation);
                link.TriggerBoxesStale = true;
                link.SeenVersion = t.Version;
                continue;
            }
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
                // Unlike in SyncStatics the pose is still applied after a rebuild, and Com is read
                // only afterwards.
                if (t.LossyScale != link.SeenScale) Rebuild(link);
                var rot = t.Rotation;
                // Com is already scaled but not rotated. With Com (0,1,0), the object at (2,0,0)
                // and a quarter turn about Z, the offset becomes (-1,0,0) and the target (1,0,0).
                var target = t.Position + Vector3.Transform(link.Com, rot);
                if (rb.m_isKinematic && Vector3.DistanceSquared(target, PhysMath.V(body.Position)) < TeleportDistance * TeleportDistance)
                {
                    DriveTo(body, PhysMath.J(target), PhysMath.J(rot), dt);
                    link.KinematicMoving = true;
                }
                else
                {
                    // Teleport: a dynamic body keeps its velocity, while a kinematic one is
                    // stopped so the jump pushes nothing.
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
                // The transform has stopped, so the velocity set by the last DriveTo must go or
                // the body would coast past its target.
                if (link.KinematicMoving)
                {
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    link.KinematicMoving = false;
                }
                if (rb.m_isKinematic && ChildCollidersMoved(link)) Rebuild(link);
            }
            // Pushes gathered before a switch to kinematic are dropped here, so they can't land
            // once the body is dynamic again.
            if (rb.m_isKinematic) { rb.m_pendingDv = rb.m_pendingDw = Vector3.Zero; continue; }

            if (link.DampingDt != dt || rb.m_dampingDirty)
            {
                // The factor depends on dt as well as drag. Drag 0.5 at dt 0.02 gives 0.01 / 1.01,
                // about 0.0099.
                body.Damping = (DampingFactor(rb.m_drag, dt), DampingFactor(rb.m_angularDrag, dt));
                link.DampingDt = dt;
                rb.m_dampingDirty = false;
            }
            // Pending changes were already multiplied by the step time when added, so they go in
            // whole and are cleared to act once.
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
            // Only the warning is limited to once; moved is already set, so the caller still
            // rebuilds.
            if (link.WarnedChildMove) continue;
            link.WarnedChildMove = true;
            Log.Warning($"[Physics] - {c.SceneObject.Name} moves inside the kinematic body {link.SceneObject.Name}; it follows but pushes nothing. Put the kinematic rigid body on the moving object.");
        }
        return moved;
    }

    /// <summary>Per-step damping factor for a drag d such that v becomes v / (1 + d dt).</summary>
    internal static float DampingFactor(float drag, float dt) => drag <= 0 ? 0 : drag * dt / (1 + drag * dt);

    /// <summary>
    /// Shortens the spin to the ceiling and keeps its axis: 80 rad/s with a ceiling of 50 is scaled
    /// by 0.625.
    /// </summary>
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
        // q and -q are the same rotation; a non-negative W picks the shorter way round, so 270°
        // one way becomes 90° the other.
        if (dq.W < 0) dq = -1f * dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        // With almost no rotation the axis is undefined and the division by s below would blow up.
        if (s < 1e-7f) { k.AngularVelocity = JVector.Zero; return; }
        float angle = 2f * MathF.Atan2(s, dq.W);
        // Dividing by s makes the axis unit length. A quarter turn in 0.02 s gives 1.571 / 0.02,
        // about 78.5 rad/s.
        k.AngularVelocity = new JVector(dq.X, dq.Y, dq.Z) * (angle / (s * dt));
    }

    void WriteBack()
    {
        for (int i = 0; i < m_moving.Count; i++)
        {
            var link = m_moving[i];
            var body = link.Body;
            if (!body.IsValid) continue;
            // Kinematic poses aren't written back, because there the transform leads.
            if (!link.IsDynamic)
            {
                if (link.IsKinematic && !PhysMath.Finite(body.Position)) { body.Position = link.LastPos; body.Orientation = link.LastRot; }
                else link.RememberValid();
                continue;
            }
            if (!body.IsActive) continue;
            // Checked before RememberValid, so a broken state never replaces the stored one or
            // reaches the transform.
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
            t.SetPositionAndRotation(PhysMath.V(body.Position) - Vector3.Transform(link.Com, rot), rot);
            // Taken after our own write; otherwise the next SyncMoving would mistake it for an
            // outside move and reset the body's pose.
            link.SeenVersion = t.Version;
        }
    }
}
