/*
 * DrawSprites runs once per camera pass, inside the 3D mode RenderCamera has opened and after the
 * transparent meshes. It turns the registered particle systems and billboards into Sprite records
 * through AddSprite, which files them in the alpha or the additive array, and EmitQuads then sends
 * each array to rlgl. The arrays are kept between passes and only the counts are reset, so entries
 * past a count are stale. CreateSpriteTextures must have run first, because sprites without a
 * texture use m_dot.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tabletop.Engine;

// Particles and billboards: camera-facing quads in one immediate-mode batch per texture, the alpha-blended ones
// sorted back to front, the additive ones after them; neither writes depth.
internal sealed unsafe partial class SceneRenderer
{
    struct Sprite
    {
        public Vector3 Position;
        public float HalfW, HalfH;
        public RL.Color Color;
        public uint Texture;
    }

    const int DotTextureSize = 32;
    /// <summary>Share of the dot's radius that is fully bright before it fades to the rim.</summary>
    const float DotCore = 0.25f;
    /// <summary>Sprites fainter than this are not worth a quad.</summary>
    const float MinSpriteAlpha = 0.002f;
    RL.Texture2D m_dot;
    Sprite[] m_alphaSprites = new Sprite[512], m_addSprites = new Sprite[256];
    /// <summary>
    /// Sort keys parallel to m_alphaSprites: the same index must mean the same sprite until the
    /// sort has run.
    /// </summary>
    float[] m_alphaKeys = new float[512];
    int m_alphaCount, m_addCount;

    void CreateSpriteTextures()
    {
        // Both ends are white and only alpha falls, so the sprite colour alone sets the tint. With
        // a 16-pixel radius the dot is solid to 4 pixels and half transparent at 10.
        var dot = GenImageGradientRadial(DotTextureSize, DotTextureSize, DotCore, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        m_dot = LoadTextureFromImage(dot); UnloadImage(dot);
        SetTextureFilter(m_dot, RL.TextureFilter.Bilinear);
    }

    void DisposeSpriteTextures() => UnloadTexture(m_dot);

    void DrawSprites(Camera cam)
    {
        m_alphaCount = m_addCount = 0;
        var ct = cam.Transform;
        var camPos = ct.Position; var fwd = ct.Forward;
        int mask = cam.CullingMask;
        var systems = RenderRegistry.Particles;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.m_count == 0 || !ps.IsActiveAndEnabled || (mask & (1 << (ps.SceneObject.Layer & 31))) == 0) continue;
            uint tex = ps.Texture is null ? m_dot.Id : TextureId(ps.Texture);
            for (int i = 0; i < ps.m_count; i++)
            {
                ps.GetDrawn(i, out var p, out float size, out var col);
                if (size <= 0 || col.A <= MinSpriteAlpha) continue;
                AddSprite(ps.Additive, p, size * 0.5f, size * 0.5f, col, tex, Vector3.Dot(p - camPos, fwd));
            }
        }
        var bbs = RenderRegistry.Billboards;
        for (int i = 0; i < bbs.Count; i++)
        {
            var b = bbs[i];
            if (!b.IsActiveAndEnabled || (mask & (1 << (b.SceneObject.Layer & 31))) == 0) continue;
            var p = b.Transform.Position; var sc = b.Transform.LossyScale;
            uint tex = b.Texture is null ? m_dot.Id : TextureId(b.Texture);
            AddSprite(b.Additive, p, b.Size.X * 0.5f * sc.X, b.Size.Y * 0.5f * sc.Y, b.Color, tex, Vector3.Dot(p - camPos, fwd));
        }
        if (m_alphaCount == 0 && m_addCount == 0) return;

        var right = ct.Right; var up = ct.Up;
        // rlgl queues vertices, so earlier geometry is flushed before the state changes; otherwise
        // it would be drawn without depth writes. The flush after the quads does the same for the
        // sprites before the state is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (m_alphaCount > 0)
        {
            // Ascending order of negated depth puts the farthest first: depths 2 and 10 give keys
            // -2 and -10, so the one at 10 is drawn first. Equal depths may come out in either
            // order.
            Array.Sort(m_alphaKeys, m_alphaSprites, 0, m_alphaCount);
            EmitQuads(m_alphaSprites, m_alphaCount, right, up);
        }
        if (m_addCount > 0)
        {
            BeginBlendMode(RL.BlendMode.Additive);
            EmitQuads(m_addSprites, m_addCount, right, up);
            EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    void AddSprite(bool additive, Vector3 p, float hw, float hh, Color c, uint tex, float depth)
    {
        var sp = new Sprite { Position = p, HalfW = hw, HalfH = hh, Color = ToRl(c), Texture = tex };
        if (additive)
        {
            Grow(ref m_addSprites, m_addCount);
            m_addSprites[m_addCount++] = sp;
        }
        else
        {
            Grow(ref m_alphaSprites, m_alphaCount); Grow(ref m_alphaKeys, m_alphaCount);
            m_alphaKeys[m_alphaCount] = -depth;
            m_alphaSprites[m_alphaCount++] = sp;
        }
    }

    static void EmitQuads(Sprite[] sprites, int count, Vector3 right, Vector3 up)
    {
        uint current = uint.MaxValue;
        for (int i = 0; i < count; i++)
        {
            ref var s = ref sprites[i];
            // A quad run lasts while the texture stays the same, so textures A, A, B, A make three
            // runs. The uint.MaxValue start value means no run is open, which keeps End paired
            // with Begin.
            if (s.Texture != current)
            {
                if (current != uint.MaxValue) Rlgl.End();
                current = s.Texture;
                Rlgl.SetTexture(current);
                Rlgl.Begin(RlQuads);
            }
            var r = right * s.HalfW; var u = up * s.HalfH; var p = s.Position;
            Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            // Corners go top-left, bottom-left, bottom-right, top-right, with texture row 0 along
            // the up edge.
            V(p - r + u, 0, 0); V(p - r - u, 0, 1); V(p + r - u, 1, 1); V(p + r + u, 1, 0);
        }
        if (current != uint.MaxValue) Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(Vector3 v, float tu, float tv) { Rlgl.TexCoord2f(tu, tv); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }
}
