namespace Tabletop.Game.Tests;

/// <summary>A copy of the content folder in which a test may damage or remove documents; removed when disposed.</summary>
sealed class ContentCopy : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "td-content-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        foreach (var file in Directory.EnumerateFiles(ContentSystem.DefaultRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(ContentSystem.DefaultRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public void Delete(string relative) => File.Delete(Path.Combine(Root, relative));

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
