/*
 * Installs a content system for one test over a folder on disk and takes it down again on
 * disposal. Both factories go through the private constructor, which installs the system and then
 * registers the mesh resolver; the inline one also passes its temp folder, and only that folder is
 * deleted. The provider, scene loader and catalog are static, so dispose one fixture before making
 * the next.
 */
namespace Tabletop.Engine.Tests.Content;

/// <summary>Installs a content system over the fixture folder, or over a throwaway folder of inline documents.</summary>
internal sealed class ContentFixture : IDisposable
{
    public static string FixtureRoot => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");

    readonly string? m_temp;
    public ContentSystem Content { get; }
    public string Root => Content.Root;

    ContentFixture(string root, string? temp)
    {
        m_temp = temp;
        Content = ContentSystem.Install(root, typeof(ContentFixture).Assembly);
        AssetCatalog.Register<TestMesh>(name => name is "cube" or "wedge" ? new TestMesh(name) : null);
    }

    public static ContentFixture Fixtures() => new(FixtureRoot, null);

    /// <summary>A fresh root holding the given documents: path (with extension) to text.</summary>
    public static ContentFixture With(params (string Path, string Text)[] files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tabletop-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (p, text) in files)
        {
            var full = Path.Combine(dir, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // With no documents the loop makes no folder, so the root is created here; otherwise this
        // call does nothing.
        Directory.CreateDirectory(dir);
        return new ContentFixture(dir, dir);
    }

    public void Dispose()
    {
        Resources.Provider = null;
        SceneManager.DocumentLoader = null;
        AssetCatalog.Unregister<TestMesh>();
        if (m_temp is not null) Directory.Delete(m_temp, recursive: true);
    }
}
