using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The marker that shows how far the vehicle is expected to travel at the current launch power.</summary>
public class PredictVehicleUI : Behaviour
{
    const float POWER_STEP = 0.05f;

    [Serialized] protected SceneObject? m_uiRoot;
    [Serialized] protected Text? m_distTxt;
    protected readonly List<float> m_distPowers = new() { 0.1f, 0.15f, 0.2f, 0.25f, 0.3f, 0.35f, 0.4f, 0.45f, 0.5f, 0.55f, 0.6f };
    protected readonly List<float> m_distValues = new() { 2.1f, 3.5f, 5.1f, 7.2f, 9.9f, 12.7f, 15.8f, 19.3f, 22.8f, 27.2f, 31.3f };
    // Pulls that the launcher rounds up to full power travel this far, measured with `launch --sweep`;
    // the table above stops short of it. 0 (uncalibrated) keeps the table's last distance.
    [Serialized] protected float m_fullPowerDist;

    // Far markers grow so the flag and label keep a readable size: past this depth in front of the camera
    // the stand (post, flag, label) scales with the depth. The ring on the ground keeps its true size, so the
    // spot where the car will stop reads on the table itself.
    [Serialized] protected float m_readableDepth = 16f;
    [Serialized] protected Transform? m_stand;
    // The label, kept whole on screen and below this share of the screen height from the top.
    [Serialized] protected Transform? m_label;
    [Serialized] protected RectTransform? m_labelRect;
    [Serialized] protected float m_labelTopMargin = 0.1f;
    // Screen pixels kept free at the sides and between a label moved beside its flag and the flag.
    [Serialized] protected float m_labelEdgeMargin = 12f;
    [Serialized] protected float m_labelFlagGap = 10f;
    // Nearer than the readable depth the label shrinks with its depth, down to this share, so a short pull's
    // label keeps about the size of a far one instead of covering the course.
    [Serialized] protected float m_nearLabelMinScale = 0.5f;
    // Shown while the pull would launch at full power.
    [Serialized] protected SceneObject? m_fullPowerTag;
    // The distance to the finish line under the aim distance, while the line is ahead.
    [Serialized] protected Text? m_finishTxt;
    [Serialized] protected string m_finishFormat = "finish {0} m";
    // The ground ring and the dashed line from the car to it, on a canvas laid flat under the marker.
    [Serialized] protected Image? m_ring;
    [Serialized] protected Transform? m_mark;
    [Serialized] protected RectTransform? m_dash;
    [Serialized] protected float m_dashSpacing = 1f;
    [Serialized] protected float m_dashStartGap = 1.2f;
    [Serialized] protected int m_dashCount = 64;
    [Serialized] protected Color m_ringColor = Color.Hex("#ffd23f");
    // A straight path that meets a solid obstacle first stops there: the ring takes this colour and the tag shows.
    [Serialized] protected Color m_contactColor = Color.Hex("#ff5a4e");
    [Serialized] protected SceneObject? m_contactTag;
    // One tag per surface, in the order of Surface after None: puddle, slow pad, speed pad, sticker, fan.
    [Serialized] protected List<SceneObject?> m_surfaceTags = new();
    const int SURFACE_KINDS = 5;
    // The sweep along the path: a ball of this radius at this height over the car's origin, and how far behind
    // the contact the car's centre stops (its nose touches).
    [Serialized] protected float m_sweepRadius = 0.3f;
    [Serialized] protected float m_sweepHeight = 0.4f;
    [Serialized] protected float m_contactBackOff = 0.7f;
    // A ring over no table (nothing solid within this depth under the car's height) means the roll goes off an
    // edge: the ring takes the contact colour and this tag shows under the distance, so a long pull does not
    // promise a rest in the air.
    [Serialized] protected SceneObject? m_offTableTag;
    [Serialized] protected float m_floorDepth = 2.5f;
    [Serialized] protected float m_floorProbeRadius = 0.2f;

