namespace Tabletop.Engine;

/// <summary>Draws a mesh with one material per submesh (extra materials draw the last submesh again).</summary>
public class MeshRenderer : Behaviour, ICloneCallback
{
    public Mesh? Mesh;
    [Serialized] Material?[] m_materials = Array.Empty<Material?>();
    /// <summary>A soft dark disc is drawn on the ground below this object.</summary>
    public bool CastsBlobShadow;
    /// <summary>Scales the blob against the object's footprint.</summary>
    public float BlobShadowScale = 1f;
    /// <summary>Blob shadows of other objects may land on this one (floors, ramps, tables).</summary>
    public bool ReceivesBlobShadows = true;

    bool m_ownsCopies;
    internal int m_registryIndex = -1;

    /// <summary>The materials as assigned, shared with every other user of them.</summary>
    public Material?[] SharedMaterials
    {
        get => m_materials;
        set { m_materials = value ?? Array.Empty<Material?>(); m_ownsCopies = false; }
    }

    public Material? SharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) m_materials = new Material?[1];
            else if (m_ownsCopies) m_materials = (Material?[])m_materials.Clone();
            m_materials[0] = value;
            m_ownsCopies = false;
        }
    }

    /// <summary>This renderer's own copies of its materials, made on first access; changing them affects only this renderer.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!m_ownsCopies)
            {
                var copies = new Material?[m_materials.Length];
                for (int i = 0; i < copies.Length; i++) copies[i] = m_materials[i]?.Copy();
                m_materials = copies;
                m_ownsCopies = true;
            }
            return m_materials;
        }
        set { m_materials = value ?? Array.Empty<Material?>(); m_ownsCopies = true; }
    }

    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set
        {
            if (m_materials.Length == 0) m_materials = new Material?[1];
            m_materials[0] = value;
        }
    }

    public bool OwnsMaterialCopies => m_ownsCopies;

    /// <summary>Colour of every material, through per-renderer copies (themes tint one object).</summary>
    public void SetColor(Color c)
    {
        foreach (var m in Materials) if (m is not null) m.Color = c;
    }

    void ICloneCallback.OnCloned(Component original) => m_ownsCopies = false;

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
}

/// <summary>A mesh renderer with a skeleton: the bone list that garments remap. Drawn rigidly (no skinning).</summary>
public class SkinnedMeshRenderer : MeshRenderer
{
    public Transform?[] Bones = Array.Empty<Transform?>();
    public Transform? RootBone;
}

/// <summary>The scene's directional light: it shines along the transform's forward axis.</summary>
public class Light : Behaviour
{
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color Ambient = new(0.42f, 0.45f, 0.52f);
    /// <summary>Darkness of blob shadows, 0..1.</summary>
    public float ShadowStrength = 0.45f;

    protected internal override void OnEnable() => RenderRegistry.Lights.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Lights.Remove(this);
}

/// <summary>A textured quad that always faces the camera (icons, glows over objects).</summary>
public class SpriteBillboard : Behaviour
{
    public TextureAsset? Texture;
    public Color Color = Color.White;
    /// <summary>World size (width, height), times the transform's scale.</summary>
    public System.Numerics.Vector2 Size = new(1, 1);
    public bool Additive;

    protected internal override void OnEnable() => RenderRegistry.Billboards.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Billboards.Remove(this);
}

/// <summary>What the renderer draws, kept up to date by the components themselves so a frame walks no tree.</summary>
public static class RenderRegistry
{
    static readonly List<MeshRenderer> s_meshes = new(512);
    internal static readonly List<Light> Lights = new(4);
    internal static readonly List<SpriteBillboard> Billboards = new(32);
    internal static readonly List<ParticleSystem> Particles = new(64);

    static RenderRegistry() => GameLoop.ResetHooks += Clear;

    public static IReadOnlyList<MeshRenderer> MeshRenderers => s_meshes;
    public static int MeshRendererCount => s_meshes.Count;

    /// <summary>The first enabled light, or null (the renderer then uses a default one).</summary>
    public static Light? MainLight => Lights.Count > 0 ? Lights[0] : null;

    /// <summary>Ground height below a point for blob shadows (the physics layer can answer with a ray cast);
    /// null means no ground. Unset, the tops of shadow-receiving renderers are used.</summary>
    public static Func<System.Numerics.Vector3, float?>? BlobGroundProbe;

    internal static void Add(MeshRenderer r)
    {
        if (r.m_registryIndex >= 0) return;
        r.m_registryIndex = s_meshes.Count;
        s_meshes.Add(r);
    }

    internal static void Remove(MeshRenderer r)
    {
        int i = r.m_registryIndex;
        if (i < 0 || i >= s_meshes.Count || s_meshes[i] != r) { r.m_registryIndex = -1; return; }
        int last = s_meshes.Count - 1;
        if (i != last) { s_meshes[i] = s_meshes[last]; s_meshes[i].m_registryIndex = i; }
        s_meshes.RemoveAt(last);
        r.m_registryIndex = -1;
    }

    static void Clear()
    {
        foreach (var r in s_meshes) r.m_registryIndex = -1;
        s_meshes.Clear(); Lights.Clear(); Billboards.Clear(); Particles.Clear();
    }
}
