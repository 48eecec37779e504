/*
 * Loads and runs each template and scene the content system lists, and scans the JSON files under
 * the same root for keys starting with "m_". The load test hands each document to Check, which
 * gives it a new host and log capture and turns returned errors, exceptions and logged problems
 * into lines of text. Both tests gather failures in a list and assert once at the end, so a single
 * run reports more than the first bad document.
 */
using System.Reflection;

namespace Tabletop.Game.Tests;

/// <summary>Every authored document under the output content folder loads, instantiates and runs a frame cleanly.</summary>
public class ContentDocumentsTests
{
    static readonly Assembly s_game = Assembly.Load("Tabletop.Game");

    [Fact]
    public void Every_template_and_scene_loads_and_runs_a_frame_without_errors_or_warnings()
    {
        var root = ContentSystem.DefaultRoot;
        var listing = new ContentSystem(root, s_game);
        var failures = new List<string>();

        foreach (var path in listing.TemplatePaths())
            Check($"template {path}", failures, host =>
            {
                var content = ContentSystem.Install(root, s_game);
                // A load that succeeds but reports errors still fails. DefaultIfEmpty covers a
                // load that fails without giving an error: an empty list would read as a pass.
                if (!content.TryLoadTemplate(path, out var proto, out var errors) || errors.Count > 0)
                    return errors.Select(e => e.ToString()).DefaultIfEmpty("failed to load").ToList();
                EngineObject.Instantiate(proto!);
                host.Step();
                return new List<string>();
            });

        foreach (var scene in listing.SceneNames())
            Check($"scene {scene}", failures, host =>
            {
                var content = ContentSystem.Install(root, s_game);
                bool loaded = content.TryLoadScene(scene, out var errors, out _);
                if (!loaded || errors.Count > 0)
                    return errors.Select(e => e.ToString()).DefaultIfEmpty("failed to load").ToList();
                host.Step();
                return new List<string>();
            });

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void Every_document_names_fields_in_one_style_by_their_plain_names()
    {
        // The old "m_" keys still load (documents written before keep working); the documents here use one style.
        var root = ContentSystem.DefaultRoot;
        // JsonDocument rejects comments and trailing commas by default, so documents using them
        // would throw here instead of being scanned.
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), options);
            var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
            Walk(doc.RootElement, "", rel, found);
        }
        Assert.True(found.Count == 0, "write these keys by the field's plain name (\"rotateSpeed\", not \"m_rotateSpeed\"):\n" + string.Join("\n", found.Take(40)));
    }

    /// <summary>
    /// Depth first, building the path as it goes: {"a":[{"m_b":1}]} passes through "a" and "a[0]"
    /// and is reported as "a[0].m_b". Plain values end the recursion.
    /// </summary>
    static void Walk(System.Text.Json.JsonElement e, string place, string file, List<string> found)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Object)
            foreach (var p in e.EnumerateObject())
            {
                var at = place.Length == 0 ? p.Name : place + "." + p.Name;
                if (p.Name.StartsWith("m_", StringComparison.Ordinal)) found.Add($"{file}: {at}");
                Walk(p.Value, at, file, found);
            }
        else if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            int i = 0;
            foreach (var v in e.EnumerateArray()) Walk(v, $"{place}[{i++}]", file, found);
        }
    }

    static void Check(string what, List<string> failures, Func<HeadlessHost, List<string>> run)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        List<string> problems;
        try { problems = run(host); }
        catch (Exception e) { problems = new List<string> { "threw " + e }; }
        // Runs after the catch, so problems logged before an exception are reported beside it.
        // Distinct then folds repeated messages into one line.
        problems.AddRange(log.Problems.Select(p => $"{p.Level}: {p.Message}"));
        foreach (var p in problems.Distinct()) failures.Add($"{what}: {p}");
        // Both hooks are static and would outlive this host, so they are cleared before the next
        // document.
        Resources.Provider = null;
        SceneManager.DocumentLoader = null;
    }
}
