namespace Tabletop.Engine;

/// <summary>Loads authored templates and text by resource path ("MapLevel/MapLevel7", "RandomName").</summary>
public interface IResourceProvider
{
    /// <summary>The template's prototype tree (shared, not in the scene), or null when there is none.</summary>
    SceneObject? LoadTemplate(string path);
    string? LoadText(string path);
    bool Exists(string path);
}

public static class Resources
{
    /// <summary>The content layer installs its provider at start-up; tests may install their own.</summary>
    public static IResourceProvider? Provider { get; set; }

    /// <summary>The template prototype for <paramref name="path"/>; null (and an error logged by the provider) when missing.</summary>
    public static SceneObject? Load(string path) => Provider?.LoadTemplate(path);

    public static string? LoadText(string path) => Provider?.LoadText(path);

    public static bool Exists(string path) => Provider?.Exists(path) ?? false;

    /// <summary>Instantiates a template into the scene, or returns null when it cannot be loaded.</summary>
    public static SceneObject? Spawn(string path, Transform? parent = null)
    {
        var proto = Load(path);
        return proto is null ? null : EngineObject.Instantiate(proto, parent);
    }
}
