using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tabletop.Engine;

/// <summary>
/// Draws the scene with raylib: one pass per camera (ascending depth), lit meshes (instanced per mesh and
/// texture), blob shadows, transparent meshes, particles and billboards, world overlays, outlines,
/// then screen overlays and the immediate-mode pass. Needs an open window; reuses all its storage.
/// The passes live in the partial files beside this one: batches, GPU resources, shadows, sprites, outline.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>rlgl's face-culling modes (the binding has no names for them).</summary>
    const int CullFrontFaces = 0, CullBackFaces = 1;
    /// <summary>rlgl's immediate-mode primitive for quads.</summary>
    const int RlQuads = 7;
    /// <summary>Vertical field of view raylib's camera is built with; our own projection replaces it straight after.</summary>
    const float RaylibFovy = 45f;
    /// <summary>Screen colour when no camera draws.</summary>
    static readonly RL.Color NoCameraColor = new(40, 44, 52, 255);

    // Light used when the scene has none: a warm sun from behind the left shoulder, a cool sky fill.
    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    static int s_generation;
    readonly int m_generation = ++s_generation;

    readonly LitShader m_lit, m_inst;
    RL.Shader m_flat;
    RL.Material m_litMat, m_instMat, m_flatMat;

    readonly List<Camera> m_cameras = new(4);
    readonly HashSet<object> m_reportedFailures = new(ReferenceEqualityComparer.Instance);
    int m_targetW = 1, m_targetH = 1;
    int m_culled;
    Vector3 m_viewPos;

    public int LastDrawCalls { get; private set; }
    /// <summary>Renderers of the last camera pass left out because they were outside its view.</summary>
    public int LastCulled => m_culled;

    /// <summary>The lit shader and the places of its uniforms.</summary>
    readonly struct LitShader
    {
        public readonly RL.Shader Shader;
        public readonly int LightDir, LightColor, FillDir, FillColor, Ambient, Unlit, TileSize, ViewPos;

        public LitShader(RL.Shader s)
        {
            Shader = s;
            LightDir = GetShaderLocation(s, "lightDir"); LightColor = GetShaderLocation(s, "lightColor");
            FillDir = GetShaderLocation(s, "fillDir"); FillColor = GetShaderLocation(s, "fillColor");
            Ambient = GetShaderLocation(s, "ambient"); Unlit = GetShaderLocation(s, "unlit");
            TileSize = GetShaderLocation(s, "tileSize"); ViewPos = GetShaderLocation(s, "viewPos");
        }

        public void SetLight(Vector3 dir, Vector3 color, Vector3 fillDir, Vector3 fillColor, Vector3 ambient, Vector3 viewPos)
        {
            SetShaderValue(Shader, LightDir, dir, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, LightColor, color, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, FillDir, fillDir, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, FillColor, fillColor, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, Ambient, ambient, RL.ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, ViewPos, viewPos, RL.ShaderUniformDataType.Vec3);
        }

        public void SetSurface(bool lit, Vector2 tileSize)
        {
            SetShaderValue(Shader, Unlit, lit ? 0f : 1f, RL.ShaderUniformDataType.Float);
            SetShaderValue(Shader, TileSize, tileSize, RL.ShaderUniformDataType.Vec2);
        }
    }

    public SceneRenderer()
    {
        var inst = LoadShader(Shaders.InstancedVs, Shaders.LitFs, "instanced");
        inst.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(inst, "instanceTransform");
        m_lit = new LitShader(LoadShader(Shaders.LitVs, Shaders.LitFs, "lit"));
        m_inst = new LitShader(inst);
        m_flat = LoadShader(null, Shaders.FlatFs, "flat");

        m_litMat = LoadMaterialDefault(); m_litMat.Shader = m_lit.Shader;
        m_instMat = LoadMaterialDefault(); m_instMat.Shader = m_inst.Shader;
        m_flatMat = LoadMaterialDefault(); m_flatMat.Shader = m_flat;

        CreateShadowTextures();
        CreateSpriteTextures();
        CreateOutlineShader();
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
        ReleaseDroppedMeshes();
        GatherCameras();
        if (m_cameras.Count == 0) ClearBackground(NoCameraColor);
        int w = GetRenderWidth(), h = GetRenderHeight();
        for (int i = 0; i < m_cameras.Count; i++) RenderCamera(m_cameras[i], withOutlines: true, w, h);
        Rlgl.DrawRenderBatchActive();
        WorldDrawn?.Invoke();
        var screen = RenderHooks.ScreenOverlays;
        for (int i = 0; i < screen.Count; i++)
        {
            try { screen[i](); }
            catch (Exception e) { ReportOnce(screen[i], e); }
        }
        Rlgl.DrawRenderBatchActive();
        GameLoop.RunGui();
        UI.Notices.Draw();
        UI.FrameTimeOverlay.Draw();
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

    /// <summary>
    /// Called when a render texture pass inside the frame ends, so drawing goes back to the frame's own target
    /// (raylib returns to the window's framebuffer).
    /// </summary>
    internal Action? RestoreFrameTarget;

    /// <summary>
    /// Called once the cameras have drawn, before the screen overlays: the window resolves its multisampled
    /// buffer here, so flat screen-space UI (smooth already) is not drawn four times over.
    /// </summary>
    internal Action? WorldDrawn;

    /// <summary>One camera's pass into the current render target (the screen or a capture texture).</summary>
    public void RenderCamera(Camera cam, bool withOutlines, int targetWidth, int targetHeight)
    {
        // raylib's framebuffer size stays at the last render texture's after EndTextureMode, so the size is passed in.
        m_targetW = Math.Max(1, targetWidth); m_targetH = Math.Max(1, targetHeight);
        int fbw = m_targetW, fbh = m_targetH;
        m_outlineBoxCount = 0;
        if (withOutlines && RenderOutlineMasks(cam)) RestoreFrameTarget?.Invoke();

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

        Begin3D(cam);
        SetLight(cam);
        CollectMeshes(cam);
        DrawOpaque();
        DrawBlobShadows(cam);
        DrawTransparent();
        DrawSprites(cam);
        DrawWorldOverlays(cam);
        End3D();
        if (withOutlines) CompositeOutlines();
    }

    void DrawWorldOverlays(Camera cam)
    {
        var world = RenderHooks.WorldOverlays;
        if (world.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < world.Count; i++)
        {
            try { world[i](cam); }
            catch (Exception e) { ReportOnce(world[i], e); }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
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
        BeginMode3D(new RL.Camera3D(pos, pos + t.Forward, t.Up, RaylibFovy, RL.CameraProjection.Perspective));
        var (vx, vy, vw, vh) = ViewportPixels(cam, m_targetW, m_targetH);
        Rlgl.Viewport(vx, vy, vw, vh);
        // Replace raylib's projection with ours, which flips X so world +X lands on the right of the screen.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(CameraMath.Projection(cam, vw / (float)vh)));
        // The flip also reverses winding on screen, so the faces to drop are GL's "front" ones.
        Rlgl.SetCullFace(CullFrontFaces);
    }

    void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBackFaces);
        Rlgl.Viewport(0, 0, m_targetW, m_targetH);
        EndMode3D();
    }

    /// <summary>Culling for a mirrored mesh (negative scale) turns around, since its winding on screen does.</summary>
    static void BeginMirrored(bool mirrored) { if (mirrored) Rlgl.SetCullFace(CullBackFaces); }
    static void EndMirrored(bool mirrored) { if (mirrored) Rlgl.SetCullFace(CullFrontFaces); }

    void SetLight(Camera cam)
    {
        var light = RenderRegistry.MainLight;
        Vector3 dir = light is not null ? light.Transform.Forward : DefaultLightDirection;
        if (dir.LengthSquared() < 1e-8f) dir = -Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        var key = light is not null ? light.Color * light.Intensity : Light.DefaultColor;
        var fill = light is not null ? light.FillColor * light.FillIntensity : Light.DefaultFillColor * Light.DefaultFillIntensity;
        var amb = light?.Ambient ?? Light.DefaultAmbient;
        var fillDir = Light.FillDirection(dir);
        m_viewPos = cam.Transform.Position;
        var kv = new Vector3(key.R, key.G, key.B); var fv = new Vector3(fill.R, fill.G, fill.B); var av = new Vector3(amb.R, amb.G, amb.B);
        m_lit.SetLight(dir, kv, fillDir, fv, av, m_viewPos);
        m_inst.SetLight(dir, kv, fillDir, fv, av, m_viewPos);
    }

    internal static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        DisposeGpu();
        DisposeOutline();
        DisposeShadowTextures();
        DisposeSpriteTextures();
        UnloadShader(m_lit.Shader); UnloadShader(m_inst.Shader); UnloadShader(m_flat);
    }
}
