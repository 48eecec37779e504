using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>One row of the contest results: medal or rank number, name, and the local player's highlight.</summary>
public class PlayerRankUnit : Behaviour
{
    public const int MEDAL_RANKS = 3;
    public const float SLIDE_DISTANCE = 500f;
    public const float SLIDE_TIME = 0.6f;

    [Serialized] protected Image? m_rankImg;
    [Serialized] protected Text? m_nameTxt;
    [Serialized] protected Text? m_rankNumTxt;
    [Serialized] protected SceneObject? m_normalBg;
    [Serialized] protected SceneObject? m_playerBg;
    [Serialized] protected RectTransform? m_root;
    // The distance the car had left at the end, or that it finished.
    [Serialized] protected Text? m_distTxt;
    [Serialized] protected string m_toGoFormat = "{0} m to go";
    [Serialized] protected string m_finishedText = "finished";

    internal Image? RankImage => m_rankImg;
    internal Text? NameText => m_nameTxt;
    internal Text? RankNumText => m_rankNumTxt;
    internal SceneObject? NormalBg => m_normalBg;
    internal SceneObject? PlayerBg => m_playerBg;
    internal RectTransform? Root => m_root;
    internal Text? DistanceText => m_distTxt;

    public void Init(PlayerRankUnitData data)
    {
        if (data is null)
        {
            Log.Error("[PlayerRankUnit] - Init needs a record; the row is left as it was.");
            return;
        }
        m_playerBg?.SetActive(data.IsLocalPlayer);
        m_normalBg?.SetActive(!data.IsLocalPlayer);
        m_rankImg?.SceneObject.SetActive(false);
        m_rankNumTxt?.SceneObject.SetActive(false);
        if (data.Rank <= MEDAL_RANKS)
        {
            if (m_rankImg is not null)
            {
                m_rankImg.Sprite = RankAtlas()?.GetSprite(string.Format("rank_{0}", data.Rank));
                m_rankImg.SetNativeSize();
                m_rankImg.SceneObject.SetActive(true);
            }
        }
        else if (m_rankNumTxt is not null)
        {
            m_rankNumTxt.Value = string.Format("{0}.", data.Rank);
            m_rankNumTxt.SceneObject.SetActive(true);
        }
        NameLabel.Show(m_nameTxt, data.Name);
        if (m_distTxt is not null)
            m_distTxt.Value = data.Finished ? Words(m_finishedText)
                : string.Format(Words(m_toGoFormat), StringUtility.ToDecimalPoint(MathF.Max(0f, data.DistanceToGo), 1));
    }

    static string Words(string text) => text.StartsWith('@') ? GameTexts.Get(text[1..]) : text;

    /// <summary>Slides the row's content in from 500 units to the left after <paramref name="delay"/> seconds.</summary>
    public void PlayFadeIn(float delay)
    {
        if (m_root is null) return;
        // A slide still running ends first, so a second call starts from the row's resting place.
        m_root.KillTweens(complete: true);
        var pos = m_root.AnchoredPosition;
        float restX = pos.X;
        m_root.AnchoredPosition = new System.Numerics.Vector2(restX - SLIDE_DISTANCE, pos.Y);
        m_root.TweenAnchorPosX(restX, SLIDE_TIME).SetEase(Ease.OutCubic).SetDelay(delay);
    }

    protected override void OnDestroy() => m_root?.KillTweens();

    static SpriteAtlas RankAtlas() => AtlasMgr.Instance?.RankIconAtlas ?? AtlasFallback.Ranks();
}
