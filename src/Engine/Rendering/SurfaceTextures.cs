using System.Numerics;

namespace Tabletop.Engine;

/// <summary>
/// The room's and the course's surfaces, painted by code: wood, floor boards, tiles, wallpapers, felt, plaster
/// and a sky for windows. Each is painted once (ahead of time by <see cref="PaintAhead"/>, or when first drawn)
/// and kept; all but the sky tile seamlessly. Repeats are sized for the course's toy scale, where a table top
/// stands 5.3 m above the floor and the car is about a metre long: a floor board is a metre wide.
/// Materials named <c>Surface/Name</c> (or <c>Surface/Name#rrggbb</c> for another colour) use them.
/// </summary>
public static class SurfaceTextures
{
    /// <summary>Prefix of the surface materials' names.</summary>
    public const string MaterialPrefix = "Surface/";

    /// <param name="Name">Texture and material name.</param>
    /// <param name="Tile">Metres covered by one repeat (u, v); zero: the mesh's own texture coordinates.</param>
    /// <param name="Colour">Colour of the plain material; a tint replaces it.</param>
    readonly record struct Kind(string Name, int Width, int Height, Vector2 Tile, string Colour, Action<PixelImage> Paint);

    static readonly Kind[] s_kinds =
    {
        new("Wood", 256, 512, new(3.6f, 7.2f), "#ffffff", PaintWood),
        new("Grain", 256, 512, new(3.6f, 7.2f), "#d9a066", PaintGrain),
        new("Boards", 256, 512, new(8f, 16f), "#ffffff", PaintBoards),
        new("Tiles", 256, 256, new(6f, 6f), "#f2ead8", PaintTiles),
        new("Checker", 256, 256, new(6f, 6f), "#ffffff", PaintChecker),
        new("Stripes", 256, 256, new(4f, 4f), "#9fc9c2", PaintStripes),
        new("Damask", 256, 256, new(8f, 8f), "#e8c9a8", PaintDamask),
        new("Felt", 256, 256, new(2f, 2f), "#2f9e5c", PaintFelt),
        new("Plaster", 256, 256, new(8f, 8f), "#f4efe6", PaintPlaster),
        new("Sky", 512, 256, Vector2.Zero, "#ffffff", PaintSky),
    };

    static readonly Dictionary<string, TextureAsset> s_textures = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The names of every surface texture.</summary>
    public static IEnumerable<string> Names => s_kinds.Select(k => k.Name);

