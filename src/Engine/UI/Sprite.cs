using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>A picture held on the CPU and uploaded as a texture on first draw in a window.</summary>
public sealed class SpriteTexture : IDisposable
{
    RL.Image m_image;
    RL.Texture2D m_texture;
    bool m_uploaded, m_disposed;

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>Takes ownership of a CPU image (RGBA 8-bit).</summary>
    public SpriteTexture(string name, RL.Image image)
    {
        Name = name;
        m_image = image;
        Width = image.Width;
        Height = image.Height;
    }

    /// <summary>The pixel at (x, y) from the top-left, for checks; transparent outside.</summary>
    public Color GetPixel(int x, int y)
    {
        if (m_disposed || x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
        var c = RL.Raylib.GetImageColor(m_image, x, y);
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    internal bool TryTexture(out RL.Texture2D tex)
    {
        tex = default;
        if (m_disposed || !UiRender.WindowReady) return false;
        if (!m_uploaded)
        {
            m_texture = RL.Raylib.LoadTextureFromImage(m_image);
            RL.Raylib.GenTextureMipmaps(ref m_texture);
            RL.Raylib.SetTextureFilter(m_texture, RL.TextureFilter.Trilinear);
            m_uploaded = true;
        }
        tex = m_texture;
        return m_texture.Id != 0;
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (m_uploaded && UiRender.WindowReady) RL.Raylib.UnloadTexture(m_texture);
        RL.Raylib.UnloadImage(m_image);
    }
}

/// <summary>A region of a texture with its natural size in UI units and optional nine-slice borders.</summary>
public sealed class Sprite : IAsset
{
    public string AssetName { get; }
    public SpriteTexture Texture { get; }
    /// <summary>Pixel region in the texture from the top-left: x, y, width, height.</summary>
    public Vector4 Region { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public Sprite(string name, SpriteTexture texture, Vector4? region = null, Vector4 border = default)
    {
        AssetName = name;
        Texture = texture;
        Region = region ?? new Vector4(0, 0, texture.Width, texture.Height);
        Border = border;
    }

    /// <summary>Size in UI units when drawn at its natural size (one unit per pixel).</summary>
    public Vector2 NaturalSize => new(Region.Z, Region.W);

    public override string ToString() => AssetName;
}

/// <summary>A named set of sprites, looked up by name.</summary>
public sealed class SpriteAtlas : IAsset
{
    static readonly Dictionary<string, SpriteAtlas> s_registry = new(StringComparer.Ordinal);
    readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.Ordinal);

    public string AssetName { get; }
    public int SpriteCount => m_sprites.Count;
    public IEnumerable<string> Names => m_sprites.Keys;

    public SpriteAtlas(string name) { AssetName = name; }

    public void Add(Sprite sprite) => m_sprites[sprite.AssetName] = sprite;

    /// <summary>The sprite of that name, or null (with a warning) when the atlas lacks it.</summary>
    public Sprite? GetSprite(string name)
    {
        if (name is not null && m_sprites.TryGetValue(name, out var s)) return s;
        Log.Warning($"[SpriteAtlas] - \"{AssetName}\" has no sprite \"{name}\".");
        return null;
    }

    public bool Contains(string name) => m_sprites.ContainsKey(name);

    /// <summary>Makes an atlas findable by name (content refers to atlases by name).</summary>
    public static void Register(SpriteAtlas atlas) { lock (s_registry) s_registry[atlas.AssetName] = atlas; }

    /// <summary>A registered atlas; the generated ones are built on first request.</summary>
    public static SpriteAtlas? Find(string name)
    {
        UiPictures.EnsureBuilt();
        lock (s_registry) return s_registry.TryGetValue(name, out var a) ? a : null;
    }

    /// <summary>The first registered atlas holding a sprite of that name.</summary>
    internal static Sprite? FindSpriteInAny(string name)
    {
        UiPictures.EnsureBuilt();
        lock (s_registry)
            foreach (var a in s_registry.Values)
                if (a.m_sprites.TryGetValue(name, out var s)) return s;
        return null;
    }

    public override string ToString() => $"{AssetName} ({SpriteCount} sprites)";
}
