using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// A typeface for UI text. Glyph metrics come from the font file on the CPU (so layout works headless);
/// the atlas textures are uploaded on first draw in a window. Two atlases keep small and large text crisp.
/// </summary>
public sealed class Font : IAsset
{
    /// <summary>Pixel size below or at which the small atlas is used; larger text uses the large atlas.</summary>
    public const int SmallBase = 48, LargeBase = 128;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineScale = 1.15f;

    static Font? s_bold, s_regular;
    static bool s_warned;
    // The published Windows and macOS games find their system's sans at the end (neither has fc-match).
    static readonly string[] s_boldPaths = WithWindowsFonts(new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    }, "segoeuib.ttf", "arialbd.ttf");
    static readonly string[] s_regularPaths = WithWindowsFonts(new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
    }, "segoeui.ttf", "arial.ttf");

    static string[] WithWindowsFonts(string[] paths, params string[] windowsNames) =>
        OperatingSystem.IsWindows()
            ? paths.Concat(windowsNames.Select(n => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), n))).ToArray()
            : paths;

    /// <summary>Printable ASCII plus the symbols the game's texts use.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();

    readonly byte[]? m_file;
    FontFace? m_small, m_large;

    public string AssetName { get; }
    /// <summary>The font file, or null for the built-in pixel font.</summary>
    public string? FilePath { get; }
    public bool IsBuiltIn => m_file is null;

    Font(string name, string? path, byte[]? file)
    {
        AssetName = name;
        FilePath = path;
        m_file = file;
    }

    /// <summary>The bold sans used by default for every label.</summary>
    public static Font Default => s_bold ??= Resolve("sans-bold", "sans:bold", s_boldPaths);

    public static Font Regular => s_regular ??= Resolve("sans", "sans", s_regularPaths);

    /// <summary>Loads a font file; a missing or unreadable file gives the built-in font and an error.</summary>
    public static Font Load(string path)
    {
        var f = TryLoad(path, path);
        if (f is not null) return f;
        Log.Error($"[Font] - Could not load font file \"{path}\"; using the built-in font.");
        return new Font(path, null, null);
    }

    /// <summary>Forgets the cached default fonts (tests of the fallback).</summary>
    internal static void ResetDefaults(bool resetWarning)
    {
        s_bold = s_regular = null;
        if (resetWarning) s_warned = false;
    }

    /// <summary>Where system fonts are looked for; tests point it elsewhere.</summary>
    internal static Func<string, string[], string?> Locator = LocateSystemFont;

    static Font Resolve(string name, string pattern, string[] paths)
    {
        var path = Locator(pattern, paths);
        var f = path is null ? null : TryLoad(name, path);
        if (f is not null) return f;
        if (!s_warned)
        {
            s_warned = true;
            Log.Warning("[Font] - No system sans font found; UI text uses the built-in pixel font.");
        }
        return new Font(name, null, null);
    }

    static Font? TryLoad(string name, string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (!LooksLikeFont(bytes))
            {
                Log.Error($"[Font] - \"{path}\" is not a TrueType or OpenType font.");
                return null;
            }
            var font = new Font(name, path, bytes);
            // Parse now so a corrupt file falls back here rather than at draw time.
            return font.Face(SmallBase).GlyphCount > 0 ? font : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Font] - Could not read \"{path}\": {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Checks the table directory before the rasteriser sees the file: it trusts offsets and would read
    /// out of bounds on a damaged or foreign file.
    /// </summary>
    internal static bool LooksLikeFont(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12) return false;
        uint tag = ReadU32(b, 0);
        if (tag != 0x00010000 && tag != 0x74727565 /* true */ && tag != 0x4F54544F /* OTTO */) return false;
        int n = (b[4] << 8) | b[5];
        if (n == 0 || n > 200 || 12 + 16 * n > b.Length) return false;
        int found = 0;
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            uint t = ReadU32(b, rec);
            ulong off = ReadU32(b, rec + 8), len = ReadU32(b, rec + 12);
            if (off + len > (ulong)b.Length) return false;
            if (t == 0x636D6170 /* cmap */ || t == 0x68656164 /* head */ || t == 0x68686561 /* hhea */ || t == 0x686D7478 /* hmtx */) found++;
        }
        return found == 4;
    }

    static uint ReadU32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);

    static string? LocateSystemFont(string pattern, string[] known)
    {
        foreach (var p in known) if (File.Exists(p)) return p;
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var proc = Process.Start(psi);
            if (proc is null) return null;
            var output = proc.StandardOutput.ReadToEnd().Trim();
            if (!proc.WaitForExit(3000)) { try { proc.Kill(); } catch (InvalidOperationException) { } return null; }
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return proc.ExitCode == 0 && (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    internal FontFace Face(float size) =>
        size > SmallBase ? m_large ??= FontFace.Create(m_file, LargeBase) : m_small ??= FontFace.Create(m_file, SmallBase);

    /// <summary>Horizontal advance of one character at a pixel size.</summary>
    public float Advance(int codepoint, float size) => Face(size).Advance(codepoint) * size / Face(size).BaseSize;

    /// <summary>Width of one line of text (no line breaks expected) at a pixel size.</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size)
    {
        var face = Face(size);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = CodepointAt(text, ref i);
            w += face.Advance(cp);
        }
        return w * size / face.BaseSize + face.Spacing(size) * Math.Max(0, CountGlyphs(text) - 1);
    }

    /// <summary>Width and height of a block of text with line breaks.</summary>
    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        float maxW = 0; int lines = 1; int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                maxW = MathF.Max(maxW, MeasureWidth(text[start..i], size));
                if (i < text.Length) lines++;
                start = i + 1;
            }
        }
        return new Vector2(maxW, size + (lines - 1) * size * LineScale);
    }

    internal static int CodepointAt(ReadOnlySpan<char> s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    static int CountGlyphs(ReadOnlySpan<char> s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { CodepointAt(s, ref i); n++; }
        return n;
    }

    static int[] BuildCodepoints()
    {
        var l = new List<int>();
        for (int c = 32; c < 127; c++) l.Add(c);
        foreach (var r in "€£¥©®°±·×÷…–—‘’“”•★☆✓✔✕→←↑↓♥♪ÄÖÜäöüßÀÁÂÉÈÊËÍÎÏÓÔÕÚÙÛÇÑàáâãåçèéêëìíîïñòóôõøùúûýÿæœ¡¿".EnumerateRunes())
            l.Add(r.Value);
        return l.ToArray();
    }

    public override string ToString() => IsBuiltIn ? $"{AssetName} (built-in)" : $"{AssetName} ({FilePath})";
}

