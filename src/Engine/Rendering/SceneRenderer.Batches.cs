/*
 * Turns the registered mesh renderers a camera can see into draw calls. CollectMeshes refills the
 * opaque and transparent arrays, so it has to run before DrawOpaque and DrawTransparent, which
 * sort and draw what it left. Opaque items are ordered by a packed key that puts equal draws side
 * by side, transparent ones by depth. DrawSingle serves both lists, while DrawInstanced takes the
 * longer opaque runs. The arrays are kept between passes and only grow.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tabletop.Engine;

// Meshes: gathered per camera, sorted into batches by mesh, submesh, texture and lighting, and drawn one
// call per object or one instanced call per batch; transparent ones back to front afterwards.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Runs of at least this many equal draws go as one instanced call.</summary>
    const int InstancingThreshold = 6;

    // Layout of the opaque sort key, high bits first: mesh, submesh, lit, mirrored, texture.
    const int KeyMeshShift = 35, KeySubShift = 29, KeyLitShift = 28, KeyMirroredShift = 27;
    const int KeyMeshBits = 24, KeySubBits = 6;
    /// <summary>
    /// The texture gets the low 27 bits. The mesh field ends at bit 58, so a key is never negative
    /// and sorts by its fields from the top down.
    /// </summary>
    const long KeyTextureMask = (1L << KeyMirroredShift) - 1;

    struct DrawItem
    {
        public GpuMesh Gpu;
        public int Sub;
        public Material Material;
        public uint Texture;
        public Vector2 TileSize;
        public Matrix4x4 World;
        public float Depth;
        public long Key;
        /// <summary>Negative scale: the mesh is mirrored, so its winding on screen turns around too.</summary>
        public bool Mirrored;
    }

    DrawItem[] m_opaque = new DrawItem[512], m_transparent = new DrawItem[64];
    int m_opaqueCount, m_transparentCount;
    /// <summary>
    /// Key arrays run parallel to their item arrays: entry i of one belongs to entry i of the
    /// other, and Array.Sort moves both together.
    /// </summary>
    float[] m_transparentKeys = new float[64];
    long[] m_opaqueKeys = new long[512];
    Matrix4x4[] m_instances = new Matrix4x4[256];

    void CollectMeshes(Camera cam)
    {
        m_opaqueCount = m_transparentCount = 0;
        var camPos = cam.Transform.Position; var camFwd = cam.Transform.Forward;
        var list = RenderRegistry.MeshRenderers;
        int mask = cam.CullingMask;
        var (_, _, vw, vh) = ViewportPixels(cam, m_targetW, m_targetH);
        Span<Vector4> planes = stackalloc Vector4[6];
        CameraMath.FrustumPlanes(cam, vw / (float)vh, planes);
        m_culled = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.Mesh;
            if (mesh is null || !r.IsActiveAndEnabled) continue;
            var so = r.SceneObject;
            if ((mask & (1 << (so.Layer & 31))) == 0) continue;
            WorldBounds(r, out var bmin, out var bmax);
            // Tests the sphere around the world box, so its radius is half the diagonal: a 2 by 2
            // by 2 box gives about 1.73.
            if (!CameraMath.SphereVisible(planes, (bmin + bmax) * 0.5f, (bmax - bmin).Length() * 0.5f)) { m_culled++; continue; }
            var gpu = Gpu(mesh);
            var world = r.Transform.LocalToWorld;
            var mats = r.SharedMaterials;
            int slots = Math.Max(1, mats.Length);
            float depth = Vector3.Dot(Vector3.Transform(mesh.BoundsCenter, world) - camPos, camFwd);
            bool mirrored = Determinant3(world) < 0;
            for (int s = 0; s < slots; s++)
            {
                var mat = (s < mats.Length ? mats[s] : null) ?? Material.Default;
                // The loop runs over material slots. Slots past the last submesh draw that submesh
                // again: with three materials and two submeshes, slots 1 and 2 both draw submesh
                // 1.
                int sub = Math.Min(s, gpu.Plain.Length - 1);
                if (sub < 0 || gpu.Plain[sub].TriangleCount == 0) continue;
                uint tex = TextureId(mat.Texture);
                var item = new DrawItem
                {
                    Gpu = gpu, Sub = sub, Material = mat, Texture = tex, TileSize = mat.Texture?.TileSize ?? Vector2.Zero,
                    World = world, Depth = depth, Mirrored = mirrored,
                };
                if (mat.IsTransparent)
                {
                    Grow(ref m_transparent, m_transparentCount); Grow(ref m_transparentKeys, m_transparentCount);
                    // Negated so that an ascending sort puts the farthest first: depths 2 and 9
                    // become -2 and -9, and -9 leads.
                    m_transparentKeys[m_transparentCount] = -depth;
                    m_transparent[m_transparentCount++] = item;
                }
                else
                {
                    // Fields are masked to their widths, so two meshes whose ids differ by 2^24
                    // would share a key. That only affects the order, because SameBatch compares
                    // the real values.
                    item.Key = ((long)(gpu.Id & ((1 << KeyMeshBits) - 1)) << KeyMeshShift) | ((long)(sub & ((1 << KeySubBits) - 1)) << KeySubShift)
                        | ((long)(mat.Lit ? 1 : 0) << KeyLitShift) | ((long)(mirrored ? 1 : 0) << KeyMirroredShift) | (tex & KeyTextureMask);
                    Grow(ref m_opaque, m_opaqueCount); Grow(ref m_opaqueKeys, m_opaqueCount);
                    m_opaqueKeys[m_opaqueCount] = item.Key;
                    m_opaque[m_opaqueCount++] = item;
                }
            }
        }
    }

    /// <summary>
    /// Makes room for one more element at index count, so it must be called before each write;
    /// doubling relies on the array not being empty.
    /// </summary>
    static void Grow<T>(ref T[] a, int count)
    {
        if (count < a.Length) return;
        Array.Resize(ref a, a.Length * 2);
    }

    void DrawOpaque()
    {
        if (m_opaqueCount == 0) return;
        // Sorting by a key array: a comparer would cost a delegate per call.
        Array.Sort(m_opaqueKeys, m_opaque, 0, m_opaqueCount);
        int i = 0;
        while (i < m_opaqueCount)
        {
            ref var first = ref m_opaque[i];
            int j = i + 1;
            while (j < m_opaqueCount && SameBatch(ref first, ref m_opaque[j])) j++;
            int run = j - i;
            if (run >= InstancingThreshold) DrawInstanced(i, run);
            else for (int k = i; k < j; k++) DrawSingle(ref m_opaque[k]);
            i = j;
        }
    }

    /// <summary>
    /// Colour is left out because each instance carries its own. Tile size needs no test: it comes
    /// from the texture asset, which the texture id already identifies.
    /// </summary>
    static bool SameBatch(ref DrawItem a, ref DrawItem b) =>
        a.Gpu == b.Gpu && a.Sub == b.Sub && a.Texture == b.Texture && a.Material.Lit == b.Material.Lit && a.Mirrored == b.Mirrored;

    /// <summary>
    /// Determinant of the upper 3x3 part; a negative one means the transform flips handedness, as a
    /// scale of (-1, 1, 1) does.
    /// </summary>
    static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    void DrawSingle(ref DrawItem it)
    {
        var maps = m_litMat.Maps;
        // Single draws share this one material, so colour and texture must be set each time.
        // Texture id 0 marks a material without a texture and is replaced by raylib's white
        // default.
        maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(it.Material.Color);
        maps[(int)RL.MaterialMapIndex.Albedo].Texture.Id = it.Texture != 0 ? it.Texture : Rlgl.GetTextureIdDefault();
        m_lit.SetSurface(it.Material.Lit, it.TileSize);
        BeginMirrored(it.Mirrored);
        DrawMesh(it.Gpu.Plain[it.Sub], m_litMat, Matrix4x4.Transpose(it.World));
        EndMirrored(it.Mirrored);
        LastDrawCalls++;
    }

    void DrawInstanced(int start, int count)
    {
        ref var first = ref m_opaque[start];
        var gpu = first.Gpu;
        if (gpu.Instanced is null)
        {
            // Instanced draws leave attribute state in the mesh's vertex array: keep a copy just for them.
            gpu.Instanced = new RL.Mesh[gpu.Plain.Length];
            for (int s = 0; s < gpu.Plain.Length; s++) gpu.Instanced[s] = CloneGpu(gpu.Plain[s]);
        }
        if (m_instances.Length < count) Array.Resize(ref m_instances, Math.Max(count, m_instances.Length * 2));
        for (int k = 0; k < count; k++)
        {
            ref var it = ref m_opaque[start + k];
            // Transposing moves the translation from M41, M42, M43 to M14, M24, M34, which leaves
            // zeros in the bottom row for an affine transform.
            var m = Matrix4x4.Transpose(it.World);
            // The colour rides in the matrix's unused bottom row (see the instanced vertex shader).
            m.M41 = it.Material.Color.R; m.M42 = it.Material.Color.G; m.M43 = it.Material.Color.B;
            m_instances[k] = m;
        }
        var maps = m_instMat.Maps;
        maps[(int)RL.MaterialMapIndex.Albedo].Color = new RL.Color(255, 255, 255, 255);
        maps[(int)RL.MaterialMapIndex.Albedo].Texture.Id = first.Texture != 0 ? first.Texture : Rlgl.GetTextureIdDefault();
        m_inst.SetSurface(first.Material.Lit, first.TileSize);
        BeginMirrored(first.Mirrored);
        fixed (Matrix4x4* p = m_instances) DrawMeshInstanced(gpu.Instanced[first.Sub], m_instMat, p, count);
        EndMirrored(first.Mirrored);
        LastDrawCalls++;
    }

    void DrawTransparent()
    {
        if (m_transparentCount == 0) return;
        Array.Sort(m_transparentKeys, m_transparent, 0, m_transparentCount);
        // Transparent surfaces write no depth, so one cannot cut away another. The mask must be
        // switched on again afterwards, or later draws would write none either.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < m_transparentCount; i++) DrawSingle(ref m_transparent[i]);
        Rlgl.EnableDepthMask();
    }
}
