using System.Reflection;
using System.Text.Json;

namespace Tabletop.Engine;

/// <summary>
/// The content layer: JSON templates, scene documents and text resources under one content root.
/// Installed as <see cref="Resources.Provider"/> and <see cref="SceneManager.DocumentLoader"/>.
/// </summary>
public sealed class ContentSystem : IResourceProvider
{
    const string Tag = "[Content] - ";
    public const string TemplateExtension = ".json";
    public const string TextExtension = ".txt";
    public const string ScenesFolder = "Scenes";

    static readonly JsonDocumentOptions s_json = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
        MaxDepth = 256,
    };

    sealed record CacheEntry(SceneObject? Prototype, List<ContentError> Errors);

    readonly Dictionary<string, CacheEntry> m_cache = new(StringComparer.Ordinal);
    // Scene documents by file, parsed once like templates: a level tool builds the main scene for every run it plays.
    readonly Dictionary<string, JsonDocument> m_scenes = new(StringComparer.Ordinal);
    // Documents made while the game runs (a level being edited or proved), loaded like files under their resource
    // path. Kept for the process, not per content system: the level tools install a fresh one for each run they play.
    static readonly Dictionary<string, string> s_memory = new(StringComparer.Ordinal);
    static readonly object s_memoryLock = new();
    // Bumped with every change to the documents above: a content system that is not current at the change (one a
    // tool keeps across runs) drops its cached templates when it next loads one.
    static int s_memoryVersion;
    int m_seenMemoryVersion;
    internal readonly ComponentTypes Types;

    public string Root { get; }

    /// <summary>The installed content system, if any.</summary>
    public static ContentSystem? Current { get; private set; }

    /// <summary>"content" beside the executable: the build copies authored documents there.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <param name="root">The content folder.</param>
    /// <param name="componentAssemblies">Assemblies whose components documents may name, beside the engine's.</param>
    public ContentSystem(string root, params Assembly[] componentAssemblies)
    {
        Root = Path.GetFullPath(root);
        Types = new ComponentTypes(componentAssemblies.Prepend(typeof(Component).Assembly));
    }

    /// <summary>Creates a content system and makes it the resource provider and scene document loader.</summary>
    public static ContentSystem Install(string root, params Assembly[] componentAssemblies)
    {
        var cs = new ContentSystem(root, componentAssemblies);
        cs.MakeCurrent();
        return cs;
    }

    /// <summary>Makes this content system the resource provider and scene document loader again, its loaded
    /// templates kept: a tool that plays many fresh runs in one process reads and builds each document once.</summary>
    public void MakeCurrent()
    {
        // The engine's own asset kinds can always be named by documents.
        RenderAssets.RegisterResolvers();
        UI.UiAssets.Install();
        Resources.Provider = this;
        SceneManager.DocumentLoader = LoadSceneDocument;
        Current = this;
    }

    /// <summary>Start-up: the content beside the executable, with the game's component assemblies.</summary>
    public static ContentSystem InstallDefault(params Assembly[] gameAssemblies)
    {
        if (!Directory.Exists(DefaultRoot)) Log.Warning($"{Tag}Content folder {Echo.Quote(DefaultRoot)} does not exist.");
        return Install(DefaultRoot, gameAssemblies);
    }

    /// <summary>Forgets loaded templates and scene documents so the next load reads the files again.</summary>
    public void ClearCache()
    {
        m_cache.Clear();
        foreach (var doc in m_scenes.Values) doc.Dispose();
        m_scenes.Clear();
        Generation = new object();
    }

    /// <summary>Replaced whenever this content system forgets what it has read: what is worked out from its documents
    /// (the text table, level hashes) can be kept while it stays the same object.</summary>
    public object Generation
    {
        get { DropCacheIfDocumentsChanged(); return m_generation; }
        private set => m_generation = value;
    }

    object m_generation = new();

    /// <summary>
    /// Makes <paramref name="json"/> the template document at <paramref name="path"/> until it is removed, ahead of any
    /// file there; it is loaded (and checked) like a file. False, with the reason, for a path that is rejected.
    /// </summary>
    void DropCacheIfDocumentsChanged()
    {
        int version = Volatile.Read(ref s_memoryVersion);
        if (version == m_seenMemoryVersion) return;
        m_seenMemoryVersion = version;
        ClearCache();
    }

    public static bool SetDocument(string path, string json, out string? reason)
    {
        reason = ResourcePath.Validate(path);
        if (reason is not null) return false;
        lock (s_memoryLock) { s_memory[path] = json; s_memoryVersion++; }
        // Another document may nest it: every cached template could be built from the old text.
        Current?.ClearCache();
        return true;
    }

    public static void RemoveDocument(string path)
    {
        bool removed;
        lock (s_memoryLock) { removed = s_memory.Remove(path); if (removed) s_memoryVersion++; }
        if (removed) Current?.ClearCache();
    }

    static bool TryGetDocument(string path, out string? text)
    {
        lock (s_memoryLock) return s_memory.TryGetValue(path, out text);
    }

    // ---- templates --------------------------------------------------------------------

    /// <summary>The cached prototype for a template path; errors and warnings are logged, null on any error.</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (path is null) { Log.Error($"{Tag}Template path is null."); return null; }
        // The common case, a template already loaded cleanly, costs one lookup.
        DropCacheIfDocumentsChanged();
        bool fresh = !m_cache.TryGetValue(path, out var entry);
        if (!fresh && entry!.Prototype is not null) return entry.Prototype;
        entry ??= Load(path, new List<string>());
        foreach (var e in entry.Errors)
        {
            if (e.IsError) Log.Error(Tag + e);
            else if (fresh) Log.Warning(Tag + e);
        }
        return entry.Prototype;
    }

    /// <summary>For tools and tests: loads a template and returns every error and warning found.</summary>
    public bool TryLoadTemplate(string path, out SceneObject? prototype, out List<ContentError> errors)
    {
        var entry = Load(path, new List<string>());
        prototype = entry.Prototype;
        errors = new List<ContentError>(entry.Errors);
        return prototype is not null;
    }

    /// <summary>A template named inside another document; its problems join the outer document's list.</summary>
    internal SceneObject? LoadNested(string path, string file, string place, List<ContentError> errors, List<string> stack)
    {
        var reason = ResourcePath.Validate(path);
        if (reason is not null)
        {
            errors.Add(new ContentError(ContentSeverity.Error, file, place, $"template path {Echo.Quote(path)} is rejected: {reason}"));
            return null;
        }
        if (stack.Contains(path))
        {
            errors.Add(new ContentError(ContentSeverity.Error, file, place, $"template cycle: {string.Join(" -> ", stack)} -> {path}"));
            return null;
        }
        var entry = Load(path, stack);
        foreach (var e in entry.Errors)
            if (!errors.Contains(e)) errors.Add(e);
        if (entry.Prototype is null)
            errors.Add(new ContentError(ContentSeverity.Error, file, place, $"template {Echo.Quote(path)} could not be loaded"));
        return entry.Prototype;
    }

    CacheEntry Load(string? path, List<string> stack)
    {
        if (path is null) return new CacheEntry(null, new List<ContentError> { new(ContentSeverity.Error, "", "", "template path is null") });
        DropCacheIfDocumentsChanged();
        if (m_cache.TryGetValue(path, out var cached)) return cached;
        var errors = new List<ContentError>();
        var file = path + TemplateExtension;
        bool inMemory = TryGetDocument(path, out var text);
        string? reason = null;
        var full = inMemory ? path : ResourcePath.ToFile(Root, path, TemplateExtension, out reason);
        SceneObject? proto = null;
        if (full is null)
            errors.Add(new ContentError(ContentSeverity.Error, file, "", $"template path {Echo.Quote(path)} is rejected: {reason}"));
        else if (!inMemory && !File.Exists(full))
            errors.Add(new ContentError(ContentSeverity.Error, file, "", $"no template {Echo.Quote(path)} in {Root}"
                + (path.EndsWith(TemplateExtension, StringComparison.OrdinalIgnoreCase) ? " (resource paths have no extension)" : "")));
        else
        {
            stack.Add(path);
            try
            {
                using var doc = inMemory ? ParseText(text!, file, errors) : Parse(full, file, errors);
                if (doc is not null)
                {
                    var b = new DocumentBuilder(this, file, errors, stack);
                    proto = b.BuildTemplate(doc.RootElement, path.Split('/')[^1]);
                }
            }
            catch (Exception e) { errors.Add(new ContentError(ContentSeverity.Error, file, "", "internal error: " + Echo.Cut(e.Message, Echo.MaxPathLength))); }
            finally { stack.RemoveAt(stack.Count - 1); }
            if (errors.Any(x => x.IsError)) proto = null; // never hand out a half-built template
        }
        var entry = new CacheEntry(proto, errors);
        // Rejected paths are not cached: they are not keys a document could fix.
        if (full is not null) m_cache[path] = entry;
        return entry;
    }

    static JsonDocument? Parse(string full, string file, List<ContentError> errors)
    {
        try
        {
            return ParseText(File.ReadAllText(full), file, errors);
        }
        catch (IOException e) { errors.Add(new ContentError(ContentSeverity.Error, file, "", "cannot read the file: " + Echo.Cut(e.Message, Echo.MaxPathLength))); }
        catch (UnauthorizedAccessException e) { errors.Add(new ContentError(ContentSeverity.Error, file, "", "cannot read the file: " + Echo.Cut(e.Message, Echo.MaxPathLength))); }
        return null;
    }

    static JsonDocument? ParseText(string text, string file, List<ContentError> errors)
    {
        try
        {
            return JsonDocument.Parse(text, s_json);
        }
        catch (JsonException e)
        {
            errors.Add(new ContentError(ContentSeverity.Error, file, $"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "invalid JSON: " + FirstSentence(e.Message)));
        }
        return null;
    }

    static string FirstSentence(string m)
    {
        // The line and column are already in the place.
        foreach (var cut in new[] { " LineNumber:", " Path:" })
        {
            int i = m.IndexOf(cut, StringComparison.Ordinal);
            if (i > 0) m = m[..i];
        }
        return m;
    }

    // ---- scenes -----------------------------------------------------------------------

    /// <summary>The scene document loader: builds content/Scenes/{name}.json into the live scene. False when missing or broken.</summary>
    public bool LoadSceneDocument(string name)
    {
        bool ok = TryLoadScene(name, out var errors, out bool missing);
        foreach (var e in errors) Log.Write(e.IsError ? LogLevel.Error : LogLevel.Warning, Tag + e);
        return ok && !missing;
    }

    /// <summary>
    /// Builds a scene document into the live scene. Nothing joins the scene unless the whole document loads.
    /// <paramref name="missing"/> tells a scene that has no document from one that failed.
    /// </summary>
    public bool TryLoadScene(string name, out List<ContentError> errors, out bool missing)
    {
        errors = new List<ContentError>();
        missing = false;
        var path = ScenesFolder + "/" + name;
        var file = path + TemplateExtension;
        var full = ResourcePath.ToFile(Root, path, TemplateExtension, out var reason);
        if (full is null)
        {
            errors.Add(new ContentError(ContentSeverity.Error, file, "", $"scene name {Echo.Quote(name)} is rejected: {reason}"));
            return false;
        }
        if (!File.Exists(full)) { missing = true; return false; }
        List<(SceneObject Object, bool Persistent)>? roots = null;
        try
        {
            var doc = SceneDocument(full, file, errors);
            if (doc is not null) roots = new DocumentBuilder(this, file, errors, new List<string>()).BuildScene(doc.RootElement);
        }
        catch (Exception e) { errors.Add(new ContentError(ContentSeverity.Error, file, "", "internal error: " + Echo.Cut(e.Message, Echo.MaxPathLength))); }
        if (roots is null || errors.Any(x => x.IsError)) return false;
        // The whole document is built: only now does the current scene go.
        SceneManager.ClearCurrentScene();
        // Every root joins the scene switched off first, so creation hooks can already find the others.
        var wasActive = new bool[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i].Object;
            o.Transform.SetParent(null, false);
            wasActive[i] = o.ActiveSelf;
            o.m_activeSelf = false;
            if (roots[i].Persistent) o.MarkPersistent();
            GameLoop.BringIntoScene(o);
        }
        for (int i = 0; i < roots.Count; i++)
            if (wasActive[i]) roots[i].Object.SetActive(true);
        return true;
    }

    /// <summary>The parsed scene document; one that does not read or parse is not kept, so it says why each time.</summary>
    JsonDocument? SceneDocument(string full, string file, List<ContentError> errors)
    {
        DropCacheIfDocumentsChanged();
        if (m_scenes.TryGetValue(full, out var doc)) return doc;
        doc = Parse(full, file, errors);
        if (doc is not null) m_scenes[full] = doc;
        return doc;
    }

    // ---- text and lookups -------------------------------------------------------------

    public string? LoadText(string path)
    {
        var full = ResourcePath.ToFile(Root, path, TextExtension, out var reason);
        if (full is null) { Log.Error($"{Tag}Text resource path {Echo.Quote(path)} is rejected: {reason}."); return null; }
        if (!File.Exists(full)) { Log.Error($"{Tag}No text resource {Echo.Quote(path)} ({path}{TextExtension} in {Root})."); return null; }
        try { return File.ReadAllText(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{Tag}Text resource {Echo.Quote(path)} cannot be read: {Echo.Cut(e.Message, Echo.MaxPathLength)}");
            return null;
        }
    }

    /// <summary>True when a template or a text resource exists at the path.</summary>
    public bool Exists(string path)
    {
        if (ResourcePath.Validate(path) is not null) return false;
        if (TryGetDocument(path, out _)) return true;
        return File.Exists(ResourcePath.ToFile(Root, path, TemplateExtension, out _))
            || File.Exists(ResourcePath.ToFile(Root, path, TextExtension, out _));
    }

    /// <summary>Resource paths of every template document (all .json outside Scenes/), sorted.</summary>
    public List<string> TemplatePaths() => Documents().Where(p => !p.StartsWith(ScenesFolder + "/", StringComparison.Ordinal)).ToList();

    /// <summary>Names of every scene document, sorted.</summary>
    public List<string> SceneNames() =>
        Documents().Where(p => p.StartsWith(ScenesFolder + "/", StringComparison.Ordinal)).Select(p => p[(ScenesFolder.Length + 1)..]).ToList();

    List<string> Documents()
    {
        if (!Directory.Exists(Root)) return new List<string>();
        return Directory.EnumerateFiles(Root, "*" + TemplateExtension, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Select(f => f[..^TemplateExtension.Length])
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }
}
