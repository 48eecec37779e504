/*
 * Compares the buttons of the contest start and end screens with the finish screen's Continue
 * button: same sprite, same colour, sliced drawing. ButtonImage spawns a template under a canvas
 * of its own and follows a path down to the Image, throwing an exception that names whichever
 * piece is absent.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests.Contests;

/// <summary>The contest screens' buttons look like the level finish screen's Continue.</summary>
public class ContestButtonLookTests
{
    const string FINISH_UI = "UI/FinishUI";
    const string FINISH_CONTINUE = "WinRoot/WinPanel/Continue";

    static Image ButtonImage(string template, string path)
    {
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720));
        var obj = Resources.Spawn(template, canvas.Transform) ?? throw new InvalidOperationException("no " + template);
        var t = obj.Transform.Find(path) ?? throw new InvalidOperationException($"{template} has no {path}");
        return t.SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException($"{template}/{path} has no image");
    }

    [Theory]
    [InlineData(ContestFixture.START_UI, "Panel/Start")]
    [InlineData(ContestFixture.END_UI, "Panel/Continue")]
    public void A_contest_button_draws_the_finish_continue_picture_sliced_so_its_rounded_ends_fit(string template, string path)
    {
        using var host = new HeadlessHost();
        using var content = new LaunchFixture.ContentScope();
        var finish = ButtonImage(FINISH_UI, FINISH_CONTINUE);
        var button = ButtonImage(template, path);

        Assert.NotNull(finish.Sprite);
        // A button without a sprite gives null here and fails the comparison, rather than
        // throwing.
        Assert.Equal(finish.Sprite!.AssetName, button.Sprite?.AssetName);
        Assert.Equal(finish.Color, button.Color);
        // Stretched whole, a rounded picture's ends flatten; sliced, the corners keep their size.
        Assert.Equal(ImageType.Sliced, finish.Type);
        Assert.Equal(ImageType.Sliced, button.Type);
        var size = ((RectTransform)button.Transform).SizeDelta;
        // Y and W are the borders that share the height, X and Z those that share the width. With
        // Y and W at 20 each, the button must be at least 40 high, or the two corners would
        // overlap.
        var b = button.Sprite!.Border;
        Assert.True(b.Y > 0f && b.W > 0f && b.X > 0f && b.Z > 0f, "the picture has no slices");
        Assert.True(b.Y + b.W <= size.Y, $"the corners ({b.Y}+{b.W}) are taller than the button ({size.Y})");
        Assert.True(b.X + b.Z <= size.X, $"the corners ({b.X}+{b.Z}) are wider than the button ({size.X})");
    }
}
