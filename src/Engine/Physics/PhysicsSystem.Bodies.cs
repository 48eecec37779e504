/*
 * Keeps the link between scene colliders and Jitter bodies. A collider joins the nearest active
 * rigid body at or above it, or gets a static body of its own, and a change to that membership or
 * to the geometry ends in Rebuild, which recreates the shapes of the whole body. A BodyLink ties a
 * Jitter body to its colliders, and a null Owner marks a static one. Attach only records
 * membership, so a Rebuild of the same link has to follow it. Rebuild works in shared scratch
 * state (m_builder and m_ranges), so it must not be entered again while it is collecting shapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

// Bodies and their shapes: which body a collider belongs to, and rebuilding a body's shapes and mass.
public sealed partial class PhysicsSystem
{
    // ---- membership ---------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        c.m_inWorld = true;
        c.m_epoch++;
        var rb = FindBody(c, out bool pending);
        // The collider has no link yet but m_inWorld is already set, and Collect requires that
        // flag when AddBody later claims it.
        if (pending) return; // the rigid body above collects it when it joins
        if (rb is not null) { Attach(rb.m_link!, c); Rebuild(rb.m_link!); return; }
        var body = World.CreateRigidBody();
        var link = new BodyLink(body, null, c);
        body.Tag = link;
        body.Position = PhysMath.J(c.Transform.Position);
        body.Orientation = PhysMath.J(c.Transform.Rotation);
        // Static before its shapes join the world, so the pair search already knows it.
        body.MotionType = MotionType.Static;
        Attach(link, c);
        m_statics.Add(link);
        Rebuild(link);
    }

    internal void RemoveCollider(Collider c)
    {
        // The link is read up front because c.m_link is cleared before the body is dealt with. The
        // collider also leaves link.Colliders before any Rebuild, so that its shapes are not built
        // again.
        var link = c.m_link;
        c.m_inWorld = false;
        m_triggers.Remove(c);
        PurgeContacts(c);
        if (link is null) return;
        link.Colliders.Remove(c);
        c.m_link = null;
        // A null Owner means the body was made for this collider alone, so it goes too. A rigid
        // body stays and is rebuilt from its remaining colliders.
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
        // A collider still waiting for its rigid body has no link. Nothing is lost by returning,
        // since AddBody builds it from its current values.
        if (c.m_link is null) return;
        Rebuild(c.m_link);
    }

    /// <summary>The active rigid body this collider belongs to; pending when it exists but has not joined yet.</summary>
    static RigidBody? FindBody(Collider c, out bool pending)
    {
        pending = false;
        // The walk starts at the collider's own object, so a body there wins over one on a parent.
        // An inactive body without a link is passed over: with an inactive body on the parent and
        // a joined one on the grandparent, the grandparent's is returned.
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
        // Happens when a new rigid body claims a collider that had a static body, or one that
        // belonged to a body further up. Detach leaves c.m_shapes filled; the Rebuild of the new
        // link clears it.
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
        // Shapes come first, then the motion type, then the velocities. ApplyMotionType zeroes
        // both velocities when it switches a body to kinematic, so pending values set earlier
        // would be lost.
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
        // Colliders that are not in the world are skipped; they find this body themselves through
        // AddCollider when enabled.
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
        // A copy is needed because link.Colliders is emptied before the orphans are given new
        // bodies.
        var orphans = link.Colliders.ToArray();
        foreach (var c in orphans) { PurgeContacts(c); c.m_link = null; m_triggers.Remove(c); }
        link.Colliders.Clear();
        DropShapes(link);
        link.Body.BeginCollide -= m_onBegin;
        link.Body.EndCollide -= m_onEnd;
        if (link.Body.IsValid) World.Remove(link.Body);
        // When only the rigid body went, its colliders fall back to a body further up, or become static.
        if (!rb.SceneObject.ActiveInHierarchy || rb.SceneObject.m_destroyed) return;
        // Without this flag FindBody would meet this active body with no link, report it as
        // pending, and leave the orphans waiting for a body that is going away.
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
            // Left alone, the speed gained as a dynamic body would keep carrying the kinematic one
            // along.
            if (want == MotionType.Kinematic) { link.Body.Velocity = JVector.Zero; link.Body.AngularVelocity = JVector.Zero; }
        }
        link.Body.AffectedByGravity = rb.m_useGravity;
        link.Body.EnableCcd = rb.m_continuous;
    }

    void DropShapes(BodyLink link)
    {
        foreach (var s in link.Shapes) m_shapeInfo.Remove(s.ShapeId);
        // The shapes of a detached trigger were never added to the body, so there is nothing to
        // clear from it. The flag must therefore be read before it is reset below.
        if (link.Body.IsValid && link.Shapes.Count > 0 && !link.DetachedTrigger) link.Body.ClearShapes(MassInertiaUpdateMode.Preserve);
        link.DetachedTrigger = false;
        link.Shapes.Clear();
        link.Solids.Clear();
        link.TriggerBoxesStale = true;
        foreach (var c in link.Colliders) c.m_shapes.Clear();
    }

    /// <summary>Rebuilds every shape of a body from its colliders, its centre of mass and its mass properties.</summary>
    internal void Rebuild(BodyLink link)
    {
        foreach (var c in link.Colliders) PurgeContacts(c);
        DropShapes(link);
        var t = link.Transform;
        var pos = t.Position; var rot = t.Rotation; var inv = Quaternion.Inverse(rot);
        // Row vectors: move to the body's origin first, then undo its rotation. The body's scale
        // is not removed, so offsets stay in world units. With an unrotated body at x = 10 and a
        // collider at x = 12 with scale 2, a local centre of x = 1 lands at 14 in the world and 4
        // in the body frame.
        var worldToBody = Matrix4x4.CreateTranslation(-pos) * Matrix4x4.CreateFromQuaternion(inv);
        var b = m_builder;
        b.Items.Clear();
        m_ranges.Clear();
        bool dynamic = link.IsDynamic;
        foreach (var c in link.Colliders)
        {
            if (!c.m_inWorld) continue;
            // Marks where this collider's items begin, so a failed build or a rejected mesh can be
            // cut out without touching the items of earlier colliders.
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
            // The range excludes its end and is recorded even when empty, so a collider without
            // shapes still has its place in the trigger list updated below.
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
                        // The shape's own centre is rotated and offset into the body frame before
                        // weighting. Masses 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With no
                        // solid shapes the sum stays 0 and the centre remains the object's origin.
                        acc += (it.Offset + Vector3.Transform(PhysMath.V(sc), it.Rotation)) * m;
                        mSum += m;
                    }
                }
                if (mSum > 0) com = acc / mSum;
            }
        }
        link.Com = com;

        var body = link.Body;
        // The Jitter body sits at the centre of mass, not at the object's origin, which is why com
        // is subtracted from each shape offset below. With com at x = 3, shapes at 0 and 4 end up
        // at -3 and 1.
        body.Position = PhysMath.J(pos + Vector3.Transform(com, rot));
        body.Orientation = PhysMath.J(rot);
        // A static collider that is a trigger meets only moving bodies, and is tested by the trigger pass itself.
        bool detached = link.Owner is null && m_ranges.Count > 0;
        // One solid collider or one baked triangle is enough to keep the shapes on the body.
        foreach (var (c, s, e) in m_ranges)
        {
            if (!c.m_isTrigger) detached = false;
            for (int i = s; i < e && detached; i++) if (b.Items[i].Bake) detached = false;
        }
        link.TriggerPos = body.Position;
        link.TriggerRot = body.Orientation;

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
                    // A shape within about 1e-6 of the body's centre and practically unrotated is
                    // used without a wrapper. The absolute value is taken because W near -1 is the
                    // same rotation as W near 1.
                    bool moved = off.LengthSquared() > 1e-12f || MathF.Abs(it.Rotation.W) < 1f - 1e-7f;
                    if (moved) shape = new TransformedShape(it.Shape, PhysMath.J(off), PhysMath.M(it.Rotation));
                }
                // Known before the body can meet anything, so the broad phase already sees the trigger flag.
                m_shapeInfo[shape.ShapeId] = new ShapeInfo(c, c.m_isTrigger);
                // Detached shapes stay off the body but are still recorded in the lists below.
                // Mass is preserved here because ApplyMass sets it once, after the last shape.
                if (!detached) body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.m_shapes.Add(shape);
                link.Shapes.Add(shape);
                if (!c.m_isTrigger) { hasSolid = true; firstSolid ??= c; link.Solids.Add((shape, c)); }
            }
            if (c.m_isTrigger) m_triggers.Add(c);
            else m_triggers.Remove(c);
        }
        link.HasSolid = hasSolid;
        link.DetachedTrigger = detached;
        // A body has a single friction and bounce, so the first solid collider in attachment order
        // decides them. A body with only triggers keeps the values it had.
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
            // Triggers and triangles add no mass. The remaining shapes are already placed around
            // the centre of mass, so their inertias can simply be summed.
            if (!m_shapeInfo.TryGetValue(s.ShapeId, out var info) || info.IsTrigger || s is TriangleShape) continue;
            s.CalculateMassInertia(out var I, out _, out float m);
            mSum += m;
            i11 += I.M11; i12 += I.M12; i13 += I.M13; i22 += I.M22; i23 += I.M23; i33 += I.M33;
        }
        JSymmetricMatrix inertia;
        if (mSum > 1e-9f)
        {
            // The shapes supply only the distribution; the total comes from the rigid body. Shape
            // masses of 2 and 6 with a body mass of 4 give k = 0.5, which halves the summed
            // inertia.
            float k = mass / mSum;
            inertia = new JSymmetricMatrix(i11 * k, i12 * k, i13 * k, i22 * k, i23 * k, i33 * k);
        }
        else
        {
            float d = 0.1f * mass; // a solid ball of radius 0.5
            inertia = new JSymmetricMatrix(d, 0, 0, d, 0, d);
        }
        // If the summed inertia is refused, the body still gets its mass, with the same ball
        // inertia as a body without solid shapes.
        try { link.Body.SetMassInertia(in inertia, mass); }
        catch (System.Exception)
        {
            float d = 0.1f * mass;
            var fallback = new JSymmetricMatrix(d, 0, 0, d, 0, d);
            link.Body.SetMassInertia(in fallback, mass);
        }
    }
}
