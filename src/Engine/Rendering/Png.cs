/*
 * Turns a pixel image into a complete PNG held in memory. Encode filters the rows into one raw
 * buffer, compresses it into a single IDAT chunk and places that between IHDR and IEND. Each chunk
 * goes through WriteChunk, which frames it with its length and a checksum from Crc32; the table
 * behind that checksum is built on first use and kept.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tabletop.Engine;

/// <summary>PNG encoding (8-bit RGB or RGBA, no interlace) with zlib from the runtime; works without a window.</summary>
public static class Png
{
    static readonly byte[] s_signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    public static ReadOnlySpan<byte> Signature => s_signature;

    public static byte[] Encode(PixelImage image, bool withAlpha = true)
    {
        int channels = withAlpha ? 4 : 3;
        int stride = image.Width * channels;
        // Each row takes one byte more than its pixels, for the filter type in front: 10 RGBA
        // pixels need 41 bytes.
        var raw = new byte[(stride + 1) * image.Height];
        var src = image.Pixels;
        int o = 0;
        for (int y = 0; y < image.Height; y++)
        {
            // Filter "Up" suits flat-coloured game pictures and is cheap.
            raw[o++] = 2;
            int row = y * image.Width * 4, prev = (y - 1) * image.Width * 4;
            for (int x = 0; x < image.Width; x++)
                for (int c = 0; c < channels; c++)
                {
                    byte v = src[row + x * 4 + c];
                    byte up = y > 0 ? src[prev + x * 4 + c] : (byte)0;
                    // The difference wraps modulo 256 and a decoder adds it back the same way: 10
                    // below a pixel of 250 is stored as 16.
                    raw[o++] = (byte)(v - up);
                }
        }

        using var ms = new MemoryStream();
        ms.Write(s_signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], image.Height);
        ihdr[8] = 8; ihdr[9] = (byte)(withAlpha ? 6 : 2); ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // The zlib stream must be closed before z.Length is read, as closing writes its last
            // block and checksum; leaveOpen keeps z usable.
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        WriteChunk(ms, "IEND", ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum runs over type and data but not the length, so it starts at head[4].
        uint crc = Crc32(head[4..], 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint[]? s_table;

    /// <summary>Running CRC-32 (the PNG polynomial); start with 0xFFFFFFFF and invert at the end.</summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc)
    {
        var t = s_table ??= BuildTable();
        foreach (var b in data) crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
