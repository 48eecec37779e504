using System.CommandLine;
using Tabletop.Engine.UI;
using RL = Raylib_cs;

namespace Tabletop.App;

/// <summary>Writes the game's icon, drawn by the same picture code as the logo, as a PNG: the Linux install script
/// makes the desktop's icons with it. Drawn on the CPU, so no display is needed.</summary>
public sealed class IconVerb : ICommandVerb
{
    public const int DefaultSize = 256;

    readonly Option<string?> m_out = CliOption.Text("--out", "FILE", "the PNG file to write (its folder must exist)");
    readonly Option<int?> m_size = CliOption.Int("--size", "N", $"width and height in pixels, {UiPictures.MinIconSize} to {UiPictures.MaxIconSize} (default {DefaultSize})",
        min: UiPictures.MinIconSize, max: UiPictures.MaxIconSize);

    public string Name => "icon";
    public string Description => "write the game's icon as a PNG (the install script makes the desktop icons with it)";

    public void Declare(Command command)
    {
        command.Options.Add(m_out);
        command.Options.Add(m_size);
    }

    public int Run(ParseResult args)
    {
        var file = args.GetValue(m_out) ?? throw new UsageException("icon needs --out FILE");
        // raylib picks the format by the extension and writes nothing for one it does not know.
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new UsageException($"--out needs a file ending in .png, not {Cli.Quote(file)}");
        int size = args.GetValue(m_size) ?? DefaultSize;
        if (AppHost.WhyNotWritable(file) is { } why)
        {
            Cli.Fail($"cannot write the icon to {Cli.Quote(file)}: {why}");
            return 1;
        }
        // raylib's own lines about the saved file would be the verb's only output on success.
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        var image = UiPictures.Icon(size);
        try
        {
            if (RL.Raylib.ExportImage(image, file)) return 0;
            Cli.Fail($"the icon could not be written to {Cli.Quote(file)}");
            return 1;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }
}
