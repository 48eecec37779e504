/*
 * Tests of the PNG encoder, its checksum and the pixel helpers of PixelImage. A painted image is
 * encoded and then read back by Decode, a small reader written here, so a mistake in the encoder
 * is not hidden by a matching one in its own decoder. The checksum is also tested on its own
 * against the published check value, since Decode relies on the same function.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tabletop.Engine.Tests.Rendering;

public class PngTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(7, 5, true)]
    [InlineData(7, 5, false)]
    public void Encoded_images_decode_to_the_same_pixels(int w, int h, bool alpha)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img.SetPixel(x, y, (byte)(x * 37), (byte)(y * 51), (byte)(x * y * 13 + 200), (byte)(255 - x * 9));

        var png = img.EncodePng(alpha);
        var (dw, dh, pixels) = Decode(png);
        Assert.Equal((w, h), (dw, dh));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = img.GetPixel(x, y);
                // Without alpha a pixel takes three bytes, and the image's alpha is not compared.
                int c = alpha ? 4 : 3, i = (y * w + x) * c;
                Assert.Equal(p.R, pixels[i]); Assert.Equal(p.G, pixels[i + 1]); Assert.Equal(p.B, pixels[i + 2]);
                if (alpha) Assert.Equal(p.A, pixels[i + 3]);
            }
    }

    // A small reader: checks the signature and every chunk's CRC, inflates IDAT and undoes the filters.
    static (int W, int H, byte[] Pixels) Decode(byte[] png)
    {
        Assert.Equal(Png.Signature.ToArray(), png[..8]);
        int pos = 8, w = 0, h = 0, channels = 0;
        // The compressed data is one stream that may be split over several IDAT chunks, so their
        // bodies are joined before inflating.
        var idat = new MemoryStream();
        bool ended = false;
        while (pos < png.Length)
        {
            // A chunk is a four-byte length, a four-byte type, the body and a four-byte CRC, which
            // is why the position moves on by 12 + len.
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var body = png.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + len));
            // The CRC covers type and body but not the length. Crc32 takes the starting value and
            // leaves the final inversion to the caller, so both appear here.
            Assert.Equal(crc, Png.Crc32(png.AsSpan(pos + 4, len + 4), 0xFFFFFFFFu) ^ 0xFFFFFFFFu);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(body); h = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                // Colour type 6 is RGBA and 2 is RGB; the reader accepts no other.
                channels = body[9] switch { 6 => 4, 2 => 3, _ => throw new InvalidDataException("colour type") };
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") ended = true;
            pos += 12 + len;
        }
        Assert.True(ended);
        idat.Position = 0;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(raw);
        var data = raw.ToArray();
        int stride = w * channels;
        var outPx = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            // Each row has one filter byte ahead of its pixels, so rows lie stride + 1 apart in
            // the inflated data but stride apart in the output.
            byte filter = data[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                byte v = data[y * (stride + 1) + 1 + i];
                // Filters refer to bytes already restored, so the prediction reads the output, not
                // the input. Left means the same channel one pixel back, and neighbours outside
                // the image count as 0.
                byte left = i >= channels ? outPx[y * stride + i - channels] : (byte)0;
                byte up = y > 0 ? outPx[(y - 1) * stride + i] : (byte)0;
                // The sums wrap at 256, as the format requires. Filters other than none, left and
                // up make the test fail.
                outPx[y * stride + i] = filter switch
                {
                    0 => v, 1 => (byte)(v + left), 2 => (byte)(v + up),
                    _ => throw new InvalidDataException($"filter {filter}"),
                };
            }
        }
        return (w, h, outPx);
    }

    [Fact]
    public void CRC_32_matches_the_known_check_value()
    {
        Assert.Equal(0xCBF43926u, Png.Crc32("123456789"u8, 0xFFFFFFFFu) ^ 0xFFFFFFFFu);
    }

    [Fact]
    public void Image_helpers_replace_exact_colours_and_flip_rows()
    {
        var img = new PixelImage(2, 2);
        img.Fill(255, 0, 255, 0);
        img.SetPixel(1, 0, 255, 0, 255, 255);   // same colour, opaque: not background
        img.SetPixel(0, 1, 254, 0, 255, 0);
        // Two pixels match in all four channels, (0, 0) and (1, 1). The other two differ in alpha
        // alone or by one step of red, and must survive.
        Assert.Equal(2, img.ReplaceColor((255, 0, 255, 0), (0, 0, 0, 0)));
        Assert.Equal((0, 0, 0, 0), img.GetPixel(0, 0));
        Assert.Equal((255, 0, 255, 255), img.GetPixel(1, 0));
        img.FlipVertical();
        // Flipping two rows swaps y = 0 and y = 1 and leaves x as it was.
        Assert.Equal((255, 0, 255, 255), img.GetPixel(1, 1));
        Assert.Equal((254, 0, 255, 0), img.GetPixel(0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => img.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new PixelImage(0, 3));
    }
}
