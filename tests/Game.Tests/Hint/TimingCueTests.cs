using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Hint;

/// <summary>The hint's timing cue, through its real template: the needle walks the bar frame by frame from the
/// moment the car is ready, and the label says to let go exactly on the frames of the window.</summary>
public class TimingCueTests
{
    [Theory]
    [InlineData(20, 15)]
    [InlineData(0, 40)]
    [InlineData(70, 16)]
    public void The_label_says_let_go_on_the_window_frames_and_the_needle_walks_the_bar(int start, int frames)
    {
        using var f = new WindowFixture();
        var cue = f.Show<TimingCueUI>(TimingCueUI.WindowName);
        var label = cue.SceneObject.Transform.Find("Root/Label")!.SceneObject.GetComponent<Text>()!;
        var needle = (RectTransform)cue.SceneObject.Transform.Find("Root/Track/Needle")!;
        var track = (RectTransform)cue.SceneObject.Transform.Find("Root/Track")!;
        var window = (RectTransform)cue.SceneObject.Transform.Find("Root/Track/Window")!;
        cue.Begin(start, frames);
        string wait = cue.m_waitText, now = cue.m_nowText, after = cue.m_afterText;
        Assert.Equal(3, new[] { wait, now, after }.Where(t => !string.IsNullOrWhiteSpace(t)).Distinct().Count());
        float lastX = needle.AnchoredPosition.X;
        Assert.Equal(-track.SizeDelta.X / 2f, lastX, 2);
        for (int frame = 1; frame < start + frames + 10; frame++)
        {
            f.Host.Step();
            Assert.Equal(frame, cue.Frame);
            bool inside = frame >= start && frame < start + frames;
            Assert.Equal(inside, cue.InWindow);
            Assert.Equal(inside ? now : frame < start ? wait : after, label.Value);
            Assert.True(needle.AnchoredPosition.X > lastX, $"frame {frame}: the needle did not move on");
            lastX = needle.AnchoredPosition.X;
            // The needle is over the green stretch exactly while the window is open (within a frame's width).
            float left = window.AnchoredPosition.X - window.SizeDelta.X / 2f, right = window.AnchoredPosition.X + window.SizeDelta.X / 2f;
            // The bar shows at least a second, so one frame is at most a sixtieth of it.
            if (inside) Assert.InRange(lastX, left - 0.01f, right + track.SizeDelta.X / 60f);
        }
        // Past the end of the bar the cue puts itself away.
        var root = cue.SceneObject.Transform.Find("Root")!.SceneObject;
        Assert.True(root.ActiveSelf);
        f.Host.Run(120);
        Assert.Equal(-1, cue.Frame);
        Assert.False(root.ActiveSelf);
        Assert.Empty(f.Log.Problems);
    }
}
