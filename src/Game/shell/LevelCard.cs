using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// One card of the level select: the level's number and short name, and either its bests (stars, fewest moves,
/// most coins), the mark of the next level to play, or a lock. The endless card plays the random levels.
/// A card's template is <c>UI/LevelCard</c>; a later feature adds its own buttons in the free strip at its foot.
/// </summary>
public class LevelCard : Behaviour
{
    [Serialized] internal Button? m_button;
    [Serialized] internal Image? m_face;
    [Serialized] internal Text? m_numberTxt;
    [Serialized] internal Text? m_nameTxt;
    [Serialized] internal Text? m_infoTxt;
    [Serialized] internal Text? m_coinsTxt;
    [Serialized] internal SceneObject? m_coinsRoot;
    [Serialized] internal List<Image> m_stars = new();
    [Serialized] internal Sprite? m_starOn;
    [Serialized] internal Sprite? m_starOff;
    [Serialized] internal SceneObject? m_starsRoot;
    [Serialized] internal SceneObject? m_lockRoot;
    [Serialized] internal SceneObject? m_nextRoot;
    [Serialized] internal Color m_openColor = Color.White;
    [Serialized] internal Color m_lockedColor = Color.White;

    /// <summary>The level the card plays; 0 for the endless card.</summary>
    public int Level { get; private set; }
    public bool Locked { get; private set; }
    public bool IsNext { get; private set; }
    public Button? Button => m_button;

    /// <summary>An authored level's card.</summary>
    public void Show(int level, string name, LevelRecord record, bool locked, bool next, string info)
    {
        Level = level;
        Locked = locked;
        IsNext = next;
        SetText(m_numberTxt, level.ToString(CultureInfo.InvariantCulture));
        SetText(m_nameTxt, name);
        SetText(m_infoTxt, info);
        ShowStars(!locked, record.Stars);
        SetActive(m_coinsRoot, !locked && record.Won);
        if (record.Won) SetText(m_coinsTxt, record.Coins.ToString(CultureInfo.InvariantCulture));
        Finish(locked, next);
    }

    /// <summary>The endless card: open once every authored level is won.</summary>
    public void ShowEndless(string number, string name, string info, bool locked, bool next)
    {
        Level = 0;
        Locked = locked;
        IsNext = next;
        SetText(m_numberTxt, number);
        SetText(m_nameTxt, name);
        SetText(m_infoTxt, info);
        ShowStars(false, 0);
        SetActive(m_coinsRoot, false);
        Finish(locked, next);
    }

    void Finish(bool locked, bool next)
    {
        SetActive(m_lockRoot, locked);
        SetActive(m_nextRoot, next);
        if (m_face.Exists()) m_face!.Color = locked ? m_lockedColor : m_openColor;
        if (m_button.Exists()) m_button!.Interactable = !locked;
    }

    void ShowStars(bool shown, int stars)
    {
        SetActive(m_starsRoot, shown);
        for (int i = 0; i < m_stars.Count; i++)
            if (m_stars[i].Exists()) m_stars[i].Sprite = i < stars ? m_starOn : m_starOff;
    }

    public void OnClick()
    {
        if (!Locked) GameShell.Instance?.ChooseLevel(Level);
    }

    static void SetText(Text? t, string value)
    {
        if (t.Exists()) t!.Value = value;
    }

    static void SetActive(SceneObject? o, bool on)
    {
        if (o.Exists() && o!.ActiveSelf != on) o.SetActive(on);
    }
}
