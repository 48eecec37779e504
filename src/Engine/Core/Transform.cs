using System.Numerics;

namespace Tabletop.Engine;

/// <summary>Placement of a scene object: local pose relative to its parent, cached world pose.</summary>
public class Transform : Component
{
    /// <summary>
    /// Paired with the parent's m_children: SetParent changes both sides together, since Refresh
    /// climbs this link and MarkDirty descends the other.
    /// </summary>
    internal Transform? m_parent;
    internal readonly List<Transform> m_children = new(2);
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;

    // World pose cache, rebuilt lazily when this or a parent changed.
    bool m_dirty = true;
    Vector3 m_worldPosition;
    Quaternion m_worldRotation = Quaternion.Identity;
    Vector3 m_lossyScale = Vector3.One;
    Matrix4x4 m_localToWorld = Matrix4x4.Identity;
    /// <summary>Bumped on every change of the world pose; lets physics and drawing notice moves cheaply.</summary>
    internal uint m_version;
    /// <summary>Set by <see cref="UI.RectTransform"/>: layout code asks every parent whether it is one.</summary>
    internal bool m_isRect;

    /// <summary>Bumped by every change of a parent, of an object's component list and by every component's end:
    /// what is worked out from the shape of the trees (is a canvas a root?) holds while it stays the same.</summary>
    internal static long s_shape;

    public Transform? Parent => m_parent;
    public int ChildCount => m_children.Count;
    public Transform GetChild(int index) => m_children[index];
    /// <summary>
    /// This is the live list, not a copy, so reparenting or reordering children inside a foreach
    /// over it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => m_children;
    /// <summary>
    /// Reading this does not trigger Refresh, so polling for movement costs no matrix work.
    /// </summary>
    public uint Version => m_version;

    public Transform Root
    {
        get { var t = this; while (t.m_parent is not null) t = t.m_parent; return t; }
    }

