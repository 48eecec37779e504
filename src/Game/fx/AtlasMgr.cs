using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The scene's holder of the flag and rank-icon atlases that the contest screens look sprites up in.</summary>
public class AtlasMgr : Behaviour
{
    static AtlasMgr? m_instance;

    public SpriteAtlas? FlagAtlas;
    public SpriteAtlas? RankIconAtlas;

    public static AtlasMgr? Instance
    {
        get
        {
            if (!m_instance.Exists()) m_instance = GameLoop.FindFirst<AtlasMgr>();
            return m_instance;
        }
    }

    protected override void OnCreate()
    {
        // A scene that does not name the atlases gets the generated ones.
        FlagAtlas ??= UiPictures.Flags;
        RankIconAtlas ??= UiPictures.RankIcons;
    }
}