    public float FullPowerDist => m_fullPowerDist;

    /// <summary>The first power with a distance to show; the launcher takes a release below it as a cancel.</summary>
    public float MinShownPower => m_distPowers[0];
    public const float DEFAULT_MIN_SHOWN_POWER = 0.1f;

    Vector3 m_labelLocal, m_labelScale = Vector3.One;
    bool m_hasLabelLocal;
    readonly List<RectTransform> m_dashes = new();
    readonly List<SceneObject> m_dashObjects = new();

    // The labels are formatted only when their tenths change, so aiming frames do not allocate.
    long m_shownTenths = long.MinValue, m_shownFinishTenths = long.MinValue;

    /// <summary>The straight path of the current aim meets a solid obstacle before the predicted distance.</summary>
    public bool HasContact { get; private set; }
    /// <summary>The spot the marker shows has no table under it: the straight roll leaves the table first.</summary>
    public bool OffTable { get; private set; }
    /// <summary>Where the marker stands now, and the distance it shows.</summary>
    public float ShownDistance { get; private set; }

    public void Init()
    {
        SceneObject.SetActive(true);
        if (m_uiRoot is not null) m_uiRoot.SetActive(false);
        GatherSurfaces();
    }

    // Course surfaces that make the table's distances wrong on purpose, gathered once per aim: their boxes on the
    // table and what each does to the roll.
    public enum Surface { None, Puddle, SlowPad, SpeedPad, Sticker, Fan }
    readonly List<(Vector2 Min, Vector2 Max, Surface Kind)> m_surfaces = new();

    /// <summary>The surface the straight path of the current aim crosses first, or None.</summary>
    public Surface CrossedSurface { get; private set; }

    void GatherSurfaces()
    {
        m_surfaces.Clear();
        var map = MainGameMgr.Instance?.CurrentMap;
        if (map is null || !map.Exists()) return;
        foreach (var b in map.SceneObject.GetComponentsInChildren<Behaviour>())
        {
            var kind = b switch
            {
                Puddle => Surface.Puddle,
                SpeedChangePlatform pad => pad.IsSpeedUp ? Surface.SpeedPad : Surface.SlowPad,
                StickerPlatform => Surface.Sticker,
                FanObj => Surface.Fan,
                _ => Surface.None,
            };
            if (kind == Surface.None) continue;
            var p = b.Transform.Position;
            var min = new Vector2(p.X, p.Z); var max = min;
            foreach (var c in b.SceneObject.GetComponentsInChildren<Collider>())
            {
                var (cMin, cMax) = c.Bounds;
                min = Vector2.Min(min, new Vector2(cMin.X, cMin.Z));
                max = Vector2.Max(max, new Vector2(cMax.X, cMax.Z));
            }
            m_surfaces.Add((min, max, kind));
        }
    }

    /// <summary>The first surface whose box the path from <paramref name="origin"/> along <paramref name="forward"/>
    /// for <paramref name="d"/> metres passes through (the car's half width counted).</summary>
    Surface FirstSurface(Vector3 origin, Vector3 forward, float d)
    {
        var best = Surface.None;
        float bestAt = float.MaxValue;
        var o = new Vector2(origin.X, origin.Z);
        var dir = new Vector2(forward.X, forward.Z);
        for (int i = 0; i < m_surfaces.Count; i++)
        {
            var (min, max, kind) = m_surfaces[i];
            min -= new Vector2(SURFACE_HALF_WIDTH); max += new Vector2(SURFACE_HALF_WIDTH);
            if (EntersBox(o, dir, d, min, max, out float at) && at < bestAt) { bestAt = at; best = kind; }
        }
        return best;
    }

    const float SURFACE_HALF_WIDTH = 0.5f;

