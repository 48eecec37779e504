using Tabletop.Engine;

/// <summary>
/// Proves the level being edited in the background: the level tools (which the App wires in as
/// <see cref="Backend"/>) search launch sequences that win it, on worker processes, reporting progress as they go.
/// The editor polls <see cref="Progress"/> each frame and takes the result once.
/// </summary>
public static class EditorProver
{
    /// <summary>Searches the level document given as text; reports progress 0..1; returns the proof (its revision is
    /// filled in here). Null when no solver is wired in (a build without the level tools).</summary>
    public static Func<string, Action<float>, CancellationToken, EditorProof>? Backend;

    static Task<EditorProof>? s_task;
    static CancellationTokenSource? s_cancel;
    static float s_progress;
    static int s_revision;

    public static bool Running => s_task is { IsCompleted: false };
    public static float Progress => Volatile.Read(ref s_progress);

    public static bool Start(EditorLevel level, out string? why)
    {
        why = null;
        if (Running) { why = EditorTexts.Get("say.proving"); return false; }
        if (Backend is not { } backend) { why = EditorTexts.Get("say.noProver"); return false; }
        var json = EditorLevelFile.Write(level);
        s_revision = level.Revision;
        s_progress = 0f;
        s_cancel = new CancellationTokenSource();
        var token = s_cancel.Token;
        s_task = Task.Run(() => backend(json, p => Volatile.Write(ref s_progress, p), token), token);
        Log.Info($"[EditorProver] - Proving \"{level.Name}\" ({level.Items.Count} objects).");
        return true;
    }

    public static void Cancel() => s_cancel?.Cancel();

    /// <summary>The finished proof, once; null while running or when there is none.</summary>
    public static EditorProof? TakeFinished()
    {
        var t = s_task;
        if (t is null || !t.IsCompleted) return null;
        s_task = null;
        if (t.IsCanceled) return null;
        if (t.IsFaulted)
        {
            Log.Error($"[EditorProver] - The search failed: {t.Exception?.GetBaseException().Message}");
            return new EditorProof { Revision = s_revision, Summary = EditorTexts.Get("proof.failed") };
        }
        var proof = t.Result;
        return new EditorProof
        {
            Revision = s_revision, Winnable = proof.Winnable, Par = proof.Par, Stars = proof.Stars, Coins = proof.Coins,
            Launches = proof.Launches, Solution = proof.Solution, SolutionText = proof.SolutionText, Summary = proof.Summary,
        };
    }
}
