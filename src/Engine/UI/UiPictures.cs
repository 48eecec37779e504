using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// The game's pictures, drawn by code on the CPU at four times their size and scaled down for smooth edges.
/// Three atlases: "UI" (logo, star, coin, hand, arrow, panels), "Flags" ("flag_{code}") and "RankIcons" ("rank_{n}").
/// </summary>
public static class UiPictures
{
    /// <summary>
    /// Assigned together inside EnsureBuilt under s_lock. s_ui doubles as the "already built" mark,
    /// so it must not be set anywhere else.
    /// </summary>
    static SpriteAtlas? s_ui, s_flags, s_ranks;
    static readonly object s_lock = new();

    /// <summary>
    /// A code added here also needs a case in Flag; without one, the sprite would hold just the
    /// thin frame over transparent pixels.
    /// </summary>
    public static readonly string[] FlagCodes = { "ame", "deu", "eng", "fra", "ita", "jpn", "pra", "rou", "swe", "tha", "twn" };

    /// <summary>
    /// These three properties build on demand, which is why the null-forgiving marks hold: once
    /// EnsureBuilt has returned, the three fields are set.
    /// </summary>
    public static SpriteAtlas Ui { get { EnsureBuilt(); return s_ui!; } }
    public static SpriteAtlas Flags { get { EnsureBuilt(); return s_flags!; } }
    public static SpriteAtlas RankIcons { get { EnsureBuilt(); return s_ranks!; } }

    /// <summary>A sprite of the "UI" atlas by name, or null with a warning.</summary>
    public static Sprite? Get(string name) => Ui.GetSprite(name);

    /// <summary>
    /// Runs the build once and is cheap to call again. Other threads wait on the lock until the
    /// atlases are complete, so they don't see a half-filled one.
    /// </summary>
    public static void EnsureBuilt()
    {
        lock (s_lock)
        {
            // The lock is re-entrant, so a drawing method that asked for an atlas during the build
            // would get past it; this test then returns at once instead of starting a second
            // build.
            if (s_ui is not null) return;
            s_ui = new SpriteAtlas("UI");
            s_flags = new SpriteAtlas("Flags");
            s_ranks = new SpriteAtlas("RankIcons");
            BuildUi(s_ui);
            foreach (var code in FlagCodes) s_flags.Add(Flag(code));
            for (int i = 1; i <= 3; i++) s_ranks.Add(Medal(i));
            // Registration comes last, so a lookup by name finds filled atlases. It takes the
            // registry lock while s_lock is held; SpriteAtlas.Find calls EnsureBuilt before taking
            // the registry lock, and that order must stay, or two threads could block each other.
            SpriteAtlas.Register(s_ui);
            SpriteAtlas.Register(s_flags);
            SpriteAtlas.Register(s_ranks);
        }
    }

    static readonly Color Gold = Color.Hex("#ffc93c"), GoldDark = Color.Hex("#c7841b"), Ink = Color.Hex("#2b2d42");

