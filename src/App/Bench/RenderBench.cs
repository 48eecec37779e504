/*
 * Builds one scene and draws it in three ways in turn: by the engine with multisampling, by
 * BareLoop, and by the engine without multisampling. BuildScene returns the renderers, and
 * BareLoop copies their meshes, transforms and colours once when it is constructed, so it must be
 * created after the scene and its particles exist. The engine and BareLoop share the same render
 * target, whose Enabled flag is off only around the third kind of frame. The medians of the three
 * sample lists give the ratio and the cost of multisampling.
 */
using System.Diagnostics;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tabletop.App;

/// <summary>
/// Frame time of a busy scene (300 lit meshes, 200 particles, a screen canvas of 40 UI elements at 1280x720)
/// through the engine's renderer, against the same meshes and particles drawn by a bare raylib loop (one DrawMesh
/// per object) under the same canvas, drawn by the UI toolkit in both, into the same multisampled buffer. The
/// engine is also timed without multisampling, which gives the smoothing's cost. The three take turns frame by
/// frame, so a busy machine (whose load swings within a second) weighs on each alike.
/// </summary>
public sealed unsafe class RenderBench : IBenchmark
{
    /// <summary>
    /// The floor is one of the 300 meshes. UiElements has to be a multiple of 5, since BuildUi
    /// makes whole cards of five: 42 would give 8 cards with 40 elements and throw.
    /// </summary>
    const int Meshes = 300, Particles = 200, UiElements = 40, Warmup = 20, Frames = 150;
    static readonly string[] s_kinds = { "roundedbox", "box", "sphere", "cylinder", "wedge", "coin" };

    public int Order => 50;
    public bool NeedsWindow => true;

    public void Run(Action<string, double> report)
    {
        BenchWindow.Run(nameof(RenderBench), host =>
        {
            // Pixel count drives the cost, so the window is brought to 1280x720 first; a frame is
            // drawn after the resize before the size is read again below.
            if (GetScreenWidth() != 1280 || GetScreenHeight() != 720) { SetWindowSize(1280, 720); host.DrawFrame(); }
            GameLoop.Reset();
            Screen.SetSize(GetScreenWidth(), GetScreenHeight());
            var objects = BuildScene();
            var ps = GameLoop.FindFirst<ParticleSystem>()!;
            BuildUi();

            var target = host.FrameTarget;
            void EngineFrame()
            {
                GameLoop.Tick(1f / 60f);
                host.DrawFrame();
            }
            using var bareLoop = new BareLoop(objects, ps, target);
            // The capacity matches the number of samples, so adding one never grows a list during
            // the run.
            var engine = new List<double>(Frames); var bare = new List<double>(Frames); var plain = new List<double>(Frames);
            for (int i = 0; i < Warmup; i++)
            {
                EngineFrame();
                bareLoop.Frame();
                // Switched back on straight after the plain frame, because the next round's engine
                // and bare frames expect multisampling.
                target.Enabled = false;
                EngineFrame();
                target.Enabled = true;
            }
            for (int i = 0; i < Frames; i++)
            {
                Time(EngineFrame, engine);
                Time(bareLoop.Frame, bare);
                target.Enabled = false;
                Time(EngineFrame, plain);
                target.Enabled = true;
            }
            int samples = host.Samples;
            // Belongs to the last engine frame, which ran without multisampling; BareLoop's own
            // draws do not go through the host. These values are read before the reset that
            // follows.
            int drawCalls = host.LastDrawCalls;
            int particles = ps.ParticleCount;
            GameLoop.Reset();

            double e = Median(engine), b = Median(bare), p = Median(plain);
            report("render_ms_median", e);
            report("render_bare_ms_median", b);
            // Above 1 the engine is slower than the bare loop: 3 ms against 2 ms gives 1.5.
            report("render_ratio", e / b);
            report("render_samples", samples);
            report("render_no_msaa_ms_median", p);
            // A difference between two medians, so noise can make it slightly negative when
            // smoothing costs almost nothing.
            report("render_msaa_cost_ms", e - p);
            report("render_draw_calls", drawCalls);
            report("render_particles", particles);
        });
    }

