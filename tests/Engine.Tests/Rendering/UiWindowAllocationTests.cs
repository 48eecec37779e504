/*
 * Builds a HUD and a world-space tag, plays a repeating 24-frame pointer script over them, and
 * measures the bytes allocated on the test's thread. Two script rounds run first as warm-up, then
 * four are measured. Each frame sets the input, steps the headless host and draws in the shared
 * fixture window. The click, edit and scroll counters prove that the script really worked the
 * elements, since an idle UI could pass the allocation check without showing anything.
 */
using System.Numerics;
using Tabletop.Engine.UI;
using Xunit;

namespace Tabletop.Engine.Tests.Rendering;

/// <summary>A windowed frame with every kind of UI element drawn and the pointer working it allocates nothing.</summary>
public class UiWindowAllocationTests : IClassFixture<WindowFixture>
{
    readonly WindowFixture m_fixture;

    public UiWindowAllocationTests(WindowFixture fixture) => m_fixture = fixture;

    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>Measures the element's position from the canvas's top left.</summary>
    static T At<T>(T c) where T : Component
    {
        var rt = (RectTransform)c.Transform;
        // Read before the anchors and pivot change and written back after them, so the offset
        // given to the builder is now counted from the top left.
        var pos = rt.AnchoredPosition;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = TopLeft;
        rt.AnchoredPosition = pos;
        return c;
    }

    /// <summary>A screen canvas of 320x240 units with images of every type, texts with effects, a button, a field and a scroll list.</summary>
    static (Button Button, ScrollRect Scroll, InputField Field, Text Counter) BuildUi()
    {
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -6);
        cam.Transform.LookAt(Vector3.Zero);
        var box = new SceneObject("box").AddComponent<MeshRenderer>();
        box.Mesh = Mesh.Get("box");
        box.SharedMaterials = new[] { new Material("m", Color.Red) };

        // The canvas is given the window's own size, so one unit is one pixel and the pointer
        // positions in the test can be read off these coordinates.
        var canvas = UiBuilder.Canvas("hud", new Vector2(WindowFixture.W, WindowFixture.H));
        At(UiBuilder.Image("panel", canvas, UiPictures.Get("panel"), Color.Hex("#203040"), new Vector2(4, -4), new Vector2(150, 60)));
        var fill = At(UiBuilder.Image("bar", canvas, UiPictures.Get("white"), Color.Green, new Vector2(4, -70), new Vector2(150, 12)));
        // Bar and pie are partly filled, in a line and around a circle, so that both ways of
        // cutting an image are drawn.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.4f;
        var pie = At(UiBuilder.Image("pie", canvas, UiPictures.Get("circle"), Color.Yellow, new Vector2(160, -4), new Vector2(40, 40)));
        pie.Type = ImageType.Filled;
        pie.FillMethod = FillMethod.Radial360;
        pie.FillAmount = 0.7f;
        var star = At(UiBuilder.Image("star", canvas, UiPictures.Get("star"), Color.White, new Vector2(210, -4), new Vector2(40, 40)));
        star.PreserveAspect = true;
        star.SceneObject.AddComponent<GrayscaleEffect>().Mode = GrayscaleEffect.EffectMode.Grayscale;
        var title = At(UiBuilder.Text("title", canvas, "Score", 20, Color.White, TextAnchor.MiddleLeft, new Vector2(10, -10), new Vector2(140, 24)));
        var outline = title.SceneObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(1, 1);
        var counter = At(UiBuilder.Text("count", canvas, "0", 30, Color.Yellow, TextAnchor.MiddleLeft, new Vector2(10, -34), new Vector2(140, 30)));
        counter.SceneObject.AddComponent<Shadow>();

        var button = At(UiBuilder.Button("play", canvas, "PLAY", null, new Vector2(4, -90), new Vector2(120, 44), null, 22));

