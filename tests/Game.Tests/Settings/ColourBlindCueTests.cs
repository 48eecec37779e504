using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Settings;

/// <summary>
/// Each pair of meanings the game tells by colour (speed and slow pads, a weak and a full-power aim, a star earned
/// and missed, the player's row and another's in the contest) drawn from the real templates with the colour-blind
/// cues on, then seen as a viewer with protanopia, deuteranopia or tritanopia would see it (a colour matrix): the two
/// must still differ in lightness, pixel for pixel, which a different shape or pattern gives and a hue alone does not.
/// </summary>
public class ColourBlindCueTests : IClassFixture<PixelWindow>
{
    const int W = PixelWindow.W, H = PixelWindow.H;
    /// <summary>Least mean lightness difference (CIE L*, 0 to 100) between the two pictures of a pair.</summary>
    const float MinApart = 6f;
    readonly PixelWindow m_window;

    public ColourBlindCueTests(PixelWindow window) => m_window = window;

    // Full-severity simulations on linear RGB.
    static readonly (string Name, float[] M)[] Sights =
    {
        ("protanopia", new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f }),
        ("deuteranopia", new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f }),
        ("tritanopia", new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f }),
    };

    /// <summary>A screen rectangle in pixels, y up.</summary>
    readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public static Box Of(RectTransform rt)
        {
            rt.Refresh();
            Span<Vector3> c = stackalloc Vector3[4];
            rt.GetWorldCorners(c);
            return new Box(MathF.Min(c[0].X, c[2].X), MathF.Min(c[0].Y, c[2].Y), MathF.Max(c[0].X, c[2].X), MathF.Max(c[0].Y, c[2].Y));
        }

        public static Box Around(Camera cam, Vector3 a, Vector3 b)
        {
            var p = cam.WorldToScreenPoint(a);
            var q = cam.WorldToScreenPoint(b);
            return new Box(MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
        }
    }

    static float Linear(byte v)
    {
        float c = v / 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    static float Lightness(float r, float g, float b)
    {
        float y = Math.Clamp(0.2126f * r + 0.7152f * g + 0.0722f * b, 0f, 1f);
        float f = y > 216f / 24389f ? MathF.Cbrt(y) : (24389f / 27f * y + 16f) / 116f;
        return 116f * f - 16f;
    }

    /// <summary>Mean L* difference of the two boxes (same size, sampled on a grid), as seen through matrix <paramref name="m"/>.</summary>
    static float Apart(PixelImage img, Box a, Box b, float[] m)
    {
        const int Samples = 48;
        float w = MathF.Min(a.X1 - a.X0, b.X1 - b.X0), h = MathF.Min(a.Y1 - a.Y0, b.Y1 - b.Y0);
        Assert.True(w > 8 && h > 8, $"boxes too small to compare: {a} {b}");
        double sum = 0;
        for (int j = 0; j < Samples; j++)
            for (int i = 0; i < Samples; i++)
            {
                float u = (i + 0.5f) / Samples * w, v = (j + 0.5f) / Samples * h;
                sum += MathF.Abs(Seen(img, a.X0 + u, a.Y0 + v, m) - Seen(img, b.X0 + u, b.Y0 + v, m));
            }
        return (float)(sum / (Samples * Samples));
    }

    static float Seen(PixelImage img, float x, float y, float[] m)
    {
        var p = img.GetPixel(Math.Clamp((int)x, 0, W - 1), Math.Clamp(H - 1 - (int)y, 0, H - 1));
        float r = Linear(p.R), g = Linear(p.G), b = Linear(p.B);
        return Lightness(m[0] * r + m[1] * g + m[2] * b, m[3] * r + m[4] * g + m[5] * b, m[6] * r + m[7] * g + m[8] * b);
    }

    /// <summary>Each pair's two boxes differ enough in lightness for every sight; the faults of all pairs are named at once.</summary>
    static void AssertApart(PixelImage img, params (string Pair, Box A, Box B)[] pairs)
    {
        var faults = new List<string>();
        foreach (var (pair, a, b) in pairs)
            foreach (var (name, m) in Sights)
            {
                float d = Apart(img, a, b, m);
                if (d < MinApart) faults.Add($"{pair}, seen with {name}: {d:0.0} apart in lightness (at least {MinApart})");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>A window scene on the default settings, whatever an earlier test left in the profile's store, with the
    /// colour-blind cues on.</summary>
    WindowFixture CuesOn()
    {
        _ = m_window.Window;
        var f = new WindowFixture(W, H);
        DefaultSettings.Use();
        GameSettings.Set(GameSettings.ColourBlind, true);
        return f;
    }

    static Camera TopCamera(Vector3 at, float height)
    {
        new SceneObject("Sun") { }.AddComponent<Light>().Transform.EulerAngles = new Vector3(60f, -20f, 0f);
        var cam = new SceneObject("Top Camera").AddComponent<Camera>();
        cam.ClearColor = Color.Hex("#c89a6a");
        cam.FieldOfView = 50f;
        cam.Transform.Position = at + new Vector3(0, height, -0.01f);
        cam.Transform.LookAt(at);
        return cam;
    }

    [DisplayFact]
    public void Speed_and_slow_pads_and_a_weak_and_full_aim_stay_apart_for_every_colour_blindness()
    {
        using var f = CuesOn();
        var cam = TopCamera(new Vector3(0, 0, 3.5f), 13f);
        var speed = Resources.Spawn("Course/SpeedPad")!;
        var slow = Resources.Spawn("Course/SlowPad")!;
        speed.Transform.Position = new Vector3(-5f, 0, 3f);
        slow.Transform.Position = new Vector3(-2f, 0, 3f);
        var weak = Resources.Spawn("Vehicle/PushArrow")!.GetComponent<VehiclePushUI>()!;
        var full = Resources.Spawn("Vehicle/PushArrow")!.GetComponent<VehiclePushUI>()!;
        weak.Transform.Position = new Vector3(1.5f, 0, 0);
        full.Transform.Position = new Vector3(4.5f, 0, 0);
        weak.Init(); full.Init();
        weak.UpdatePower(0.3f);
        full.UpdatePower(0.8f);
        f.Host.Run(3);
        var img = m_window.Frame();

        AssertApart(img,
            ("speed and slow pads", Box.Around(cam, new(-6.2f, 0, 1.5f), new(-3.8f, 0, 4.5f)), Box.Around(cam, new(-3.2f, 0, 1.5f), new(-0.8f, 0, 4.5f))),
            ("a weak and a full-power aim", Box.Around(cam, new(0.9f, 0, 1.2f), new(2.1f, 0, 8.8f)), Box.Around(cam, new(3.9f, 0, 1.2f), new(5.1f, 0, 8.8f))));
    }

    [DisplayFact]
    public void A_star_earned_and_one_missed_stay_apart_for_every_colour_blindness()
    {
        using var f = CuesOn();
        TopCamera(Vector3.Zero, 5f);
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        finish.Init(true, 100, 1);
        f.Host.RunSeconds(2.7f);
        var slots = finish.SceneObject.GetComponentsInChildren<SettingCue>().Select(c => c.m_image!).ToList();
        Assert.Equal(3, slots.Count);
        Assert.All(slots, s => Assert.Equal("star_hollow", s.Sprite?.AssetName));
        var earned = finish.m_stars[0].m_starImg!;
        Assert.True(earned.SceneObject.ActiveInHierarchy);
        var img = m_window.Frame();
        // The earned star covers its slot; the missed ones show the slot itself.
        AssertApart(img, ("a star earned and one missed", Box.Of(earned.RectTransform!), Box.Of(slots[1].RectTransform!)));
    }

    [DisplayFact]
    public void The_players_row_and_a_rivals_row_stay_apart_for_every_colour_blindness()
    {
        using var f = CuesOn();
        TopCamera(Vector3.Zero, 5f);
        var end = ContestFixture.SpawnEndUI();
        end.Init(ContestFixture.Records(3, localIndex: 1));
        f.Host.RunSeconds(1.5f);
        var rows = end.Units;
        Assert.True(rows[1].PlayerBg!.ActiveInHierarchy);
        Assert.True(rows[1].PlayerBg!.Transform.Find("YouMark")!.SceneObject.ActiveInHierarchy);
        var img = m_window.Frame();
        AssertApart(img, ("the player's row and a rival's", Box.Of(rows[1].Root!), Box.Of(rows[2].Root!)));
    }

    [Fact]
    public void The_cues_show_only_while_the_setting_is_on_and_follow_it_at_once()
    {
        using var f = new WindowFixture();
        DefaultSettings.Use();
        var finish = f.Show<FinishUI>(Consts.UI.FinishUI);
        var cues = finish.SceneObject.GetComponentsInChildren<SettingCue>();
        Assert.All(cues, c => Assert.Equal("star_empty", c.m_image!.Sprite?.AssetName));
        GameSettings.Set(GameSettings.ColourBlind, true);
        Assert.All(cues, c => Assert.Equal("star_hollow", c.m_image!.Sprite?.AssetName));
        GameSettings.Set(GameSettings.ColourBlind, false);
        Assert.All(cues, c => Assert.Equal("star_empty", c.m_image!.Sprite?.AssetName));

        var arrow = Resources.Spawn("Vehicle/PushArrow")!.GetComponent<VehiclePushUI>()!;
        var outline = arrow.Transform.Find("ArrowRoot/Outline")!.SceneObject;
        var gauge = arrow.Transform.Find("ArrowRoot/Gauge")!.SceneObject;
        var fullMark = arrow.Transform.Find("ArrowRoot/Arrow/Head/FullMark")!.SceneObject;
        f.Host.Step();
        Assert.False(outline.ActiveSelf);
        Assert.False(gauge.ActiveSelf);
        GameSettings.Set(GameSettings.HighContrast, true);
        GameSettings.Set(GameSettings.ColourBlind, true);
        Assert.True(outline.ActiveSelf);
        Assert.True(gauge.ActiveSelf);
        arrow.UpdatePower(0.3f);
        Assert.False(fullMark.ActiveSelf);
        // The outline keeps the shaft's length.
        var shaft = (RectTransform)arrow.Transform.Find("ArrowRoot/Arrow")!;
        Assert.Equal(shaft.SizeDelta.Y + 24f, ((RectTransform)outline.Transform).SizeDelta.Y, 1);
        arrow.UpdatePower(0.8f);
        Assert.True(fullMark.ActiveSelf);
        Assert.Equal(shaft.SizeDelta.Y + 24f, ((RectTransform)outline.Transform).SizeDelta.Y, 1);
    }
}
