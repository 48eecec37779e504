using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Tabletop.Engine;

// Triggers: kept out of contacts by the broad phase, their overlaps tested exactly after each step.
public sealed partial class PhysicsSystem
{
    // Triggers: pairs seen this step, last step, and the reusable query sink.
    List<ColliderPair> m_now = new(32), m_prev = new(32), m_next = new(32);
    /// <summary>
    /// The lists fix the order of callbacks; the sets answer membership without a scan.
    /// </summary>
    HashSet<ColliderPair> m_nowSet = new(), m_prevSet = new(), m_nextSet = new();
    readonly List<IDynamicTreeProxy> m_query = new(32);

    // ---- broad phase: triggers never become contacts ----------------------------------------

    bool TreeFilter(IDynamicTreeProxy a, IDynamicTreeProxy b) => Jitter2.World.DefaultDynamicTreeFilter(a, b) && ((IBroadPhaseFilter)this).Filter(a, b);

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        // Two static shapes never meet: a pile of them (copies stacked by a bad level file) would otherwise fill the
        // pair set that every step walks.
        if (a is RigidBodyShape { RigidBody: { MotionType: MotionType.Static } } && b is RigidBodyShape { RigidBody: { MotionType: MotionType.Static } }) return false;
        if (a is RigidBodyShape sa && m_shapeInfo.TryGetValue(sa.ShapeId, out var ia) && ia.IsTrigger) return false;
        if (b is RigidBodyShape sb && m_shapeInfo.TryGetValue(sb.ShapeId, out var ib) && ib.IsTrigger) return false;
        return true;
    }

    // ---- triggers -----------------------------------------------------------------------

    // The solid shapes of moving bodies, gathered once per step and sorted by the low Z of their boxes: the only
    // shapes a static trigger can meet, found by a search along Z instead of a test of each.
    readonly List<(RigidBodyShape Shape, Collider Collider)> m_movingSolids = new(32);
    readonly List<float> m_solidMinZ = new(32);
    float m_solidLongestZ;
    static readonly Comparison<(RigidBodyShape Shape, Collider Collider)> s_byMinZ =
        static (a, b) => a.Shape.WorldBoundingBox.Min.Z.CompareTo(b.Shape.WorldBoundingBox.Min.Z);

    void UpdateTriggers()
    {
        m_now.Clear(); m_nowSet.Clear();
        var tree = World.DynamicTree;
        GatherMovingSolids();
        for (int ti = 0; ti < m_triggers.Count; ti++)
        {
            var trig = m_triggers[ti];
            if (!trig.m_inWorld || trig.m_link is null) continue;
            if (trig.m_link.DetachedTrigger)
            {
                TestStaticTrigger(trig);
                continue;
            }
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

    void GatherMovingSolids()
    {
        m_movingSolids.Clear();
        for (int i = 0; i < m_moving.Count; i++)
        {
            var link = m_moving[i];
            if (!link.HasSolid || !link.Body.IsValid) continue;
            for (int k = 0; k < link.Solids.Count; k++) m_movingSolids.Add(link.Solids[k]);
        }
        m_movingSolids.Sort(s_byMinZ);
        m_solidMinZ.Clear();
        m_solidLongestZ = 0;
        for (int i = 0; i < m_movingSolids.Count; i++)
        {
            var box = m_movingSolids[i].Shape.WorldBoundingBox;
            m_solidMinZ.Add(box.Min.Z);
            m_solidLongestZ = MathF.Max(m_solidLongestZ, box.Max.Z - box.Min.Z);
        }
    }

    /// <summary>The first moving solid whose box can reach up to <paramref name="z"/> (none below it can).</summary>
    int FirstSolidFrom(float z)
    {
        float from = z - m_solidLongestZ;
        int lo = 0, hi = m_solidMinZ.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (m_solidMinZ[mid] < from) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>A static trigger against the moving bodies' solid shapes: piles of static triggers (coins stacked by a
    /// bad level file) cost one test per moving shape each, never one per pair of their own.</summary>
    void TestStaticTrigger(Collider trig)
    {
        if (m_movingSolids.Count == 0) return;
        var link = trig.m_link!;
        var tPos = link.TriggerPos; var tRot = link.TriggerRot;
        if (link.TriggerBoxesStale)
        {
            link.TriggerBoxes.Clear();
            for (int si = 0; si < trig.m_shapes.Count; si++)
            {
                trig.m_shapes[si].CalculateBoundingBox(tRot, tPos, out var b);
                link.TriggerBoxes.Add(b);
            }
            link.TriggerBoxesStale = false;
        }
        for (int si = 0; si < trig.m_shapes.Count; si++)
        {
            var ts = trig.m_shapes[si];
            var box = link.TriggerBoxes[si];
            for (int mi = FirstSolidFrom(box.Min.Z); mi < m_movingSolids.Count && m_solidMinZ[mi] <= box.Max.Z; mi++)
            {
                var (os, other) = m_movingSolids[mi];
                var ob = os.WorldBoundingBox;
                if (JBoundingBox.Disjoint(box, ob)) continue;
                var oBody = os.RigidBody;
                if (oBody is null) continue;
                var pair = new ColliderPair(trig, other, ordered: true);
                if (m_nowSet.Contains(pair)) continue;
                var oPos = oBody.Position; var oRot = oBody.Orientation;
                if (!NarrowPhase.Overlap(ts, os, tRot, oRot, tPos, oPos)) continue;
                m_now.Add(pair); m_nowSet.Add(pair);
            }
        }
    }

    /// <summary>
    /// The values index s_triggerHooks, so both must keep the same order.
    /// </summary>
    enum TriggerKind { Enter, Stay, Exit }

    static readonly Action<Component, Collider>[] s_triggerHooks =
    {
        static (c, other) => c.OnTriggerEnter(other),
        static (c, other) => c.OnTriggerStay(other),
        static (c, other) => c.OnTriggerExit(other),
    };

    static void SendTrigger(in ColliderPair p, TriggerKind kind)
    {
        var hook = s_triggerHooks[(int)kind];
        var trig = p.A; var other = p.B;
        // A collider just taken out of its body still tells that body it left.
        Dispatch(trig, trig.m_link?.Owner ?? trig.m_lastOwner, other, hook);
        Dispatch(other, other.m_link?.Owner ?? other.m_lastOwner, trig, hook);
    }
}
