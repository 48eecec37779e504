using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

/// <summary>
/// The finish screen. Won: the panel drops in, the coins count up, one to three stars appear, continue shows.
/// Lost: the lose panel drops in and retry shows. Either button (or Enter, Space or the pad's A) sends the form of the window.
/// </summary>
public class FinishUI : UIWindow
{
    const float Outside = 1500f, DropTime = 0.5f, CoinFade = 0.6f, CountTime = 1f, StarGap = 0.4f, Done = 1e-6f;
    static readonly object s_true = true, s_false = false;

    [Serialized] internal SceneObject? m_winRoot;
    [Serialized] internal Image? m_mainWinBg;
    [Serialized] internal Transform? m_mainWinInitTrans;
    [Serialized] internal CanvasGroup? m_coinGroup;
    [Serialized] internal Text? m_coinTxt;
    [Serialized] internal Button? m_clickContinue;
    [Serialized] internal List<Transform> m_3StarPos = new();
    [Serialized] internal List<Transform> m_2StarPos = new();
    [Serialized] internal List<Transform> m_1StarPos = new();
    [Serialized] internal List<FinishStarUnit> m_stars = new();
    // Where the panels rest, and how large they are, on screens narrower than m_narrowWidth canvas units: there the
    // ribbons would run under the HUD's corner panels, so the panels come down below them (the win panel smaller).
    [Serialized] internal Transform? m_mainWinNarrowTrans;
    [Serialized] internal Transform? m_mainLoseNarrowTrans;
    [Serialized] internal float m_narrowWidth;
    [Serialized] internal SceneObject? m_loseRoot;
    [Serialized] internal Text? m_loseMessageTxt;
    [Serialized] internal string m_closeLossText = "So close! Give it another go.";
    [Serialized] internal string m_farLossText = "{0} m to go. Give it another go.";
    [Serialized] internal string m_fellLossText = "Off the table on the last move. Try again!";
    [Serialized] internal Image? m_mainLoseBg;
    [Serialized] internal Transform? m_mainLoseInitTrans;
    [Serialized] internal Button? m_clickTry;

    internal int m_currentCoinVale; // name kept: the coin count-up's field; tests read it by this name
    internal int m_getCoin;
    internal bool m_isWin;
    internal int m_getStar;

    /// <summary>What the screen was opened with, and the button a player would press now (tools play through it).</summary>
    public (bool Win, int Coins, int Stars) Shown => (m_isWin, m_getCoin, m_getStar);
    public Button? NextButton => m_winRoot is { ActiveInHierarchy: true } ? m_clickContinue : m_clickTry;

    Action? m_entranceEnd, m_showCoin;
    // The star routine: the next star to place (-1: not running) and the wait before it, counted from the next frame.
    int m_nextStar = -1;
    float m_starLeft;
    int m_starWaitFrom;
    // The win panel's height and the places of its stars and its button as the template has them; with no coins
    // the coin row is left out and the panel closes up around where it was.
    bool m_layoutRead;
    float m_panelHeight, m_starsY, m_continueY, m_coinStep;

    public void Init(bool isWin, int getCoin, int getStar)
    {
        m_isWin = isWin;
        m_getCoin = getCoin;
        m_getStar = getStar;
        if (m_coinGroup.Exists()) m_coinGroup!.Alpha = 0f;
        m_currentCoinVale = 0;
        // A count-up or star routine still running from the last finish must not reach into this one.
        Tween.Kill(this, false);
        m_nextStar = -1;
        if (m_coinGroup.Exists()) Tween.Kill(m_coinGroup!, false);

        SetActive(m_winRoot, isWin);
        SetActive(m_loseRoot, !isWin);
        if (!isWin)
        {
            SetActive(m_clickTry, false);
            DropIn(m_mainLoseBg, Rest(m_mainLoseBg, m_mainLoseInitTrans, m_mainLoseNarrowTrans));
            return;
        }
        for (int i = 0; i < m_stars.Count; i++)
        {
            if (!m_stars[i].Exists()) continue;
            m_stars[i].Reset();
            m_stars[i].SceneObject.SetActive(false);
        }
        SetActive(m_clickContinue, false);
        ShowCoin();
        LayWinPanel(getCoin != 0);
        DropIn(m_mainWinBg, Rest(m_mainWinBg, m_mainWinInitTrans, m_mainWinNarrowTrans));
        if (getCoin != 0 && m_coinGroup.Exists()) m_coinGroup!.TweenFade(1f, CoinFade);
    }

    /// <summary>A loss within this many metres of the line is a near miss.</summary>
    public const float CLOSE_LOSS_METRES = 3f;

    /// <summary>The lose panel's line for how the last move ended: off the table, or short of the line by
    /// <paramref name="metresToGo"/> (a near miss within <see cref="CLOSE_LOSS_METRES"/>).</summary>
    public void ShowLoss(bool fell, float metresToGo)
    {
        if (!m_loseMessageTxt.Exists()) return;
        string text = fell ? Words(m_fellLossText)
            : metresToGo <= CLOSE_LOSS_METRES ? Words(m_closeLossText)
            : string.Format(Words(m_farLossText), StringUtility.ToDecimalPoint(MathF.Max(0f, metresToGo), 1));
        m_loseMessageTxt!.Value = text;
    }

    static string Words(string text) => text.StartsWith('@') ? GameTexts.Get(text[1..]) : text;

