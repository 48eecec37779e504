/*
 * Checks two UI helpers against fixed numbers: ZelkRectLayout.Stretch, which sets anchors, offsets
 * and pivot of a rectangle inside its parent, and UIEventTrigger, which turns pointer events into
 * callbacks. The layout tests all start from the same parent and child made by Child and read the
 * results from the child. The trigger test builds a clickable image with Trigger, feeds one press,
 * release and move through the host's input, and compares the order of the recorded calls.
 */
using Tabletop.Engine.UI;
using Zelk.UI;

namespace Tabletop.Game.Tests.UI;

public class RectLayoutAndTriggerTests
{
    /// <summary>
    /// Makes a 400 x 200 parent with one child. The child's pivot of (0.3, 0.7) matches none of the
    /// anchors used here, so any change to it shows.
    /// </summary>
    static RectTransform Child(out RectTransform parent)
    {
        var p = SceneObject.Create<RectTransform>("p");
        parent = (RectTransform)p.Transform;
        parent.SizeDelta = new Vector2(400, 200);
        var c = SceneObject.Create<RectTransform>("c");
        c.Transform.SetParent(parent, false);
        var rt = (RectTransform)c.Transform;
        rt.Pivot = new Vector2(0.3f, 0.7f);
        return rt;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Full_stretch_sets_anchors_and_offsets_whatever_align_pivot_says(bool alignPivot)
    {
        using var host = new HeadlessHost();
        var rt = Child(out _);
        // The four numbers act as left, top, right and bottom. The lower offset is (left, bottom)
        // = (10, 40) and the upper one (-right, -top) = (-30, -20), which leaves 400 - 10 - 30 =
        // 360 by 200 - 20 - 40 = 140.
        ZelkRectLayout.Stretch(rt, ZelkRectStretch.FullStretch, 10, 20, 30, 40, alignPivot);
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);
        Assert.Equal(new Vector2(10, 40), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -20), rt.OffsetMax);
        Assert.Equal(new Vector2(0.3f, 0.7f), rt.Pivot);
        Assert.Equal(new Vector2(360, 140), rt.Size);
    }

    [Theory]
    [InlineData(ZelkRectStretch.HorizontalTop, 1f)]
    [InlineData(ZelkRectStretch.HorizontalCenter, 0.5f)]
    [InlineData(ZelkRectStretch.HorizontalBottom, 0f)]
    public void Horizontal_bands_span_the_parent_with_paddings(ZelkRectStretch kind, float anchorY)
    {
        using var host = new HeadlessHost();
        var rt = Child(out _);
        // For a horizontal band the numbers act as left padding, vertical position, right padding
        // and height. The width is 400 - 12 - 8 = 380, and aligning moves only the pivot's Y to
        // the anchor.
        ZelkRectLayout.Stretch(rt, kind, 12, -5, 8, 50, true);
        Assert.Equal(new Vector2(0, anchorY), rt.AnchorMin);
        Assert.Equal(new Vector2(1, anchorY), rt.AnchorMax);
        Assert.Equal(new Vector2(0.3f, anchorY), rt.Pivot);
        Assert.Equal(12f, rt.OffsetMin.X, 4);
        Assert.Equal(-8f, rt.OffsetMax.X, 4);
        Assert.Equal(-5f, rt.AnchoredPosition.Y, 4);
        Assert.Equal(50f, rt.SizeDelta.Y, 4);
        Assert.Equal(new Vector2(380, 50), rt.Size);
    }

    [Theory]
    [InlineData(ZelkRectStretch.VerticalLeft, 0f)]
    [InlineData(ZelkRectStretch.VerticalCenter, 0.5f)]
    [InlineData(ZelkRectStretch.VerticalRight, 1f)]
    public void Vertical_bands_span_the_parent_height_and_align_the_pivot_only_when_asked(ZelkRectStretch kind, float anchorX)
    {
        using var host = new HeadlessHost();
        var rt = Child(out _);
        // For a vertical band the numbers act as horizontal position, top padding, width and
        // bottom padding, so the height is 200 - 15 - 25 = 160.
        ZelkRectLayout.Stretch(rt, kind, 7, 15, 60, 25, false);
        Assert.Equal(new Vector2(0.3f, 0.7f), rt.Pivot);
        Assert.Equal(new Vector2(anchorX, 0), rt.AnchorMin);
        Assert.Equal(new Vector2(anchorX, 1), rt.AnchorMax);
        Assert.Equal(25f, rt.OffsetMin.Y, 4);
        Assert.Equal(-15f, rt.OffsetMax.Y, 4);
        Assert.Equal(7f, rt.AnchoredPosition.X, 4);
        Assert.Equal(new Vector2(60, 160), rt.Size);
        // The same call with aligning on changes the pivot's X to the anchor and leaves its Y at
        // 0.7.
        ZelkRectLayout.Stretch(rt, kind, 7, 15, 60, 25, true);
        Assert.Equal(new Vector2(anchorX, 0.7f), rt.Pivot);
    }

    [Fact]
    public void Unknown_stretch_kind_changes_nothing()
    {
        using var host = new HeadlessHost();
        var rt = Child(out _);
        var before = (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta);
        // 99 is cast to the enum to get a kind that Stretch does not handle.
        ZelkRectLayout.Stretch(rt, (ZelkRectStretch)99, 1, 2, 3, 4, true);
        Assert.Equal(before, (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition, rt.SizeDelta));
    }

    static (UIEventTrigger Trigger, List<string> Calls, Canvas Canvas) Trigger(bool all)
    {
        var canvas = UiBuilder.Canvas("c");
        var img = UiBuilder.Image("target", canvas, null, Color.White, Vector2.Zero, new Vector2(200, 200));
        var t = UIEventTrigger.Get(img.SceneObject);
        // Asking twice for the same object must give the same trigger, or callbacks set through
        // one reference would be missed by the other.
        Assert.Same(t, UIEventTrigger.Get(img.SceneObject));
        var calls = new List<string>();
        t.onClick = go => calls.Add("click " + go.Name);
        // Without these callbacks only onClick is set, so that case also shows that events with no
        // callback assigned pass without an error.
        if (all)
        {
            t.onDown = (go, p) => calls.Add($"down {p.X}");
            t.onUp = (go, p) => calls.Add($"up {p.X}");
            t.onEnter = go => calls.Add("enter");
            t.onExit = go => calls.Add("exit");
            t.onSelect = go => calls.Add("select");
            t.onUpdateSelect = go => calls.Add("update");
        }
        // A base entry that must not run for the seven events.
        var entry = new EventTrigger.Entry { EventId = EventTriggerType.PointerClick };
        // If the inherited handling ran as well, "base" would appear in the recorded calls, and
        // neither expected string contains it.
        entry.Callback.AddListener(_ => calls.Add("base"));
        t.Triggers.Add(entry);
        return (t, calls, canvas);
    }

    [Theory]
    [InlineData(false, "click target")]
    [InlineData(true, "enter|down 640|select|update|up 640|click target|update|exit|update")]
    // The element stays selected after the pointer leaves, so update-selected keeps coming.
    public void Trigger_turns_pointer_events_into_its_callbacks(bool all, string expected)
    {
        using var host = new HeadlessHost();
        var (_, calls, _) = Trigger(all);
        host.Step();
        // Each input gets a frame of its own. The press gives enter, down, select and update, the
        // release gives up, click and update, and the move away gives exit and update.
        host.Input.Press(new Vector2(640, 360)); host.Step();
        host.Input.Release(); host.Step();
        host.Input.MoveTo(new Vector2(5, 5)); host.Step();
        Assert.Equal(expected, string.Join("|", calls));
    }
}
