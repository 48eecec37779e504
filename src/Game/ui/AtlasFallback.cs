using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The generated atlases, for a scene that has no AtlasMgr; says so once per run.</summary>
internal static class AtlasFallback
{
    static bool s_warned;

    static AtlasFallback() => GameLoop.ResetHooks += static () => s_warned = false;

    public static SpriteAtlas Flags() { Warn(); return UiPictures.Flags; }

    public static SpriteAtlas Ranks() { Warn(); return UiPictures.RankIcons; }

    static void Warn()
    {
        if (s_warned) return;
        s_warned = true;
        Log.Warning("[AtlasMgr] - No AtlasMgr in the scene; the contest screens use the built-in flags and rank icons.");
    }
}
