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
    /// <summary>
    /// Metres above its ground up to which this casts a blob shadow, fading on the way; 0 is the usual short
    /// reach. When set, the shadow keeps the footprint's shape with a soft rim that widens with height, the way
    /// a table top far above the floor darkens the floor under it (a cylinder's is round).
    /// </summary>
    public float BlobShadowReach;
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
