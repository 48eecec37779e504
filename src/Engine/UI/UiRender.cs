using System.Numerics;
using RL = Raylib_cs;

namespace Tabletop.Engine.UI;

/// <summary>
/// Raylib drawing for UI elements. Each element is drawn in its own local space (pivot at the origin, y down)
/// through the rlgl matrix stack, so screen and world canvases share one code path.
/// </summary>
internal static class UiRender
{
    static RL.Shader s_gray;
    static bool s_grayTried, s_grayActive;
    static RL.Texture2D s_white;
    static bool s_whiteMade;
    static bool s_forceHeadless;

    /// <summary>True when a window (and so a GL context) exists. Never opens one.</summary>
    public static bool WindowReady => !s_forceHeadless && RL.Raylib.IsWindowReady();

    internal static bool ForceHeadless { set => s_forceHeadless = value; }

    public static void BeginElement(in Matrix4x4 localToDraw)
    {
        RL.Rlgl.PushMatrix();
        RL.Rlgl.MultMatrixf(Matrix4x4.Transpose(localToDraw));
    }

    public static void EndElement()
    {
        SetGray(false);
        RL.Rlgl.PopMatrix();
    }

    static RL.Color C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    static RL.Texture2D White()
    {
        if (!s_whiteMade)
        {
            s_whiteMade = true;
            var img = RL.Raylib.GenImageColor(4, 4, RL.Color.White);
            s_white = RL.Raylib.LoadTextureFromImage(img);
            RL.Raylib.UnloadImage(img);
        }
        return s_white;
    }

    static void SetGray(bool on)
    {
        if (on == s_grayActive) return;
        if (on)
        {
            if (!s_grayTried)
            {
                s_grayTried = true;
                s_gray = RL.Raylib.LoadShaderFromMemory(null,
                    "#version 330\nin vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0; uniform vec4 colDiffuse; out vec4 finalColor;\n" +
                    "void main(){ vec4 t = texture(texture0, fragTexCoord)*colDiffuse*fragColor; finalColor = vec4(vec3(dot(t.rgb, vec3(0.299,0.587,0.114))), t.a); }\n");
            }
            if (s_gray.Id == 0) return;
            RL.Raylib.BeginShaderMode(s_gray);
        }
        else RL.Raylib.EndShaderMode();
        s_grayActive = on;
    }

    static bool Tex(Sprite? sprite, out RL.Texture2D tex, out RL.Rectangle src)
    {
        if (sprite is not null && sprite.Texture.TryTexture(out tex))
        {
            var r = sprite.Region;
            src = new RL.Rectangle(r.X, r.Y, r.Z, r.W);
            return true;
        }
        tex = White();
        src = new RL.Rectangle(0, 0, tex.Width, tex.Height);
        return sprite is null;
    }

    /// <summary>A sprite (or a plain rectangle when there is none) stretched over rect = (x, y, w, h), y down.</summary>
    public static void DrawSprite(Sprite? sprite, Vector4 rect, Color col, bool gray)
    {
        if (!Tex(sprite, out var tex, out var src)) return;
        SetGray(gray);
        RL.Raylib.DrawTexturePro(tex, src, new RL.Rectangle(rect.X, rect.Y, rect.Z, rect.W), Vector2.Zero, 0f, C(col));
    }

    public static void DrawSliced(Sprite sprite, Vector4 rect, Color col, bool gray)
    {
        if (!Tex(sprite, out var tex, out var src)) return;
        SetGray(gray);
        var b = sprite.Border;
        var info = new RL.NPatchInfo { Source = src, Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W, Layout = RL.NPatchLayout.NinePatch };
        RL.Raylib.DrawTextureNPatch(tex, info, new RL.Rectangle(rect.X, rect.Y, rect.Z, rect.W), Vector2.Zero, 0f, C(col));
    }