    public void OnClickNext()
    {
        SetActive(m_clickContinue, false);
        SetActive(m_clickTry, false);
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_FINISH_UI_CLICK_NEXT_BTN, m_isWin ? s_true : s_false);
    }

    protected override void OnUpdate()
    {
        StepStars();
        if (!m_actived || !(Input.KeyPressed(Key.Enter) || GameActions.Charge.Pressed)) return;
        var button = m_isWin ? m_clickContinue : m_clickTry;
        if (button.Exists() && button!.IsActiveAndEnabled && button.IsInteractable()) OnClickNext();
    }

    void DropIn(Image? panel, Transform? rest)
    {
        if (!panel.Exists())
        {
            Log.Error($"[FinishUI] - \"{Name}\" has no {(m_isWin ? "win" : "lose")} panel; its button shows at once.");
            EntranceEnd();
            return;
        }
        var t = panel!.Transform;
        panel.SceneObject.SetActive(false);
        t.KillTweens(false);
        UiPlacement.SetLocalPosition(t, UiPlacement.LocalPosition(t) with { Y = Outside });
        panel.SceneObject.SetActive(true);
        float y = rest.Exists() ? UiPlacement.LocalPosition(rest!).Y : 0f;
        t.TweenLocalMoveY(y, Motion.Slide(DropTime)).SetEase(Motion.Settle(Ease.OutBack)).OnComplete(m_entranceEnd ??= EntranceEnd);
    }

    /// <summary>A panel's rest for this screen's width; the panel takes the rest marker's scale.</summary>
    Transform? Rest(Image? panel, Transform? wide, Transform? narrow)
    {
        var rest = narrow.Exists() && Transform is RectTransform root && root.Size.X < m_narrowWidth ? narrow : wide;
        if (panel.Exists()) panel!.Transform.LocalScale = rest.Exists() ? rest!.LocalScale : Vector3.One;
        return rest;
    }

    /// <summary>With coins the template's layout; without, the panel is shorter by the coin row and the stars and the button close up.</summary>
    void LayWinPanel(bool withCoins)
    {
        if (!m_mainWinBg.Exists() || m_mainWinBg!.Transform is not RectTransform panel || StarsRoot is not { } stars
            || !m_clickContinue.Exists() || m_clickContinue!.Transform is not RectTransform button) return;
        if (!m_layoutRead)
        {
            m_layoutRead = true;
            m_panelHeight = panel.SizeDelta.Y;
            m_starsY = stars.AnchoredPosition.Y;
            m_continueY = button.AnchoredPosition.Y;
            m_coinStep = m_coinGroup.Exists() && m_coinGroup!.Transform is RectTransform coins ? coins.AnchoredPosition.Y - m_continueY : 0f;
        }
        float cut = withCoins ? 0f : m_coinStep;
        panel.SizeDelta = panel.SizeDelta with { Y = m_panelHeight - cut };
        stars.AnchoredPosition = stars.AnchoredPosition with { Y = m_starsY - cut * 0.5f };
        button.AnchoredPosition = button.AnchoredPosition with { Y = m_continueY + cut * 0.5f };
    }

    /// <summary>The group that holds the star slots, markers and stars.</summary>
    RectTransform? StarsRoot => m_3StarPos.Count > 0 && m_3StarPos[0].Exists() ? m_3StarPos[0].Parent as RectTransform : null;

    void EntranceEnd()
    {
        if (!m_isWin)
        {
            SetActive(m_clickTry, true);
            return;
        }
        if (m_getCoin != 0)
            Tween.To(this, static u => u.m_currentCoinVale, static (u, v) => u.m_currentCoinVale = v, m_getCoin, CountTime)
                .SetEase(Ease.OutCubic).OnUpdate(m_showCoin ??= ShowCoin);
        m_nextStar = 0;
        PlaceNextStar();
        SetActive(m_clickContinue, true);
    }

    void ShowCoin()
    {
        if (m_coinTxt.Exists()) m_coinTxt!.Value = NumberText.Of(m_currentCoinVale);
    }

    internal List<Transform> StarMarkers => m_getStar switch { 3 => m_3StarPos, 2 => m_2StarPos, _ => m_1StarPos };

    /// <summary>
    /// The star routine, stepped here instead of in an engine coroutine so that the stars allocate nothing: each
    /// star of the chosen list in turn is switched on, put on its marker and played, StarGap seconds apart.
    /// </summary>
    void PlaceNextStar()
    {
        var markers = StarMarkers;
        int i = m_nextStar;
        if (i < 0 || i >= markers.Count) { m_nextStar = -1; return; }
        if (i >= m_stars.Count || !m_stars[i].Exists())
        {
            Log.Error($"[FinishUI] - \"{Name}\" has {markers.Count} star places but only {m_stars.Count} stars.");
            m_nextStar = -1;
            return;
        }
        var star = m_stars[i];
        star.SceneObject.SetActive(true);
        if (markers[i].Exists()) UiPlacement.SetPosition(star.Transform, UiPlacement.Position(markers[i]));
        star.Play();
        m_nextStar = i + 1 < markers.Count ? i + 1 : -1;
        m_starLeft = StarGap;
        m_starWaitFrom = Time.FrameCount;
    }

    void StepStars()
    {
        if (m_nextStar < 0 || Time.FrameCount == m_starWaitFrom) return;
        m_starLeft -= Time.DeltaTime;
        if (m_starLeft <= Done) PlaceNextStar();
    }

    protected override void OnDisable() => m_nextStar = -1;

    protected override void OnDestroy()
    {
        Tween.Kill(this, false);
        if (m_mainWinBg.Exists()) m_mainWinBg!.Transform.KillTweens(false);
        if (m_mainLoseBg.Exists()) m_mainLoseBg!.Transform.KillTweens(false);
    }

    static void SetActive(Component? c, bool active)
    {
        if (c.Exists() && c!.SceneObject.ActiveSelf != active) c.SceneObject.SetActive(active);
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (o.Exists() && o!.ActiveSelf != active) o.SetActive(active);
    }
}