    /// <summary>The surface texture of that name (painted on first use), or null.</summary>
    public static TextureAsset? Get(string name)
    {
        lock (s_textures)
        {
            if (s_textures.TryGetValue(name, out var t)) return t;
            foreach (var k in s_kinds)
            {
                if (!string.Equals(k.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                var kind = k;
                t = new TextureAsset(k.Name, k.Width, k.Height, img => kind.Paint(img)) { TileSize = k.Tile, Mipmaps = true };
                s_textures[k.Name] = t;
                return t;
            }
            return null;
        }
    }

    /// <summary>
    /// The material <c>Surface/Name</c> or <c>Surface/Name#rrggbb</c>, made and registered on first use; null when
    /// the name is not a surface material.
    /// </summary>
    public static Material? ResolveMaterial(string name)
    {
        if (!name.StartsWith(MaterialPrefix, StringComparison.OrdinalIgnoreCase)) return null;
        var rest = name.AsSpan(MaterialPrefix.Length);
        int hash = rest.IndexOf('#');
        var texName = (hash < 0 ? rest : rest[..hash]).Trim().ToString();
        Kind? kind = null;
        foreach (var k in s_kinds) if (string.Equals(k.Name, texName, StringComparison.OrdinalIgnoreCase)) kind = k;
        if (kind is null) return null;
        Color colour;
        if (hash < 0) colour = Color.Hex(kind.Value.Colour);
        else if (!Color.TryParseHex(rest[hash..].Trim().ToString(), out colour)) return null;
        lock (s_textures)
        {
            var existing = Material.Get(name);
            if (existing is not null) return existing;
            return Material.Register(new Material(name, colour, Get(kind.Value.Name)));
        }
    }

    // ---- painting helpers ----------------------------------------------------------------------

    static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777215f;

    /// <summary>Value noise that repeats every <paramref name="px"/> by <paramref name="py"/> cells.</summary>
    static float Noise(float x, float y, int px, int py, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int ax = Mod(x0, px), bx = Mod(x0 + 1, px), ay = Mod(y0, py), by = Mod(y0 + 1, py);
        float a = Rand(ax, ay, seed), b = Rand(bx, ay, seed), c = Rand(ax, by, seed), d = Rand(bx, by, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>Fractal noise in 0..1 over the unit square (u, v), tiling, starting at <paramref name="cells"/> cells.</summary>
    static float Fbm(float u, float v, int cellsX, int cellsY, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Noise(u * cellsX, v * cellsY, cellsX, cellsY, seed + o * 31);
            norm += amp; amp *= 0.5f; cellsX *= 2; cellsY *= 2;
        }
        return sum / norm;
    }

    static int Mod(int a, int m) { int r = a % m; return r < 0 ? r + m : r; }
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
    static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1); return t * t * (3 - 2 * t); }

    static Vector3 Rgb(string hex) { var c = Color.Hex(hex); return new Vector3(c.R, c.G, c.B); }

    static void Put(PixelImage img, int x, int y, Vector3 c)
    {
        c = Vector3.Clamp(c, Vector3.Zero, Vector3.One) * 255f + new Vector3(0.5f);
        img.SetPixel(x, y, (byte)c.X, (byte)c.Y, (byte)c.Z);
    }

    /// <summary>Wood grain along v: growth rings bent by noise, with fine pores.</summary>
    static Vector3 Grain(float u, float v, float rings, Vector3 light, Vector3 dark, int seed)
    {
        float warp = Fbm(u, v, 2, 1, 3, seed) * 0.9f + Fbm(u, v, 4, 1, 2, seed + 7) * 0.35f;
        float ring = u * rings + warp;
        float f = ring - MathF.Floor(ring);
        float band = MathF.Pow(Smooth(0.0f, 0.8f, f) * (1 - Smooth(0.8f, 1f, f)), 2.2f);
        float streak = Fbm(u, v, 48, 2, 2, seed + 5);
        float pores = Fbm(u, v, 96, 6, 1, seed + 3);
        float t = Math.Clamp(band * 0.45f + (streak - 0.5f) * 0.35f + (pores - 0.5f) * 0.15f + 0.15f, 0, 1);
        return Vector3.Lerp(light, dark, t);
    }

    // ---- the surfaces ----------------------------------------------------------------------------

    /// <summary>A table top: four wide planks along v, warm oak with darker grain and thin seams.</summary>
    static void PaintWood(PixelImage img) => PaintPlanks(img, new Planks(Rgb("#d9a86c"), Rgb("#a8703e"),
        Stagger: 0.37f, GrainScale: 6f, Seed: 11, Shade: 0.93f, ShadeRange: 0.12f, ShadeRow: 0, ShadeSeed: 5, Seam: 0.62f, SeamRange: 0.3f));

    /// <summary>
    /// Painted wood: the same planks and grain as <see cref="PaintWood"/> in light greys, so the material's
    /// colour (a theme's table colour) shows through with the grain on top.
    /// </summary>
    static void PaintGrain(PixelImage img) => PaintPlanks(img, new Planks(Rgb("#fffaf2"), Rgb("#c9bfb2"),
        Stagger: 0.41f, GrainScale: 5f, Seed: 61, Shade: 0.95f, ShadeRange: 0.07f, ShadeRow: 3, ShadeSeed: 15, Seam: 0.7f, SeamRange: 0.25f));

    /// <summary>How a four-plank top is painted: grain colours, how far each plank's grain is shifted, each plank's
    /// shade (a random share of <c>ShadeRange</c> over <c>Shade</c>) and how dark the seams between planks get.</summary>
    readonly record struct Planks(Vector3 Light, Vector3 Dark, float Stagger, float GrainScale, int Seed,
        float Shade, float ShadeRange, int ShadeRow, int ShadeSeed, float Seam, float SeamRange);

    static void PaintPlanks(PixelImage img, in Planks p)
    {
        const int planks = 4;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                int plank = (int)(u * planks);
                float pu = u * planks - plank;
                var c = Grain(u, v + plank * p.Stagger, p.GrainScale, p.Light, p.Dark, p.Seed + plank);
                c *= p.Shade + p.ShadeRange * Rand(plank, p.ShadeRow, p.ShadeSeed);
                float edge = MathF.Min(pu, 1 - pu) * img.Width / planks;
                if (edge < 1.2f) c *= p.Seam + p.SeamRange * (edge / 1.2f);
                Put(img, x, y, c);
            }
    }

