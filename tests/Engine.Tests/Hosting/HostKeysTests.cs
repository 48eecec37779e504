/*
 * Checks the keys the host handles itself: Escape asks the loop to quit and F11 toggles
 * fullscreen. Input is scripted on a headless host, and each Frame call steps the loop first and
 * then lets HostKeys look at the same frame's keys. The second test puts a focused text field in
 * between, which must use up Escape for itself.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.Hosting;

public class HostKeysTests
{
    sealed class QuitCounter : Behaviour
    {
        public int Quits;
        protected internal override void OnQuit() => Quits++;
    }

    /// <summary>
    /// Runs one frame and adds the number of fullscreen toggles it caused. The local counter is
    /// needed because a lambda cannot capture a ref parameter.
    /// </summary>
    static void Frame(HeadlessHost host, ref int toggles)
    {
        int t = 0;
        host.Step();
        HostKeys.AfterFrame(() => t++);
        toggles += t;
    }

    [Fact]
    public void Escape_quits_through_the_loops_shutdown_and_f_11_toggles_fullscreen()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("c").AddComponent<QuitCounter>();
        int toggles = 0;
        Frame(host, ref toggles);
        Assert.False(GameLoop.QuitRequested);
        host.Input.Tap(Key.F11);
        Frame(host, ref toggles);
        Assert.Equal(1, toggles);
        host.Input.Tap(Key.Escape);
        Frame(host, ref toggles);
        Assert.True(GameLoop.QuitRequested);
        // The quit has to reach behaviours through OnQuit, and only once.
        Assert.Equal(1, counter.Quits);
    }

    [Fact]
    public void Escape_in_a_text_field_cancels_the_edit_instead_of_quitting()
    {
        using var host = new HeadlessHost();
        var canvas = UiBuilder.Canvas("c");
        var box = UiBuilder.Image("box", canvas, null, Color.White, Vector2.Zero, new Vector2(300, 50));
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextComponent = UiBuilder.Text("t", box, "", 20, Color.Black);
        var centre = new Vector2(640, 360);
        int toggles = 0;
        // Press and release go in separate frames to make a full click on the box; the assertion
        // on focus confirms that it landed.
        host.Input.Press(centre); Frame(host, ref toggles);
        host.Input.Release(); Frame(host, ref toggles);
        Assert.True(field.IsFocused);
        host.Input.Type("zz"); Frame(host, ref toggles);
        host.Input.Tap(Key.Escape); Frame(host, ref toggles);
        // The field has already lost focus by the end of this frame, yet the key press that ended
        // the edit must not also count as a request to quit.
        Assert.False(field.IsFocused);
        Assert.False(GameLoop.QuitRequested);
        // Once the field has let go, Esc quits again.
        Frame(host, ref toggles);
        host.Input.Tap(Key.Escape); Frame(host, ref toggles);
        Assert.True(GameLoop.QuitRequested);
    }
}
