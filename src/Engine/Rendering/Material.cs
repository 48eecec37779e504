namespace Tabletop.Engine;

/// <summary>A surface: colour and an optional texture. Shared by name; renderers can take private copies.</summary>
public sealed class Material : IAsset
{
    public string AssetName { get; }
    public Color Color = Color.White;
    public TextureAsset? Texture;
    /// <summary>Lit by the scene light; unlit materials show their colour as is (effects, markers).</summary>
    public bool Lit = true;

    public Material(string name, Color color, TextureAsset? texture = null)
    {
        AssetName = name;
        Color = color;
        Texture = texture;
    }

    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>An independent copy (per-renderer materials).</summary>
    public Material Copy(string? name = null) => new(name ?? AssetName + " (Instance)", Color, Texture) { Lit = Lit };

    public override string ToString() => $"Material {AssetName} {Color}";

    static readonly Dictionary<string, Material> s_named = new(StringComparer.OrdinalIgnoreCase);
    static Material? s_default;

    /// <summary>The plain white lit material used where none is set.</summary>
    public static Material Default => s_default ??= new Material("Default", Color.White);

    /// <summary>A registered material, or null.</summary>
    public static Material? Get(string name) => s_named.TryGetValue(name, out var m) ? m : null;

    /// <summary>Registers (or replaces) a shared material by its name.</summary>
    public static Material Register(Material m) { s_named[m.AssetName] = m; return m; }

    /// <summary>The shared material of that name, created with <paramref name="color"/> the first time.</summary>
    public static Material GetOrCreate(string name, Color color) =>
        s_named.TryGetValue(name, out var m) ? m : Register(new Material(name, color));
}

/// <summary>RGBA8 pixels built by code; uploaded to the GPU on first use.</summary>
public sealed class TextureAsset : IAsset
{
    public string AssetName { get; }
    PixelImage? m_image;
    readonly int m_width, m_height;
    Action<PixelImage>? m_paint;
    public bool Smooth = true;
    /// <summary>Mipmapped (the nearest level, filtered within it: a software rasteriser pays twice for blending two): for surfaces seen at a slant and far away.</summary>
    public bool Mipmaps;
    /// <summary>
    /// Metres of surface one repeat covers, along the two axes of the face it lands on (floors take x and z,
    /// walls their width and height), measured on the object so it keeps its size however the mesh is scaled.
    /// Zero: the mesh's own texture coordinates.
    /// </summary>
    public System.Numerics.Vector2 TileSize;
    public int Version { get; private set; }
    internal object? GpuData;

    public TextureAsset(string name, PixelImage image) { AssetName = name; m_image = image; m_width = image.Width; m_height = image.Height; }

    /// <summary>A texture painted by <paramref name="paint"/> when its pixels are first needed (usually its first draw).</summary>
    public TextureAsset(string name, int width, int height, Action<PixelImage> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        AssetName = name; m_width = width; m_height = height; m_paint = paint;
    }

    readonly object m_paintLock = new();

    /// <summary>The pixels (painted now if they were deferred). Safe to call from a worker that paints ahead of
    /// time: a caller that comes while it paints waits for the same picture.</summary>
    public PixelImage Image
    {
        get
        {
            var img = Volatile.Read(ref m_image);
            if (img is not null) return img;
            lock (m_paintLock)
            {
                if (m_image is not null) return m_image;
                img = new PixelImage(m_width, m_height);
                m_paint!(img);
                m_paint = null;
                Volatile.Write(ref m_image, img);
                return img;
            }
        }
    }

    /// <summary>True once the pixels exist.</summary>
    public bool IsPainted => Volatile.Read(ref m_image) is not null;

    public int Width => m_width;
    public int Height => m_height;

    /// <summary>Call after changing the pixels so the GPU copy is refreshed.</summary>
    public void MarkChanged() => Version++;
}
