/*
 * Installs itself as the global Resources.Provider when constructed, so it must exist before code
 * under test loads a template and be disposed afterwards.
 */
namespace Tabletop.Game.Tests.Framework;

/// <summary>Serves prototypes built in code by path; restores the previous provider when disposed.</summary>
sealed class TestTemplates : IResourceProvider, IDisposable
{
    readonly IResourceProvider? m_previous;
    readonly Dictionary<string, SceneObject> m_templates = new();
    public int Loads;

    public TestTemplates()
    {
        m_previous = Resources.Provider;
        Resources.Provider = this;
    }

    public SceneObject Add(string path)
    {
        var proto = SceneObject.CreatePrototype(path);
        // Adding a path again replaces its prototype.
        m_templates[path] = proto;
        return proto;
    }

    public SceneObject? LoadTemplate(string path)
    {
        // Counts failed lookups too, since it runs before the search; an unknown path yields null.
        Loads++;
        return m_templates.GetValueOrDefault(path);
    }

    public string? LoadText(string path) => null;
    public bool Exists(string path) => m_templates.ContainsKey(path);
    public void Dispose() => Resources.Provider = m_previous;
}