    /// <summary>Slab test of a segment against a box on the table; <paramref name="at"/> is where it enters.</summary>
    static bool EntersBox(Vector2 o, Vector2 dir, float length, Vector2 min, Vector2 max, out float at)
    {
        float t0 = 0f, t1 = length;
        at = 0f;
        for (int axis = 0; axis < 2; axis++)
        {
            float oa = axis == 0 ? o.X : o.Y, da = axis == 0 ? dir.X : dir.Y;
            float lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(da) < 1e-6f) { if (oa < lo || oa > hi) return false; continue; }
            float a = (lo - oa) / da, b = (hi - oa) / da;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        at = t0;
        return true;
    }

    /// <summary>Expected travel in metres for a launch power; 0 means there is nothing to show.</summary>
    public float GetPredictDist(float power)
    {
        var powers = m_distPowers;
        var values = m_distValues;
        if (!(power >= powers[0])) return 0f;
        if (m_fullPowerDist > 0f && power >= PlayerController.ROUND_UP_POWER) return m_fullPowerDist;
        if (power >= powers[^1]) return values[^1];
        int j = 0;
        while (power > powers[j]) j++;
        if (j == 0) return values[0];
        int i = j - 1;
        return values[i] + (power - powers[i]) / POWER_STEP * (values[i + 1] - values[i]);
    }

    protected override void OnCreate()
    {
        // The dashes are made once, from the one in the template; aiming only moves and hides them.
        if (m_dash is null || m_dashes.Count > 0) return;
        m_dashes.Add(m_dash);
        m_dashObjects.Add(m_dash.SceneObject);
        for (int i = 1; i < m_dashCount; i++)
        {
            var copy = EngineObject.Instantiate(m_dash.SceneObject);
            copy.Transform.SetParent(m_dash.Parent, false);
            if (copy.Transform is not RectTransform r) continue;
            m_dashes.Add(r);
            m_dashObjects.Add(copy);
        }
    }

    // After the launcher's update, so the marker shows this frame's pull rather than the last one.
    protected override void OnLateUpdate()
    {
        var launcher = ILaunchSession.Current?.PlayerCtrl;
        var vehicle = launcher?.VehicleCtrl;
        if (launcher is null || vehicle is null) return;
        float d = GetPredictDist(launcher.Power);
        if (d <= 0f)
        {
            if (m_uiRoot is not null) m_uiRoot.SetActive(false);
            return;
        }
        if (m_uiRoot is not null) m_uiRoot.SetActive(true);
        var origin = vehicle.Transform.Position;
        var forward = vehicle.Transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        d = StopAtContact(vehicle, origin, forward, d, out bool contact);
        HasContact = contact;
        ShownDistance = d;
        Transform.SetPositionAndRotation(origin + forward * d, Transform.LookRotation(forward, Vector3.UnitY));
        SetLabel(d);
        bool off = !contact && OverNoFloor(origin + forward * d);
        OffTable = off;
        SetFinishLabel(origin, off);
        if (m_ring is not null) m_ring.Color = contact || off ? m_contactColor : m_ringColor;
        if (m_contactTag is not null && m_contactTag.ActiveSelf != contact) m_contactTag.SetActive(contact);
        if (m_offTableTag is not null && m_offTableTag.ActiveSelf != off) m_offTableTag.SetActive(off);
        // A surface on the way makes the distance wrong on purpose: the tag says which way.
        var surface = contact ? Surface.None : FirstSurface(origin, forward, d);
        CrossedSurface = surface;
        for (int i = 0; i < m_surfaceTags.Count && i < SURFACE_KINDS; i++)
        {
            var tag = m_surfaceTags[i];
            bool on = surface != Surface.None && (int)surface - 1 == i;
            if (tag is not null && tag.ActiveSelf != on) tag.SetActive(on);
        }
        if (m_fullPowerTag is not null)
        {
            bool full = launcher.Power >= PlayerController.ROUND_UP_POWER && !contact && surface == Surface.None;
            if (m_fullPowerTag.ActiveSelf != full) m_fullPowerTag.SetActive(full);
        }
        LayDashes(d);
        KeepReadable();
    }