        var fieldBack = At(UiBuilder.Image("field", canvas, UiPictures.Get("panel_small"), Color.White, new Vector2(4, -140), new Vector2(150, 30)));
        var field = fieldBack.SceneObject.AddComponent<InputField>();
        // Anchors from zero to one with no offset or size stretch the text over its whole parent.
        field.TextComponent = UiBuilder.Text("text", fieldBack, "", 16, Color.Black, TextAnchor.MiddleLeft, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        field.Value = "Player";

        var faded = At(UiBuilder.Image("faded", canvas, UiPictures.Get("panel_small"), Color.Blue, new Vector2(4, -176), new Vector2(150, 30)));
        // The label below is a child of this image, so the group's alpha has both an image and a
        // text to work on.
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UiBuilder.Text("faded label", faded, "half", 16, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);

        var view = At(UiBuilder.Image("list", canvas, null, new Color(0, 0, 0, 0.2f), new Vector2(170, -60), new Vector2(140, 170)));
        view.SceneObject.AddComponent<Mask>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // Eight rows of 40 units make 320, against a view of 170, which leaves 150 units to
        // scroll. With less content than view the drag would have nothing to move.
        var content = UiBuilder.Rect("content", view, TopLeft, new Vector2(1, 1), Vector2.Zero, new Vector2(0, 8 * 40), new Vector2(0.5f, 1));
        scroll.Content = content;
        for (int i = 0; i < 8; i++)
        {
            // Rows start 4 units down and are 34 high, leaving gaps of 6. The last one runs from
            // 284 to 318 and so ends inside the content.
            var row = UiBuilder.Image("row", content, UiPictures.Get("panel_small"), Color.White, new Vector2(0, -4 - i * 40), new Vector2(-8, 34), TopLeft, new Vector2(1, 1));
            row.Type = ImageType.Sliced;
            row.RectTransform!.Pivot = new Vector2(0.5f, 1);
            UiBuilder.Text("name", row, "Row " + i, 16, Color.Black, TextAnchor.MiddleLeft, new Vector2(8, 0), new Vector2(-16, 0), Vector2.Zero, Vector2.One);
        }

        var tag = UiBuilder.WorldCanvas("tag", new Vector2(200, 50));
        tag.Transform.Position = new Vector3(0, 1.2f, 0);
        UiBuilder.Image("tag back", tag, UiPictures.Get("panel_small"), Color.Hex("#203040"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).Type = ImageType.Sliced;
        UiBuilder.Text("tag name", tag, "Mika", 24, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        return (button, scroll, field, counter);
    }

    [DisplayFact]
    public void SteadyUiFramesWithPointerWorkAllocateNothing()
    {
        _ = m_fixture.Window;
        using var host = new HeadlessHost(screenWidth: WindowFixture.W, screenHeight: WindowFixture.H);
        var (button, scroll, field, counter) = BuildUi();
        int clicks = 0;
        // Made beforehand, because building a string in the click listener would itself count as
        // an allocation.
        string[] labels = { "0", "1", "2", "3" };
        // The count goes up before the label is picked, so the first click shows "1" and the
        // fourth wraps round to "0".
        button.OnClick.AddListener(() => counter.Value = labels[++clicks % labels.Length]);
        int edits = 0;
        field.OnEndEdit.AddListener(_ => edits++);
        int scrolls = 0;
        scroll.OnValueChanged.AddListener(_ => scrolls++);
        // Pixels are y-up: a unit at (x, -y) from the top left sits at (x, H - y).
        Vector2 Px(float x, float y) => new(x, WindowFixture.H - y);
        // The button spans 4 to 124 across and 90 to 134 down, so this point is well inside it.
        var overButton = Px(60, 112);
        // Inside the list, which spans 170 to 310 across and 60 to 230 down, with room for the
        // 40-pixel drag upwards.
        var overList = Px(240, 140);
        // Right of the star and above the list, over none of the HUD's elements.
        var elsewhere = Px(300, 10);

        // Every 24 frames: hover, click the button (its label changes), focus the field, drag the list and back, leave.
        void Cycle(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                var input = host.Input;
                // Frames without a case leave the pointer as it was, which gives the UI time to
                // react between actions.
                switch (f % 24)
                {
                    case 0: input.MoveTo(overButton); break;
                    case 2: input.Press(overButton); break;
                    case 4: input.Release(overButton); break;
                    // The field spans 140 to 170 down, so 155 presses its middle.
                    case 6: input.Press(Px(60, 155)); break;
                    case 7: input.Release(); break;
                    case 10: input.Press(overList); break;
                    case 12: input.MoveTo(overList + new Vector2(0, 40)); break;
                    // The drag returns to where it began before the release, so each round starts
                    // from about the same scroll position.
                    case 14: input.MoveTo(overList); break;
                    case 16: input.Release(); break;
                    case 20: input.MoveTo(elsewhere); break;
                }
                // The input is set before the step, so the host handles it in this frame and the
                // draw shows the outcome.
                host.Step();
                m_fixture.Window.DrawFrame();
            }
        }

        // Two full rounds let first-use work, such as compiling methods and filling caches, happen
        // outside the measurement. Being a multiple of 24, the run also ends where the script
        // starts over.
        Cycle(48);
        int clicksBefore = clicks, editsBefore = edits, scrollsBefore = scrolls;
        // Counts this thread only, so work done on other threads does not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These rounds hold clicks 3 to 6, which show "3", "0", "1" and "2", so each label is
        // drawn at least once while measuring.
        Cycle(24 * 4);
        // Taken before the assertions, because their message strings and tuples may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Four rounds must give exactly one click and one finished edit each.
        Assert.Equal((4, 4), (clicks - clicksBefore, edits - editsBefore));
        Assert.True(scrolls - scrollsBefore >= 4, $"{scrolls - scrollsBefore} scroll changes");
        // There is no tolerance: a single small object made in any of the 96 frames fails the
        // test.
        Assert.Equal(0L, allocated);
    }
}
