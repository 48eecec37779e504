namespace Tabletop.Game.Tests.Editor;

/// <summary>The editor drawn in a real window: the lit room and table, the palette's rows, the selection's outline.</summary>
public class EditorPixelTests : IClassFixture<PixelWindow>
{
    const int W = PixelWindow.W, H = PixelWindow.H;
    readonly PixelWindow m_window;

    public EditorPixelTests(PixelWindow window) => m_window = window;

    static int Count(PixelImage img, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
            {
                var p = img.GetPixel(x, y);
                if (test((p.R, p.G, p.B))) n++;
            }
        return n;
    }

    // The outline's colour (#4cc9f0) and the palette rows' white.
    static bool Outline((byte R, byte G, byte B) p) => p.R is > 50 and < 110 && p.G is > 180 and < 225 && p.B > 220;
    static bool White((byte R, byte G, byte B) p) => p.R > 235 && p.G > 235 && p.B > 235;
    static bool Wood((byte R, byte G, byte B) p) => p.R > 150 && p.G > 90 && p.B < p.G && p.R > p.B + 50;

    [DisplayFact]
    public void The_editor_draws_the_room_and_table_the_palette_and_an_outline_round_the_selection()
    {
        _ = m_window.Window;
        using var f = new EditorFixture(W, H);
        f.Frames(2);
        var plain = m_window.Frame();
        // Image rows run from the top: the palette is the left panel below the top bar.
        Assert.True(Count(plain, 10, 50, 95, 300, White) > 6000, "the palette's rows are not drawn");
        Assert.True(Count(plain, 120, 60, 520, 320, Wood) > 20000, "the table and the floor are not drawn");
        int before = Count(plain, 0, 0, W, H, Outline);

        f.Mgr.Select(f.Level.FindByName("Finish0")!.Id);
        f.Frames(1);
        var selected = m_window.Frame();
        Assert.True(Count(selected, 0, 0, W, H, Outline) > before + 100, "no outline round the selected finish line");
    }
}
