using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>Random opponent names from the "RandomName" text resource, and random country flags.</summary>
public class PlayerNameMgr : Behaviour
{
    public const string NAME_RESOURCE = "RandomName";
    static readonly char[] s_trim = { '\n', ' ', '\t', '\r' };

    protected string[]? m_aiNames;
    protected List<string> m_flags = new() { "ame", "deu", "eng", "fra", "ita", "jpn", "pra", "rou", "swe", "tha", "twn" };

    internal IReadOnlyList<string>? Names => m_aiNames;
    internal IReadOnlyList<string> FlagCodes => m_flags;

    /// <summary>Loads the names once; a missing resource leaves them unloaded (and says so).</summary>
    public void Init()
    {
        if (m_aiNames is not null) return;
        var text = Resources.LoadText(NAME_RESOURCE);
        if (text is null)
        {
            Log.Error(string.Format("[PlayerNameMgr] - The text resource \"{0}\" is missing; opponents have no names.", NAME_RESOURCE));
            return;
        }
        m_aiNames = text.Split(',');
    }

    /// <summary><paramref name="p_num"/> names drawn at random (repeats possible); all unset before <see cref="Init"/>.</summary>
    public string?[] PickRandomNames(int p_num)
    {
        if (p_num < 0)
        {
            Log.Warning(string.Format("[PlayerNameMgr] - Asked for {0} names; giving none.", p_num));
            p_num = 0;
        }
        var names = new string?[p_num];
        if (m_aiNames is null || m_aiNames.Length == 0) return names;
        for (int i = 0; i < p_num; i++) names[i] = m_aiNames[GameRandom.Range(0, m_aiNames.Length)].Trim(s_trim);
        return names;
    }

    /// <summary>A flag picked uniformly from the eleven codes, from the scene's flag atlas.</summary>
    public Sprite? PickRandomFlag()
    {
        if (m_flags.Count == 0) return null;
        string code = m_flags[GameRandom.Range(0, m_flags.Count)];
        var atlas = AtlasMgr.Instance?.FlagAtlas ?? AtlasFallback.Flags();
        return atlas.GetSprite(string.Format("flag_{0}", code));
    }
}