    /// <summary>Floor boards: eight narrow planks across, end joints staggered, dark gaps.</summary>
    static void PaintBoards(PixelImage img)
    {
        var light = Rgb("#c58f5a"); var dark = Rgb("#8a5a32");
        const int planks = 8, lengths = 2;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                int col = (int)(u * planks);
                float offset = Rand(col, 1, 9);
                float pv = v * lengths + offset;
                int row = (int)MathF.Floor(pv);
                float fv = pv - row;
                int id = col * 7 + Mod(row, lengths);
                var c = Grain(u, v + id * 0.21f, 16f, light, dark, 40 + id);
                c *= 0.86f + 0.22f * Rand(id, 2, 13);
                float gapU = MathF.Min(u * planks - col, col + 1 - u * planks) * img.Width / planks;
                float gapV = MathF.Min(fv, 1 - fv) * img.Height / lengths;
                float gap = MathF.Min(gapU, gapV);
                if (gap < 1.5f) c *= 0.45f + 0.4f * (gap / 1.5f);
                Put(img, x, y, c);
            }
    }

    /// <summary>Where pixel (x, y) falls on a grid of n by n square tiles: its place in tile units, the tile, and how many
    /// pixels it is from that tile's nearest edge.</summary>
    static (float U, float V, int Tx, int Ty, float Edge) Tile(PixelImage img, int x, int y, int n)
    {
        float u = (x + 0.5f) / img.Width * n, v = (y + 0.5f) / img.Height * n;
        int tx = (int)u, ty = (int)v;
        float fu = u - tx, fv = v - ty;
        return (u, v, tx, ty, MathF.Min(MathF.Min(fu, 1 - fu), MathF.Min(fv, 1 - fv)) * img.Width / n);
    }

    /// <summary>Square tiles, four by four, with grout and a faint glaze; light so the material colour shows.</summary>
    static void PaintTiles(PixelImage img)
    {
        const int n = 4;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (u, v, tx, ty, edge) = Tile(img, x, y, n);
                float tone = 0.92f + 0.08f * Rand(tx, ty, 21) + 0.05f * (Fbm(u / n, v / n, 16, 16, 2, 23) - 0.5f);
                float c = edge < 2.2f ? 0.62f : tone * (1 - 0.08f * Smooth(2.2f, 6f, 6f - edge));
                Put(img, x, y, new Vector3(c));
            }
    }

    /// <summary>A kitchen floor of alternating cream and slate tiles.</summary>
    static void PaintChecker(PixelImage img)
    {
        const int n = 4;
        var a = Rgb("#efe6d2"); var b = Rgb("#58616e");
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (u, v, tx, ty, edge) = Tile(img, x, y, n);
                var c = ((tx + ty) & 1) == 0 ? a : b;
                c *= 0.94f + 0.08f * Rand(tx, ty, 31) + 0.06f * (Fbm(u / n, v / n, 16, 16, 2, 33) - 0.5f);
                if (edge < 1.6f) c = Rgb("#8d8a84");
                Put(img, x, y, c);
            }
    }

    /// <summary>Wallpaper of broad and pin stripes (vertical on walls), light so the material colour shows.</summary>
    static void PaintStripes(PixelImage img)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                float s = u * 4 - MathF.Floor(u * 4);
                float c = s < 0.5f ? 1f : 0.86f;
                float pin = MathF.Abs(s - 0.75f) * img.Width / 4;
                if (pin < 1.2f) c = 0.7f;
                c *= 0.96f + 0.06f * Fbm(u, v, 32, 32, 2, 51);
                Put(img, x, y, new Vector3(c));
            }
    }

    /// <summary>Wallpaper of small diamonds with a dot in each, on a paper grain.</summary>
    static void PaintDamask(PixelImage img)
    {
        const int n = 4;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width * n, v = (y + 0.5f) / img.Height * n;
                float fu = u - MathF.Floor(u) - 0.5f, fv = v - MathF.Floor(v) - 0.5f;
                float d = MathF.Abs(fu) + MathF.Abs(fv);
                // Bold enough to read from across the room: a broad soft band round each diamond, a dot inside.
                float c = 1f - 0.16f * (1f - Smooth(0.03f, 0.07f, MathF.Abs(d - 0.4f)));
                float r = MathF.Sqrt(fu * fu + fv * fv);
                c -= 0.2f * (1f - Smooth(0.07f, 0.11f, r));
                // The corners between diamonds get a small dot.
                float cu = MathF.Abs(fu) - 0.5f, cv = MathF.Abs(fv) - 0.5f;
                c -= 0.12f * (1f - Smooth(0.04f, 0.07f, MathF.Sqrt(cu * cu + cv * cv)));
                c *= 0.95f + 0.07f * Fbm(u / n, v / n, 32, 32, 2, 61);
                Put(img, x, y, new Vector3(c));
            }
    }

    /// <summary>Felt: dense, soft fibres with no pattern.</summary>
    static void PaintFelt(PixelImage img)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                float fibre = Fbm(u, v, 64, 64, 2, 71);
                float cloud = Fbm(u, v, 6, 6, 3, 73);
                float c = 0.84f + 0.16f * fibre + 0.1f * (cloud - 0.5f) + 0.05f * (Rand(x, y, 75) - 0.5f);
                Put(img, x, y, new Vector3(c));
            }
    }

    /// <summary>Painted plaster: a faint trowelled mottle.</summary>
    static void PaintPlaster(PixelImage img)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                float c = 0.93f + 0.07f * Fbm(u, v, 8, 8, 4, 81);
                Put(img, x, y, new Vector3(c));
            }
    }

    /// <summary>
    /// A soft afternoon sky over a line of far hills, for window panes. Row 0 is the bottom: the box and plane
    /// meshes run v upwards on their faces.
    /// </summary>
    static void PaintSky(PixelImage img)
    {
        var top = Rgb("#6fb1e8"); var horizon = Rgb("#dcefff"); var hillFar = Rgb("#9cc7a4"); var hillNear = Rgb("#6fae73");
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                float u = (x + 0.5f) / img.Width, v = (y + 0.5f) / img.Height;
                var c = Vector3.Lerp(horizon, top, MathF.Pow(v, 0.8f));
                float cloud = Fbm(u, v * 0.5f, 6, 2, 4, 91);
                float cover = Smooth(0.52f, 0.72f, cloud) * Smooth(0.2f, 0.5f, v);
                c = Vector3.Lerp(c, new Vector3(1f, 0.99f, 0.97f), cover * 0.85f);
                float far = 0.22f + 0.06f * Fbm(u, 0.5f, 3, 1, 3, 93);
                float near = 0.12f + 0.07f * Fbm(u, 0.25f, 5, 1, 3, 95);
                if (v < far) c = Vector3.Lerp(hillFar, c, 0.25f);
                if (v < near) c = hillNear * (0.9f + 0.1f * Fbm(u, v, 40, 8, 2, 97));
                Put(img, x, y, c);
            }
    }
}
