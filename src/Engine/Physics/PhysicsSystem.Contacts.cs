/*
 * Turns Jitter's shape-level contact events into one enter report per pair of colliders.
 * OnBeginCollide and OnEndCollide keep two tables in step: m_arbiters holds the live shape pairs,
 * and m_contactCounts how many of them a collider pair has. The first contact of a pair is queued
 * in m_enters, and DispatchCollisions sends the queue after the world step. PurgeContacts has to
 * run when a collider's shapes go away, or stale pairs would stay counted.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tabletop.Engine;

// Collisions: shape pairs counted per collider pair, enters queued during the step and sent after it.
public sealed partial class PhysicsSystem
{
    // Collisions: live shape pairs, live collider pairs, enters queued during the step.
    readonly Dictionary<ArbiterKey, ColliderPair> m_arbiters = new(64);
    readonly Dictionary<ColliderPair, int> m_contactCounts = new(64);
    List<(ArbiterKey Key, ColliderPair Pair, Vector3 VelA, Vector3 VelB)> m_enters = new(16), m_enterBatch = new(16);
    readonly List<ArbiterKey> m_purge = new(16);
    readonly Action<Arbiter> m_onBegin, m_onEnd;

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
        // Averages the two colliders: frictions of 0.2 and 0.6 give 0.4.
        cd.Friction = 0.5f * (a.m_friction + b.m_friction);
        cd.Restitution = 0.5f * (a.m_bounce + b.m_bounce);
        m_contactCounts.TryGetValue(pair, out int n);
        // Colliders touching through three shape pairs count up to 3 but queue one enter, on the
        // step up from 0.
        m_contactCounts[pair] = n + 1;
        if (n == 0)
            m_enters.Add((key, pair, BodyVelocity(pair.A), BodyVelocity(pair.B)));
    }

    /// <summary>
    /// Sampled when the contact begins, since the step is over by dispatch time. A static collider
    /// has no owner and counts as still.
    /// </summary>
    static Vector3 BodyVelocity(Collider c) => c.m_link is { Owner: not null } l ? PhysMath.V(l.Body.Velocity) : Vector3.Zero;

    void OnEndCollide(Arbiter arb)
    {
        var key = arb.Handle.Data.Key;
        // The event is raised on both bodies, so the second call finds nothing to remove, and
        // neither does one for a purged pair.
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
            // The full count can go at once, as the pair's other shape pairs involve c too and are
            // purged in this same loop.
            m_contactCounts.Remove(pair);
        }
        // Runs backwards so that RemoveAt does not shift entries still to be checked.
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
            // Own velocity minus the other's: with A at (3, 0, 0) and B at (-1, 0, 0), A is told
            // (4, 0, 0) and B (-4, 0, 0).
            var colA = new Collision(cb, velA - velB);
            var colB = new Collision(ca, velB - velA);
            // The arbiter may be gone by now; the report is then sent without contact points.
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
        // Bit i marks contact i as in use: a mask of 5 adds Contact0 and Contact2.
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

    static readonly Action<Component, Collision> s_collisionEnter = static (c, col) => c.OnCollisionEnter(col);

    static void SendCollision(Collider self, Collision col) => Dispatch(self, self.m_link?.Owner, col, s_collisionEnter);
}
