namespace Tabletop.Engine;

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