    static void BuildUi(SpriteAtlas a)
    {
        a.Add(Make("white", 8, 8, p => p.Rect(0, 0, 8, 8, Color.White)));
        a.Add(Make("circle", 64, 64, p => p.Circle(32, 32, 31.5f, Color.White)));
        // A band round an open middle: a mark on the ground that lets the ground show through.
        a.Add(Make("ring", 128, 128, p => { p.Circle(64, 64, 63f, Color.White); p.Circle(64, 64, 47f, Color.Clear, replace: true); }));
        a.Add(Make("panel", 64, 64, p => p.RoundRect(0, 0, 64, 64, 18, Color.White), new Vector4(22, 22, 22, 22)));
        a.Add(Make("panel_small", 32, 32, p => p.RoundRect(0, 0, 32, 32, 8, Color.White), new Vector4(10, 10, 10, 10)));
        // The rim of a small panel with a clear middle, sliced to any size: a frame to fill.
        a.Add(Make("frame", 32, 32, p => { p.Rect(2, 0, 28, 5, Color.White); p.Rect(2, 27, 28, 5, Color.White); p.Rect(0, 2, 5, 28, Color.White); p.Rect(27, 2, 5, 28, Color.White); },
            new Vector4(10, 10, 10, 10)));
        a.Add(Make("button", 96, 64, p =>
        {
            p.RoundRect(0, 4, 96, 60, 20, Color.Hex("#3a7d1f"));
            p.RoundRect(0, 0, 96, 58, 20, Color.Hex("#67c23a"));
            p.RoundRect(6, 4, 84, 22, 11, Color.Hex("#8bd85e"));
        }, new Vector4(24, 24, 24, 24)));
        a.Add(Make("star", 128, 128, p => { p.Star(64, 66, 62, 27, Ink); p.Star(64, 64, 54, 23, Gold); p.Star(60, 58, 30, 12, Color.Hex("#ffe38a")); }));
        a.Add(Make("star_empty", 128, 128, p => { p.Star(64, 66, 62, 27, Ink.WithAlpha(0.6f)); p.Star(64, 64, 54, 23, Color.Hex("#8d99ae")); }));
        // A missed star told by its shape, not its colour: only a dark rim with a clear middle.
        a.Add(Make("star_hollow", 128, 128, p => StarRim(p, 64, 66, 56, 24, 9, Ink)));
        a.Add(Make("coin", 96, 96, p =>
        {
            p.Circle(48, 50, 46, GoldDark);
            p.Circle(48, 47, 44, Gold);
            p.Circle(48, 47, 33, GoldDark);
            p.Circle(48, 47, 30, Color.Hex("#ffd95e"));
            p.Star(48, 47, 20, 9, GoldDark);
            p.Circle(30, 28, 7, Color.Hex("#fff3c4"));
        }));
        a.Add(Make("hand", 128, 128, p => { Hand(p, 5, Ink); Hand(p, 0, Color.White); }));
        a.Add(Make("arrow", 128, 64, p =>
        {
            p.Rect(6, 22, 78, 20, Ink); p.Triangle(new(74, 2), new(126, 32), new(74, 62), Ink);
            p.Rect(10, 26, 74, 12, Color.White); p.Triangle(new(80, 12), new(116, 32), new(80, 52), Color.White);
        }));
        // A plain head pointing right, for arrows whose shaft is stretched separately.
        a.Add(Make("arrowhead", 64, 64, p => p.Triangle(new(4, 4), new(62, 32), new(4, 60), Color.White)));
        a.Add(Make("logo", LogoSize, LogoSize, Logo));
        a.Add(Make("check", 64, 64, p => { p.Line(new(12, 34), new(26, 48), 9, Color.White); p.Line(new(26, 48), new(52, 16), 9, Color.White); }));
        a.Add(Make("lock", 64, 64, p =>
        {
            p.Circle(32, 26, 14, Color.White); p.Circle(32, 26, 8, Color.Clear, replace: true);
            p.Rect(18, 26, 28, 4, Color.Clear, replace: true);
            p.RoundRect(14, 28, 36, 28, 6, Color.White);
        }));
        // Menu icons: two bars, and an arrow going round to start again.
        a.Add(Make("pause", 64, 64, p => { p.RoundRect(14, 10, 13, 44, 4, Color.White); p.RoundRect(37, 10, 13, 44, 4, Color.White); }));
        a.Add(Make("restart", 64, 64, p =>
        {
            p.Circle(32, 34, 22, Color.White); p.Circle(32, 34, 13, Color.Clear, replace: true);
            // A gap at the top right, and the head that closes it, pointing along the way round.
            p.Rect(32, 0, 32, 34, Color.Clear, replace: true);
            p.Triangle(new(26, 2), new(44, 16), new(26, 30), Color.White);
        }));
        // The keyboard focus: a rounded frame with a soft edge, sliced round any button.
        a.Add(Make("focus_ring", 64, 64, p =>
        {
            p.RoundRect(0, 0, 64, 64, 24, Color.White.WithAlpha(0.4f));
            p.RoundRect(3, 3, 58, 58, 21, Color.White);
            ClearRoundRect(p, 10, 10, 44, 44, 14);
        }, new Vector4(26, 26, 26, 26)));
        // A speaker with sound waves, and the same speaker crossed out.
        a.Add(Make("speaker", 64, 64, p => { Speaker(p); p.Line(new(44, 22), new(48, 32), 4, Color.White); p.Line(new(48, 32), new(44, 42), 4, Color.White);
            p.Line(new(50, 14), new(57, 32), 4, Color.White); p.Line(new(57, 32), new(50, 50), 4, Color.White); }));
        a.Add(Make("speaker_off", 64, 64, p => { Speaker(p); p.Line(new(42, 22), new(58, 42), 5, Color.White); p.Line(new(58, 22), new(42, 42), 5, Color.White); }));
        BuildWindowPictures(a);
    }