    static List<MeshRenderer> BuildScene()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 14, -16);
        cam.Transform.LookAt(new Vector3(0, 0, 6));
        new SceneObject("sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var list = new List<MeshRenderer>(Meshes);
        var floor = new SceneObject("floor");
        floor.Transform.LocalScale = new Vector3(30, 1, 40);
        floor.Transform.Position = new Vector3(0, 0, 6);
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = Mesh.Get("plane"); fr.SharedMaterials = new[] { new Material("floor", Color.Hex("#e8c89a")) };
        list.Add(fr);
        // The fixed seed gives the same angles and colours in each run, which keeps results
        // comparable.
        var rnd = new Random(7);
        for (int i = 1; i < Meshes; i++)
        {
            var o = new SceneObject("m" + i);
            // Twenty columns 1.3 m apart, centred on x = 0, in rows going away from the camera.
            // The last mesh, i = 299, is in column 19 and row 14, at x = 12.35 and z = 16.2.
            o.Transform.Position = new Vector3((i % 20 - 9.5f) * 1.3f, 0.5f, (i / 20) * 1.3f - 2);
            o.Transform.EulerAngles = new Vector3(0, rnd.Next(360), 0);
            o.Transform.LocalScale = new Vector3(0.8f);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Get(s_kinds[i % s_kinds.Length]);
            // Each mesh gets its own material and colour, so no two of them share a material
            // object.
            r.SharedMaterials = new[] { new Material("m", new Color(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle())) };
            // Marks 74 of the small meshes; BareLoop reads the same flag to decide where it draws
            // a blob.
            r.CastsBlobShadow = i % 4 == 0;
            list.Add(r);
        }
        var fx = new SceneObject("fx");
        fx.Transform.Position = new Vector3(0, 2, 6);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.MaxParticles = Particles;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 4f;
        ps.StartSpeed = 0.3f;
        // With no emission rate, the single Emit below supplies all the particles. The run
        // simulates under six seconds (two ticks in each of 170 rounds), so none reaches its
        // 1000-second lifetime and the count holds.
        ps.StartLifetime = 1000f;
        ps.RateOverTime = 0f;
        ps.ColorOverLifetime = ColorGradient.FadeOut(Color.White);
        ps.Emit(Particles);
        return list;
    }

    static readonly string[] s_icons = { "star", "coin", "logo", "hand", "check", "lock", "arrow", "star_empty" };

    /// <summary>
    /// A screen canvas of eight cards, five elements each: a sliced panel, a picture, a label, and a button
    /// (its sliced background and its shadowed label).
    /// </summary>
    static void BuildUi()
    {
        var canvas = UiBuilder.Canvas("Bench UI", new Vector2(1280, 720));
        int elements = 0;
        for (int i = 0; i < UiElements / 5; i++)
        {
            var topLeft = new Vector2(0, 1);
            // Offsets are from the canvas's top left with y pointing up, hence the negative
            // values. Four cards fit a row: the fourth starts at x = 956 and ends at 1248, inside
            // the 1280 width.
            var panel = UiBuilder.Image("Card " + i, canvas, UiPictures.Get("panel"), new Color(0.12f, 0.16f, 0.24f, 0.7f),
                new Vector2(20 + i % 4 * 312, -20 - i / 4 * 190), new Vector2(292, 170), topLeft, topLeft);
            panel.RectTransform!.Pivot = topLeft;
            var icon = UiBuilder.Image("Icon", panel, UiPictures.Get(s_icons[i % s_icons.Length]), Color.White, new Vector2(48, -48), new Vector2(64, 64), topLeft, topLeft);
            icon.PreserveAspect = true;
            var label = UiBuilder.Text("Label", panel, "Level " + (i + 1), 30, Color.White, TextAnchor.MiddleLeft, new Vector2(96, -48), new Vector2(180, 44), topLeft, topLeft);
            label.RectTransform!.Pivot = new Vector2(0, 0.5f);
            var play = (RectTransform)UiBuilder.Button("Play", panel, "PLAY", null, new Vector2(146, -124), new Vector2(220, 60), null, 26).Transform;
            // The Button call passes no anchors, so they are set here to the corner the card's
            // other elements use.
            play.AnchorMin = play.AnchorMax = topLeft;
            elements += 5;
        }
        // Guards the count named in the results: changing a card or the constant alone stops the
        // bench instead of quietly timing a different UI.
        if (elements != UiElements) throw new InvalidOperationException($"the bench UI has {elements} elements, not {UiElements}");
    }

    /// <summary>The screen overlays as the window's frame draws them (the UI toolkit's canvases).</summary>
    static void DrawScreenOverlays()
    {
        var overlays = RenderHooks.ScreenOverlays;
        for (int k = 0; k < overlays.Count; k++) overlays[k]();
        // raylib collects quads and draws them later; flushing here puts the UI into the
        // multisampled buffer before the caller resolves it.
        RL.Rlgl.DrawRenderBatchActive();
    }

    static void Time(Action frame, List<double> into)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        into.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
    }

    /// <summary>
    /// The same meshes and particles drawn with one DrawMesh per object and no engine in between; the UI is the
    /// same canvases drawn by the toolkit, so the ratio compares the 3D path alone.
    /// </summary>
    sealed class BareLoop : IDisposable
    {
        readonly RL.Shader shader;
        RL.Material mat;
        /// <summary>
        /// Keyed by the engine's mesh object, so renderers sharing a mesh share one upload and
        /// Dispose frees each upload once.
        /// </summary>
        readonly Dictionary<Mesh, RL.Mesh> uploaded = new();
        /// <summary>
        /// Everything a draw needs, worked out in advance, so the timed frame does no scene lookups
        /// or matrix work of its own.
        /// </summary>
        readonly (RL.Mesh Mesh, Matrix4x4 World, RL.Color Color, bool Shadow, Vector3 Pos)[] draws;
        readonly RL.Texture2D blob, dot;
        readonly RL.Camera3D cam;
        readonly Vector3[] pts;
        readonly MultisampleTarget target;

        public BareLoop(List<MeshRenderer> objects, ParticleSystem ps, MultisampleTarget target)
        {
            this.target = target;
            shader = LoadShaderFromMemory(BareVs, BareFs);
            int locDir = GetShaderLocation(shader, "lightDir");
            // The direction in which the light travels; the fragment shader negates it before
            // comparing it with the normal. It never changes, so it is set once.
            SetShaderValue(shader, locDir, Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), RL.ShaderUniformDataType.Vec3);
            mat = LoadMaterialDefault();
            mat.Shader = shader;
            draws = new (RL.Mesh Mesh, Matrix4x4 World, RL.Color Color, bool Shadow, Vector3 Pos)[objects.Count];
            for (int i = 0; i < objects.Count; i++)
            {
                var r = objects[i];
                if (!uploaded.TryGetValue(r.Mesh!, out var rm)) uploaded[r.Mesh!] = rm = Upload(r.Mesh!);
                var (cr, cg, cb, ca) = r.SharedMaterials[0]!.Color.ToBytes();
                // System.Numerics keeps the translation in the fourth row, while raylib reads it
                // from the fourth column, hence the transpose.
                draws[i] = (rm, Matrix4x4.Transpose(r.Transform.LocalToWorld), new RL.Color(cr, cg, cb, ca), r.CastsBlobShadow, r.Transform.Position);
            }
            var blobImg = GenImageGradientRadial(64, 64, 0.05f, new RL.Color(0, 0, 0, 120), new RL.Color(0, 0, 0, 0));
            // The texture has its own copy of the pixels on the GPU, so the image can be freed at
            // once.
            blob = LoadTextureFromImage(blobImg); UnloadImage(blobImg);
            var dotImg = GenImageGradientRadial(32, 32, 0.25f, new RL.Color(255, 255, 255, 255), new RL.Color(255, 255, 255, 0));
            dot = LoadTextureFromImage(dotImg); UnloadImage(dotImg);
            var camT = GameLoop.FindFirst<Camera>()!.Transform;
            cam = new RL.Camera3D(camT.Position, camT.Position + camT.Forward, camT.Up, 50f, RL.CameraProjection.Perspective);
            pts = new Vector3[ps.ParticleCount];
            var rnd = new Random(3);
            // Not the engine's particle positions: the same number of points, scattered by a fixed
            // seed within 4 m of the emitter on each axis, and they do not move.
            for (int i = 0; i < pts.Length; i++) pts[i] = ps.Transform.Position + new Vector3(rnd.NextSingle() * 8 - 4, rnd.NextSingle() * 8 - 4, rnd.NextSingle() * 8 - 4);
        }

        public void Frame()
        {
            BeginDrawing();
            target.Begin(GetRenderWidth(), GetRenderHeight());
            ClearBackground(new RL.Color(160, 210, 240, 255));
            BeginMode3D(cam);
            foreach (var d in draws)
            {
                // One material serves all the draws; its albedo colour reaches the shader as
                // colDiffuse, so it must be set before each DrawMesh.
                mat.Maps[(int)RL.MaterialMapIndex.Albedo].Color = d.Color;
                DrawMesh(d.Mesh, mat, d.World);
            }
            RL.Rlgl.DisableDepthMask();
            // Each blob lies 1 cm above the floor's y = 0, so the two surfaces do not fight for
            // the same depth.
            foreach (var d in draws) if (d.Shadow) DrawBillboard(cam, blob, d.Pos with { Y = 0.01f }, 1f, new RL.Color(255, 255, 255, 255));
            BeginBlendMode(RL.BlendMode.Alpha);
            foreach (var p in pts) DrawBillboard(cam, dot, p, 0.3f, new RL.Color(255, 255, 255, 200));
            EndBlendMode();
            RL.Rlgl.EnableDepthMask();
            EndMode3D();
            DrawScreenOverlays();
            // Has to come after the overlays, so the UI is in the buffer, and before EndDrawing,
            // which presents the frame.
            target.Resolve();
            EndDrawing();
        }

        /// <summary>
        /// Needs a live graphics context. The using in Run disposes this inside the window
        /// callback, while the window is still open.
        /// </summary>
        public void Dispose()
        {
            foreach (var rm in uploaded.Values) UnloadMesh(rm);
            UnloadTexture(blob); UnloadTexture(dot); UnloadShader(shader);
        }
    }

    static RL.Mesh Upload(Mesh m)
    {
        // The constructor sets the counts from which the Alloc calls size their buffers, so it
        // comes first. CopyTo throws if the normals or UVs outnumber the vertices.
        var rm = new RL.Mesh(m.Vertices.Length, m.TriangleCount);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocTexCoords(); rm.AllocIndices();
        m.Vertices.AsSpan().CopyTo(rm.VerticesAs<Vector3>());
        m.Normals.AsSpan().CopyTo(rm.NormalsAs<Vector3>());
        m.UVs.AsSpan().CopyTo(rm.TexCoordsAs<Vector2>());
        m.Indices.AsSpan().CopyTo(rm.IndicesAs<ushort>());
        // False asks for static buffers, as the geometry never changes. The mesh goes by reference
        // because the call writes the GPU ids into it, and drawing needs those.
        UploadMesh(ref rm, false);
        return rm;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. For 150 samples it averages the values
    /// at indices 74 and 75; an empty list would throw.
    /// </summary>
    static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>
    /// The attribute names and both matrix uniforms are raylib's default names, which it looks up
    /// when loading a shader; a renamed one would no longer be filled in.
    /// </summary>
    const string BareVs = """
        #version 330
        in vec3 vertexPosition; in vec2 vertexTexCoord; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matNormal;
        out vec3 fragNormal; out vec2 fragTexCoord; out vec4 fragColor;
        void main() { fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); fragTexCoord = vertexTexCoord;
            fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// A surface facing the light gets 0.45 + 0.9 = 1.35 times its base colour, one facing away
    /// 0.45. The texture0 and colDiffuse names are raylib's too, while lightDir is set by
    /// BareLoop's constructor.
    /// </summary>
    const string BareFs = """
        #version 330
        in vec3 fragNormal; in vec2 fragTexCoord; in vec4 fragColor;
        uniform sampler2D texture0; uniform vec4 colDiffuse; uniform vec3 lightDir;
        out vec4 finalColor;
        void main() { vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float ndl = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(base.rgb * (vec3(0.45) + vec3(0.9) * ndl), base.a); }
        """;
}