    /// <summary>Nothing solid under <paramref name="spot"/> down to the floor depth: no table to come to rest on.</summary>
    bool OverNoFloor(Vector3 spot)
    {
        if (GameLoop.FindSystem<PhysicsSystem>() is null || m_floorDepth <= 0f) return false;
        var from = spot + Vector3.UnitY * m_sweepHeight;
        return !Physics.SphereCast(from, m_floorProbeRadius, -Vector3.UnitY, m_sweepHeight + m_floorDepth, out _);
    }

    /// <summary>Sweeps the car's straight path; the first solid thing that is not table or ramp ends it.</summary>
    float StopAtContact(VehiclePlayerCtrl vehicle, Vector3 origin, Vector3 forward, float d, out bool contact)
    {
        contact = false;
        var physics = GameLoop.FindSystem<PhysicsSystem>();
        if (physics is null || m_sweepRadius <= 0f) return d;
        var from = origin + Vector3.UnitY * m_sweepHeight;
        float travelled = 0f, reach = d + m_contactBackOff;
        // A few steps past surfaces the car drives on (a ramp, the bridge's lip); each cast skips what it starts in.
        for (int i = 0; i < 4 && travelled < reach; i++)
        {
            if (!Physics.SphereCast(from, m_sweepRadius, forward, reach - travelled, out var hit)) return d;
            var other = hit.Collider;
            bool drivable = other is null || other.SceneObject.CompareTag(Consts.Tag.Ground) || hit.Normal.Y > 0.5f
                || other.SceneObject == vehicle.SceneObject || other.Transform.IsChildOf(vehicle.Transform);
            if (!drivable)
            {
                float stop = MathF.Max(0f, travelled + hit.Distance - m_contactBackOff);
                if (stop >= d) return d;
                contact = true;
                return stop;
            }
            float step = hit.Distance + 0.05f;
            travelled += step;
            from += forward * step;
        }
        return d;
    }

    void LayDashes(float d)
    {
        for (int i = 0; i < m_dashes.Count; i++)
        {
            // Counted back from the ring towards the car, so the line always meets the ring.
            float back = (i + 0.5f) * m_dashSpacing;
            bool show = back < d - m_dashStartGap;
            if (m_dashObjects[i].ActiveSelf != show) m_dashObjects[i].SetActive(show);
            if (show) m_dashes[i].AnchoredPosition = new Vector2(0f, -back * DASH_UNITS_PER_METRE);
        }
    }

    // The path canvas is scaled to one unit per centimetre.
    const float DASH_UNITS_PER_METRE = 100f;

    // The off-the-table tag stands in the finish line's place: the line's distance says nothing of such a roll.
    void SetFinishLabel(Vector3 origin, bool offTable)
    {
        if (m_finishTxt is null) return;
        var finish = MainGameMgr.Instance?.CurrentMap?.FinishObj;
        float ahead = finish is not null && finish.Exists() ? finish.Position.Z - origin.Z : -1f;
        bool show = ahead > 0f && !offTable;
        if (m_finishTxt.SceneObject.ActiveSelf != show) m_finishTxt.SceneObject.SetActive(show);
        if (!show) return;
        long tenths = (long)Math.Round(ahead * 10.0, MidpointRounding.AwayFromZero);
        if (tenths == m_shownFinishTenths) return;
        m_shownFinishTenths = tenths;
        m_finishTxt.Value = string.Format(m_finishFormat.StartsWith('@') ? GameTexts.Get(m_finishFormat[1..]) : m_finishFormat, StringUtility.ToDecimalPoint(ahead, 1));
    }

