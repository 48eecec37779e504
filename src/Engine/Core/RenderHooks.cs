namespace Tabletop.Engine;

/// <summary>Where other drawing (world-space and screen canvases, overlays) joins the windowed host's frame.</summary>
public static class RenderHooks
{
    /// <summary>Drawn inside each camera's 3D pass, after the world (world-space canvases, labels).</summary>
    public static readonly List<Action<Camera>> WorldOverlays = new();
    /// <summary>Drawn in screen space after all cameras, in list order (screen canvases).</summary>
    public static readonly List<Action> ScreenOverlays = new();

    internal static void Reset() { WorldOverlays.Clear(); ScreenOverlays.Clear(); }
}

/// <summary>What pooled effects need from a particle system: whether it, with its children, still shows anything.</summary>
public interface IParticleSystem
{
    bool IsAlive(bool withChildren = true);
    bool IsPlaying { get; }
    void Play(bool withChildren = true);
    void Stop(bool withChildren = true);
}

/// <summary>Render and physics layer names. Index 0 is "Default".</summary>
public static class Layers
{
    static readonly string[] s_names = new string[32];

    static Layers()
    {
        s_names[0] = "Default"; s_names[1] = "TransparentFX"; s_names[2] = "IgnoreRaycast";
        s_names[4] = "Water"; s_names[5] = "UI"; s_names[6] = "HideUI";
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    /// <summary>Names a free layer slot (content and the game may add their own layers).</summary>
    public static int Define(string name)
    {
        int existing = NameToLayer(name);
        if (existing >= 0) return existing;
        for (int i = 8; i < 32; i++) if (s_names[i] is null) { s_names[i] = name; return i; }
        throw new InvalidOperationException("no free layer");
    }

    public static int Mask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
