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
    public readonly PixelImage Image;
    public bool Smooth = true;
    public int Version { get; private set; }
    internal object? GpuData;

    public TextureAsset(string name, PixelImage image) { AssetName = name; Image = image; }

    public int Width => Image.Width;
    public int Height => Image.Height;

    /// <summary>Call after changing the pixels so the GPU copy is refreshed.</summary>
    public void MarkChanged() => Version++;
}
