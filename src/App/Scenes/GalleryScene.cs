/*
 * Lays out a static showcase on a 1280 by 720 canvas, with a small 3D set in the corner the cards
 * leave free. Prepare registers Build, which makes the camera and canvas, then a title bar, three
 * cards side by side (pictures, widgets, a scrolling list) and last the 3D corner, whose place is
 * worked out from the camera. Card, Part and Add are the shared helpers for panels, meshes and
 * text effects. Two small behaviours move the coin and the radial timer after the build. Positions
 * are written by hand, so resizing one block means checking its neighbours.
 */
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Tabletop.App;

/// <summary>Every UI widget and generated picture on one screen, for looking at and for pixel checks.</summary>
public sealed class GalleryScene : ISceneVerb
{
    public const string SceneName = "Gallery";
    public string Name => "gallery";
    public string Usage => "gallery [options]   every UI widget, the generated pictures and a lit 3D corner with particles and an outline";

    public string Prepare()
    {
        // Registers again on each call; Build itself waits until the scene is loaded.
        SceneManager.Register(SceneName, Build);
        return SceneName;
    }

    static readonly Color Ink = Color.Hex("#2b2d42"), Panel = Color.Hex("#fffaf0"), Accent = Color.Hex("#ff6b35"), Sky = Color.Hex("#8ecae6");

