/*
 * Drives the UI event system and its widgets end to end, without a real window. Each test builds
 * its own headless host and a canvas, then attaches or builds the widget under test. Where input
 * matters, it is queued on host.Input and takes effect when host.Step or host.Run advances frames,
 * so a missing step between two inputs would merge them into one frame. The remaining tests query
 * the event system, canvas groups or button events directly. Results are read from recorded
 * callbacks, hit lists, widget properties or captured log entries.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.UI;

public class EventAndWidgetTests
{
    /// <summary>
    /// Writes each pointer callback into one shared list, so a test can compare the order across
    /// different kinds of event and not just their counts.
    /// </summary>
    sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerEnter(PointerEventData e) => Calls.Add("enter");
        public void OnPointerExit(PointerEventData e) => Calls.Add("exit");
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
    }

    /// <summary>
    /// Centre is where a widget placed at offset zero ends up on the test screen. Away is far
    /// outside a 100 x 100 widget there, which spans 590..690 by 310..410.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360), Away = new(5, 5);

    /// <summary>
    /// Released on the widget, the press ends in up and then click, and exit comes only with the
    /// later move. Released elsewhere, exit comes first, yet the pressed widget still gets its up,
    /// without a click.
    /// </summary>
    [Theory]
    [InlineData(false, "enter|down|up|click|exit")]
    [InlineData(true, "enter|down|exit|up")]
    public void Pointer_events_come_in_order_and_a_release_elsewhere_is_no_click(bool releaseAway, string expected)
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var img = UiBuilder.Image("b", canvas, null, Color.White, Vector2.Zero, new Vector2(100, 100));
        var rec = img.SceneObject.AddComponent<Recorder>();
        // The pointer arrives one frame before the press, which gives enter its own place ahead of
        // down.
        host.Input.MoveTo(Centre); host.Step();
        host.Input.Press(Centre); host.Step();
        // The step between moving and releasing lets the exit be delivered before the up.
        if (releaseAway) { host.Input.MoveTo(Away); host.Step(); host.Input.Release(); host.Step(); }
        else { host.Input.Release(); host.Step(); host.Input.MoveTo(Away); host.Step(); }
        Assert.Equal(expected, string.Join("|", rec.Calls));
    }

    [Fact]
    public void Ray_cast_returns_every_hit_topmost_first_across_canvases_and_respects_masks_and_groups()
    {
        using var host = new HeadlessHost();
        var back = UiBuilder.Canvas("back", sortingOrder: 0);
        var front = UiBuilder.Canvas("front", sortingOrder: 5);
        var a = UiBuilder.Image("a", back, null, Color.White, Vector2.Zero, new Vector2(300, 300));
        // A child of a, so it draws over its parent and must come before it in the hits.
        var b = UiBuilder.Image("b", a, null, Color.White, Vector2.Zero, new Vector2(100, 100));
        var c = UiBuilder.Image("c", front, null, Color.White, Vector2.Zero, new Vector2(50, 50));
        var noHit = UiBuilder.Image("noHit", front, null, Color.White, Vector2.Zero, new Vector2(500, 500));
        // It is the largest image and the last one on the front canvas, so it would head the list
        // if it were still a ray cast target.
        noHit.RaycastTarget = false;
        host.Step();
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(Centre, hits);
        // c leads because its canvas sorts at 5 against 0, although it was built after a and b.
        Assert.Equal(new[] { "c", "b", "a" }, hits.Select(h => h.Graphic.Name));

        // A mask clips hits outside its rectangle; a group that blocks nothing hides its subtree.
        a.SceneObject.AddComponent<Mask>();
        var wide = UiBuilder.Image("wide", a, null, Color.White, Vector2.Zero, new Vector2(800, 100));
        host.Step();
        // 250 to the right lies inside wide, which reaches 400 from the centre, but outside the
        // mask on a, which reaches 150. The list still holds three hits from the previous call, so
        // the empty result also shows that RaycastAll clears it.
        EventSystem.Current.RaycastAll(Centre + new Vector2(250, 0), hits);
        Assert.Empty(hits);
        // 100 to the right is within the mask but past b, which reaches 50, and past c, which
        // reaches 25.
        EventSystem.Current.RaycastAll(Centre + new Vector2(100, 0), hits);
        Assert.Equal(new[] { "wide", "a" }, hits.Select(h => h.Graphic.Name));
        var g = front.SceneObject.AddComponent<CanvasGroup>();
        // Takes c out through its canvas. No step follows, so the ray cast has to read the group's
        // current setting.
        g.BlocksRaycasts = false;
        EventSystem.Current.RaycastAll(Centre, hits);
        // wide was added after its sibling b, so it lies on top of it.
        Assert.Equal(new[] { "wide", "b", "a" }, hits.Select(h => h.Graphic.Name));
        Assert.Same(wide, hits[0].Graphic);
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_and_stops_at_an_ignoring_group()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var outer = UiBuilder.Rect("outer", canvas);
        var inner = UiBuilder.Rect("inner", outer);
        var leaf = UiBuilder.Image("leaf", inner, null, Color.White);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var ig = inner.SceneObject.AddComponent<CanvasGroup>();
        ig.Alpha = 0.4f;
        // Both groups above the leaf count: 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, CanvasGroup.EffectiveAlpha(leaf.SceneObject), 5);
        // The walk up the parents now ends at inner, so the outer 0.5 no longer counts.
        ig.IgnoreParentGroups = true;
        Assert.Equal(0.4f, CanvasGroup.EffectiveAlpha(leaf.SceneObject), 5);
        // An alpha above 1 is clamped when it is set, so reading it back gives 1.
        ig.Alpha = 7f;
        Assert.Equal(1f, ig.Alpha);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_not_under_a_non_interactable_group()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        int clicks = 0;
        var b = UiBuilder.Button("b", canvas, "Go", () => clicks++);
        // Press and release take a frame each, so the button sees both edges. The pointer stays at
        // the centre, over the button.
        void Click() { host.Input.Press(Centre); host.Step(); host.Input.Release(); host.Step(); }
        Click();
        Assert.Equal(1, clicks);
        b.Interactable = false;
        Click();
        // Switched back on so that the canvas group is the only thing that can stop the next
        // click.
        b.Interactable = true;
        canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        Click();
        // The count is still 1 after both blocked clicks, the one on the disabled button and the
        // one under the group.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Scroll_view_maps_its_normalised_position_to_the_content_and_clamps()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var view = UiBuilder.Rect("view", canvas, null, null, Vector2.Zero, new Vector2(200, 100));
        // Stretched across the view's width, hung from its top edge by a top pivot, and 500 high.
        // With the view 100 high, 400 is left to scroll.
        var content = UiBuilder.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 500), new Vector2(0.5f, 1));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Ray casts return graphics, so the view needs one for the drag further down to land on
        // it.
        view.SceneObject.AddComponent<Image>();
        host.Step();
        // Content top at the view's top: showing the top.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 4);
        // 0 means the bottom is showing: the content has moved up by the whole overflow, 500 - 100
        // = 400.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(400f, content.AnchoredPosition.Y, 3);
        // Position runs against the offset: (1 - 0.25) * 400 = 300.
        scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 4);
        // Past the limit of 400 on purpose; the next step pulls the content back to the bottom,
        // which reads as 0.
        content.AnchoredPosition = new Vector2(0, 900);
        host.Step();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 4);
        // The wheel moves by the sensitivity; dragging follows the pointer.
        scroll.VerticalNormalizedPosition = 1f;
        host.Input.MoveTo(Centre);
        host.Step();
        host.Input.Press(Centre); host.Step();
        // The content started at offset 0, so a 60 pixel drag should leave it at exactly 60. That
        // is well inside 0..400, so clamping plays no part.
        host.Input.MoveTo(Centre + new Vector2(0, 60)); host.Step();
        host.Input.Release(); host.Step();
        Assert.Equal(60f, content.AnchoredPosition.Y, 2);
    }

    [Fact]
    public void Input_field_types_while_selected_and_reports_changes_and_the_end_of_editing()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var box = UiBuilder.Image("box", canvas, null, Color.White, Vector2.Zero, new Vector2(300, 50));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = UiBuilder.Text("t", box, "", 20, Color.Black);
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        // Nothing is selected yet, so this text must be dropped and not kept for the field that
        // gets focus later.
        host.Input.Type("ignored"); host.Step();
        Assert.Equal("", field.Value);
        host.Input.Press(Centre); host.Step();
        host.Input.Release(); host.Step();
        Assert.True(field.IsFocused);
        // The line break is left out and the rest is cut at the limit of 6: "Abcdefgh" becomes
        // "Abcdef".
        host.Input.Type("Ab\ncdefgh"); host.Step();
        Assert.Equal("Abcdef", field.Value);
        Assert.Equal("Abcdef", field.TextComponent.Value);
        host.Input.Tap(Key.Backspace); host.Step();
        Assert.Equal("Abcde", field.Value);
        host.Input.Tap(Key.Enter); host.Step();
        Assert.False(field.IsFocused);
        // Text typed in one frame gives a single change, not one per character. The ignored text
        // and the Enter add none.
        Assert.Equal(new[] { "Abcdef", "Abcde" }, changes);
        Assert.Equal(new[] { "Abcde" }, ends);
        // Escape puts back what was there before editing.
        host.Input.Press(Centre); host.Step(); host.Input.Release(); host.Step();
        // The step lets the edit reach the field before Escape is tapped, so there is something to
        // put back.
        host.Input.Type("zz"); host.Step();
        host.Input.Tap(Key.Escape); host.Step();
        Assert.Equal("Abcde", field.Value);
        Assert.Equal("Abcde", ends[^1]);
    }

    [Fact]
    public void Template_bound_click_methods_run_and_a_missing_method_logs_once()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var b = UiBuilder.Button("b", canvas, "Go", null);
        var rec = b.SceneObject.AddComponent<Target>();
        b.OnClick.Persistent.Add(new UiEventBinding { Target = rec, Method = nameof(Target.Hit) });
        // Sits behind a valid binding on the same event, so the failed lookup must not keep Hit
        // from running.
        b.OnClick.Persistent.Add(new UiEventBinding { Target = rec, Method = "Nope" });
        using var log = Log.Capture();
        b.OnClick.Invoke();
        // The second call repeats the failed lookup: Hit runs again, but the error count has to
        // stay at one.
        b.OnClick.Invoke();
        Assert.Equal(2, rec.Hits);
        Assert.Single(log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_binding_that_names_an_object_finds_the_method_on_its_components()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var b = UiBuilder.Button("b", canvas, "Go", null);
        var screen = UiBuilder.Rect("screen", canvas);
        // Shares its object with the rectangle. The binding below targets the rectangle, which has
        // no Hit of its own, so the search has to move on to this component.
        var rec = screen.SceneObject.AddComponent<Target>();
        // A content reference to an object resolves to its first component, the rectangle.
        b.OnClick.Persistent.Add(new UiEventBinding { Target = screen, Method = nameof(Target.Hit) });
        using var log = Log.Capture();
        b.OnClick.Invoke();
        Assert.Equal(1, rec.Hits);
        Assert.Empty(log.Problems);
    }

    /// <summary>
    /// Bindings find Hit by its name; the counter tells a test how often it ran.
    /// </summary>
    sealed class Target : Behaviour { public int Hits; public void Hit() => Hits++; }

    [Fact]
    public void A_steady_ui_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        // Ten buttons with a group each give every frame text, graphics and alpha to work through.
        for (int i = 0; i < 10; i++)
        {
            var b = UiBuilder.Button($"b{i}", canvas, "Button", null, new Vector2(0, i * 20));
            b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        }
        var view = UiBuilder.Rect("view", canvas, null, null, Vector2.Zero, new Vector2(200, 100));
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = UiBuilder.Rect("content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 500));
        // A world-space label with no camera of its own is hit-tested through the main camera.
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var tag = UiBuilder.WorldCanvas("tag", new Vector2(200, 50));
        // A zero size with anchors from zero to one makes the image fill the label.
        UiBuilder.Image("back", tag, null, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        host.Input.MoveTo(Centre);
        // Warm-up frames, so that first-time layout and caches are not counted as steady
        // allocations.
        host.Run(30);
        // Makes sure the pointer really is over something, since otherwise the measured frames
        // might skip part of the hit path.
        Assert.True(EventSystem.Current.IsPointerOverUi);
        Assert.Equal(0, Allocations.Steady(() => host.Run(200)));
    }

    [Fact]
    public void A_world_canvas_is_hit_tested_through_the_camera_that_is_main_now()
    {
        using var host = new HeadlessHost();
        var tag = UiBuilder.WorldCanvas("tag", new Vector2(200, 50));
        UiBuilder.Image("back", tag, null, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // Puts a camera 5 units in front of the canvas at the origin. Only the tag and the
        // direction differ, so a hit tells which camera was used.
        Camera Make(string name, bool tagged, bool facing)
        {
            var c = new SceneObject(name) { Tag = tagged ? "MainCamera" : "Untagged" }.AddComponent<Camera>();
            c.Transform.Position = new Vector3(0, 0, -5);
            // Looking away from the canvas, a camera's rays never reach it.
            if (!facing) c.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            return c;
        }
        // Runs frames before reading, so the answer reflects the camera change just made. The
        // pointer itself stays at the centre.
        bool Hit() { host.Run(2); return EventSystem.Current.IsPointerOverUi; }
        host.Input.MoveTo(Centre);

        var main = Make("main", tagged: true, facing: true);
        var other = Make("other", tagged: false, facing: false);
        Assert.True(Hit());
        // Only the untagged camera is left, and it looks away, so the canvas cannot be hit.
        main.Enabled = false;
        Assert.False(Hit());
        main.Enabled = true;
        Assert.True(Hit());
        // Destroying the camera's object must drop it just as disabling the component did, leaving
        // no stale main camera.
        EngineObject.Destroy(main.SceneObject);
        Assert.False(Hit());
        EngineObject.Destroy(other.SceneObject);
        // Two tagged cameras: the first in the scene's order is main, as before the cameras were kept in a list.
        var away = Make("away", tagged: true, facing: false);
        // It could see the canvas, but away was created first and is main, so the first check
        // expects no hit. Destroying away hands the role to this one.
        var facing = Make("facing", tagged: true, facing: true);
        Assert.False(Hit());
        EngineObject.Destroy(away.SceneObject);
        Assert.True(Hit());
        // Deactivating the object counts too, although the camera component itself stays enabled.
        facing.SceneObject.SetActive(false);
        Assert.False(Hit());
    }
}
