/*
 * Registers the demo scene and dresses it up on load. RegisterAll hooks SceneLoaded, and when the
 * loaded name is the demo's, DecorateDemo builds a title card on a new canvas, then looks up the
 * camera and car by object name and hands them to DemoCameraRig with a fixed side anchor.
 */
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

namespace Tabletop.App;

/// <summary>Scenes the App can open by name.</summary>
public static class SceneCatalog
{
    /// <summary>
    /// Call this once: each call adds another SceneLoaded handler, and a second one would build a
    /// second title card on the same load.
    /// </summary>
    public static void RegisterAll()
    {
        DemoScene.Register();
        SceneManager.SceneLoaded += name => { if (name == DemoScene.Name) DecorateDemo(); };
    }

    /// <summary>The demo's title card (logo and name) and its camera work: a chase view on the car and a second view it blends to.</summary>
    static void DecorateDemo()
    {
        var canvas = UiBuilder.Canvas("Demo Canvas", new Vector2(1280, 720));
        var card = UiBuilder.Rect("Title Card", canvas, new Vector2(0, 1), new Vector2(0, 1));
        card.Pivot = new Vector2(0, 1);
        card.AnchoredPosition = new Vector2(28, -24);
        card.SizeDelta = new Vector2(470, 84);
        var backdrop = UiBuilder.Image("Backdrop", card, UiPictures.Get("panel"), new Color(0.1f, 0.14f, 0.24f, 0.72f), anchorMin: Vector2.Zero, anchorMax: Vector2.One);
        backdrop.RectTransform!.SizeDelta = Vector2.Zero;
        var left = new Vector2(0, 0.5f);
        UiBuilder.Image("Logo", card, UiPictures.Get("logo"), Color.White, new Vector2(50, 0), new Vector2(60, 60), left, left);
        var title = UiBuilder.Text("Title", card, "Tabletop Dash", 50, Color.White, TextAnchor.MiddleLeft, new Vector2(96, 0), new Vector2(370, 66), left, left);
        // With the pivot on the left edge, x = 96 is where the text box starts, so it ends at 96 +
        // 370 = 466, inside the 470-wide card.
        title.RectTransform!.Pivot = left;
        var shadow = title.SceneObject.AddComponent<Shadow>();
        shadow.EffectColor = new Color(0, 0, 0, 0.45f);
        shadow.EffectDistance = new Vector2(2, -3);

        var cam = GameLoop.FindObject("Main Camera");
        var car = GameLoop.FindObject("Car");
        // The card is already up by now, so a missing camera or car costs only the camera work.
        if (cam is null || car is null) return;
        var anchor = new SceneObject("Side View Anchor");
        anchor.Transform.Position = new Vector3(7.5f, 3.2f, 6f);
        DemoCameraRig.Attach(cam, car.Transform, anchor.Transform);
    }
}
