/*
 * Aims on level 1 by dragging in small steps, then projects the distance label and the finish
 * banner through the game camera and compares their heights on screen. Three pull strengths are
 * tried, because the label's place depends on the aim.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Launch;

/// <summary>The distance label while aiming on the first level, seen from the game camera.</summary>
public class AimLabelPlacementTests
{
    [Theory]
    [InlineData(0.4f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_distance_label_is_drawn_over_the_scenery_and_stays_below_the_finish_banner(float pull)
    {
        using var s = new SessionFixture(d => d.MapLevel = 1, boot: false, debugLevel: 1);
        s.TouchStart();
        var start = new Vector2(640f, 420f);
        // A full pull is 0.3 of the screen height, so a pull of 0.75 drags 0.225 of it.
        var end = start - new Vector2(0f, pull * 0.3f * Screen.Height);
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Input.MoveTo(Vector2.Lerp(start, end, i / 10f));
            s.Host.Step();
        }
        s.Host.Step();

        var predict = GameLoop.FindFirst<PredictVehicleUI>()!;
        var canvas = predict.Transform.Find("UiRoot/Stand/Label/Canvas")!.SceneObject.GetComponent<Canvas>()!;
        Assert.True(canvas.SceneObject.ActiveInHierarchy, "the label is shown while aiming");
        // Posts and guy lines of the gate stand between the camera and the label; they must not cut through it.
        Assert.True(canvas.DrawOnTop);

        var cam = MainCamera.Instance!.Camera!;
        var banner = s.Session.CurrentMap!.FinishObj!.Find("Banner")!;
        // The banner's lower edge is half its scaled height below its centre, measured along its
        // own up direction.
        float bannerBottom = cam.WorldToScreenPoint(banner.Position - banner.Up * (banner.LossyScale.Y * 0.5f)).Y;
        var text = (RectTransform)predict.Transform.Find("UiRoot/Stand/Label/Canvas")!;
        text.Refresh();
        Span<Vector3> corners = stackalloc Vector3[4];
        text.GetWorldCorners(corners);
        float labelTop = float.MinValue;
        // Larger Y is higher on the screen, so the largest of the four corners is the label's top
        // however it is tilted.
        foreach (var c in corners) labelTop = MathF.Max(labelTop, cam.WorldToScreenPoint(c).Y);
        Assert.True(labelTop < bannerBottom, $"the label's top ({labelTop:0} px) reaches the finish banner ({bannerBottom:0} px)");
    }
}
