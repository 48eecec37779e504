namespace Tabletop.Engine.UI;

/// <summary>Lets content documents name UI assets: sprites, atlases and fonts.</summary>
public static class UiAssets
{
    /// <summary>
    /// Registers the resolvers with the asset catalog. Sprites are "name" (searched in the "UI", "Flags" and
    /// "RankIcons" atlases, then every registered atlas) or "Atlas/name"; atlases by their name; fonts
    /// "sans-bold" (also "default") and "sans". Font files are not named by content.
    /// </summary>
    public static void Install()
    {
        AssetCatalog.Register<Sprite>(FindSprite);
        AssetCatalog.Register<SpriteAtlas>(SpriteAtlas.Find);
        AssetCatalog.Register<Font>(FindFont);
    }

    public static Sprite? FindSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var atlas = SpriteAtlas.Find(name[..slash]);
            var sprite = name[(slash + 1)..];
            return atlas is not null && atlas.Contains(sprite) ? atlas.GetSprite(sprite) : null;
        }
        foreach (var a in new[] { UiPictures.Ui, UiPictures.Flags, UiPictures.RankIcons })
            if (a.Contains(name)) return a.GetSprite(name);
        return SpriteAtlas.FindSpriteInAny(name);
    }

    public static Font? FindFont(string name) => name switch
    {
        "sans-bold" or "default" => Font.Default,
        "sans" => Font.Regular,
        _ => null,
    };
}