    /// <summary>The outline of a five-pointed star, point up, in strokes of <paramref name="thick"/>.</summary>
    static void StarRim(Painter p, float cx, float cy, float outer, float inner, float thick, Color c)
    {
        Vector2 Corner(int i)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            return new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        for (int i = 0; i < 10; i++) p.Line(Corner(i), Corner(i + 1), thick, c);
    }

    static void Speaker(Painter p)
    {
        p.Rect(6, 24, 12, 16, Color.White);
        p.Triangle(new(14, 24), new(34, 6), new(34, 58), Color.White);
        p.Triangle(new(14, 24), new(14, 40), new(34, 58), Color.White);
        p.Rect(14, 24, 8, 16, Color.White);
    }

    /// <summary>The side of the logo in its own drawing units.</summary>
    const int LogoSize = 256;

    static void Logo(Painter p)
    {
        p.RoundRect(8, 8, 240, 240, 56, Color.Hex("#ff6b35"));
        p.RoundRect(24, 24, 208, 208, 44, Color.Hex("#ff8c5a"));
        // A toy car seen from the side, on a table line.
        p.Rect(40, 180, 176, 10, Color.Hex("#7a3010"));
        p.RoundRect(56, 110, 144, 50, 20, Color.White);
        p.RoundRect(88, 78, 80, 44, 18, Color.White);
        p.RoundRect(100, 88, 24, 22, 6, Color.Hex("#4cc9f0"));
        p.RoundRect(132, 88, 24, 22, 6, Color.Hex("#4cc9f0"));
        p.Circle(92, 162, 20, Ink); p.Circle(92, 162, 8, Color.Hex("#d9d9d9"));
        p.Circle(166, 162, 20, Ink); p.Circle(166, 162, 8, Color.Hex("#d9d9d9"));
        p.Line(new(24, 128), new(48, 128), 6, Color.White);
        p.Line(new(16, 146), new(46, 146), 6, Color.White);
    }

    /// <summary>Smallest and largest icon <see cref="Icon"/> draws: below 16 the car is a smudge, above the logo's own
    /// size it would only be scaled up.</summary>
    public const int MinIconSize = 16, MaxIconSize = LogoSize;