/// <summary>One rasterised size of a font: glyph metrics on the CPU, the atlas texture uploaded lazily.</summary>
internal sealed unsafe class FontFace
{
    public int BaseSize;
    public int Padding;
    public int GlyphCount => m_advance.Length;
    readonly Dictionary<int, int> m_index = new();
    float[] m_advance = Array.Empty<float>();
    Vector2[] m_offset = Array.Empty<Vector2>();
    RL.Rectangle[] m_recs = Array.Empty<RL.Rectangle>();
    RL.Image m_atlas;
    bool m_hasAtlas;
    RL.Texture2D m_texture;
    bool m_uploaded;
    bool m_builtIn;
    int m_fallback;

    public static FontFace Create(byte[]? file, int baseSize)
    {
        var f = new FontFace { BaseSize = baseSize };
        if (file is not null) f.LoadFile(file, baseSize);
        else f.m_builtIn = true;
        return f;
    }

    void LoadFile(byte[] file, int baseSize)
    {
        var cps = Font.Codepoints;
        RL.GlyphInfo* glyphs;
        fixed (byte* pd = file) fixed (int* pc = cps)
            glyphs = RL.Raylib.LoadFontData(pd, file.Length, baseSize, pc, cps.Length, RL.FontType.Default);
        if (glyphs is null) return;
        Padding = 4;
        RL.Rectangle* recs = null;
        m_atlas = RL.Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, baseSize, Padding, 0);
        m_hasAtlas = m_atlas.Data is not null;
        int n = cps.Length;
        m_advance = new float[n]; m_offset = new Vector2[n]; m_recs = new RL.Rectangle[n];
        for (int i = 0; i < n; i++)
        {
            var g = glyphs[i];
            m_index[g.Value] = i;
            m_recs[i] = recs is null ? default : recs[i];
            m_offset[i] = new Vector2(g.OffsetX, g.OffsetY);
            m_advance[i] = g.AdvanceX != 0 ? g.AdvanceX : m_recs[i].Width;
        }
        m_fallback = m_index.TryGetValue('?', out var q) ? q : 0;
        RL.Raylib.UnloadFontData(glyphs, n);
        if (recs is not null) RL.Raylib.MemFree(recs);
    }

    public int IndexOf(int codepoint) => m_index.TryGetValue(codepoint, out var i) ? i : m_fallback;

    /// <summary>Advance in base-size pixels.</summary>
    public float Advance(int codepoint)
    {
        if (m_builtIn) return BuiltInAdvance(codepoint);
        return m_advance.Length == 0 ? BaseSize * 0.5f : m_advance[IndexOf(codepoint)];
    }

    /// <summary>Extra space between glyphs: the pixel font needs some, outline fonts carry their own.</summary>
    public float Spacing(float size) => m_builtIn ? size / 10f : 0f;

    float BuiltInAdvance(int codepoint)
    {
        // The pixel font is 10 px high; glyphs advance about 6 px. Exact widths come once a window exists.
        if (TryBuiltInMetrics() && m_index.TryGetValue(codepoint, out var i)) return m_advance[i] * BaseSize / 10f;
        return codepoint == ' ' ? BaseSize * 0.4f : BaseSize * 0.55f;
    }

    bool m_builtInRead;

    bool TryBuiltInMetrics()
    {
        if (m_builtInRead) return m_advance.Length > 0;
        if (!UiRender.WindowReady) return false;
        m_builtInRead = true;
        var def = RL.Raylib.GetFontDefault();
        if (def.GlyphCount <= 0 || def.Glyphs is null) return false;
        int n = def.GlyphCount;
        m_advance = new float[n]; m_offset = new Vector2[n]; m_recs = new RL.Rectangle[n];
        for (int i = 0; i < n; i++)
        {
            var g = def.Glyphs[i];
            m_index[g.Value] = i;
            m_recs[i] = def.Recs[i];
            m_offset[i] = new Vector2(g.OffsetX, g.OffsetY);
            m_advance[i] = g.AdvanceX != 0 ? g.AdvanceX : def.Recs[i].Width;
        }
        m_fallback = m_index.TryGetValue('?', out var q) ? q : 0;
        m_texture = def.Texture;
        m_uploaded = true;
        return true;
    }

    /// <summary>The atlas texture, uploaded now if a window exists.</summary>
    public bool TryTexture(out RL.Texture2D tex)
    {
        tex = default;
        if (!UiRender.WindowReady) return false;
        if (m_builtIn) { TryBuiltInMetrics(); tex = m_texture; return m_uploaded; }
        if (!m_uploaded && m_hasAtlas)
        {
            m_texture = RL.Raylib.LoadTextureFromImage(m_atlas);
            RL.Raylib.GenTextureMipmaps(ref m_texture);
            RL.Raylib.SetTextureFilter(m_texture, RL.TextureFilter.Trilinear);
            m_uploaded = true;
        }
        tex = m_texture;
        return m_uploaded;
    }

    /// <summary>Source rectangle in the atlas and the glyph's offset, both in base-size pixels.</summary>
    public bool Glyph(int codepoint, out RL.Rectangle rec, out Vector2 offset)
    {
        if (m_recs.Length == 0) { rec = default; offset = default; return false; }
        int i = IndexOf(codepoint);
        rec = m_recs[i];
        offset = m_offset[i];
        return true;
    }

    public int BuiltInBase => m_builtIn ? 10 : BaseSize;
}
