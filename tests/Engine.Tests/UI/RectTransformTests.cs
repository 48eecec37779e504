/*
 * Checks how a RectTransform turns anchors, pivot, offsets and parent size into a size and a
 * position, and how a screen canvas scales that to the window. Most tests put one child under a
 * 400 x 200 parent, set authored values and read the derived ones back. Changes to the parent or
 * to LocalPosition are then checked for their effect on the other side. The canvas and template
 * tests step the host first, because their results depend on a layout pass.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Makes a root rectangle, so its pivot sits at the world origin and the children's world
    /// corners can be worked out by hand.
    /// </summary>
    static RectTransform Parent(Vector2 size, Vector2 pivot)
    {
        var o = SceneObject.Create<RectTransform>("parent");
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.Pivot = pivot;
        return rt;
    }

    static RectTransform Child(RectTransform parent)
    {
        var o = SceneObject.Create<RectTransform>("child");
        o.Transform.SetParent(parent, false);
        return (RectTransform)o.Transform;
    }

    /// <summary>
    /// Size is the parent's size times the anchor span, plus sizeDelta. Position is the point
    /// between the anchors chosen by the pivot, plus anchoredPosition. In the fifth row the width
    /// is 400 - 40 = 360 and the height 0 + 60. The top edge is at y = 100, so y becomes 100 - 8 =
    /// 92.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Placements => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> expected size, expected local xy (parent 400x200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(50, 30), new(50, 30), new(10, 20) },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(50, 30), new(50, 30), new(-195, -95) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(50, 30), new(50, 30), new(200, 100) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(380, 190), Vector2.Zero },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -8), new(-40, 60), new(360, 60), new(0, 92) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(3, 4), new(0, 0), new(200, 200), new(-97, -96) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Size_and_local_position_follow_anchors_pivot_and_offsets(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 delta, Vector2 size, Vector2 local)
    {
        using var host = new HeadlessHost();
        var c = Child(Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f)));
        c.AnchorMin = aMin; c.AnchorMax = aMax; c.Pivot = pivot; c.SizeDelta = delta; c.AnchoredPosition = pos;
        Assert.Equal(size, c.Size);
        Assert.Equal(local.X, c.LocalPosition.X, 3);
        Assert.Equal(local.Y, c.LocalPosition.Y, 3);
        // Offsets are the corners' distances from their anchor points.
        Assert.Equal(pos - delta * pivot, c.OffsetMin);
        // In the fifth row OffsetMin is (0, -8) - (-40, 60) * (0.5, 1) = (20, -68), and OffsetMax
        // is (-20, -8).
        Assert.Equal(pos + delta * (Vector2.One - pivot), c.OffsetMax);
    }

    [Fact]
    public void Setting_offsets_keeps_the_other_corner_and_derives_position_and_size()
    {
        using var host = new HeadlessHost();
        var c = Child(Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f)));
        // An uneven pivot, so that a formula which assumes the centre would give wrong corners.
        c.AnchorMin = Vector2.Zero; c.AnchorMax = Vector2.One; c.Pivot = new Vector2(0.25f, 0.75f);
        c.OffsetMin = new Vector2(10, 40);
        c.OffsetMax = new Vector2(-30, -20);
        Assert.Equal(new Vector2(10, 40), c.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), c.OffsetMax);
        // Size delta is the upper offset minus the lower: -30 - 10 = -40 and -20 - 40 = -60.
        Assert.Equal(new Vector2(-40, -60), c.SizeDelta);
        Assert.Equal(new Vector2(360, 140), c.Size);
        // The rectangle spans 10..370 x 40..180 inside the parent's 0..400 x 0..200.
        Span<Vector3> corners = stackalloc Vector3[4];
        c.GetWorldCorners(corners);
        // Corner 0 is bottom left and corner 2 top right. The parent's centre is the origin, so
        // 200 and 100 come off: 10 - 200 = -190 and 40 - 100 = -60.
        Assert.Equal(-190f, corners[0].X, 3); Assert.Equal(-60f, corners[0].Y, 3);
        Assert.Equal(170f, corners[2].X, 3); Assert.Equal(80f, corners[2].Y, 3);
    }

    [Fact]
    public void Children_follow_when_the_parent_is_resized_or_its_pivot_moves()
    {
        using var host = new HeadlessHost();
        var p = Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        var c = Child(p);
        c.AnchorMin = c.AnchorMax = new Vector2(1, 1);
        c.Pivot = new Vector2(1, 1);
        c.SizeDelta = new Vector2(20, 20);
        // The child's pivot sits on the parent's top right corner, which is half the parent's size
        // away from its centre.
        Assert.Equal(new Vector2(200, 100), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        p.SizeDelta = new Vector2(600, 300);
        Assert.Equal(new Vector2(300, 150), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        // Local positions are measured from the parent's pivot. With that at the bottom left, the
        // same corner is now the full 600 x 300 away.
        p.Pivot = Vector2.Zero;
        Assert.Equal(new Vector2(600, 300), new Vector2(c.LocalPosition.X, c.LocalPosition.Y));
        // Only the derived position moved; the authored one must stay as it was.
        Assert.Equal(Vector2.Zero, c.AnchoredPosition);
    }

    [Fact]
    public void Moving_the_transform_directly_updates_the_anchored_position()
    {
        using var host = new HeadlessHost();
        var c = Child(Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f)));
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        // The anchor is the parent's bottom left corner at (-200, -100), so this point lies 50 to
        // the right of it and 50 above.
        c.LocalPosition = new Vector3(-150, -50, 0);
        Assert.Equal(new Vector2(50, 50), c.AnchoredPosition);
    }

    [Fact]
    public void Non_finite_values_are_ignored()
    {
        using var host = new HeadlessHost();
        var c = Child(Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f)));
        c.AnchoredPosition = new Vector2(3, 4);
        // One bad component rejects the whole vector, so the valid 1 is not taken over either.
        c.AnchoredPosition = new Vector2(float.NaN, 1);
        c.SizeDelta = new Vector2(float.PositiveInfinity, 1);
        Assert.Equal(new Vector2(3, 4), c.AnchoredPosition);
        // The size was never set successfully, so this is the value a new rectangle starts with.
        Assert.Equal(new Vector2(100, 100), c.SizeDelta);
    }

    [Fact]
    public void Copies_keep_the_authored_rectangle()
    {
        using var host = new HeadlessHost();
        var p = Parent(new Vector2(400, 200), new Vector2(0.5f, 0.5f));
        var c = Child(p);
        c.AnchorMin = new Vector2(0, 1); c.AnchorMax = new Vector2(1, 1); c.Pivot = new Vector2(0.5f, 1);
        c.SizeDelta = new Vector2(-20, 50); c.AnchoredPosition = new Vector2(0, -10);
        // The copy goes under the same parent, so its derived size and position must match as well
        // as its authored values.
        var copy = (RectTransform)EngineObject.Instantiate(c.SceneObject, p).Transform;
        Assert.Equal(c.AnchorMin, copy.AnchorMin);
        Assert.Equal(c.Pivot, copy.Pivot);
        Assert.Equal(c.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(c.Size, copy.Size);
        Assert.Equal(c.LocalPosition, copy.LocalPosition);
    }

    /// <summary>
    /// match blends the width ratio (0) with the height ratio (1). At 640 x 1440 these are 0.5 and
    /// 2, and halfway gives 1, the geometric mean; a plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 1f, 2f)]
    [InlineData(640, 1440, 0f, 0.5f)]
    [InlineData(640, 1440, 0.5f, 1f)]
    public void Screen_canvas_scales_from_its_reference_resolution(int w, int h, float match, float scale)
    {
        using var host = new HeadlessHost(screenWidth: w, screenHeight: h);
        var canvas = UiBuilder.Canvas("c", new Vector2(1280, 720), match: match);
        host.Step();
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        var rt = canvas.RectTransform!;
        // Size is in canvas units: a 640 pixel window at scale 0.5 is 1280 units wide.
        Assert.Equal(w / scale, rt.Size.X, 2);
        Assert.Equal(h / scale, rt.Size.Y, 2);
        // Canvas space is pixels: the top-right corner of a full-size child sits at the window's corner.
        var full = UiBuilder.Fill("full", canvas);
        Span<Vector3> corners = stackalloc Vector3[4];
        full.GetWorldCorners(corners);
        Assert.Equal(w, corners[2].X, 2);
        Assert.Equal(h, corners[2].Y, 2);
        Assert.Equal(0, corners[0].X, 2);
    }

    [Fact]
    public void Screen_canvas_follows_a_window_resize()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c", new Vector2(1280, 720), match: 0f);
        var corner = UiBuilder.Rect("corner", canvas, new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(10, 10));
        host.Step();
        // The canvas picks up the new size at the next step, and its scale drops to 640 / 1280 =
        // 0.5.
        Screen.SetSize(640, 360);
        host.Step();
        Span<Vector3> c = stackalloc Vector3[4];
        corner.GetWorldCorners(c);
        // The 10 unit square is centred on the window's corner and covers 5 pixels at scale 0.5,
        // so its bottom left corner lies 2.5 pixels inside.
        Assert.Equal(640f, c[0].X + 2.5f, 2);
        Assert.Equal(360f, c[0].Y + 2.5f, 2);
    }

    [Fact]
    public void A_rect_template_under_a_plain_parent_floats_where_its_document_puts_it()
    {
        // A world-space tag above a car: nothing lays it out, so the first layout must not pull it down to the car's origin.
        using var host = new HeadlessHost();
        const string tag = """{ "transform": { "type": "RectTransform", "position": [0, 1.15, 0.2], "scale": 0.005, "m_sizeDelta": [250, 64] } }""";
        // Has both positions: the anchored one decides x and y, so y becomes 2 instead of 1.15.
        const string placed = """{ "transform": { "type": "RectTransform", "position": [0, 1.15, 0], "m_anchoredPosition": [0, 2] } }""";
        using var content = Tabletop.Engine.Tests.Content.ContentFixture.With(("UI/Tag.json", tag), ("UI/Placed.json", placed));
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(3, 0, 5);
        // Expected positions are the car's (3, 0, 5) plus the document's own offset, such as 5 +
        // 0.2 = 5.2 for the tag's z.
        foreach (var (name, expected) in new[] { ("UI/Tag", new Vector3(3, 1.15f, 5.2f)), ("UI/Placed", new Vector3(3, 2f, 5)) })
        {
            Assert.True(content.Content.TryLoadTemplate(name, out var proto, out var errors), string.Join("; ", errors));
            var rt = (RectTransform)EngineObject.Instantiate(proto!, car.Transform).Transform;
            host.Step();
            // Asks for layout once more after the step, so the position is read only after a pass
            // that could have moved it.
            rt.Refresh();
            Assert.Equal(expected, rt.Position);
        }
    }
}
