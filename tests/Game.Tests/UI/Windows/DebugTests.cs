/*
 * Prints where the level progress bar and the HUD's try-count root stand as their animations start
 * and again after one simulated second, for reading in the test output rather than for checking
 * values.
 */
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Xunit;
using Xunit.Abstractions;

namespace Tabletop.Game.Tests.UI.Windows;

public class DebugTests
{
    readonly ITestOutputHelper o;
    public DebugTests(ITestOutputHelper o) { this.o = o; }

    [Fact]
    public void Dbg()
    {
        using var f = new WindowFixture();
        var bar = f.Show<LevelProgressUI>(Consts.UI.LevelProgressUI);
        bar.Init(3, 4); bar.PlayAnim(); bar.UpdateProgress(0.5f);
        var r = (RectTransform)bar.m_root!;
        // Written before the host has run a frame, so these are the starting positions to hold
        // against the next line's.
        o.WriteLine($"after anim start local={r.LocalPosition} anch={r.AnchoredPosition} world={r.Position} marker={bar.m_initBarPos!.LocalPosition}");
        f.Host.RunSeconds(1f);
        o.WriteLine($"after 1s local={r.LocalPosition} anch={r.AnchoredPosition} world={r.Position} canvas={f.Mgr.UICavas!.Transform.Position} root={bar.Transform.LocalPosition}");
        var hud = f.Show<MainHUD>(Consts.UI.MainHUD);
        hud.Init();
        o.WriteLine($"hud marker={hud.m_tryCountRootInitPos!.LocalPosition}");
        f.Host.RunSeconds(1f);
        o.WriteLine($"hud after={hud.m_tryCountRoot!.LocalPosition} world={hud.m_tryCountRoot.Position}");
    }
}
