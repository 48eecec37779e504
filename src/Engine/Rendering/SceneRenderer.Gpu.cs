/*
 * Keeps video memory in step with mesh and texture assets. Gpu and TextureId look up the copy
 * stored in the asset's GpuData, and upload or refresh it when the generation or version no longer
 * matches. Mesh copies are also listed in m_uploaded, through which ReleaseDroppedMeshes finds
 * those to free; textures stay until DisposeGpu. Uploading and freeing need the graphics context,
 * so they have to run on the thread that draws.
 */
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tabletop.Engine;

// GPU copies of meshes and textures: uploaded on first draw, rebuilt when their data changes, and freed when
// their mesh is released or dropped (levels build procedural meshes that must not pile up in video memory).
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Frames between two looks for meshes the collector has taken.</summary>
    const int DroppedMeshSweepFrames = 30;

    sealed class GpuMesh : IGpuResource
    {
        public int Generation, Version, Id;
        /// <summary>Place in the renderer's upload list (swap-removed).</summary>
        public int Index = -1;
        public RL.Mesh[] Plain = Array.Empty<RL.Mesh>();
        public RL.Mesh[]? Instanced;
        /// <summary>Weak, so an upload never keeps a dropped mesh alive.</summary>
        public WeakReference<Mesh> Owner = null!;
        /// <summary>
        /// RequestRelease only raises this flag; the unloading waits for ReleaseDroppedMeshes.
        /// Volatile, so a request from another thread is seen there.
        /// </summary>
        public volatile bool ReleaseRequested;
        public void RequestRelease() => ReleaseRequested = true;
    }

    sealed class GpuTexture { public int Generation, Version; public RL.Texture2D Texture; }

    readonly List<GpuMesh> m_uploaded = new();
    readonly List<GpuTexture> m_textures = new();
    int m_nextMeshId;
    int m_framesSinceSweep;

    /// <summary>Meshes with a copy in video memory.</summary>
    public int UploadedMeshCount => m_uploaded.Count;

    GpuMesh Gpu(Mesh mesh)
    {
        // A copy marked for release is not reused even if its version fits: a new one is uploaded
        // and the old one stays listed until the next release pass.
        if (mesh.GpuData is GpuMesh g && g.Generation == m_generation && !g.ReleaseRequested)
        {
            if (g.Version == mesh.Version) return g;
            Forget(g);
        }
        g = new GpuMesh { Generation = m_generation, Version = mesh.Version, Id = ++m_nextMeshId, Owner = new WeakReference<Mesh>(mesh) };
        var problem = mesh.Problem();
        if (problem is not null)
        {
            // Drawn as nothing until fixed: bad indices would read past the GPU buffers.
            Log.Error($"Renderer: mesh \"{mesh.AssetName}\" cannot be drawn: {problem}.");
            // One empty submesh takes the place of the broken mesh, and callers skip it by its
            // triangle count of 0. The version is stored with it, so the error is not logged again
            // at each draw.
            g.Plain = new[] { new RL.Mesh(0, 0) };
        }
        else
        {
            g.Plain = new RL.Mesh[mesh.SubMeshCount];
            for (int s = 0; s < g.Plain.Length; s++) g.Plain[s] = Upload(mesh, s);
        }
        mesh.GpuData = g;
        g.Index = m_uploaded.Count;
        m_uploaded.Add(g);
        return g;
    }

    /// <summary>Frees meshes released by their owners now, and every so often those the collector has taken.</summary>
    void ReleaseDroppedMeshes()
    {
        bool sweep = ++m_framesSinceSweep >= DroppedMeshSweepFrames;
        if (sweep) m_framesSinceSweep = 0;
        // Runs backwards because Forget fills the hole with the last entry, which this loop has
        // already looked at.
        for (int i = m_uploaded.Count - 1; i >= 0; i--)
        {
            var g = m_uploaded[i];
            if (g.ReleaseRequested || sweep && !g.Owner.TryGetTarget(out _)) Forget(g);
        }
    }

    /// <summary>Frees every copy of meshes that are no longer reachable, at once (tests and level rebuilds).</summary>
    public int ReleaseUnreachableMeshes()
    {
        int before = m_uploaded.Count;
        // Makes the sweep due on this very call. It starts no garbage collection, so only meshes
        // already collected, or marked for release, are freed.
        m_framesSinceSweep = DroppedMeshSweepFrames;
        ReleaseDroppedMeshes();
        return before - m_uploaded.Count;
    }

    void Forget(GpuMesh g)
    {
        Unload(g);
        int i = g.Index;
        if (i >= 0 && i < m_uploaded.Count && m_uploaded[i] == g)
        {
            int last = m_uploaded.Count - 1;
            // With five entries, removing index 1 moves entry 4 there and updates its Index, so no
            // other entry shifts.
            if (i != last) { m_uploaded[i] = m_uploaded[last]; m_uploaded[i].Index = i; }
            m_uploaded.RemoveAt(last);
        }
        g.Index = -1;
    }

    static RL.Mesh Upload(Mesh mesh, int sub)
    {
        var (start, count) = mesh.SubMesh(sub);
        // Each submesh gets a full copy of the vertices, since its indices refer to the whole
        // vertex array; only the index range differs.
        var rm = new RL.Mesh(mesh.Vertices.Length, count / 3);
        // An empty submesh is never uploaded; Unload relies on the zero triangle count to pass
        // over it.
        if (count == 0) return rm;
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        mesh.Vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        mesh.Normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        mesh.UVs.AsSpan().CopyTo(rm.TexCoordsAs<Vector2>());
        mesh.Indices.AsSpan(start, count).CopyTo(rm.IndicesAs<ushort>());
        UploadMesh(ref rm, false);
        return rm;
    }

    static RL.Mesh CloneGpu(RL.Mesh src)
    {
        var rm = new RL.Mesh(src.VertexCount, src.TriangleCount);
        if (src.TriangleCount == 0) return rm;
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        src.VerticesAs<Vector3>().CopyTo(rm.VerticesAs<Vector3>());
        src.NormalsAs<Vector3>().CopyTo(rm.NormalsAs<Vector3>());
        src.TexCoordsAs<Vector2>().CopyTo(rm.TexCoordsAs<Vector2>());
        src.IndicesAs<ushort>().CopyTo(rm.IndicesAs<ushort>());
        UploadMesh(ref rm, false);
        return rm;
    }

    static void Unload(GpuMesh g)
    {
        foreach (var m in g.Plain) if (m.TriangleCount > 0) UnloadMesh(m);
        if (g.Instanced is not null) foreach (var m in g.Instanced) if (m.TriangleCount > 0) UnloadMesh(m);
        // Emptied so a second Unload of the same copy frees nothing twice.
        g.Plain = Array.Empty<RL.Mesh>(); g.Instanced = null;
    }

    uint TextureId(TextureAsset? t)
    {
        if (t is null) return 0;
        if (t.GpuData is GpuTexture g && g.Generation == m_generation)
        {
            if (g.Version != t.Version)
            {
                // Overwrites the texture in place, so the image must still have the size it was
                // uploaded with.
                fixed (byte* p = t.Image.Pixels) UpdateTexture(g.Texture, p);
                if (t.Mipmaps) GenTextureMipmaps(ref g.Texture);
                g.Version = t.Version;
            }
            return g.Texture.Id;
        }
        g = new GpuTexture { Generation = m_generation, Version = t.Version, Texture = Upload(t.Image, t.Smooth, t.Mipmaps) };
        t.GpuData = g;
        m_textures.Add(g);
        return g.Texture.Id;
    }

    internal static RL.Texture2D Upload(PixelImage img, bool smooth, bool mipmaps = false)
    {
        fixed (byte* p = img.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not outlive the fixed block or
            // be unloaded.
            var rimg = new RL.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(rimg);
            if (mipmaps)
            {
                GenTextureMipmaps(ref tex);
                // Set after the mipmaps exist, because raylib picks the minifying filter by the
                // mipmap count.
                SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            }
            else SetTextureFilter(tex, smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            return tex;
        }
    }

    void DisposeGpu()
    {
        foreach (var g in m_uploaded) Unload(g);
        m_uploaded.Clear();
        foreach (var t in m_textures) UnloadTexture(t.Texture);
        m_textures.Clear();
    }
}
