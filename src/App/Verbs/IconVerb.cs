using System.Buffers.Binary;
using System.CommandLine;
using Tabletop.Engine.UI;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>Writes the game's icon, drawn by the same picture code as the logo: a PNG of one size (the Linux install
/// script makes the desktop's icons with it) or a Windows .ico of every size Explorer asks for (the Windows
/// package's executable carries packaging/windows/tabletop-dash.ico, made with it). Drawn on the CPU, so no display
/// is needed.</summary>
public sealed class IconVerb : ICommandVerb
{
    public const int DefaultSize = 256;

    /// <summary>The sizes an .ico holds: Explorer's views and the taskbar at the usual screen scales.</summary>
    public static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };

    readonly Option<string?> m_out = CliOption.Text("--out", "FILE", "the .png or .ico file to write (its folder must exist)");
    readonly Option<int?> m_size = CliOption.Int("--size", "N", $"a PNG's width and height in pixels, {UiPictures.MinIconSize} to {UiPictures.MaxIconSize} (default {DefaultSize})",
        min: UiPictures.MinIconSize, max: UiPictures.MaxIconSize);

    public string Name => "icon";
    public string Description => "write the game's icon as a PNG or a Windows .ico (the packages' icons are made with it)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_size);
    }

    public int Run(ParseResult args)
    {
        var file = args.GetValue(m_out) ?? throw new UsageException("icon needs --out FILE");
        bool ico = file.EndsWith(".ico", StringComparison.OrdinalIgnoreCase);
        if (!ico && !file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"--out needs a file ending in .png or .ico, not {Cli.Quote(file)}");
        if (ico && args.GetValue(m_size) is not null) throw new UsageException("an .ico holds every size; --size is for a PNG");
        if (AppHost.WhyNotWritable(file) is { } why)
        {
            Cli.Fail($"cannot write the icon to {Cli.Quote(file)}: {why}");
            return 1;
        }
        // raylib's own lines about the saved file would be the verb's only output on success.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        try
        {
            File.WriteAllBytes(file, ico ? Ico() : Png(args.GetValue(m_size) ?? DefaultSize));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Cli.Fail($"the icon could not be written to {Cli.Quote(file)}: {Cli.Reason(e)}");
            return 1;
        }
    }

    static unsafe byte[] Png(int size)
    {
        var image = UiPictures.Icon(size);
        try
        {
            int length = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = RL.Raylib.ExportImageToMemory(image, (sbyte*)type, &length);
            if (data is null || length <= 0) throw new InvalidOperationException($"raylib could not encode the {size} px picture");
            try { return new ReadOnlySpan<byte>(data, length).ToArray(); }
            finally { RL.Raylib.MemFree(data); }
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>An icon file whose images are PNGs, which Windows reads since Vista: a directory of entries, then
    /// the images.</summary>
    static byte[] Ico()
    {
        var images = IcoSizes.Select(Png).ToList();
        const int Header = 6, Entry = 16;
        var ico = new byte[Header + Entry * images.Count + images.Sum(p => p.Length)];
        var span = ico.AsSpan();
        BinaryPrimitives.WriteUInt16LittleEndian(span[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], (ushort)images.Count);
        int offset = Header + Entry * images.Count;
        for (int i = 0; i < images.Count; i++)
        {
            var e = span.Slice(Header + Entry * i, Entry);
            // A side of 256 is written as 0.
            e[0] = e[1] = (byte)(IcoSizes[i] & 0xff);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            images[i].CopyTo(span[offset..]);
            offset += images[i].Length;
        }
        return ico;
    }
}
