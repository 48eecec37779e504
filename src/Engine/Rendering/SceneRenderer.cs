using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tabletop.Engine;

/// <summary>
/// Draws the scene with raylib: one pass per camera (ascending depth), lit meshes (instanced per mesh and
/// texture), blob shadows, transparent meshes, particles and billboards, world overlays, outlines,
/// then screen overlays and the immediate-mode pass. Needs an open window; reuses all its storage.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int InstancingThreshold = 6;
    const int RlQuads = 7;
    static int s_generation;

    sealed class GpuMesh
    {
        public int Generation, Version, Id;
        public RL.Mesh[] Plain = Array.Empty<RL.Mesh>();
        public RL.Mesh[]? Instanced;
    }

    sealed class GpuTexture { public int Generation, Version; public RL.Texture2D Texture; }

    struct DrawItem
    {
        public GpuMesh Gpu;
        public int Sub;
        public Material Material;
        public uint Texture;
        public Matrix4x4 World;
        public float Depth;
        public long Key;
        /// <summary>Negative scale: the mesh is mirrored, so its winding on screen turns around too.</summary>
        public bool Mirrored;
    }

    struct Sprite
    {
        public Vector3 Position;
        public float HalfW, HalfH;
        public RL.Color Color;
        public uint Texture;
    }

    readonly int m_generation = ++s_generation;
    int m_nextMeshId;
    RL.Shader m_lit, m_inst, m_flat, m_outline;
    RL.Material m_litMat, m_instMat, m_flatMat;
    int m_litLightDir, m_litLightColor, m_litAmbient, m_litUnlit;
    int m_instLightDir, m_instLightColor, m_instAmbient, m_instUnlit;
    int m_outColor, m_outTexel, m_outWidth;
    RL.Texture2D m_blob, m_dot;
    readonly List<RL.RenderTexture2D> m_masks = new();
    int m_maskW, m_maskH;
    readonly List<GpuMesh> m_uploaded = new();
    readonly List<GpuTexture> m_textures = new();

    DrawItem[] m_opaque = new DrawItem[512], m_transparent = new DrawItem[64];
    int m_opaqueCount, m_transparentCount;
    float[] m_transparentKeys = new float[64];
    long[] m_opaqueKeys = new long[512];
    Matrix4x4[] m_instances = new Matrix4x4[256];
    Sprite[] m_alphaSprites = new Sprite[512], m_addSprites = new Sprite[256];
    float[] m_alphaKeys = new float[512];
    int m_alphaCount, m_addCount;
    readonly List<Camera> m_cameras = new(4);
    readonly List<OutlineEffect> m_outlines = new(4);
    readonly List<MeshRenderer> m_outlineTargets = new(16);
    readonly HashSet<object> m_reportedFailures = new(ReferenceEqualityComparer.Instance);
    (Vector4 Box, Color Color, float Width)[] m_outlineBoxes = new (Vector4, Color, float)[4];
    int m_outlineBoxCount;

    int m_targetW = 1, m_targetH = 1;

    int m_culled;

    public int LastDrawCalls { get; private set; }
    /// <summary>Renderers of the last camera pass left out because they were outside its view.</summary>
    public int LastCulled => m_culled;

    public SceneRenderer()
    {
        m_lit = LoadShader(Shaders.LitVs, Shaders.LitFs, "lit");
        m_inst = LoadShader(Shaders.InstancedVs, Shaders.LitFs, "instanced");
        m_flat = LoadShader(null, Shaders.FlatFs, "flat");
        m_outline = LoadShader(null, Shaders.OutlineFs, "outline");
        m_inst.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(m_inst, "instanceTransform");

        m_litLightDir = GetShaderLocation(m_lit, "lightDir"); m_litLightColor = GetShaderLocation(m_lit, "lightColor");
        m_litAmbient = GetShaderLocation(m_lit, "ambient"); m_litUnlit = GetShaderLocation(m_lit, "unlit");
        m_instLightDir = GetShaderLocation(m_inst, "lightDir"); m_instLightColor = GetShaderLocation(m_inst, "lightColor");
        m_instAmbient = GetShaderLocation(m_inst, "ambient"); m_instUnlit = GetShaderLocation(m_inst, "unlit");
        m_outColor = GetShaderLocation(m_outline, "outlineColor"); m_outTexel = GetShaderLocation(m_outline, "texel");
        m_outWidth = GetShaderLocation(m_outline, "width");

        m_litMat = LoadMaterialDefault(); m_litMat.Shader = m_lit;
        m_instMat = LoadMaterialDefault(); m_instMat.Shader = m_inst;
        m_flatMat = LoadMaterialDefault(); m_flatMat.Shader = m_flat;

        var blob = GenImageGradientRadial(64, 64, 0.05f, new RL.Color(0, 0, 0, 255), new RL.Color(0, 0, 0, 0));
        m_blob = LoadTextureFromImage(blob); UnloadImage(blob);
        SetTextureFilter(m_blob, RL.TextureFilter.Bilinear);
        var dot = GenImageGradientRadial(32, 32, 0.25f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
        m_dot = LoadTextureFromImage(dot); UnloadImage(dot);
        SetTextureFilter(m_dot, RL.TextureFilter.Bilinear);
    }

    static RL.Shader LoadShader(string? vs, string fs, string name)
    {
        var s = LoadShaderFromMemory((string?)vs!, fs);
        if (!IsShaderValid(s))
        {
            Log.Error($"Renderer: the {name} shader did not compile; drawing with the default shader.");
            s = LoadShaderFromMemory((string)null!, (string)null!);
        }
        return s;
    }

    // ---- frame ---------------------------------------------------------------------------

    /// <summary>Draws every enabled camera to the current target, then the screen overlays and the GUI pass.</summary>
    public void RenderFrame()
    {
        LastDrawCalls = 0;
        GatherCameras();
        if (m_cameras.Count == 0) ClearBackground(new RL.Color(40, 44, 52, 255));
        int w = GetRenderWidth(), h = GetRenderHeight();
        for (int i = 0; i < m_cameras.Count; i++) RenderCamera(m_cameras[i], withOutlines: true, w, h);
        var screen = RenderHooks.ScreenOverlays;
        for (int i = 0; i < screen.Count; i++)
        {
            try { screen[i](); }
            catch (Exception e) { ReportOnce(screen[i], e); }
        }
        Rlgl.DrawRenderBatchActive();
        GameLoop.RunGui();
    }

    void GatherCameras()
    {
        m_cameras.Clear();
        var roots = GameLoop.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(m_cameras, false);
        for (int i = m_cameras.Count - 1; i >= 0; i--) if (!m_cameras[i].IsActiveAndEnabled) m_cameras.RemoveAt(i);
        // Insertion sort: stable, allocation-free, and the list is tiny.
        for (int i = 1; i < m_cameras.Count; i++)
        {
            var c = m_cameras[i]; int j = i - 1;
            while (j >= 0 && m_cameras[j].Depth > c.Depth) { m_cameras[j + 1] = m_cameras[j]; j--; }
            m_cameras[j + 1] = c;
        }
    }

    /// <summary>One camera's pass into the current render target (the screen or a capture texture).</summary>
    public void RenderCamera(Camera cam, bool withOutlines, int targetWidth, int targetHeight)
    {
        // raylib's framebuffer size stays at the last render texture's after EndTextureMode, so the size is passed in.
        m_targetW = Math.Max(1, targetWidth); m_targetH = Math.Max(1, targetHeight);
        int fbw = m_targetW, fbh = m_targetH;
        var (vx, vy, vw, vh) = ViewportPixels(cam, fbw, fbh);
        bool partial = vx != 0 || vy != 0 || vw != fbw || vh != fbh;
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        if (cam.ClearToColor) ClearBackground(ToRl(cam.ClearColor));
        else
        {
            // Drawn over the cameras before it: keep their colours, but not their depth.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        if (partial) Rlgl.DisableScissorTest();
        m_outlineBoxCount = 0;
        if (withOutlines) RenderOutlineMasks(cam);

        Begin3D(cam);
        SetLight();
        CollectMeshes(cam);
        DrawOpaque();
        DrawBlobShadows(cam);
        DrawTransparent();
        DrawSprites(cam);
        var world = RenderHooks.WorldOverlays;
        if (world.Count > 0)
        {
            Rlgl.DisableBackfaceCulling();
            for (int i = 0; i < world.Count; i++)
            {
                try { world[i](cam); }
                catch (Exception e) { ReportOnce(world[i], e); }
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
        End3D();
        if (withOutlines) CompositeOutlines();
    }

    void ReportOnce(object hook, Exception e)
    {
        if (m_reportedFailures.Add(hook)) Log.Exception(e);
    }

    /// <summary>The camera's viewport in framebuffer pixels, x and y from the bottom-left.</summary>
    internal static (int X, int Y, int W, int H) ViewportPixels(Camera cam, int fbw, int fbh)
    {
        var vp = cam.Viewport;
        float x0 = Math.Clamp(vp.X, 0, 1), y0 = Math.Clamp(vp.Y, 0, 1);
        float x1 = Math.Clamp(vp.X + vp.Z, 0, 1), y1 = Math.Clamp(vp.Y + vp.W, 0, 1);
        int x = (int)MathF.Round(x0 * fbw), y = (int)MathF.Round(y0 * fbh);
        int w = Math.Max(1, (int)MathF.Round(x1 * fbw) - x), h = Math.Max(1, (int)MathF.Round(y1 * fbh) - y);
        return (x, y, w, h);
    }

    void Begin3D(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        BeginMode3D(new RL.Camera3D(pos, pos + t.Forward, t.Up, 45f, RL.CameraProjection.Perspective));
        var (vx, vy, vw, vh) = ViewportPixels(cam, m_targetW, m_targetH);
        Rlgl.Viewport(vx, vy, vw, vh);
        // Replace raylib's projection with ours, which flips X so world +X lands on the right of the screen.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraMath.Projection(cam, vw / (float)vh)));
        // The flip also reverses winding on screen, so the faces to drop are GL's "front" ones.
        Rlgl.SetCullFace(0);
    }

    void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, m_targetW, m_targetH);
        EndMode3D();
    }

    void SetLight()
    {
        var light = RenderRegistry.MainLight;
        Vector3 dir = light is not null ? light.Transform.Forward : Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var lc = light is not null ? light.Color * light.Intensity : new Color(1, 0.97f, 0.92f);
        var amb = light?.Ambient ?? new Color(0.42f, 0.45f, 0.52f);
        var lcv = new Vector3(lc.R, lc.G, lc.B); var av = new Vector3(amb.R, amb.G, amb.B);
        SetShaderValue(m_lit, m_litLightDir, dir, RL.ShaderUniformDataType.Vec3);
        SetShaderValue(m_lit, m_litLightColor, lcv, RL.ShaderUniformDataType.Vec3);
        SetShaderValue(m_lit, m_litAmbient, av, RL.ShaderUniformDataType.Vec3);
        SetShaderValue(m_inst, m_instLightDir, dir, RL.ShaderUniformDataType.Vec3);
        SetShaderValue(m_inst, m_instLightColor, lcv, RL.ShaderUniformDataType.Vec3);
        SetShaderValue(m_inst, m_instAmbient, av, RL.ShaderUniformDataType.Vec3);
    }

    // ---- meshes --------------------------------------------------------------------------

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
                int sub = Math.Min(s, gpu.Plain.Length - 1);
                if (sub < 0 || gpu.Plain[sub].TriangleCount == 0) continue;
                uint tex = TextureId(mat.Texture);
                var item = new DrawItem { Gpu = gpu, Sub = sub, Material = mat, Texture = tex, World = world, Depth = depth, Mirrored = mirrored };
                if (mat.IsTransparent)
                {
                    Grow(ref m_transparent, m_transparentCount); Grow(ref m_transparentKeys, m_transparentCount);
                    m_transparentKeys[m_transparentCount] = -depth;
                    m_transparent[m_transparentCount++] = item;
                }
                else
                {
                    item.Key = ((long)gpu.Id << 35) | ((long)sub << 29) | ((long)(mat.Lit ? 1 : 0) << 28) | ((long)(mirrored ? 1 : 0) << 27) | tex;
                    Grow(ref m_opaque, m_opaqueCount); Grow(ref m_opaqueKeys, m_opaqueCount);
                    m_opaqueKeys[m_opaqueCount] = item.Key;
                    m_opaque[m_opaqueCount++] = item;
                }
            }
        }
    }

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

    static bool SameBatch(ref DrawItem a, ref DrawItem b) =>
        a.Gpu == b.Gpu && a.Sub == b.Sub && a.Texture == b.Texture && a.Material.Lit == b.Material.Lit && a.Mirrored == b.Mirrored;

    static float Determinant3(in Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    void DrawSingle(ref DrawItem it)
    {
        var maps = m_litMat.Maps;
        maps[(int)RL.MaterialMapIndex.Albedo].Color = ToRl(it.Material.Color);
        maps[(int)RL.MaterialMapIndex.Albedo].Texture.Id = it.Texture != 0 ? it.Texture : Rlgl.GetTextureIdDefault();
        SetShaderValue(m_lit, m_litUnlit, it.Material.Lit ? 0f : 1f, RL.ShaderUniformDataType.Float);
        if (it.Mirrored) Rlgl.SetCullFace(1);
        DrawMesh(it.Gpu.Plain[it.Sub], m_litMat, Matrix4x4.Transpose(it.World));
        if (it.Mirrored) Rlgl.SetCullFace(0);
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
            var m = Matrix4x4.Transpose(it.World);
            m.M41 = it.Material.Color.R; m.M42 = it.Material.Color.G; m.M43 = it.Material.Color.B;
            m_instances[k] = m;
        }
        var maps = m_instMat.Maps;
        maps[(int)RL.MaterialMapIndex.Albedo].Color = new RL.Color(255, 255, 255, 255);
        maps[(int)RL.MaterialMapIndex.Albedo].Texture.Id = first.Texture != 0 ? first.Texture : Rlgl.GetTextureIdDefault();
        SetShaderValue(m_inst, m_instUnlit, first.Material.Lit ? 0f : 1f, RL.ShaderUniformDataType.Float);
        if (first.Mirrored) Rlgl.SetCullFace(1);
        fixed (Matrix4x4* p = m_instances) DrawMeshInstanced(gpu.Instanced[first.Sub], m_instMat, p, count);
        if (first.Mirrored) Rlgl.SetCullFace(0);
        LastDrawCalls++;
    }

    void DrawTransparent()
    {
        if (m_transparentCount == 0) return;
        Array.Sort(m_transparentKeys, m_transparent, 0, m_transparentCount);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < m_transparentCount; i++) DrawSingle(ref m_transparent[i]);
        Rlgl.EnableDepthMask();
    }

    GpuMesh Gpu(Mesh mesh)
    {
        if (mesh.GpuData is GpuMesh g && g.Generation == m_generation)
        {
            if (g.Version == mesh.Version) return g;
            Unload(g);
            m_uploaded.Remove(g);
        }
        g = new GpuMesh { Generation = m_generation, Version = mesh.Version, Id = ++m_nextMeshId & 0xFFFFFF };
        var problem = mesh.Problem();
        if (problem is not null)
        {
            // Drawn as nothing until fixed: bad indices would read past the GPU buffers.
            Log.Error($"Renderer: mesh \"{mesh.AssetName}\" cannot be drawn: {problem}.");
            g.Plain = new[] { new RL.Mesh(0, 0) };
        }
        else
        {
            g.Plain = new RL.Mesh[mesh.SubMeshCount];
            for (int s = 0; s < g.Plain.Length; s++) g.Plain[s] = Upload(mesh, s);
        }
        mesh.GpuData = g;
        m_uploaded.Add(g);
        return g;
    }

    static RL.Mesh Upload(Mesh mesh, int sub)
    {
        var (start, count) = mesh.SubMesh(sub);
        var rm = new RL.Mesh(mesh.Vertices.Length, count / 3);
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
        g.Plain = Array.Empty<RL.Mesh>(); g.Instanced = null;
    }

    uint TextureId(TextureAsset? t)
    {
        if (t is null) return 0;
        if (t.GpuData is GpuTexture g && g.Generation == m_generation)
        {
            if (g.Version != t.Version)
            {
                fixed (byte* p = t.Image.Pixels) UpdateTexture(g.Texture, p);
                g.Version = t.Version;
            }
            return g.Texture.Id;
        }
        g = new GpuTexture { Generation = m_generation, Version = t.Version, Texture = Upload(t.Image, t.Smooth) };
        t.GpuData = g;
        m_textures.Add(g);
        return g.Texture.Id;
    }

    internal static RL.Texture2D Upload(PixelImage img, bool smooth)
    {
        fixed (byte* p = img.Pixels)
        {
            var rimg = new RL.Image { Data = p, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = LoadTextureFromImage(rimg);
            SetTextureFilter(tex, smooth ? RL.TextureFilter.Bilinear : RL.TextureFilter.Point);
            return tex;
        }
    }

    // ---- blob shadows --------------------------------------------------------------------

    void DrawBlobShadows(Camera cam)
    {
        var list = RenderRegistry.MeshRenderers;
        var light = RenderRegistry.MainLight;
        float strength = light?.ShadowStrength ?? 0.45f;
        bool any = false;
        int mask = cam.CullingMask;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.CastsBlobShadow || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            if ((mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            WorldBounds(r, out var mn, out var mx);
            var centre = (mn + mx) * 0.5f;
            float? ground = RenderRegistry.BlobGroundProbe?.Invoke(new Vector3(centre.X, mn.Y + 0.05f, centre.Z))
                ?? GroundBelow(centre.X, centre.Z, mn.Y + 0.05f, r);
            if (ground is not float gy) continue;
            float height = MathF.Max(0, mn.Y - gy);
            float fade = Math.Clamp(1f - height / 3f, 0f, 1f);
            if (fade <= 0) continue;
            float radius = 0.5f * MathF.Max(mx.X - mn.X, mx.Z - mn.Z) * 1.25f * r.BlobShadowScale * (1f + height * 0.15f);
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(m_blob.Id);
                Rlgl.Begin(RlQuads);
            }
            byte a = (byte)Math.Clamp((int)(255 * strength * fade), 0, 255);
            Rlgl.Color4ub(255, 255, 255, a);
            float y = gy + 0.012f;
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(centre.X - radius, y, centre.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(centre.X - radius, y, centre.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(centre.X + radius, y, centre.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(centre.X + radius, y, centre.Z - radius);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    static float? GroundBelow(float x, float z, float top, MeshRenderer self)
    {
        float best = float.NegativeInfinity;
        var list = RenderRegistry.MeshRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r == self || r.CastsBlobShadow || !r.ReceivesBlobShadows || r.Mesh is null || !r.IsActiveAndEnabled) continue;
            WorldBounds(r, out var mn, out var mx);
            if (x < mn.X || x > mx.X || z < mn.Z || z > mx.Z || mx.Y > top || mx.Y <= best) continue;
            best = mx.Y;
        }
        return float.IsNegativeInfinity(best) ? null : best;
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

    // ---- particles and billboards ----------------------------------------------------------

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
                if (size <= 0 || col.A <= 0.002f) continue;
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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        if (m_alphaCount > 0)
        {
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
            if (s.Texture != current)
            {
                if (current != uint.MaxValue) Rlgl.End();
                current = s.Texture;
                Rlgl.SetTexture(current);
                Rlgl.Begin(RlQuads);
            }
            var r = right * s.HalfW; var u = up * s.HalfH; var p = s.Position;
            Rlgl.Color4ub(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
            V(p - r + u, 0, 0); V(p - r - u, 0, 1); V(p + r - u, 1, 1); V(p + r + u, 1, 0);
        }
        if (current != uint.MaxValue) Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(Vector3 v, float tu, float tv) { Rlgl.TexCoord2f(tu, tv); Rlgl.Vertex3f(v.X, v.Y, v.Z); }
    }

    // ---- outline ---------------------------------------------------------------------------

    void RenderOutlineMasks(Camera cam)
    {
        m_outlines.Clear();
        var roots = GameLoop.Roots;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(m_outlines, false);
        if (m_outlines.Count == 0) return;
        int w = GetRenderWidth(), h = GetRenderHeight();
        if (w != m_maskW || h != m_maskH)
        {
            foreach (var rt in m_masks) UnloadRenderTexture(rt);
            m_masks.Clear();
            m_maskW = w; m_maskH = h;
        }
        bool firstCamera = m_cameras.Count == 0 || m_cameras[0] == cam;
        for (int e = 0; e < m_outlines.Count; e++)
        {
            var fx = m_outlines[e];
            if (!fx.IsActiveAndEnabled || fx.Targets.Count == 0) continue;
            // An effect on a camera's object belongs to that camera; one elsewhere to the first camera drawn.
            var owner = fx.SceneObject.GetComponent<Camera>();
            if (owner is not null ? owner != cam : !firstCamera) continue;
            m_outlineTargets.Clear();
            for (int t = 0; t < fx.Targets.Count; t++)
            {
                var target = fx.Targets[t];
                if (target.Exists() && target.ActiveInHierarchy) target.GetComponentsInChildren(m_outlineTargets, false);
            }
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool any = false;
            for (int k = 0; k < m_outlineTargets.Count; k++)
            {
                var r = m_outlineTargets[k];
                if (r.Mesh is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                WorldBounds(r, out var mn, out var mx);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) != 0 ? mx.X : mn.X, (c & 2) != 0 ? mx.Y : mn.Y, (c & 4) != 0 ? mx.Z : mn.Z);
                    var sp = cam.WorldToScreenPoint(corner);
                    if (sp.Z <= 0) { x0 = y0 = 0; x1 = w; y1 = h; }
                    else { x0 = MathF.Min(x0, sp.X); x1 = MathF.Max(x1, sp.X); y0 = MathF.Min(y0, sp.Y); y1 = MathF.Max(y1, sp.Y); }
                }
                any = true;
            }
            if (!any) continue;
            float pad = fx.Width + 2;
            // Screen box with y from the top, clamped to the window.
            float bx0 = Math.Clamp(x0 - pad, 0, w), bx1 = Math.Clamp(x1 + pad, 0, w);
            float by0 = Math.Clamp(h - (y1 + pad), 0, h), by1 = Math.Clamp(h - (y0 - pad), 0, h);
            if (bx1 - bx0 < 1 || by1 - by0 < 1) continue;

            int slot = m_outlineBoxCount;
            while (m_masks.Count <= slot) m_masks.Add(LoadRenderTexture(w, h));
            if (m_outlineBoxes.Length <= slot) Array.Resize(ref m_outlineBoxes, slot * 2);
            BeginTextureMode(m_masks[slot]);
            ClearBackground(new RL.Color(0, 0, 0, 0));
            Begin3D(cam);
            for (int k = 0; k < m_outlineTargets.Count; k++)
            {
                var r = m_outlineTargets[k];
                if (r.Mesh is null || !r.IsActiveAndEnabled || (cam.CullingMask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
                var gpu = Gpu(r.Mesh);
                var l2w = r.Transform.LocalToWorld;
                var world = Matrix4x4.Transpose(l2w);
                bool mirrored = Determinant3(l2w) < 0;
                if (mirrored) Rlgl.SetCullFace(1);
                for (int s = 0; s < gpu.Plain.Length; s++)
                    if (gpu.Plain[s].TriangleCount > 0) DrawMesh(gpu.Plain[s], m_flatMat, world);
                if (mirrored) Rlgl.SetCullFace(0);
            }
            End3D();
            EndTextureMode();
            m_outlineBoxes[slot] = (new Vector4(bx0, by0, bx1 - bx0, by1 - by0), fx.OutlineColor, MathF.Max(1f, fx.Width));
            m_outlineBoxCount++;
        }
    }

    void CompositeOutlines()
    {
        for (int i = 0; i < m_outlineBoxCount; i++)
        {
            var (box, color, width) = m_outlineBoxes[i];
            var rt = m_masks[i];
            BeginShaderMode(m_outline);
            SetShaderValue(m_outline, m_outColor, color.ToVector4(), RL.ShaderUniformDataType.Vec4);
            SetShaderValue(m_outline, m_outTexel, new Vector2(1f / m_maskW, 1f / m_maskH), RL.ShaderUniformDataType.Vec2);
            SetShaderValue(m_outline, m_outWidth, width, RL.ShaderUniformDataType.Float);
            // Render textures are stored bottom-up.
            var src = new RL.Rectangle(box.X, m_maskH - box.Y - box.W, box.Z, -box.W);
            DrawTextureRec(rt.Texture, src, new Vector2(box.X, box.Y), new RL.Color(255, 255, 255, 255));
            EndShaderMode();
        }
    }

    internal static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var g in m_uploaded) Unload(g);
        m_uploaded.Clear();
        foreach (var t in m_textures) UnloadTexture(t.Texture);
        m_textures.Clear();
        foreach (var rt in m_masks) UnloadRenderTexture(rt);
        m_masks.Clear();
        UnloadTexture(m_blob); UnloadTexture(m_dot);
        UnloadShader(m_lit); UnloadShader(m_inst); UnloadShader(m_flat); UnloadShader(m_outline);
    }
}
