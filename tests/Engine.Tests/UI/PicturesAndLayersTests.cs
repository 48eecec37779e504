/*
 * Checks the generated sprites, their lookup by name, and which canvases a ray cast may hit. The
 * picture tests read atlases and pixels directly and need no host. The canvas tests build a scene,
 * step it once for layout, and then ray cast at the screen centre, changing layers or cameras
 * between casts. The asset test registers loaders in the static AssetCatalog and has to unregister
 * them afterwards.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Engine.Tests.UI;

public class PicturesAndLayersTests
{
    [Fact]
    public void Generated_atlases_hold_every_named_picture_with_its_natural_size()
    {
        foreach (var code in UiPictures.FlagCodes)
            Assert.Equal(new Vector2(96, 64), UiPictures.Flags.GetSprite($"flag_{code}")!.NaturalSize);
        // The exact count also catches a surplus sprite, which the loop over the codes would miss.
        Assert.Equal(11, UiPictures.Flags.SpriteCount);
        for (int r = 1; r <= 3; r++) Assert.NotNull(UiPictures.RankIcons.GetSprite($"rank_{r}"));
        foreach (var name in new[] { "logo", "star", "star_empty", "coin", "hand", "arrow", "arrowhead", "panel", "button", "circle", "white" })
            Assert.True(UiPictures.Ui.Contains(name), name);
        // The atlas can be found by name, and the lookup gives the shared instance and not a
        // second copy.
        Assert.Same(UiPictures.Flags, SpriteAtlas.Find("Flags"));
        Assert.NotEqual(default, UiPictures.Get("panel")!.Border);
    }

    [Fact]
    public void Unknown_sprite_names_give_null_and_a_warning()
    {
        using var log = Log.Capture();
        Assert.Null(UiPictures.Flags.GetSprite("flag_xyz"));
        Assert.Null(SpriteAtlas.Find("NoSuchAtlas"));
        // The warning repeats the requested name, so a typing mistake in content can be traced.
        Assert.Contains(log.Of(LogLevel.Warning), e => e.Message.Contains("flag_xyz"));
    }

    /// <summary>
    /// Each row is a pixel and the colour expected there. Rows count from the top: y 54 of 64 in
    /// flag_deu falls in the gold bottom stripe.
    /// </summary>
    [Theory]
    [InlineData("flag_jpn", 48, 32, 188, 0, 45)]
    [InlineData("flag_swe", 10, 10, 0, 106, 167)]
    [InlineData("flag_deu", 48, 54, 255, 206, 0)]
    [InlineData("star", 64, 22, 255, 201, 60)]
    public void Pictures_have_their_colours_where_they_are_drawn(string name, int x, int y, int r, int g, int b)
    {
        var atlas = name.StartsWith("flag_") ? UiPictures.Flags : UiPictures.Ui;
        var px = atlas.GetSprite(name)!.Texture.GetPixel(x, y);
        var (pr, pg, pb, pa) = px.ToBytes();
        // The three channel differences are added up and may reach 24, which leaves room for
        // smoothing and rounding. Alpha is checked apart, because a clear pixel could still carry
        // the right colour.
        Assert.True(Math.Abs(pr - r) + Math.Abs(pg - g) + Math.Abs(pb - b) <= 24 && pa > 240, $"{name} at {x},{y}: {px}");
    }

    [Fact]
    public void Icons_are_transparent_around_their_shape()
    {
        // These pixels near the corner lie outside the shape and must be fully clear.
        Assert.Equal(0f, UiPictures.Get("star")!.Texture.GetPixel(2, 2).A);
        Assert.Equal(0f, UiPictures.Get("coin")!.Texture.GetPixel(1, 1).A);
    }

    [Fact]
    public void A_camera_canvas_hides_subtrees_on_layers_its_camera_does_not_draw()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("ui cam").AddComponent<Camera>();
        // The camera draws this one layer, so a hit depends on the layer that an object counts as
        // being on.
        cam.CullingMask = Layers.Mask("UI");
        var canvas = UiBuilder.Canvas("c");
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        var window = UiBuilder.Image("window", canvas, null, Color.White, Vector2.Zero, new Vector2(300, 300));
        var button = UiBuilder.Image("button", window, null, Color.White, Vector2.Zero, new Vector2(100, 100));
        host.Step();
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new Vector2(640, 360), hits);
        Assert.Equal(2, hits.Count);
        // Hiding a window changes only its root's layer; the children keep "UI" and hide with it.
        window.SceneObject.Layer = Layers.NameToLayer("HideUI");
        // No step in between: the ray cast reads the layers as they are now.
        EventSystem.Current.RaycastAll(new Vector2(640, 360), hits);
        Assert.Empty(hits);
        // Default-layer objects follow their parent.
        window.SceneObject.Layer = 0;
        button.SceneObject.Layer = 0;
        EventSystem.Current.RaycastAll(new Vector2(640, 360), hits);
        // Layer 0 is not in the camera's mask, yet both are hit, because they take their layer
        // from the canvas above them.
        Assert.Equal(2, hits.Count);
        // A canvas whose camera is off is not drawn, so it must not catch the pointer either.
        cam.Enabled = false;
        EventSystem.Current.RaycastAll(new Vector2(640, 360), hits);
        Assert.Empty(hits);
    }
}

/// <summary>
/// Covers lookups that content makes through the asset catalogue, and the order of hits between
/// world and screen canvases.
/// </summary>
public class UiAssetAndWorldHitTests
{
    [Fact]
    public void Content_can_name_sprites_atlases_and_fonts()
    {
        // Registers the loaders in a static catalogue, so the finally block has to remove them or
        // later tests would see them.
        UiAssets.Install();
        try
        {
            Assert.Same(UiPictures.Flags.GetSprite("flag_jpn"), AssetCatalog.Get<Sprite>("flag_jpn"));
            // The atlas name before the slash limits the search to that atlas.
            Assert.Same(UiPictures.RankIcons.GetSprite("rank_2"), AssetCatalog.Get<Sprite>("RankIcons/rank_2"));
            Assert.Same(UiPictures.Get("coin"), AssetCatalog.Get<Sprite>("coin"));
            // coin exists, but in another atlas. A name with an atlas in it must not fall back to
            // a search of them all.
            Assert.Null(AssetCatalog.Get<Sprite>("Flags/coin"));
            Assert.Null(AssetCatalog.Get<Sprite>("nothing"));
            Assert.Same(UiPictures.RankIcons, AssetCatalog.Get<SpriteAtlas>("RankIcons"));
            Assert.Same(Font.Regular, AssetCatalog.Get<Font>("sans"));
            // Content names fonts, never files.
            Assert.Null(AssetCatalog.Get<Font>("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        }
        finally
        {
            AssetCatalog.Unregister<Sprite>();
            AssetCatalog.Unregister<SpriteAtlas>();
            AssetCatalog.Unregister<Font>();
        }
    }

    [Fact]
    public void World_canvas_hits_come_after_screen_canvas_hits_whatever_their_sorting()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -5);
        var world = UiBuilder.WorldCanvas("tag", new Vector2(200, 100));
        // Set high on purpose: if sorting alone decided, the label would come before the panel.
        world.SortingOrder = 50;
        UiBuilder.Image("label", world, null, Color.White, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        var screen = UiBuilder.Canvas("hud");
        UiBuilder.Image("panel", screen, null, Color.White, Vector2.Zero, new Vector2(50, 50));
        host.Step();
        var hits = new List<RaycastResult>();
        EventSystem.Current.RaycastAll(new Vector2(640, 360), hits);
        Assert.Equal(new[] { "panel", "label" }, hits.Select(h => h.Graphic.Name));
        // Off the label's 2 m x 1 m rectangle only the screen panel could be hit, and it is not there either.
        EventSystem.Current.RaycastAll(new Vector2(1000, 360), hits);
        // The panel spans only 615..665 across the screen, so x = 1000 misses it.
        Assert.Empty(hits);
    }
}
