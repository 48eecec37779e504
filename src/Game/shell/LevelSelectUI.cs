using System.Globalization;
using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The level select: a scrolling grid of the eighteen levels and the endless card. Levels past the stored one are
/// locked, the stored one is marked next, won ones show their bests; choosing one plays it. The cards are made once,
/// when the window is, and only filled in when it opens; the grid takes as many columns as the screen's width fits.
/// </summary>
public class LevelSelectUI : UIWindow
{
    const string CardPath = "UI/LevelCard";

    [Serialized] internal MenuFocus? m_menu;
    [Serialized] internal ScrollRect? m_scroll;
    [Serialized] internal RectTransform? m_viewport;
    [Serialized] internal RectTransform? m_content;
    [Serialized] internal Button? m_backButton;
    [Serialized] internal Vector2 m_cardSize = new(200f, 212f);
    [Serialized] internal float m_spacing = 22f;
    [Serialized] internal float m_padding = 14f;
    [Serialized] internal string m_movesFormat = "Best: {0} moves";
    [Serialized] internal string m_oneMoveFormat = "Best: {0} move";
    [Serialized] internal string m_notWonInfo = "Not won yet";
    [Serialized] internal string m_nextInfo = "Play next";
    [Serialized] internal string m_lockedInfo = "Locked";
    [Serialized] internal string m_endlessNumber = "19+";
    [Serialized] internal string m_endlessName = "Endless";
    [Serialized] internal string m_endlessInfo = "Random levels";
    [Serialized] internal string m_endlessLockedInfo = "Win all 18";

    const string WATCH_BUTTON = "Watch/Button";
    readonly List<LevelCard> m_cards = new(Consts.MainGame.TOTAL_LEVEL + 1);
    readonly List<Button> m_buttons = new(2 * Consts.MainGame.TOTAL_LEVEL + 3);
    // The cards' "watch best run" buttons follow the cards and Back in the focus order; each one's card, for scrolling.
    readonly List<int> m_watchCards = new(Consts.MainGame.TOTAL_LEVEL + 1);
    int m_firstWatch;
    readonly string[] m_names = new string[Consts.MainGame.TOTAL_LEVEL + 1];
    int m_columns = 1;
    int m_lastFocus = -1;