    /// <summary>Scales the stand with its depth from the camera and keeps the label whole on screen, above its flag
    /// or, where the top of the screen is in the way, beside it on the side towards the middle.</summary>
    void KeepReadable()
    {
        if (m_uiRoot is null) return;
        var cam = MainCamera.Instance?.Camera;
        if (m_label is not null && !m_hasLabelLocal)
        {
            m_labelLocal = m_label.LocalPosition;
            m_labelScale = m_label.LocalScale;
            m_hasLabelLocal = true;
        }
        if (cam is null) return;
        var view = cam.Transform;
        float depth = Vector3.Dot(Transform.Position - view.Position, view.Forward);
        float scale = m_readableDepth > 0f && depth > m_readableDepth ? depth / m_readableDepth : 1f;
        (m_stand ?? m_uiRoot.Transform).LocalScale = new Vector3(scale);
        if (m_mark is not null) m_mark.LocalScale = new Vector3(scale);
        if (m_label is null) return;
        float near = m_readableDepth > 0f && depth > 0f && depth < m_readableDepth
            ? MathF.Max(depth / m_readableDepth, Math.Clamp(m_nearLabelMinScale, 0f, 1f)) : 1f;
        m_label.LocalScale = m_labelScale * near;
        m_label.LocalPosition = m_labelLocal;
        // Faced to the camera here, so its corners below are this frame's whatever runs first.
        m_label.Rotation = Transform.LookRotation(view.Forward, view.Up);
        if (m_labelRect is null || !LabelBox(cam, out var box, out float labelDepth) || labelDepth <= 0f) return;

        float top = Screen.Height * (1f - m_labelTopMargin), margin = m_labelEdgeMargin;
        float halfW = (box.Z - box.X) * 0.5f, halfH = (box.W - box.Y) * 0.5f;
        var centre = new Vector2((box.X + box.Z) * 0.5f, (box.Y + box.W) * 0.5f);
        var want = centre;
        if (box.W > top)
        {
            // No room above the flag: beside it, level with the top margin, on the side with the most room.
            var flag = cam.WorldToScreenPoint(m_label.Parent?.Position ?? Transform.Position);
            float side = flag.X > Screen.Width * 0.5f ? -1f : 1f;
            want = new Vector2(flag.X + side * (halfW + m_labelFlagGap), top - halfH);
        }
        want.X = ClampCentre(want.X, halfW, margin, Screen.Width - margin);
        want.Y = ClampCentre(want.Y, halfH, margin, top);
        var shift = want - centre;
        if (shift.LengthSquared() < 0.25f) return;
        float f = Screen.Height * 0.5f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        m_label.Position += (view.Right * shift.X + view.Up * shift.Y) * (labelDepth / f);
    }

    static float ClampCentre(float c, float half, float lo, float hi) =>
        hi - lo <= half * 2f ? (lo + hi) * 0.5f : Math.Clamp(c, lo + half, hi - half);

    /// <summary>The label's screen box (min x, min y, max x, max y in pixels, y up) and its depth.</summary>
    bool LabelBox(Camera cam, out Vector4 box, out float depth)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        m_labelRect!.GetWorldCorners(corners);
        box = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        depth = 0f;
        for (int i = 0; i < 4; i++)
        {
            var p = cam.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0f) return false;
            depth += p.Z * 0.25f;
            box = new Vector4(MathF.Min(box.X, p.X), MathF.Min(box.Y, p.Y), MathF.Max(box.Z, p.X), MathF.Max(box.W, p.Y));
        }
        return true;
    }

    /// <summary>The label's box on screen this frame, for tests and tools.</summary>
    public bool TryGetLabelScreenBox(out Vector4 box)
    {
        box = default;
        var cam = MainCamera.Instance?.Camera;
        return cam is not null && m_labelRect is not null && LabelBox(cam, out box, out _);
    }

    void SetLabel(float distance)
    {
        if (m_distTxt is null) return;
        // The label's number is the marker's distance to a tenth.
        long tenths = (long)Math.Round(distance * 10.0, MidpointRounding.AwayFromZero);
        if (tenths == m_shownTenths) return;
        m_shownTenths = tenths;
        m_distTxt.Value = string.Format("{0} m", StringUtility.ToDecimalPoint(distance, 1));
    }
}
