/*
 * Spawns the contest's start and end screens for tests, builds ranking rows, and can replace one
 * text resource. Text installs itself as Resources.Provider when constructed and restores the
 * previous provider on Dispose, so nested instances must be disposed in reverse order.
 */
using Tabletop.Engine.UI;

namespace Tabletop.Game.Tests;

/// <summary>The contest screens from their real templates, under a screen canvas.</summary>
static class ContestFixture
{
    public const string END_UI = "UI/Contest/SprintexEndUI";
    public const string NAME_TAG = "UI/Contest/PlayerNameUI";
    public const string START_UI = "UI/Contest/SprintexStartUI";

    public static SprintexEndUI SpawnEndUI()
    {
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720));
        new SceneObject("Atlases").AddComponent<AtlasMgr>();
        var obj = Resources.Spawn(END_UI, canvas.Transform) ?? throw new InvalidOperationException("no " + END_UI);
        return obj.GetComponent<SprintexEndUI>()!;
    }

    public static SprintexStartUI SpawnStartUI()
    {
        var canvas = UiBuilder.Canvas("Canvas", new Vector2(1280, 720));
        var obj = Resources.Spawn(START_UI, canvas.Transform) ?? throw new InvalidOperationException("no " + START_UI);
        return obj.GetComponent<SprintexStartUI>()!;
    }

    /// <summary>
    /// Ranks count from 1 but localIndex from 0: Records(3, 1) marks "Driver 2", rank 2, as the
    /// local player. The default -1 matches no row.
    /// </summary>
    public static List<PlayerRankUnitData> Records(int count, int localIndex = -1) =>
        Enumerable.Range(0, count).Select(i => new PlayerRankUnitData(i + 1, "Driver " + (i + 1), i == localIndex)).ToList();

    /// <summary>Serves one text resource and forwards everything else.</summary>
    public sealed class Text : IResourceProvider, IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so this holds the provider that the
        /// constructor then replaces.
        /// </summary>
        readonly IResourceProvider? m_previous = Resources.Provider;
        readonly string m_path;
        /// <summary>
        /// Null plays a missing resource: LoadText gives null and Exists gives false, without
        /// asking the previous provider.
        /// </summary>
        readonly string? m_text;

        public Text(string path, string? text)
        {
            m_path = path;
            m_text = text;
            Resources.Provider = this;
        }

        public SceneObject? LoadTemplate(string path) => m_previous?.LoadTemplate(path);
        public string? LoadText(string path) => path == m_path ? m_text : m_previous?.LoadText(path);
        public bool Exists(string path) => path == m_path ? m_text is not null : m_previous?.Exists(path) ?? false;
        public void Dispose() => Resources.Provider = m_previous;
    }
}
