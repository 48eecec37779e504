/*
 * Runs four UI tweens on one image in a headless host and checks their end values, then kills a
 * fifth by naming its widget.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.UI;

public class UiTweenTests
{
    [Fact]
    public void Ui_values_reach_their_targets_and_the_widget_is_the_kill_target()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var img = UiBuilder.Image("i", canvas, null, new Color(1, 0, 0, 1));
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        img.RectTransform!.TweenAnchorPos(new Vector2(50, -20), 0.5f);
        group.TweenFade(0.25f, 0.5f);
        img.TweenFade(0f, 0.5f);
        img.TweenFillAmount(0.3f, 0.5f);
        // Half of the 0.5 s duration, so X must lie strictly between 0 and 50.
        host.RunSeconds(0.25f);
        var mid = img.RectTransform!.AnchoredPosition;
        Assert.InRange(mid.X, 1f, 49f);
        host.RunSeconds(0.4f);
        Assert.Equal(new Vector2(50, -20), img.RectTransform.AnchoredPosition);
        Assert.Equal(0.25f, group.Alpha, 4);
        Assert.Equal(new Color(1, 0, 0, 0), img.Color);
        Assert.Equal(0.3f, img.FillAmount, 4);

        img.TweenColor(Color.Blue, 1f);
        host.Step();
        // The earlier tweens have ended by 0.65 s, so the colour tween alone is left to count.
        Assert.Equal(1, Tween.Kill(img));
        var c = img.Color;
        host.RunSeconds(0.5f);
        Assert.Equal(c, img.Color);
    }
}