    public Vector3 LocalPosition
    {
        get => m_localPosition;
        // A refused value is logged and the old one stays. An accepted one marks the subtree dirty
        // even when it equals the current value.
        set { if (!Valid(value)) { Reject(nameof(LocalPosition)); return; } m_localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        // Normalizing here keeps the stored rotation at unit length, which the matrix built in
        // Refresh and the products with parent rotations rely on.
        set { if (!Valid(value)) { Reject(nameof(LocalRotation)); return; } m_localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set { if (!Valid(value)) { Reject(nameof(LocalScale)); return; } m_localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(m_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return m_worldPosition; }
        set { if (PlaceAt(value)) MarkDirty(); }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return m_worldRotation; }
        set { if (TurnTo(value)) MarkDirty(); }
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LossyScale { get { Refresh(); return m_lossyScale; } }

    /// <summary>Row-vector System.Numerics matrix: scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 LocalToWorld { get { Refresh(); return m_localToWorld; } }

    public Matrix4x4 WorldToLocal
    {
        get { TryWorldToLocal(out var inv); return inv; }
    }

    // The inverse of the world matrix, made when first asked after a change: physics writes every moving body's
    // pose through its parent's, and the pointer is tested against every rectangle's.
    Matrix4x4 m_worldToLocal;
    bool m_inverted, m_invertible;

    /// <summary><see cref="WorldToLocal"/>, and whether the world matrix could be inverted at all (when not, the
    /// matrix is what <see cref="Matrix4x4.Invert"/> gives then).</summary>
    internal bool TryWorldToLocal(out Matrix4x4 inverse)
    {
        Refresh();
        if (!m_inverted)
        {
            m_invertible = Matrix4x4.Invert(m_localToWorld, out m_worldToLocal);
            m_inverted = true;
        }
        inverse = m_worldToLocal;
        return m_invertible;
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>As setting <see cref="Position"/> and then <see cref="Rotation"/>, with one walk of the subtree
    /// instead of two (physics writes every moving body's pose this way each step).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        bool placed = PlaceAt(position), turned = TurnTo(rotation);
        if (placed || turned) MarkDirty();
    }

    // The world placement written as local, without marking the subtree moved: the callers mark it once.
    bool PlaceAt(Vector3 position)
    {
        if (!Valid(position)) { Reject(nameof(Position)); return false; }
        var local = m_parent is null ? position : m_parent.InverseTransformPoint(position);
        if (!Valid(local)) { Reject(nameof(LocalPosition)); return false; }
        m_localPosition = local;
        return true;
    }

    bool TurnTo(Quaternion rotation)
    {
        if (!Valid(rotation)) { Reject(nameof(Rotation)); return false; }
        var local = m_parent is null ? rotation : Quaternion.Inverse(m_parent.Rotation) * Quaternion.Normalize(rotation);
        if (!Valid(local)) { Reject(nameof(LocalRotation)); return false; }
        m_localRotation = Quaternion.Normalize(local);
        return true;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!Valid(position) || !Valid(rotation)) { Reject("local pose"); return; }
        m_localPosition = position;
        m_localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Direction with scale, as for offsets.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        // TransformDirection rotates without scaling, so a local delta of length 1 moves the
        // object one world unit whatever its scale.
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Rotates by Euler degrees, about local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = q * m_localRotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // One rotation serves both the orbit and the object's own turn, so it keeps the same side
        // towards the point. Turning (2,0,0) by 90 degrees about Y around the origin gives
        // (0,0,-2). A zero axis normalizes to NaN, and both setters then refuse the result.
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        // A target within about a millionth of a unit gives no usable direction, so the rotation
        // is left as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Rotation whose forward (+Z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // The direction must not be zero, as normalizing it would give NaN; LookAt filters that
        // case beforehand.
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Looking straight along up: pick any stable right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            // The second cross product leaves the part of the chosen axis that is perpendicular to
            // f. For f = (0,1,0), X cross f is Z, and f cross Z gives X as the right axis.
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // With row vectors, each row is where a local axis ends up: X goes to r, Y to u and Z to
        // f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (parent == m_parent) return;
        for (var p = parent; p is not null; p = p.m_parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own child");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (keepWorldPlacement) { wp = Position; wr = Rotation; ws = LossyScale; }
        var obj = SceneObject;
        if (obj.m_inScene && parent is not null && !parent.SceneObject.m_inScene)
            throw new InvalidOperationException($"cannot parent live object {Name} under template object {parent.Name}");
        if (m_parent is not null) m_parent.m_children.Remove(this);
        else if (obj.m_inScene) GameLoop.RemoveRoot(obj);
        m_parent = parent;
        s_shape++;
        if (parent is not null) parent.m_children.Add(this);
        else if (obj.m_inScene) GameLoop.AddRoot(obj);
        if (keepWorldPlacement)
        {
            if (parent is null) { m_localPosition = wp; m_localRotation = wr; m_localScale = ws; }
            else
            {
                m_localPosition = parent.InverseTransformPoint(wp);
                m_localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
                var ps = parent.LossyScale;
                m_localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        // Joining a live tree brings a prototype into the scene; leaving never takes it out.
        if (parent is not null && parent.SceneObject.m_inScene && !obj.m_inScene) GameLoop.BringIntoScene(obj);
        if (obj.m_inScene) GameLoop.RefreshActive(obj);
    }

    /// <summary>
    /// Dividing by a parent scale of practically zero would give infinity, so the world scale is
    /// kept instead: 6 under 2 gives 3, 6 under 0 stays 6.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => m_parent?.m_children.IndexOf(this) ?? GameLoop.RootIndex(SceneObject);

    public void SetAsLastSibling()
    {
        if (m_parent is null) { GameLoop.MoveRootLast(SceneObject); return; }
        m_parent.m_children.Remove(this);
        m_parent.m_children.Add(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null) return;
        m_parent.m_children.Remove(this);
        // The count is taken after the removal, so the clamp allows the end of the list. With
        // three children, index 5 becomes 2, the last place.
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Body/Wheel_FL".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Empty segments are dropped, so a leading or doubled slash is ignored and an empty path
        // returns this transform. Among siblings of the same name the first one not destroyed
        // wins, and there is no backtracking into the others.
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { t = t.m_parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t.m_children)
                if (c.SceneObject.Name == part && !c.m_destroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.m_parent) if (t == other) return true;
        return false;
    }

    internal void MarkDirty()
    {
        m_version++;
        m_dirty = true;
        // Every descendant's version moves too, dirty or not; nothing here changes the lists.
        var kids = m_children;
        for (int i = 0; i < kids.Count; i++) kids[i].MarkDirty();
    }

    void Refresh()
    {
        if (!m_dirty) return;
        var local = Matrix4x4.CreateScale(m_localScale) * Matrix4x4.CreateFromQuaternion(m_localRotation) * Matrix4x4.CreateTranslation(m_localPosition);
        if (m_parent is null)
        {
            m_localToWorld = local;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }
        else
        {
            m_localToWorld = local * m_parent.LocalToWorld;
            m_worldRotation = Quaternion.Normalize(m_parent.Rotation * m_localRotation);
            m_lossyScale = m_parent.LossyScale * m_localScale;
        }
        m_worldPosition = m_localToWorld.Translation;
        m_inverted = false;
        m_dirty = false;
    }

    static bool Valid(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    /// <summary>
    /// The length test turns away the all-zero default quaternion, which would normalize to NaN.
    /// </summary>
    static bool Valid(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    void Reject(string what) => Log.Error($"[Transform] - {SceneObject.Name}: ignored a non-finite {what}.");
}

/// <summary>Euler angles in degrees: (x, y, z) = yaw y, pitch x, roll z; z applied first, then x, then y.</summary>
public static class Euler
{
    const float Deg = 180f / MathF.PI, Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Each angle in [0, 360).</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        var r = Vector3.Transform(Vector3.UnitX, q);
        var u = Vector3.Transform(Vector3.UnitY, q);
        // Forward's Y is minus the sine of the pitch. Rounding can push it slightly past 1, where
        // Asin would return NaN, hence the clamp.
        float sx = Math.Clamp(-f.Y, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        // Within about a quarter degree of straight up or down, both arguments of each Atan2 below
        // shrink towards zero and the angles become noise.
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(f.X, f.Z);
            z = MathF.Atan2(r.Y, u.Y);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            z = 0;
            // Yaw and roll turn about the same line here, so only their combination can be
            // recovered: (90, 30, 10) comes back as about (90, 20, 0).
            y = MathF.Atan2(-r.Z, r.X);
        }
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    /// <summary>Angle in [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 rounds to exactly 360 in float, which must become 0 to
        // stay in range. Ordinary cases: -30 gives 330, 725 gives 5.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Signed angle in (-180, 180].</summary>
    public static float Signed(float degrees)
    {
        float a = Wrap(degrees);
        return a > 180f ? a - 360f : a;
    }
}