    public IReadOnlyList<LevelCard> Cards => m_cards;
    public int Columns => m_columns;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The words are keys of the text table, looked up once.
        m_movesFormat = TextTable.Resolve(m_movesFormat);
        m_oneMoveFormat = TextTable.Resolve(m_oneMoveFormat);
        m_notWonInfo = TextTable.Resolve(m_notWonInfo);
        m_nextInfo = TextTable.Resolve(m_nextInfo);
        m_lockedInfo = TextTable.Resolve(m_lockedInfo);
        m_endlessNumber = TextTable.Resolve(m_endlessNumber);
        m_endlessName = TextTable.Resolve(m_endlessName);
        m_endlessInfo = TextTable.Resolve(m_endlessInfo);
        m_endlessLockedInfo = TextTable.Resolve(m_endlessLockedInfo);
        MakeCards();
    }

    void MakeCards()
    {
        if (!m_content.Exists())
        {
            Log.Error($"[LevelSelectUI] - \"{Name}\" has no content area; it shows no cards.");
            return;
        }
        var proto = Resources.Load(CardPath);
        for (int i = 0; i <= Consts.MainGame.TOTAL_LEVEL; i++)
        {
            var card = proto is null ? null : EngineObject.Instantiate(proto).GetComponent<LevelCard>();
            if (card is null)
            {
                Log.Error($"[LevelSelectUI] - The card template \"{CardPath}\" cannot be used; the level select shows no cards.");
                return;
            }
            card.Transform.SetParent(m_content!, keepWorldPlacement: false);
            m_cards.Add(card);
        }
        for (int level = 1; level <= Consts.MainGame.TOTAL_LEVEL; level++)
        {
            var map = Resources.Exists(LevelPath(level)) ? Resources.Load(LevelPath(level))?.GetComponent<MapLevel>() : null;
            m_names[level] = map?.ShortName ?? "";
        }
    }

    static string LevelPath(int level) => string.Format(CultureInfo.InvariantCulture, Consts.Resource.MAP_LEVEL, level);

    /// <summary>Fills the cards for a player at <paramref name="storedLevel"/>, with the focus on <paramref name="current"/>'s card (or the next level's).</summary>
    public void Init(int storedLevel, int current) => Init(storedLevel, current, s_stored);

    static readonly Func<int, LevelRecord> s_stored = LevelRecords.Read;

    /// <summary>The same with the records taken from <paramref name="records"/> (a development view shows made-up ones).</summary>
    public void Init(int storedLevel, int current, Func<int, LevelRecord> records)
    {
        m_buttons.Clear();
        for (int i = 0; i < m_cards.Count; i++)
        {
            var card = m_cards[i];
            int level = i + 1;
            if (level <= Consts.MainGame.TOTAL_LEVEL)
            {
                var record = records(level);
                bool locked = level > storedLevel, next = level == storedLevel;
                string info = locked ? m_lockedInfo : record.Won ? Moves(record.Moves) : next ? m_nextInfo : m_notWonInfo;
                card.Show(level, m_names[level], record, locked, next, info);
            }
            else
            {
                bool open = storedLevel > Consts.MainGame.TOTAL_LEVEL;
                card.ShowEndless(m_endlessNumber, m_endlessName, open ? m_endlessInfo : m_endlessLockedInfo, !open, open);
            }
            if (card.Button is { } b) m_buttons.Add(b);
        }
        if (m_backButton.Exists()) m_buttons.Add(m_backButton!);
        // A hidden one is passed over by the focus, so they are all listed; each shows while its level has a best run.
        m_firstWatch = m_buttons.Count;
        m_watchCards.Clear();
        for (int i = 0; i < m_cards.Count; i++)
        {
            if (m_cards[i].Transform.Find(WATCH_BUTTON)?.SceneObject.GetComponent<Button>() is not { } watch) continue;
            m_buttons.Add(watch);
            m_watchCards.Add(i);
        }
        Layout();
        if (m_menu is null) return;
        m_menu.SetItems(m_buttons);
        int focus = current >= 1 && current <= Consts.MainGame.TOTAL_LEVEL && current <= storedLevel ? current - 1
            : Math.Clamp(storedLevel, 1, Consts.MainGame.TOTAL_LEVEL + 1) - 1;
        if (focus >= m_cards.Count || m_cards[focus].Locked) focus = 0;
        m_menu.Focus(focus);
        m_lastFocus = -1;
        if (m_content.Exists()) m_content!.AnchoredPosition = m_content.AnchoredPosition with { Y = 0f };
        KeepFocusInView();
    }

    string Moves(int moves) => string.Format(CultureInfo.InvariantCulture, moves == 1 ? m_oneMoveFormat : m_movesFormat, moves);

    /// <summary>Cards in rows from the top left, as many columns as the viewport's width takes.</summary>
    void Layout()
    {
        if (!m_content.Exists() || !m_viewport.Exists()) return;
        float width = m_viewport!.Rect.Z;
        float step = m_cardSize.X + m_spacing;
        m_columns = Math.Max(1, (int)((width - 2f * m_padding + m_spacing) / step));
        float used = m_columns * step - m_spacing;
        float left = (width - used) * 0.5f;
        for (int i = 0; i < m_cards.Count; i++)
        {
            if (m_cards[i].Transform is not RectTransform r) continue;
            int row = i / m_columns, col = i % m_columns;
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 1f);
            r.Pivot = new Vector2(0f, 1f);
            r.SizeDelta = m_cardSize;
            r.AnchoredPosition = new Vector2(left + col * step, -(m_padding + row * (m_cardSize.Y + m_spacing)));
        }
        int rows = (m_cards.Count + m_columns - 1) / m_columns;
        m_content!.SizeDelta = m_content.SizeDelta with { Y = 2f * m_padding + rows * (m_cardSize.Y + m_spacing) - m_spacing };
    }

    /// <summary>The keys of this frame; the grid scrolls to keep the focused card in view.</summary>
    public void Step()
    {
        m_menu?.Step();
        KeepFocusInView();
    }

    public void OnClickBack() => GameShell.Instance?.CloseLevelSelect();

    void KeepFocusInView()
    {
        if (m_menu is null || !m_content.Exists() || !m_viewport.Exists()) return;
        int i = m_menu.FocusIndex;
        if (i == m_lastFocus) return;
        m_lastFocus = i;
        if (i >= m_firstWatch && i - m_firstWatch < m_watchCards.Count) i = m_watchCards[i - m_firstWatch];
        if (i < 0 || i >= m_cards.Count) return;
        int row = i / m_columns;
        float top = m_padding + row * (m_cardSize.Y + m_spacing) - m_padding, bottom = top + m_cardSize.Y + 2f * m_padding;
        float view = m_viewport!.Rect.W;
        float offset = m_content!.AnchoredPosition.Y;
        if (bottom - offset > view) offset = bottom - view;
        if (top < offset) offset = top;
        offset = Math.Clamp(offset, 0f, MathF.Max(0f, m_content.SizeDelta.Y - view));
        m_content.AnchoredPosition = m_content.AnchoredPosition with { Y = offset };
    }
}