    /// <summary>The game's icon, the logo drawn afresh at <paramref name="size"/> pixels square. The caller owns
    /// (and unloads) the image.</summary>
    public static RL.Image Icon(int size)
    {
        if (size < MinIconSize || size > MaxIconSize) throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinIconSize} to {MaxIconSize} pixels");
        var p = new Painter(LogoSize, LogoSize, size, size);
        Logo(p);
        return p.Finish();
    }

    // ---- pictures of the level windows -------------------------------------------------------

    static readonly Color Orange = Color.Hex("#ff6b35"), OrangeDark = Color.Hex("#c2410c"), OrangeLight = Color.Hex("#ff9a6b");

    /// <summary>A rounded banner in one colour's dark lip, body and light band.</summary>
    static Sprite Banner(string name, Color dark, Color body, Color light) => Make(name, 128, 96, p =>
    {
        p.RoundRect(0, 6, 128, 90, 30, Ink.WithAlpha(0.35f));
        p.RoundRect(0, 0, 128, 88, 30, Color.White);
        p.RoundRect(5, 5, 118, 78, 25, dark);
        p.RoundRect(5, 5, 118, 70, 25, body);
        p.RoundRect(16, 10, 96, 20, 10, light);
    }, new Vector4(36, 36, 36, 36));

    static void BuildWindowPictures(SpriteAtlas a)
    {
        // A rounded banner: white rim, a darker lip underneath and a light band on top, sliced to any width.
        a.Add(Banner("banner", OrangeDark, Orange, OrangeLight));
        // The same banner in slate, for the lose form.
        a.Add(Banner("banner_slate", Color.Hex("#3d405b"), Color.Hex("#5c6384"), Color.Hex("#7d85a8")));
        // An orange button for retry, shaped like the green one.
        a.Add(Make("button_orange", 96, 64, p =>
        {
            p.RoundRect(0, 4, 96, 60, 20, OrangeDark);
            p.RoundRect(0, 0, 96, 58, 20, Orange);
            p.RoundRect(6, 4, 84, 22, 11, OrangeLight);
        }, new Vector4(24, 24, 24, 24)));
        // A panel with a coloured top edge and a soft drop shadow, for the finish screen.
        a.Add(Make("card", 128, 128, p =>
        {
            p.RoundRect(2, 8, 124, 120, 30, Ink.WithAlpha(0.3f));
            p.RoundRect(0, 0, 128, 120, 30, Color.White);
            p.RoundRect(4, 4, 120, 112, 26, Color.Hex("#fff7e6"));
        }, new Vector4(40, 40, 40, 40)));
        // The star of a result: a soft glow, a dark outline, gold with a lighter top and a shine.
        a.Add(Make("star_big", 160, 160, p =>
        {
            for (int i = 0; i < 6; i++) p.Star(80, 82, 78 - i * 2, 40 - i, Gold.WithAlpha(0.06f + i * 0.05f));
            p.Star(80, 84, 66, 30, Ink);
            p.Star(80, 82, 62, 28, GoldDark);
            p.Star(80, 79, 57, 25, Gold);
            p.Star(78, 72, 36, 15, Color.Hex("#ffe38a"));
            p.Circle(62, 56, 6, Color.Hex("#fffbe8"));
            p.Circle(71, 49, 3, Color.Hex("#fffbe8"));
        }));
        // Rays of light behind a star as it appears.
        a.Add(Make("star_burst", 192, 192, p =>
        {
            var c = new Vector2(96, 96);
            // A warm glow, brighter and paler towards the middle: circles overwrite, so each smaller one sets the next band.
            for (int ring = 0; ring < 15; ring++)
            {
                float t = ring / 14f;
                p.Circle(96, 96, 64 - ring * 4, Color.Lerp(Color.Hex("#ffd95e"), Color.Hex("#ffe9a8"), t).WithAlpha(0.1f + 0.7f * t));
            }
            for (int i = 0; i < 12; i++)
            {
                float ang = i * MathF.Tau / 12, w = 0.11f;
                var tip = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * 94;
                var l = c + new Vector2(MathF.Cos(ang - w), MathF.Sin(ang - w)) * 30;
                var r = c + new Vector2(MathF.Cos(ang + w), MathF.Sin(ang + w)) * 30;
                p.Triangle(l, tip, r, Color.Hex(i % 2 == 0 ? "#ffc93c" : "#ffe38a").WithAlpha(i % 2 == 0 ? 0.8f : 0.6f));
            }
        }));
        // A pointing hand with a sleeve cuff: outline first, then skin, shading and a nail, so it reads at 64 px.
        a.Add(Make("hand_point", 128, 128, p => ShadedHand(p)));
        // The pointing hand pressing: the touch mark under the fingertip, so the two grow and fade as one picture.
        // The fingertip (and the mark's centre) is at (60, 40) of 128 x 160: pivot (0.469, 0.75).
        a.Add(Make("hand_press", 128, 160, p =>
        {
            TouchRing(p, 60, 40);
            ShadedHand(p, 1, 28);
        }));
        // A round touch mark: where the finger presses.
        a.Add(Make("touch_ring", 96, 96, p =>
        {
            p.Circle(48, 48, 46, Ink.WithAlpha(0.45f));
            p.Circle(48, 48, 42, Color.White.WithAlpha(0.9f));
            p.Circle(48, 48, 34, Color.White.WithAlpha(0.0f), replace: true);
            p.Circle(48, 48, 16, Color.White.WithAlpha(0.85f));
        }));
    }

    /// <summary>The pointing hand as the prompts show it, moved by (dx, dy): outline, skin, nail, knuckle creases and cuff.</summary>
    static void ShadedHand(Painter p, float dx = 0, float dy = 0)
    {
        PointingHand(p, 4, Ink, dx, dy);
        PointingHand(p, 0, Color.Hex("#ffe0c2"), dx, dy);
        p.RoundRect(dx + 52, dy + 10, 14, 16, 6, Color.Hex("#fff4ea"));
        p.Line(new(dx + 69, dy + 66), new(dx + 69, dy + 80), 2.5f, Color.Hex("#d9a77f"));
        p.Line(new(dx + 84, dy + 68), new(dx + 84, dy + 82), 2.5f, Color.Hex("#d9a77f"));
        p.RoundRect(dx + 38, dy + 100, 62, 24, 7, Color.Hex("#4361ee"));
        p.RoundRect(dx + 38, dy + 100, 62, 7, 4, Color.Hex("#7b93ff"));
    }

    /// <summary>
    /// Builds the hand from overlapping shapes of one colour. g pushes each shape out on every
    /// side: position minus g, size plus 2g, corner radius plus g. With g = 4 the index finger
    /// grows from 24 to 32 wide and its radius from 12 to 16. dx and dy shift the whole hand.
    /// </summary>
    static void PointingHand(Painter p, float g, Color c, float dx = 0, float dy = 0)
    {
        p.RoundRect(dx + 47 - g, dy + 4 - g, 24 + 2 * g, 74 + 2 * g, 12 + g, c);   // index finger
        p.RoundRect(dx + 36 - g, dy + 56 - g, 66 + 2 * g, 50 + 2 * g, 18 + g, c);  // palm
        p.RoundRect(dx + 68 - g, dy + 54 - g, 18 + 2 * g, 32 + 2 * g, 9 + g, c);   // folded fingers
        p.RoundRect(dx + 84 - g, dy + 58 - g, 18 + 2 * g, 30 + 2 * g, 9 + g, c);
        // The thickness grows by 2g, and the round caps, half as wide as the stroke, carry the
        // same growth past both ends.
        p.Line(new(dx + 46, dy + 88), new(dx + 24, dy + 64), 18 + 2 * g, c);       // thumb
        p.RoundRect(dx + 40 - g, dy + 96 - g, 58 + 2 * g, 14 + 2 * g, 6 + g, c);   // wrist
    }

    /// <summary>
    /// A smaller version of the "touch_ring" drawing, at a chosen centre. The order matters here
    /// too: dark rim, white disc, hole, then dot.
    /// </summary>
    static void TouchRing(Painter p, float cx, float cy)
    {
        p.Circle(cx, cy, 36, Ink.WithAlpha(0.45f));
        p.Circle(cx, cy, 33, Color.White.WithAlpha(0.9f));
        p.Circle(cx, cy, 26, Color.White.WithAlpha(0.0f), replace: true);
        p.Circle(cx, cy, 12, Color.White.WithAlpha(0.85f));
    }

    /// <summary>
    /// The simpler hand of the "hand" sprite, grown the same way as PointingHand. With grow = 5 the
    /// index finger spans x = 45 to 75 instead of 50 to 70, and its top at y = 3 still fits the
    /// picture.
    /// </summary>
    static void Hand(Painter p, float grow, Color c)
    {
        float g = grow;
        // Index finger up, fist below, thumb to the left: a pointing hand.
        p.RoundRect(50 - g, 8 - g, 20 + 2 * g, 70 + 2 * g, 10 + g, c);
        p.RoundRect(40 - g, 58 - g, 62 + 2 * g, 56 + 2 * g, 18 + g, c);
        p.RoundRect(70 - g, 50 - g, 16 + 2 * g, 30 + 2 * g, 8 + g, c);
        p.RoundRect(84 - g, 54 - g, 16 + 2 * g, 28 + 2 * g, 8 + g, c);
        p.Line(new(46, 86), new(24, 66), 16 + 2 * g, c);
        p.Circle(24, 66, 8 + g, c);
    }

    /// <summary>
    /// Ranks 1 and 2 have their own colours and any other value takes the third pair, matching
    /// Digit, which draws a 3 for anything but 1 or 2.
    /// </summary>
    static Sprite Medal(int rank)
    {
        var (main, dark) = rank switch
        {
            1 => (Gold, GoldDark),
            2 => (Color.Hex("#d9dde3"), Color.Hex("#8d99ae")),
            _ => (Color.Hex("#e0925a"), Color.Hex("#9c5a2c")),
        };
        return Make($"rank_{rank}", 96, 112, p =>
        {
            p.Triangle(new(22, 0), new(46, 0), new(58, 52), Color.Hex("#e63946"));
            p.Triangle(new(74, 0), new(50, 0), new(38, 52), Color.Hex("#457b9d"));
            // Covers the lower ends of both ribbons, so it has to follow them. Its centre is 2
            // pixels below the face's, which makes the dark rim 6 pixels thick at the bottom and 2
            // at the top.
            p.Circle(48, 70, 40, dark);
            p.Circle(48, 68, 36, main);
            p.Circle(48, 68, 27, dark);
            p.Circle(48, 68, 24, main);
            Digit(p, rank, 48, 68, 30, Ink);
        });
    }

    /// <summary>A digit 1-3 drawn with thick strokes, centred at (cx, cy), <paramref name="h"/> tall.</summary>
    static void Digit(Painter p, int d, float cx, float cy, float h, Color c)
    {
        // Proportions follow from the height: h = 30 gives a width of 16.5 and strokes 4.8 thick.
        // top and bot are centre lines, so the painted digit reaches half a stroke beyond them,
        // about 35 pixels in all.
        float w = h * 0.55f, t = h * 0.16f, top = cy - h / 2, bot = cy + h / 2, l = cx - w / 2, r = cx + w / 2;
        switch (d)
        {
            case 1:
                p.Line(new(cx, top), new(cx, bot), t, c);
                p.Line(new(cx, top), new(cx - w * 0.45f, top + h * 0.25f), t, c);
                break;
            case 2:
                // Consecutive strokes share an end point, and the round caps of Line fill the
                // joints; move both ends together when reshaping a digit.
                p.Line(new(l, top + h * 0.2f), new(cx, top), t, c);
                p.Line(new(cx, top), new(r, top + h * 0.25f), t, c);
                p.Line(new(r, top + h * 0.25f), new(l, bot), t, c);
                p.Line(new(l, bot), new(r, bot), t, c);
                break;
            default:
                p.Line(new(l, top), new(r, top), t, c);
                p.Line(new(r, top), new(cx, cy), t, c);
                p.Line(new(cx, cy), new(r, cy + h * 0.22f), t, c);
                p.Line(new(r, cy + h * 0.22f), new(l, bot), t, c);
                break;
        }
    }

    /// <summary>
    /// Paints the pattern for the code, then the frame for any code, on top of the pattern and 2
    /// pixels wide.
    /// </summary>
    static Sprite Flag(string code)
    {
        const int W = 96, H = 64;
        return Make($"flag_{code}", W, H, p =>
        {
            switch (code)
            {
                case "ame":
                    // Seven stripes of 64 / 7, about 9.1 pixels. The extra half pixel makes
                    // neighbours overlap, so rounding leaves no gap between them; the next stripe
                    // paints over the excess.
                    for (int i = 0; i < 7; i++) p.Rect(0, i * H / 7f, W, H / 7f + 0.5f, i % 2 == 0 ? Color.Hex("#b22234") : Color.White);
                    // As tall as four of the seven stripes, about 36.6 pixels, so its lower edge
                    // meets a stripe boundary. The stars are drawn after it, in three rows of
                    // four.
                    p.Rect(0, 0, W * 0.42f, H * 4 / 7f, Color.Hex("#3c3b6e"));
                    for (int y = 0; y < 3; y++) for (int x = 0; x < 4; x++) p.Star(6 + x * 9.5f, 7 + y * 11, 3.6f, 1.5f, Color.White);
                    break;
                case "deu": Stripes(p, W, H, false, "#000000", "#dd0000", "#ffce00"); break;
                case "eng":
                    p.Rect(0, 0, W, H, Color.White);
                    p.Rect(0, H / 2f - 6, W, 12, Color.Hex("#ce1124"));
                    p.Rect(W / 2f - 6, 0, 12, H, Color.Hex("#ce1124"));
                    break;
                case "fra": Stripes(p, W, H, true, "#0055a4", "#ffffff", "#ef4135"); break;
                case "ita": Stripes(p, W, H, true, "#009246", "#ffffff", "#ce2b37"); break;
                case "jpn":
                    p.Rect(0, 0, W, H, Color.White);
                    p.Circle(W / 2f, H / 2f, H * 0.3f, Color.Hex("#bc002d"));
                    break;
                case "pra":
                    p.Rect(0, 0, W * 0.4f, H, Color.Hex("#046a38"));
                    p.Rect(W * 0.4f, 0, W * 0.6f, H, Color.Hex("#da291c"));
                    p.Circle(W * 0.4f, H / 2f, H * 0.22f, Color.Hex("#ffe900"));
                    p.Circle(W * 0.4f, H / 2f, H * 0.13f, Color.White);
                    break;
                case "rou": Stripes(p, W, H, true, "#002b7f", "#fcd116", "#ce1126"); break;
                case "swe":
                    p.Rect(0, 0, W, H, Color.Hex("#006aa7"));
                    p.Rect(0, H / 2f - 6, W, 12, Color.Hex("#fecc02"));
                    p.Rect(W * 0.32f, 0, 12, H, Color.Hex("#fecc02"));
                    break;
                case "tha":
                    p.Rect(0, 0, W, H, Color.Hex("#a51931"));
                    // Nested bands instead of five stripes: the light one covers y = 10.7 to 53.3
                    // and the dark one its middle, 21.3 to 42.7, which gives heights of 1:1:2:1:1.
                    p.Rect(0, H / 6f, W, H * 4 / 6f, Color.Hex("#f4f5f8"));
                    p.Rect(0, H / 3f, W, H / 3f, Color.Hex("#2d2a4a"));
                    break;
                case "twn":
                    p.Rect(0, 0, W, H, Color.Hex("#fe0000"));
                    p.Rect(0, 0, W / 2f, H / 2f, Color.Hex("#000095"));
                    p.Star(W / 4f, H / 4f, 11, 6, Color.White);
                    p.Circle(W / 4f, H / 4f, 5.5f, Color.White);
                    break;
            }
            // A light frame so white flags read on white panels.
            p.Rect(0, 0, W, 2, Ink.WithAlpha(0.35f)); p.Rect(0, H - 2, W, 2, Ink.WithAlpha(0.35f));
            p.Rect(0, 0, 2, H, Ink.WithAlpha(0.35f)); p.Rect(W - 2, 0, 2, H, Ink.WithAlpha(0.35f));
        });
    }

    /// <summary>
    /// Three equal bands, left to right when vertical and otherwise top to bottom. Half a pixel of
    /// overlap covers rounding gaps, as with rows of 64 / 3 = 21.33; the following band hides it.
    /// </summary>
    static void Stripes(Painter p, float w, float h, bool vertical, string a, string b, string c)
    {
        var cols = new[] { a, b, c };
        for (int i = 0; i < 3; i++)
        {
            var col = Color.Hex(cols[i]);
            if (vertical) p.Rect(i * w / 3f, 0, w / 3f + 0.5f, h, col);
            else p.Rect(0, i * h / 3f, w, h / 3f + 0.5f, col);
        }
    }

    static void ClearRoundRect(Painter p, float x, float y, float w, float h, float r)
    {
        p.Rect(x + r, y, w - 2 * r, h, Color.Clear, replace: true);
        p.Rect(x, y + r, w, h - 2 * r, Color.Clear, replace: true);
        p.Circle(x + r, y + r, r, Color.Clear, replace: true);
        p.Circle(x + w - r, y + r, r, Color.Clear, replace: true);
        p.Circle(x + r, y + h - r, r, Color.Clear, replace: true);
        p.Circle(x + w - r, y + h - r, r, Color.Clear, replace: true);
    }

    /// <summary>
    /// Draws, shrinks and wraps one picture. The image returned by Finish passes to the
    /// SpriteTexture, which frees it on Dispose, so the painter is dropped here and must not be
    /// kept by the callback. The null region selects the whole picture, and the border is in final
    /// pixels, not enlarged ones.
    /// </summary>
    static Sprite Make(string name, int w, int h, Action<Painter> draw, Vector4 border = default)
    {
        var p = new Painter(w, h);
        draw(p);
        return new Sprite(name, new SpriteTexture(name, p.Finish()), null, border);
    }

    /// <summary>Draws in w x h picture units (y down) onto an image four times larger than the finished one, which is
    /// w x h pixels, or outW x outH where a picture drawn in its own units is wanted at another size.</summary>
    sealed class Painter
    {
        const int S = 4;
        RL.Image m_img;
        readonly int m_w, m_h;
        // Image pixels per picture unit: S unless the finished size differs from the units.
        readonly float m_s;

        public Painter(int w, int h, int outW = 0, int outH = 0)
        {
            m_w = outW > 0 ? outW : w; m_h = outH > 0 ? outH : h;
            m_s = S * (float)m_w / w;
            m_img = RL.Raylib.GenImageColor(m_w * S, m_h * S, new RL.Color(0, 0, 0, 0));
        }

        static RL.Color C(Color c) { var (r, g, b, a) = c.ToBytes(); return new RL.Color(r, g, b, a); }

        public void Rect(float x, float y, float w, float h, Color c, bool replace = false)
        {
            if (replace) { Replace(x, y, w, h, c); return; }
            RL.Raylib.ImageDrawRectangleRec(ref m_img, new RL.Rectangle(x * m_s, y * m_s, w * m_s, h * m_s), C(c));
        }

        void Replace(float x, float y, float w, float h, Color c)
        {
            int x0 = (int)(x * m_s), y0 = (int)(y * m_s), x1 = (int)((x + w) * m_s), y1 = (int)((y + h) * m_s);
            for (int py = Math.Max(0, y0); py < Math.Min(m_img.Height, y1); py++)
                for (int px = Math.Max(0, x0); px < Math.Min(m_img.Width, x1); px++)
                    RL.Raylib.ImageDrawPixel(ref m_img, px, py, C(c));
        }

        public void Circle(float cx, float cy, float r, Color c, bool replace = false)
        {
            if (!replace) { RL.Raylib.ImageDrawCircle(ref m_img, (int)(cx * m_s), (int)(cy * m_s), (int)(r * m_s), C(c)); return; }
            int R = (int)(r * m_s), X = (int)(cx * m_s), Y = (int)(cy * m_s);
            for (int py = -R; py <= R; py++)
                for (int px = -R; px <= R; px++)
                    if (px * px + py * py <= R * R && X + px >= 0 && Y + py >= 0 && X + px < m_img.Width && Y + py < m_img.Height)
                        RL.Raylib.ImageDrawPixel(ref m_img, X + px, Y + py, C(c));
        }

        public void RoundRect(float x, float y, float w, float h, float r, Color c)
        {
            // Limits the radius to half the shorter side, since a larger one would give the
            // rectangles below a negative size. The cuff highlight, 62 by 7 with radius 4, is
            // drawn with 3.5. Two crossed rectangles then leave the corners open for four circles.
            r = MathF.Min(r, MathF.Min(w, h) / 2);
            Rect(x + r, y, w - 2 * r, h, c);
            Rect(x, y + r, w, h - 2 * r, c);
            Circle(x + r, y + r, r, c); Circle(x + w - r, y + r, r, c);
            Circle(x + r, y + h - r, r, c); Circle(x + w - r, y + h - r, r, c);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col) =>
            RL.Raylib.ImageDrawTriangle(ref m_img, a * m_s, b * m_s, c * m_s, C(col));

        public void Line(Vector2 a, Vector2 b, float thick, Color c)
        {
            RL.Raylib.ImageDrawLineEx(ref m_img, a * m_s, b * m_s, (int)(thick * m_s), C(c));
            // Round caps so joined strokes look continuous.
            Circle(a.X, a.Y, thick / 2, c);
            Circle(b.X, b.Y, thick / 2, c);
        }

        /// <summary>A five-pointed star, point up.</summary>
        public void Star(float cx, float cy, float outer, float inner, Color c)
        {
            var centre = new Vector2(cx, cy);
            for (int i = 0; i < 5; i++)
            {
                // Tips are 72 degrees apart, starting at -90, which is up because y grows
                // downwards: centre (64, 64) with outer radius 54 puts the first tip at (64, 10).
                // The notches lie 36 degrees to either side on the inner radius, and two triangles
                // per point fill the star from its centre.
                float a0 = -MathF.PI / 2 + i * MathF.Tau / 5;
                var tip = centre + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * outer;
                var left = centre + new Vector2(MathF.Cos(a0 - MathF.PI / 5), MathF.Sin(a0 - MathF.PI / 5)) * inner;
                var right = centre + new Vector2(MathF.Cos(a0 + MathF.PI / 5), MathF.Sin(a0 + MathF.PI / 5)) * inner;
                Triangle(centre, left, tip, c);
                Triangle(centre, tip, right, c);
            }
        }

        /// <summary>
        /// Call once, after the last shape. The image is shrunk in place, so later drawing would
        /// still use enlarged coordinates on the small image, and the caller now owns the pixels.
        /// </summary>
        public RL.Image Finish()
        {
            RL.Raylib.ImageResize(ref m_img, m_w, m_h);
            return m_img;
        }
    }
}
