using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;
using Zelk.Timer;
using Zelk.Utils;

/// <summary>The contest results: up to five ranked rows sliding in one after another, then a continue button.</summary>
public class SprintexEndUI : Behaviour // name kept: the contest screens' name: their templates and the ON_CLICK_SPRINTEX_* events use it
{
    public const int ROW_COUNT = 5;
    public const float ROW_DELAY = 0.2f;
    public const float CONTINUE_DELAY = 1f;

    [Serialized] protected PlayerRankUnit? m_unit;
    [Serialized] protected Transform? m_unitRoot;
    [Serialized] protected Button? m_continueBtn;
    /// <summary>Vertical distance between two rows, in UI units.</summary>
    [Serialized] protected float m_rowSpacing = 92f;
    protected List<PlayerRankUnit> m_units = new();

    BaseTimer? m_continueTimer;

    internal IReadOnlyList<PlayerRankUnit> Units => m_units;
    internal Button? ContinueButton => m_continueBtn;

    /// <summary>Shows <paramref name="datas"/> (best first) in the rows; entries beyond the fifth are not shown.</summary>
    public void Init(List<PlayerRankUnitData> datas)
    {
        datas ??= new List<PlayerRankUnitData>();
        if (m_units.Count == 0 && m_unit is not null)
        {
            m_units = ZelkGameUtility.CreateUIObjs<PlayerRankUnit>(m_unitRoot, m_unit, ROW_COUNT);
            for (int i = 0; i < m_units.Count; i++)
            {
                if (m_units[i].Transform is not RectTransform rt) continue;
                rt.AnchoredPosition += new Vector2(0f, -i * m_rowSpacing);
            }
        }
        for (int i = 0; i < m_units.Count; i++)
        {
            var row = m_units[i];
            if (i < datas.Count && datas[i] is not null)
            {
                row.Init(datas[i]);
                row.SceneObject.SetActive(true);
                row.PlayFadeIn(i * ROW_DELAY);
            }
            else row.SceneObject.SetActive(false);
        }
        if (m_continueBtn is null) return;
        m_continueBtn.SceneObject.SetActive(false);
        var timers = Singleton<TimerManager>.Instance;
        // A results list shown again within the second gets its own full second.
        if (m_continueTimer is not null) timers.Remove(m_continueTimer);
        m_continueTimer = new BaseTimer(CONTINUE_DELAY, OnContinueTimer, null);
        timers.Add(m_continueTimer);
    }

    void OnContinueTimer(object? _)
    {
        m_continueTimer = null;
        if (!IsAlive || !m_continueBtn.Exists()) return;
        m_continueBtn!.SceneObject.SetActive(true);
    }

    public void OnClickContinue() =>
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_END_UI_CONTINUE);

    protected override void OnDestroy()
    {
        if (m_continueTimer is not null && Singleton<TimerManager>.Has()) Singleton<TimerManager>.Instance.Remove(m_continueTimer);
        m_continueTimer = null;
    }
}