    /// <summary>Part of the picture along one axis, growing from the chosen end.</summary>
    public static void DrawLinearFill(Sprite? sprite, Vector4 rect, float amount, bool vertical, bool fromFar, Color col, bool gray)
    {
        if (!Tex(sprite, out var tex, out var src)) return;
        SetGray(gray);
        var dst = new RL.Rectangle(rect.X, rect.Y, rect.Z, rect.W);
        if (!vertical)
        {
            float cut = 1f - amount;
            if (fromFar) { dst.X += dst.Width * cut; src.X += src.Width * cut; }
            dst.Width *= amount; src.Width *= amount;
        }
        else
        {
            // Origin 0 is the bottom; drawing space runs y down.
            float cut = 1f - amount;
            if (!fromFar) { dst.Y += dst.Height * cut; src.Y += src.Height * cut; }
            dst.Height *= amount; src.Height *= amount;
        }
        RL.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, C(col));
    }

    /// <summary>A pie of the picture: a fan of triangles from the centre, swept from the origin side.</summary>
    public static void DrawRadial(Sprite? sprite, Vector4 rect, float amount, int origin, bool clockwise, Color col, bool gray)
    {
        if (!Tex(sprite, out var tex, out var src)) return;
        SetGray(gray);
        float tw = tex.Width, th = tex.Height;
        var c = C(col);
        // Start angle in drawing space (y down): bottom, right, top, left.
        float start = (origin & 3) switch { 0 => MathF.PI * 0.5f, 1 => 0f, 2 => -MathF.PI * 0.5f, _ => MathF.PI };
        // y runs down here, so a growing angle turns clockwise on screen.
        float sweep = MathF.PI * 2f * amount * (clockwise ? 1f : -1f);
        int segs = Math.Max(2, (int)MathF.Ceiling(48 * amount));
        float cx = rect.X + rect.Z * 0.5f, cy = rect.Y + rect.W * 0.5f;
        // Quads with a repeated corner: a mode change in the batch would drop the texture.
        RL.Rlgl.SetTexture(tex.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int i = 0; i < segs; i++)
        {
            float a0 = start + sweep * i / segs, a1 = start + sweep * (i + 1) / segs;
            // Counter-clockwise on screen, or the triangles are culled.
            Vertex(cx, cy);
            if (clockwise) { Edge(a1); Edge(a0); Edge(a0); } else { Edge(a0); Edge(a1); Edge(a1); }
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);

        void Edge(float a)
        {
            // Project the direction onto the rectangle's border so the pie fills corners too.
            float dx = MathF.Cos(a), dy = MathF.Sin(a);
            float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            Vertex(cx + dx * k * rect.Z * 0.5f, cy + dy * k * rect.W * 0.5f);
        }
        void Vertex(float x, float y)
        {
            float u = (x - rect.X) / MathF.Max(1e-4f, rect.Z), v = (y - rect.Y) / MathF.Max(1e-4f, rect.W);
            RL.Rlgl.TexCoord2f((src.X + u * src.Width) / tw, (src.Y + v * src.Height) / th);
            RL.Rlgl.Vertex2f(x, y);
        }
    }

    /// <summary>One line of text with its top-left at <paramref name="pos"/> (y down).</summary>
    public static void DrawTextRun(Font font, ReadOnlySpan<char> text, Vector2 pos, float size, Color col)
    {
        var face = font.Face(size);
        if (!face.TryTexture(out var tex)) return;
        SetGray(false);
        float scale = size / face.BaseSize, glyphScale = size / face.BuiltInBase, pad = face.Padding, spacing = face.Spacing(size);
        var c = C(col);
        float x = pos.X;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Font.CodepointAt(text, ref i);
            if (cp != ' ' && cp != '\t' && face.Glyph(cp, out var rec, out var off))
            {
                var src = new RL.Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new RL.Rectangle(x + (off.X - pad) * glyphScale, pos.Y + (off.Y - pad) * glyphScale,
                    (rec.Width + 2 * pad) * glyphScale, (rec.Height + 2 * pad) * glyphScale);
                RL.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, c);
            }
            x += face.Advance(cp) * scale + spacing;
        }
    }

    public static void Flush() => RL.Rlgl.DrawRenderBatchActive();

    public static void BeginClip(Vector4 pixelsYDown) =>
        RL.Raylib.BeginScissorMode((int)MathF.Floor(pixelsYDown.X), (int)MathF.Floor(pixelsYDown.Y), (int)MathF.Ceiling(pixelsYDown.Z), (int)MathF.Ceiling(pixelsYDown.W));

    public static void EndClip() => RL.Raylib.EndScissorMode();
}
