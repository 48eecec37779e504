using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tabletop.Engine;

// Blob shadows: a soft dark patch shaped like each caster's footprint on the highest receiving surface below it,
// with a darker core where it touches; they fade and spread as the caster rises.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Used when the scene has no light.</summary>
    const float DefaultShadowStrength = 0.45f;
    /// <summary>Casters this high above their ground or higher cast nothing (metres).</summary>
    const float ShadowFadeHeight = 3f;
    /// <summary>The soft patch reaches this far past the footprint.</summary>
    const float PenumbraScale = 1.7f;
    /// <summary>Share of the shadow strength added while the caster touches its ground: what makes an object sit.</summary>
    const float ContactStrength = 0.5f;
    /// <summary>Heights up to this count as touching, fading out on the way (metres).</summary>
    const float ContactHeight = 0.5f;
    /// <summary>The patch grows by this share of itself per metre of height.</summary>
    const float SpreadPerMetre = 0.15f;
    /// <summary>Surfaces up to this far above the caster's bottom still count as its ground (it may sink a little into them).</summary>
    const float GroundTolerance = 0.05f;
    /// <summary>Drawn this far above the ground so it never fights with it for depth.</summary>
    const float ShadowLift = 0.012f;
    /// <summary>
    /// The patch slides with the light's slant, by this share of the true offset (a shadow hidden under its caster
    /// grounds nothing) and at most by <see cref="MaxSlant"/> per metre of height.
    /// </summary>
    const float SlantShare = 0.5f, MaxSlant = 1.5f;
    /// <summary>A light that drops less than this per unit of travel is too flat to slide shadows by.</summary>
    const float MinLightDrop = 0.05f;
    /// <summary>Soft rim of a far-reaching shadow: this wide on the ground, widening by the second figure per metre
    /// of height; it straddles the footprint's edge.</summary>
    const float ReachRimBase = 0.4f, ReachRimPerMetre = 0.5f;
    /// <summary>Where the blob texture's dark plateau ends, as a texture coordinate from its edge.</summary>
    const float BlobPlateauUv = (1f - BlobPlateau) * 0.5f;
    const int BlobTextureSize = 64;
    /// <summary>Shape of the blob: 2 is a disc, higher a squarer patch.</summary>
    const float BlobRoundness = 3f;
    /// <summary>Share of the blob's half-size that is dark before the rim starts to soften: about the footprint
    /// itself, so the darkest part meets the object's edges and the soft part shows around it.</summary>
    const float BlobPlateau = 0.55f;

    RL.Texture2D m_blob;
    /// <summary>Casters of this mesh (round table tops) throw a round far-reaching shadow.</summary>
    readonly Mesh? m_roundMesh = Mesh.Get("cylinder");
    const int DiscSegments = 32;
    Vector4[] m_receiverTops = new Vector4[128];
    float[] m_receiverHeights = new float[128];
    int m_receiverCount;

    /// <summary>
    /// A rounded square, dark over most of its middle and soft at the rim: stretched over a footprint it stays
    /// dark right up to the object's edges, where a shadow shows most.
    /// </summary>
    void CreateShadowTextures()
    {
        var img = new PixelImage(BlobTextureSize, BlobTextureSize);
        for (int y = 0; y < BlobTextureSize; y++)
            for (int x = 0; x < BlobTextureSize; x++)
            {
                float u = (x + 0.5f) / BlobTextureSize * 2 - 1, v = (y + 0.5f) / BlobTextureSize * 2 - 1;
                float d = MathF.Pow(MathF.Pow(MathF.Abs(u), BlobRoundness) + MathF.Pow(MathF.Abs(v), BlobRoundness), 1f / BlobRoundness);
                float t = Math.Clamp((d - BlobPlateau) / (1f - BlobPlateau), 0f, 1f);
                float a = 1f - t * t * (3 - 2 * t);
                img.SetPixel(x, y, 0, 0, 0, (byte)(255 * a));
            }
        m_blob = Upload(img, smooth: true);
    }

    void DisposeShadowTextures() => UnloadTexture(m_blob);

    /// <summary>The tops of every surface that takes shadows, gathered once per pass (x0, z0, x1, z1 and height).</summary>
    void GatherReceivers(int mask)
    {
        m_receiverCount = 0;
        var list = RenderRegistry.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.CastsBlobShadow || !r.ReceivesBlobShadows || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            WorldBounds(r, out var mn, out var mx);
            Grow(ref m_receiverTops, m_receiverCount); Grow(ref m_receiverHeights, m_receiverCount);
            m_receiverTops[m_receiverCount] = new Vector4(mn.X, mn.Z, mx.X, mx.Z);
            m_receiverHeights[m_receiverCount++] = mx.Y;
        }
    }

    /// <summary>The highest receiver top under (x, z) no higher than <paramref name="top"/>, or null.</summary>
    float? GroundBelow(float x, float z, float top)
    {
        float best = float.NegativeInfinity;
        for (int i = 0; i < m_receiverCount; i++)
        {
            var b = m_receiverTops[i];
            float h = m_receiverHeights[i];
            if (x < b.X || x > b.Z || z < b.Y || z > b.W || h > top || h <= best) continue;
            best = h;
        }
        return float.IsNegativeInfinity(best) ? null : best;
    }

    void DrawBlobShadows(Camera cam)
    {
        var list = RenderRegistry.MeshRenderers;
        var light = RenderRegistry.MainLight;
        float strength = light?.ShadowStrength ?? DefaultShadowStrength;
        var lightDir = light is not null ? light.Transform.Forward : DefaultLightDirection;
        // Where the light's slant moves a shadow per metre of height.
        var slant = lightDir.Y < -MinLightDrop ? new Vector2(lightDir.X, lightDir.Z) / -lightDir.Y * SlantShare : Vector2.Zero;
        if (slant.Length() > MaxSlant) slant = Vector2.Normalize(slant) * MaxSlant;
        int mask = cam.CullingMask;
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastsBlobShadow || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            if (!any)
            {
                any = true;
                GatherReceivers(mask);
            }
            WorldBounds(r, out var mn, out var mx);
            var centre = (mn + mx) * 0.5f;
            if (GroundBelow(centre.X, centre.Z, mn.Y + GroundTolerance) is not float gy) continue;
            float height = MathF.Max(0, mn.Y - gy);
            bool far = r.BlobShadowReach > 0;
            float fade = Math.Clamp(1f - height / (far ? r.BlobShadowReach : ShadowFadeHeight), 0f, 1f);
            if (fade <= 0) continue;
            Footprint(r, out var hx, out var hz);
            var at = new Vector3(centre.X + slant.X * height, gy + ShadowLift, centre.Z + slant.Y * height);
            if (!BeganShadowBatch()) continue;
            float touch = Math.Clamp(1f - height / ContactHeight, 0f, 1f);
            float alpha = strength * fade * (1f + ContactStrength * touch);
            if (far)
            {
                float rim = ReachRimBase + ReachRimPerMetre * height;
                if (ReferenceEquals(r.Mesh, m_roundMesh)) SoftDisc(at, MathF.Max(hx.Length(), hz.Length()) * r.BlobShadowScale, rim, alpha);
                else SoftRect(at, hx * r.BlobShadowScale, hz * r.BlobShadowScale, rim, alpha);
                continue;
            }
            float grow = r.BlobShadowScale * (1f + height * SpreadPerMetre);
            Quad(at, hx * (PenumbraScale * grow), hz * (PenumbraScale * grow), alpha);
        }
        if (!m_shadowBatchOpen) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        m_shadowBatchOpen = false;
    }

    bool m_shadowBatchOpen;

    bool BeganShadowBatch()
    {
        if (m_shadowBatchOpen) return true;
        m_shadowBatchOpen = true;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(m_blob.Id);
        Rlgl.Begin(RlQuads);
        return true;
    }

    static void Quad(Vector3 c, Vector3 hx, Vector3 hz, float alpha)
    {
        byte a = (byte)Math.Clamp((int)(255 * alpha), 0, 255);
        Rlgl.Color4ub(255, 255, 255, a);
        V(c - hx - hz, 0, 0); V(c - hx + hz, 0, 1); V(c + hx + hz, 1, 1); V(c + hx - hz, 1, 0);

        static void V(Vector3 v, float tu, float tv) { Rlgl.TexCoord2f(tu, tv); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }

    /// <summary>
    /// The footprint (half-size vectors <paramref name="hx"/>, <paramref name="hz"/>) as nine quads of the blob
    /// texture: dark inside, with a rim of the same width <paramref name="rim"/> all round whatever the size, so a
    /// long table's shadow does not smear out along its length.
    /// </summary>
    static void SoftRect(Vector3 c, Vector3 hx, Vector3 hz, float rim, float alpha)
    {
        float lx = hx.Length(), lz = hz.Length();
        if (lx < 1e-4f || lz < 1e-4f) return;
        var dx = hx / lx; var dz = hz / lz;
        float half = rim * 0.5f;
        // Inner edges may not cross: a footprint narrower than its rim keeps a sliver of core.
        float ix = MathF.Max(lx - half, lx * 0.1f), iz = MathF.Max(lz - half, lz * 0.1f);
        float ox = lx + half, oz = lz + half;
        // Filled one by one: with initialiser lists these three cost 72 heap bytes every drawn frame here.
        Span<float> xs = stackalloc float[4]; xs[0] = -ox; xs[1] = -ix; xs[2] = ix; xs[3] = ox;
        Span<float> zs = stackalloc float[4]; zs[0] = -oz; zs[1] = -iz; zs[2] = iz; zs[3] = oz;
        Span<float> uv = stackalloc float[4]; uv[0] = 0f; uv[1] = BlobPlateauUv; uv[2] = 1f - BlobPlateauUv; uv[3] = 1f;
        byte a = (byte)Math.Clamp((int)(255 * alpha), 0, 255);
        Rlgl.Color4ub(255, 255, 255, a);
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                V(c, dx, dz, xs[i], zs[j], uv[i], uv[j]);
                V(c, dx, dz, xs[i], zs[j + 1], uv[i], uv[j + 1]);
                V(c, dx, dz, xs[i + 1], zs[j + 1], uv[i + 1], uv[j + 1]);
                V(c, dx, dz, xs[i + 1], zs[j], uv[i + 1], uv[j]);
            }

        static void V(Vector3 c, Vector3 dx, Vector3 dz, float x, float z, float tu, float tv)
        {
            var v = c + dx * x + dz * z;
            Rlgl.TexCoord2f(tu, tv); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        }
    }

    /// <summary>
    /// A round footprint of <paramref name="radius"/>: a dark disc fading to nothing across a rim of width
    /// <paramref name="rim"/> straddling its edge. Drawn untextured (every corner samples the blob's dark middle).
    /// </summary>
    static void SoftDisc(Vector3 c, float radius, float rim, float alpha)
    {
        if (radius < 1e-4f) return;
        float ri = MathF.Max(radius - rim * 0.5f, radius * 0.1f), ro = radius + rim * 0.5f;
        byte a = (byte)Math.Clamp((int)(255 * alpha), 0, 255);
        for (int i = 0; i < DiscSegments; i++)
        {
            float t0 = MathF.Tau * i / DiscSegments, t1 = MathF.Tau * (i + 1) / DiscSegments;
            var d0 = new Vector3(MathF.Cos(t0), 0, MathF.Sin(t0)); var d1 = new Vector3(MathF.Cos(t1), 0, MathF.Sin(t1));
            // The core as a quad folded onto the centre, then the fading rim.
            Rlgl.Color4ub(255, 255, 255, a);
            V(c); V(c + d1 * ri); V(c + d0 * ri); V(c);
            V(c + d0 * ri); V(c + d1 * ri);
            Rlgl.Color4ub(255, 255, 255, 0);
            V(c + d1 * ro); V(c + d0 * ro);
        }

        static void V(Vector3 v) { Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }

    /// <summary>
    /// Half-size vectors of the caster's footprint on flat ground, along its own turned axes, so a car casts a
    /// long patch that turns with it. An axis that stands up adds its lean to the two flat ones.
    /// </summary>
    static void Footprint(MeshRenderer r, out Vector3 hx, out Vector3 hz)
    {
        var m = r.Transform.LocalToWorld;
        var e = r.Mesh!.BoundsSize * 0.5f;
        hx = new Vector3(m.M11, 0, m.M13) * e.X;
        hz = new Vector3(m.M31, 0, m.M33) * e.Z;
        var hy = new Vector3(m.M21, 0, m.M23) * e.Y;
        float lx = hx.Length(), lz = hz.Length();
        if (lx < 1e-4f && lz < 1e-4f) { hx = new Vector3(hy.Length(), 0, 0); hz = new Vector3(0, 0, hy.Length()); return; }
        if (lx < 1e-4f) hx = Vector3.Normalize(new Vector3(hz.Z, 0, -hz.X)) * MathF.Max(hy.Length(), 1e-3f);
        else if (lz < 1e-4f) hz = Vector3.Normalize(new Vector3(-hx.Z, 0, hx.X)) * MathF.Max(hy.Length(), 1e-3f);
        else
        {
            var dx = hx / lx; var dz = hz / lz;
            hx += dx * MathF.Abs(Vector3.Dot(hy, dx));
            hz += dz * MathF.Abs(Vector3.Dot(hy, dz));
        }
    }

    internal static void WorldBounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var m = r.Transform.LocalToWorld;
        var mesh = r.Mesh!;
        var c = Vector3.Transform(mesh.BoundsCenter, m);
        var e = mesh.BoundsSize * 0.5f;
        var ext = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        min = c - ext; max = c + ext;
    }
}
