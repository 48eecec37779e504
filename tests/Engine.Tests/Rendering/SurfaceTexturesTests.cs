/*
 * Tests of the painted surface textures and of the materials made from their names. The theories
 * take their cases from the list of names, so a new texture is covered without a change here.
 * Pixel checks look for a visible seam in tiled surfaces and for a flat or transparent picture,
 * while the others cover caching, the form of material names and lookup through the asset catalog.
 */
namespace Tabletop.Engine.Tests.Rendering;

public class SurfaceTexturesTests
{
    public static TheoryData<string> TiledNames()
    {
        var data = new TheoryData<string>();
        // A tile size of zero marks a surface that does not repeat, such as the sky, so a seam
        // means nothing there.
        foreach (var n in SurfaceTextures.Names)
            if (SurfaceTextures.Get(n)!.TileSize != System.Numerics.Vector2.Zero) data.Add(n);
        return data;
    }

    public static TheoryData<string> AllNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in SurfaceTextures.Names) data.Add(n);
        return data;
    }

    static float Diff(PixelImage img, int x0, int y0, int x1, int y1)
    {
        var a = img.GetPixel(x0, y0); var b = img.GetPixel(x1, y1);
        // Mean difference over red, green and blue on the 0 to 255 scale; alpha is left out.
        return (MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B)) / 3f;
    }

    /// <summary>Mean step across the wrap seam, and the largest mean step between two neighbouring columns (rows) inside.</summary>
    static (float Seam, float Inside) Steps(PixelImage img, bool across)
    {
        // n counts pixels along the direction of the step and m the lines across it, so one loop
        // serves columns and rows.
        int n = across ? img.Width : img.Height, m = across ? img.Height : img.Width;
        float seam = 0, inside = 0;
        for (int j = 0; j < m; j++) seam += across ? Diff(img, n - 1, j, 0, j) : Diff(img, j, n - 1, j, 0);
        for (int i = 0; i + 1 < n; i++)
        {
            float step = 0;
            for (int j = 0; j < m; j++) step += across ? Diff(img, i, j, i + 1, j) : Diff(img, j, i, j, i + 1);
            // Takes the largest step, not the average, so a pattern with hard lines of its own is
            // measured against its sharpest one.
            inside = MathF.Max(inside, step / m);
        }
        return (seam / m, inside);
    }

    [Theory]
    [MemberData(nameof(TiledNames))]
    public void Tiled_surfaces_have_no_seam_where_they_repeat(string name)
    {
        var img = SurfaceTextures.Get(name)!.Image;
        foreach (bool across in new[] { true, false })
        {
            var (seam, inside) = Steps(img, across);
            // A seam is a line sharper than any the pattern draws itself (stripe edges, grout, plank gaps).
            Assert.True(seam <= inside * 1.25f + 1f, $"{name}: step across the {(across ? "left/right" : "top/bottom")} seam is {seam:F1}, inside {inside:F1}");
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_surface_is_painted_with_a_pattern_and_opaque(string name)
    {
        var img = SurfaceTextures.Get(name)!.Image;
        double sum = 0, sq = 0;
        int n = img.Width * img.Height;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                Assert.Equal(255, p.A);
                // Weighted brightness, with green counting most, so the spread reflects what the
                // eye sees.
                double l = 0.299 * p.R + 0.587 * p.G + 0.114 * p.B;
                sum += l; sq += l * l;
            }
        // The spread is the root of the mean square less the squared mean. Rounding can take that
        // just below zero for a flat picture, and the Max keeps the root from giving NaN.
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        Assert.True(sd > 1.5, $"{name} is nearly flat (brightness spread {sd:F2})");
        Assert.InRange(mean, 60, 250);
    }

    [Fact]
    public void Textures_are_painted_on_first_use_and_kept()
    {
        var a = SurfaceTextures.Get("plaster");
        Assert.NotNull(a);
        Assert.Same(a, SurfaceTextures.Get("Plaster"));
        var img = a!.Image;
        // Read after Image, since asking for the image is what paints it. The second read must
        // give the same picture.
        Assert.True(a.IsPainted);
        Assert.Same(img, a.Image);
        Assert.True(a.Mipmaps);
        Assert.Null(SurfaceTextures.Get("Marble"));
    }

    /// <summary>
    /// A name is the prefix, a texture and an optional # with six hex digits, and case does not
    /// matter. Without a colour the material is white, except for felt, which has a green of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("Surface/Wood", "Wood", "#ffffff")]
    [InlineData("Surface/Felt", "Felt", "#2f9e5c")]
    [InlineData("Surface/Felt#3a6fd8", "Felt", "#3a6fd8")]
    [InlineData("surface/stripes#F0C8D0", "Stripes", "#f0c8d0")]
    [InlineData("Surface/Sky", "Sky", "#ffffff")]
    public void Surface_material_names_give_the_texture_and_colour(string name, string texture, string colour)
    {
        var m = SurfaceTextures.ResolveMaterial(name);
        Assert.NotNull(m);
        Assert.Equal(texture, m!.Texture!.AssetName);
        Assert.Equal(Color.Hex(colour), m.Color);
        // Asking again gives the same material, so a change made to it shows wherever that name is
        // used.
        Assert.Same(m, SurfaceTextures.ResolveMaterial(name));
    }

    /// <summary>
    /// The rest fail on an unknown texture, a colour with too few digits, digits that are not hex,
    /// and a missing texture name. The answer is null, not an exception.
    /// </summary>
    [Theory]
    [InlineData("Wood")]              // a texture name, not a material
    [InlineData("Surface/Marble")]
    [InlineData("Surface/Wood#12")]
    [InlineData("Surface/Wood#gggggg")]
    [InlineData("Surface/")]
    public void Other_names_are_not_surface_materials(string name) => Assert.Null(SurfaceTextures.ResolveMaterial(name));

    [Fact]
    public void Content_names_resolve_surfaces_through_the_catalog()
    {
        RenderAssets.RegisterResolvers();
        var m = AssetCatalog.Get<Material>("Surface/Boards");
        Assert.Equal("Boards", m?.Texture?.AssetName);
        var sky = AssetCatalog.Get<TextureAsset>("Sky");
        Assert.NotNull(sky);
        Assert.Equal(System.Numerics.Vector2.Zero, sky!.TileSize);
        // A name that cannot be resolved gives false and a reason that quotes it, so a content
        // author can find the entry.
        Assert.False(AssetCatalog.TryResolve(typeof(Material), "Surface/Nothing", out _, out var reason));
        Assert.Contains("Surface/Nothing", reason);
    }
}