    /// <summary>Builds the gallery into the current scene.</summary>
    public static void Build()
    {
        // The camera has to be in its final pose before BuildCorner runs, since that casts a ray
        // through it and copies its rotation for the name tag.
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camObj.AddComponent<Camera>();
        cam.ClearColor = Sky;
        cam.FieldOfView = 55f;
        camObj.Transform.Position = new Vector3(0, 5.5f, -9);
        camObj.Transform.LookAt(new Vector3(0, 0.5f, 0));

        var canvas = UiBuilder.Canvas("Gallery Canvas", new Vector2(1280, 720));
        var root = canvas.RectTransform!;

        // Title bar.
        var bar = UiBuilder.Image("Title Bar", root, UiPictures.Get("panel"), Ink, new Vector2(0, -12), new Vector2(-24, 72), new Vector2(0, 1), new Vector2(1, 1));
        // Anchored along the top edge with its pivot there too, the bar is 24 narrower than the
        // canvas and covers 12 to 84 below the top. The cards start at 96, which leaves the same
        // gap of 12.
        bar.RectTransform!.Pivot = new Vector2(0.5f, 1);
        var logo = UiBuilder.Image("Logo", bar, UiPictures.Get("logo"), Color.White, new Vector2(44, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        var title = UiBuilder.Text("Title", bar, "Tabletop Dash  UI Gallery", 34, Color.White, TextAnchor.MiddleLeft, new Vector2(90, 0), new Vector2(600, 50), new Vector2(0, 0.5f));
        // With the pivot on the left edge, 90 is where the text begins, clear of the logo, which
        // spans 16 to 72.
        title.RectTransform!.Pivot = new Vector2(0, 0.5f);
        Add<Shadow>(title, new Color(0, 0, 0, 0.5f), new Vector2(2, -2));
        var coinIcon = UiBuilder.Image("Coin Icon", bar, UiPictures.Get("coin"), Color.White, new Vector2(-190, 0), new Vector2(44, 44), new Vector2(1, 0.5f));
        var coins = UiBuilder.Text("Coins", bar, "12,300", 30, Color.Hex("#ffd95e"), TextAnchor.MiddleLeft, new Vector2(-100, 0), new Vector2(140, 44), new Vector2(1, 0.5f));
        Add<Outline>(coins, new Color(0.3f, 0.15f, 0, 1), new Vector2(2, 2));
        _ = logo; _ = coinIcon;

        // The cards take x from 12 to 412, 424 to 864 and 876 to 1268. The last one ends 426 below
        // the top, which leaves the space under it for the 3D corner.
        BuildPictures(root);
        BuildWidgets(root);
        BuildList(root);
        BuildCorner(cam);
    }

    /// <summary>A lit tabletop corner seen through the free bottom-right of the screen: car, coin, sparks, name tag.</summary>
    static void BuildCorner(Camera cam)
    {
        var lightObj = new SceneObject("Sun");
        lightObj.Transform.Rotation = Euler.ToQuaternion(50, 30, 0);
        lightObj.AddComponent<Light>();

        // The point on the table under the middle of the free screen area.
        var (o, d) = cam.ScreenPointToRay(new Vector2(Screen.Width * 0.84f, Screen.Height * 0.17f));
        // Follows the ray to the plane y = 0: from a height of 5.5 with a downward slope of 0.5
        // per unit, the distance is 11. A ray that is level or rising would give a huge or
        // negative distance, so a fixed point is used. This is worked out once, so a later change
        // of window size does not move the set.
        var centre = d.Y < -1e-3f ? o + d * (-o.Y / d.Y) : new Vector3(3, 0, 2);

        // The box is 0.2 thick and centred at -0.1, so its top is at y = 0, the plane the ray was
        // cut with; the car and coin heights count from there.
        var table = Part("Table", null, Mesh.Box(new Vector3(6, 0.2f, 5)), Color.Hex("#c8925a"), centre + new Vector3(0, -0.1f, 0.8f));
        table.CastsBlobShadow = false;
        var car = new SceneObject("Toy Car");
        car.Transform.Position = centre + new Vector3(-0.5f, 0, 0);
        car.Transform.Rotation = Euler.ToQuaternion(0, 35, 0);
        Part("Body", car, Mesh.RoundedBox(new Vector3(0.7f, 0.3f, 1.2f), 0.08f), Accent, new Vector3(0, 0.3f, 0)).CastsBlobShadow = true;
        Part("Cabin", car, Mesh.RoundedBox(new Vector3(0.55f, 0.25f, 0.6f), 0.08f), Color.Hex("#4cc9f0"), new Vector3(0, 0.55f, -0.05f));
        for (int i = 0; i < 4; i++)
        {
            // The parity of i picks the side and i < 2 the front pair: 0 is front left, 1 front
            // right, 2 rear left, 3 rear right. The height of 0.16 equals the wheel's radius.
            var w = Part($"Wheel {i}", car, Mesh.Cylinder(0.16f, 0.12f), Ink, new Vector3(i % 2 == 0 ? -0.38f : 0.38f, 0.16f, i < 2 ? 0.38f : -0.38f));
            w.Transform.LocalRotation = Euler.ToQuaternion(0, 0, 90);
        }

        var coin = Part("Coin", null, Mesh.Coin(0.28f, 0.06f), Color.Hex("#ffc93c"), centre + new Vector3(0.9f, 0.45f, 0.3f));
        coin.CastsBlobShadow = true;
        coin.SceneObject.AddComponent<GallerySpin>();
        var outline = new SceneObject("Outline").AddComponent<OutlineEffect>();
        outline.Targets.Add(coin.SceneObject);

        var sparks = new SceneObject("Sparks");
        // The emitter is an object of its own at the coin's position, not a child, so it does not
        // turn with the coin.
        sparks.Transform.Position = coin.Transform.Position;
        // Pitches the emitter's forward axis straight up, so the sparks rise.
        sparks.Transform.Rotation = Euler.ToQuaternion(-90, 0, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = Color.Hex("#ffe38a");
        ps.StartSize = 0.12f;
        ps.StartSpeed = 1.2f;
        ps.StartLifetime = 0.9f;
        // 30 a second living 0.9 s each means about 27 sparks at a time.
        ps.RateOverTime = 30f;
        ps.ConeAngle = 35f;
        ps.GravityModifier = 0.3f;
        ps.Additive = true;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);

        BuildWorldLabel(car.Transform.Position + new Vector3(0, 1.2f, 0), cam);
    }

    /// <summary>
    /// Without a parent the position is in world space, otherwise it is local to the parent, which
    /// is set first. Each call makes a new material, so recolouring one wheel leaves the others
    /// alone. The renderer is returned so that callers can set the shadow flag.
    /// </summary>
    static MeshRenderer Part(string name, SceneObject? parent, Mesh mesh, Color color, Vector3 position)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, false);
        if (parent is null) o.Transform.Position = position; else o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, color);
        return r;
    }

    /// <summary>
    /// Adds a new effect to the object that holds the component, so calls add up: the big number
    /// gets both an outline and a shadow.
    /// </summary>
    static T Add<T>(Component on, Color color, Vector2 distance) where T : TextEffect, new()
    {
        var fx = on.SceneObject.AddComponent<T>();
        fx.EffectColor = color;
        fx.EffectDistance = distance;
        return fx;
    }

    /// <summary>
    /// Anchor and pivot are both the top left corner, so the position is that corner's place on the
    /// canvas, with y negative going down. Children anchored at (0, 1) are measured from the same
    /// corner.
    /// </summary>
    static Image Card(RectTransform root, string name, Vector2 position, Vector2 size, string heading)
    {
        var card = UiBuilder.Image(name, root, UiPictures.Get("panel"), Panel, position, size, new Vector2(0, 1));
        card.RectTransform!.Pivot = new Vector2(0, 1);
        var h = UiBuilder.Text("Heading", card, heading, 26, Ink, TextAnchor.MiddleLeft, new Vector2(20, -8), new Vector2(-40, 36), new Vector2(0, 1), new Vector2(1, 1));
        h.RectTransform!.Pivot = new Vector2(0.5f, 1);
        return card;
    }

    static void BuildPictures(RectTransform root)
    {
        var card = Card(root, "Pictures", new Vector2(12, -96), new Vector2(400, 612), "Pictures");
        string[] icons = { "logo", "star", "star_empty", "coin", "hand", "arrow", "check", "lock" };
        for (int i = 0; i < icons.Length; i++)
        {
            var s = UiPictures.Get(icons[i]);
            var tint = icons[i] is "check" or "lock" ? Accent : Color.White;
            // Four icons to a row, 92 apart: index 5 is column 1 of row 1, so its centre is at
            // (142, -182).
            var img = UiBuilder.Image(icons[i], card, s, tint, new Vector2(50 + (i % 4) * 92, -90 - (i / 4) * 92), new Vector2(76, 76), new Vector2(0, 1));
            img.PreserveAspect = true;
        }
        for (int r = 1; r <= 3; r++)
        {
            var medal = UiBuilder.Image($"rank_{r}", card, UiPictures.RankIcons.GetSprite($"rank_{r}"), Color.White, new Vector2(60 + (r - 1) * 80, -292), new Vector2(64, 75), new Vector2(0, 1));
            medal.PreserveAspect = true;
        }
        var codes = UiPictures.FlagCodes;
        // Four flags to a row, with rows 66 apart. Three rows end 536 below the card's top and
        // clear the caption, which starts at 574; a fourth would reach 602 and run into it.
        for (int i = 0; i < codes.Length; i++)
        {
            var f = UiBuilder.Image($"flag_{codes[i]}", card, UiPictures.Flags.GetSprite($"flag_{codes[i]}"), Color.White,
                new Vector2(52 + (i % 4) * 92, -380 - (i / 4) * 66), new Vector2(72, 48), new Vector2(0, 1));
            _ = f;
        }
        var note = UiBuilder.Text("Flags Caption", card, "Flags and medals are drawn by code at start-up.", 16, Ink.WithAlpha(0.7f), TextAnchor.LowerCenter,
            new Vector2(0, 14), new Vector2(-30, 24), new Vector2(0, 0), new Vector2(1, 0));
        // The pivot on the bottom edge makes the offset of 14 the gap between the caption and the
        // card's lower edge.
        note.RectTransform!.Pivot = new Vector2(0.5f, 0);
    }

    static void BuildWidgets(RectTransform root)
    {
        var card = Card(root, "Widgets", new Vector2(424, -96), new Vector2(440, 612), "Widgets");

        var play = UiBuilder.Button("Play Button", card, "PLAY", null, new Vector2(130, -100), new Vector2(200, 70), null, 32);
        // The button call takes no anchors, so they are set afterwards; both at the top left
        // corner keep the size fixed and make (130, -100) count from there, as for the other
        // widgets.
        play.RectTransform().AnchorMin = play.RectTransform().AnchorMax = new Vector2(0, 1);
        var grey = UiBuilder.Button("Locked Button", card, "LOCKED", null, new Vector2(330, -100), new Vector2(180, 70), null, 28);
        grey.RectTransform().AnchorMin = grey.RectTransform().AnchorMax = new Vector2(0, 1);
        // Interactable stops the button from responding, while the effect added next gives it the
        // grey look; a locked button here needs both.
        grey.Interactable = false;
        var gray = grey.SceneObject.AddComponent<GrayscaleEffect>();
        gray.Mode = GrayscaleEffect.EffectMode.Grayscale;
        // White on the greyed face is faint: a locked button says so in dark ink.
        if (grey.SceneObject.GetComponentInChildren<Text>(true) is { } lockedLabel) lockedLabel.Color = Ink.WithAlpha(0.8f);

        // Progress bar: a sliced track and a horizontally filled bar.
        var track = UiBuilder.Image("Progress Track", card, UiPictures.Get("panel_small"), Ink.WithAlpha(0.2f), new Vector2(220, -170), new Vector2(380, 30), new Vector2(0, 1));
        track.Type = ImageType.Sliced;
        // Stretched over the track with 8 taken off each dimension, so a border of 4 stays visible
        // around a bar of 372 by 22. At 0.65 about 242 of its width is filled.
        var fill = UiBuilder.Image("Progress Fill", track, UiPictures.Get("white"), Accent, Vector2.Zero, new Vector2(-8, -8), Vector2.Zero, Vector2.One);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0.65f;
        // The label lies over the whole track, so it is taken out of pointer hits.
        UiBuilder.Text("Progress Label", track, "Level 7", 18, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One).RaycastTarget = false;

        // Radial timer and a big outlined number.
        var ring = UiBuilder.Image("Timer Back", card, UiPictures.Get("circle"), Ink.WithAlpha(0.15f), new Vector2(90, -270), new Vector2(110, 110), new Vector2(0, 1));
        var radial = UiBuilder.Image("Timer", ring, UiPictures.Get("circle"), Color.Hex("#06d6a0"), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillOrigin = 2;
        // Seen only until the first update, when GalleryPulse starts to overwrite it.
        radial.FillAmount = 0.7f;
        var anim = radial.SceneObject.AddComponent<GalleryPulse>();
        anim.Target = radial;
        var big = UiBuilder.Text("Big Number", card, "3 / 5", 96, Color.White, TextAnchor.MiddleCenter, new Vector2(290, -270), new Vector2(280, 120), new Vector2(0, 1));
        Add<Outline>(big, Ink, new Vector2(3, 3));
        Add<Shadow>(big, new Color(0, 0, 0, 0.4f), new Vector2(4, -6));

        // Stars row.
        for (int i = 0; i < 3; i++)
            UiBuilder.Image($"Star {i}", card, UiPictures.Get(i < 2 ? "star" : "star_empty"), Color.White, new Vector2(150 + i * 70, -385), new Vector2(64, 64), new Vector2(0, 1));

        // Input field.
        var border = UiBuilder.Image("Field Border", card, UiPictures.Get("panel_small"), Ink.WithAlpha(0.35f), new Vector2(220, -465), new Vector2(384, 56), new Vector2(0, 1));
        // The border has the same centre as the field and is 4 larger each way, so 2 show on each
        // side. It is made first so that the field is drawn over it, and it takes no pointer hits.
        border.RaycastTarget = false;
        var box = UiBuilder.Image("Name Field", card, UiPictures.Get("panel_small"), Color.White, new Vector2(220, -465), new Vector2(380, 52), new Vector2(0, 1));
        var field = box.SceneObject.AddComponent<InputField>();
        var fieldText = UiBuilder.Text("Text", box, "", 24, Ink, TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(-28, 0), Vector2.Zero, Vector2.One);
        var placeholder = UiBuilder.Text("Placeholder", box, "Type your name...", 24, Ink.WithAlpha(0.4f), TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(-28, 0), Vector2.Zero, Vector2.One);
        // The text and placeholder are connected before the value is set, so the field has a text
        // to show it in. The ten characters of the value fit the limit of 16.
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 16;
        field.Value = "Player One";

        // A canvas group at three quarters alpha: everything under it fades together. A dark card keeps the
        // faded label readable on the light panel.
        var faded = UiBuilder.Image("Faded Group", card, UiPictures.Get("panel_small"), Ink, new Vector2(220, -550), new Vector2(380, 60), new Vector2(0, 1));
        faded.Type = ImageType.Sliced;
        // The group sits on the card image itself, so its alpha applies to that image as well as
        // to the label below it.
        var group = faded.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.75f;
        UiBuilder.Text("Faded Label", faded, "Canvas group at 75 %", 24, Color.White, TextAnchor.MiddleCenter, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
    }

    static void BuildList(RectTransform root)
    {
        var card = Card(root, "Ranking", new Vector2(876, -96), new Vector2(392, 330), "Ranking (scroll)");
        // Inside the card of 392 by 330 this leaves 360 by 250: 64 free at the top for the
        // heading, and 16 at the bottom and on each side.
        var view = UiBuilder.Rect("Viewport", card, Vector2.Zero, Vector2.One, new Vector2(0, -24), new Vector2(-32, -80));
        // Clips the rows to the viewport; without it the long content would be drawn over the
        // heading and past the card.
        view.SceneObject.AddComponent<Mask>();
        var viewBg = view.SceneObject.AddComponent<Image>();
        viewBg.Color = Ink.WithAlpha(0.06f);
        var scroll = card.SceneObject.AddComponent<ScrollRect>();
        // The height is 12 rows of 64, or 768, written by hand: it has to change with the number
        // of names or the row spacing below. The top pivot makes the list grow downwards.
        var content = UiBuilder.Rect("Content", view, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 12 * 64), new Vector2(0.5f, 1));
        scroll.Content = content;
        scroll.Viewport = view;
        string[] names = { "You", "Mika", "Jonas", "Aiko", "Lea", "Tomas", "Sofia", "Ravi", "Nina", "Oskar", "Ines", "Kai" };
        // Row i starts at 6 + 64 * i below the top and is 56 high, which leaves gaps of 8. The
        // last one, i = 11, ends at 766, just inside the content.
        for (int i = 0; i < names.Length; i++)
        {
            bool me = i == 0;
            var row = UiBuilder.Image($"Row {i + 1}", content, UiPictures.Get("panel_small"), me ? Color.Hex("#ffd166") : Color.White,
                new Vector2(0, -6 - i * 64), new Vector2(-12, 56), new Vector2(0, 1), new Vector2(1, 1));
            row.Type = ImageType.Sliced;
            row.RectTransform!.Pivot = new Vector2(0.5f, 1);
            if (i < 3)
                UiBuilder.Image("Medal", row, UiPictures.RankIcons.GetSprite($"rank_{i + 1}"), Color.White, new Vector2(34, 0), new Vector2(40, 46), new Vector2(0, 0.5f)).PreserveAspect = true;
            else
                UiBuilder.Text("Rank", row, $"{i + 1}.", 24, Ink, TextAnchor.MiddleCenter, new Vector2(34, 0), new Vector2(50, 40), new Vector2(0, 0.5f));
            // The remainder starts the flag codes over when there are more rows than codes.
            UiBuilder.Image("Flag", row, UiPictures.Flags.GetSprite($"flag_{UiPictures.FlagCodes[i % UiPictures.FlagCodes.Length]}"), Color.White, new Vector2(92, 0), new Vector2(42, 28), new Vector2(0, 0.5f));
            var n = UiBuilder.Text("Name", row, names[i], 24, Ink, TextAnchor.MiddleLeft, new Vector2(124, 0), new Vector2(200, 40), new Vector2(0, 0.5f));
            n.RectTransform!.Pivot = new Vector2(0, 0.5f);
        }
        // 1 is the top of the list. It is set last because the scroll range depends on the content
        // and viewport given above.
        scroll.VerticalNormalizedPosition = 1f;
    }

    /// <summary>
    /// The position is in world space. The rotation is copied from the camera once, so the tag does
    /// not follow if the camera turns later.
    /// </summary>
    static void BuildWorldLabel(Vector3 at, Camera cam)
    {
        var tag = UiBuilder.WorldCanvas("Name Tag", new Vector2(220, 60), 160f);
        tag.Transform.Position = at;
        // Face the same way as the camera so the label reads from where it is seen.
        tag.Transform.Rotation = cam.Transform.Rotation;
        var bg = UiBuilder.Image("Tag Back", tag, UiPictures.Get("panel_small"), Ink.WithAlpha(0.85f), Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        bg.Type = ImageType.Sliced;
        UiBuilder.Image("Flag", bg, UiPictures.Flags.GetSprite("flag_swe"), Color.White, new Vector2(34, 0), new Vector2(42, 28), new Vector2(0, 0.5f));
        var t = UiBuilder.Text("Name", bg, "Mika", 30, Color.White, TextAnchor.MiddleLeft, new Vector2(66, 0), new Vector2(140, 50), new Vector2(0, 0.5f));
        t.RectTransform!.Pivot = new Vector2(0, 0.5f);
    }
}

/// <summary>Turns the coin about its upright axis.</summary>
public sealed class GallerySpin : Behaviour
{
    /// <summary>
    /// 120 degrees a second is one turn in three seconds, whatever the frame rate.
    /// </summary>
    protected override void OnUpdate() => Transform.Rotate(new Vector3(0, 120f * Time.DeltaTime, 0));
}

/// <summary>Sweeps a radial fill so the gallery shows motion without allocating.</summary>
public sealed class GalleryPulse : Behaviour
{
    /// <summary>
    /// May stay null, in which case the update does nothing and the clock does not advance.
    /// </summary>
    public Image? Target;
    float m_t;

    protected override void OnUpdate()
    {
        if (Target is null) return;
        m_t += Time.DeltaTime;
        // Swings between 0.05 and 0.95, so the ring is never quite empty or full; one sweep there
        // and back takes 2 * pi / 1.3, about 4.8 s.
        Target.FillAmount = 0.5f + 0.45f * MathF.Sin(m_t * 1.3f);
    }
}

/// <summary>
/// Gives a component its transform as a RectTransform by a plain cast, so it is for UI objects: on
/// an object with an ordinary transform the cast throws.
/// </summary>
static class GalleryExtensions
{
    public static RectTransform RectTransform(this Component c) => (RectTransform)c.Transform;
}
