using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The finish screen's own explanations, filled by the session after the screen opens: under the stars the rule
/// for the next star (or the one met), the moves used against the level's par, and "New best!" with the previous
/// best when a record fell; on the lose form, what would have won. The lines are placed from the stars and the
/// button, so they follow the panel with and without the coin row.
/// </summary>
public class FinishNotes : Behaviour
{
    [Serialized] internal FinishUI? m_finish;
    [Serialized] internal Text? m_ruleTxt;
    [Serialized] internal Text? m_bestTxt;
    [Serialized] internal Text? m_movesTxt;
    [Serialized] internal Text? m_goalTxt;
    /// <summary>For a 1-, 2- and 3-star result; {0} is the moves left three stars need, {1} two stars.</summary>
    [Serialized] internal List<string> m_ruleFormats = new();
    [Serialized] internal string m_movesFormat = "";
    [Serialized] internal string m_movesNoParFormat = "";
    [Serialized] internal string m_bestFormat = "";
    [Serialized] internal string m_goalFormat = "";
    [Serialized] internal string m_oneMoveGoalFormat = "";
    // Below the stars' centre, and above and below the button's.
    [Serialized] internal float m_ruleBelowStars = 106f;
    [Serialized] internal float m_bestBelowStars = 144f;
    [Serialized] internal float m_movesBelowButton = 69f;

    /// <summary>The least moves left for three stars, and for two (the session's star rule).</summary>
    public static int ThreeStarsLeft => 4;
    public static int TwoStarsLeft => 2;

    public void ShowWin(int stars, int movesUsed, int par, RecordResult record)
    {
        Place();
        int i = Math.Clamp(stars, 1, 3) - 1;
        Set(m_ruleTxt, i < m_ruleFormats.Count ? Format(m_ruleFormats[i], ThreeStarsLeft, TwoStarsLeft) : "");
        Set(m_movesTxt, par > 0 ? Format(m_movesFormat, movesUsed, par) : Format(m_movesNoParFormat, movesUsed));
        bool best = record.NewBest;
        Show(m_bestTxt, best);
        if (best)
        {
            var p = record.Previous;
            Set(m_bestTxt, Format(m_bestFormat, p.Stars, p.Moves, p.Coins));
        }
    }

    public void ShowLoss(int tryMove) =>
        Set(m_goalTxt, Format(tryMove == 1 ? m_oneMoveGoalFormat : m_goalFormat, tryMove));

    void Place()
    {
        if (m_finish is null) return;
        var stars = m_finish.m_3StarPos.Count > 0 && m_finish.m_3StarPos[0].Exists() ? m_finish.m_3StarPos[0].Parent as RectTransform : null;
        var button = m_finish.m_clickContinue.Exists() ? m_finish.m_clickContinue!.Transform as RectTransform : null;
        if (stars is not null)
        {
            At(m_ruleTxt, stars.AnchoredPosition.Y - m_ruleBelowStars);
            At(m_bestTxt, stars.AnchoredPosition.Y - m_bestBelowStars);
        }
        if (button is not null) At(m_movesTxt, button.AnchoredPosition.Y - m_movesBelowButton);
    }

    static void At(Text? t, float y)
    {
        if (t.Exists() && t!.Transform is RectTransform r) r.AnchoredPosition = r.AnchoredPosition with { Y = y };
    }

    // Formats are "@key" of the text table or plain words.
    static string Format(string format, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, TextTable.Resolve(format), args);

    static void Set(Text? t, string value)
    {
        if (t.Exists()) t!.Value = value;
    }

    static void Show(Text? t, bool on)
    {
        if (t.Exists() && t!.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }
}
