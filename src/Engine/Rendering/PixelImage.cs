/*
 * Holds a fixed-size picture in one tightly packed byte array, which the editing methods change in
 * place. Single-pixel access goes through Index for its bounds check and offset, while whole-image
 * operations walk the array directly. Pixels is exposed without a copy, so outside writes change
 * the image too.
 */
namespace Tabletop.Engine;

/// <summary>An RGBA8 picture in memory, rows from the top. Captures and generated textures use it.</summary>
public sealed class PixelImage
{
    public readonly int Width, Height;
    /// <summary>R, G, B, A bytes per pixel, row by row from the top.</summary>
    public readonly byte[] Pixels;

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height}");
        Width = width; Height = height;
        // Checked arithmetic throws on overflow instead of wrapping to a wrong size: 32768x16384
        // needs 2^31 bytes, one more than int holds.
        Pixels = new byte[checked(width * height * 4)];
    }

    /// <summary>
    /// The chained constructor validates the size and allocates; the bytes are then copied, so the
    /// caller's array stays independent.
    /// </summary>
    public PixelImage(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException($"expected {Pixels.Length} bytes, got {rgba.Length}");
        Buffer.BlockCopy(rgba, 0, Pixels, 0, rgba.Length);
    }

    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = Index(x, y);
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(byte r, byte g, byte b, byte a = 255)
    {
        for (int i = 0; i < Pixels.Length; i += 4) { Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a; }
    }

    /// <summary>Replaces every pixel that equals <paramref name="from"/> exactly; returns how many changed.</summary>
    public int ReplaceColor((byte R, byte G, byte B, byte A) from, (byte R, byte G, byte B, byte A) to)
    {
        int n = 0;
        var p = Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            // Alpha counts as well, so a pixel with the same colour but different alpha is kept.
            if (p[i] != from.R || p[i + 1] != from.G || p[i + 2] != from.B || p[i + 3] != from.A) continue;
            p[i] = to.R; p[i + 1] = to.G; p[i + 2] = to.B; p[i + 3] = to.A;
            n++;
        }
        return n;
    }

    public void FlipVertical()
    {
        int row = Width * 4;
        var tmp = new byte[row];
        // Swaps rows from the outside in; with height 5, rows 0 and 1 trade with 4 and 3, and row
        // 2 stays.
        for (int y = 0; y < Height / 2; y++)
        {
            int a = y * row, b = (Height - 1 - y) * row;
            Buffer.BlockCopy(Pixels, a, tmp, 0, row);
            Buffer.BlockCopy(Pixels, b, Pixels, a, row);
            Buffer.BlockCopy(tmp, 0, Pixels, b, row);
        }
    }

    /// <summary>PNG bytes: RGBA, or RGB when <paramref name="withAlpha"/> is false.</summary>
    public byte[] EncodePng(bool withAlpha = true) => Png.Encode(this, withAlpha);

    int Index(int x, int y)
    {
        // The uint casts turn negatives into huge values, so one comparison covers both ends.
        // Without the x test, x = Width would land on the next row's first pixel.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        // In a 10-wide image, (3, 2) gives (20 + 3) * 4 = 92, the offset of its red byte.
        return (y * Width + x) * 4;
    }
}
