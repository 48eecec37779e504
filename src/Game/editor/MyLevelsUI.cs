using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>"My levels": the player's saved levels with their best runs, from the level select; Play plays the chosen
/// one in the real session (its best run kept), Edit opens it in the editor.</summary>
public class MyLevelsUI : UIWindow
{
    public const string WindowName = "Editor/MyLevelsUI";
    const float EntryHeight = 38f;

    [Serialized] internal RectTransform? m_list;
    [Serialized] internal SceneObject? m_empty;
    [Serialized] internal Text? m_status;

    readonly List<EditorListEntry> m_rows = new();
    string? m_chosen;

    public IReadOnlyList<EditorListEntry> Rows => m_rows;
    public string Status => m_status?.Value ?? "";

    public static MyLevelsUI? ShowList()
    {
        var ui = MainGameUIMgr.Instance?.ShowUI<MyLevelsUI>(WindowName);
        ui?.Init();
        return ui;
    }

    GameShell? m_heldShell;
    float m_stickHeld;

    /// <summary>While the list is open it has the keys and the pad: the shell's menus below it (the level select,
    /// the title) stand aside, so Enter or Esc here never also plays or closes what is underneath.</summary>
    public override void Show()
    {
        base.Show();
        if (GameShell.Instance is { Enabled: true } shell) { shell.Enabled = false; m_heldShell = shell; }
    }

    // The shell gets its keys back a frame after the list closes: the press that closed it is not the shell's too.
    public override void Hide()
    {
        base.Hide();
        m_releaseShell = m_heldShell is not null;
    }

    bool m_releaseShell;

    protected override void OnUpdate()
    {
        if (m_releaseShell && !Actived)
        {
            m_releaseShell = false;
            if (m_heldShell.Exists()) m_heldShell!.Enabled = true;
            m_heldShell = null;
            return;
        }
        if (!Actived || Input.TextEntryActive) return;
        var names = EditorLibrary.List();
        int step = 0;
        if (Input.KeyPressed(Key.Down) || Input.PadPressed(PadButton.DpadDown)) step = 1;
        if (Input.KeyPressed(Key.Up) || Input.PadPressed(PadButton.DpadUp)) step = -1;
        // The stick moves one row per push.
        float y = Input.GamepadStick.Y;
        if (MathF.Abs(y) > 0.6f) { if (m_stickHeld == 0f) step = y < 0f ? 1 : -1; m_stickHeld = y; }
        else m_stickHeld = 0f;
        if (step != 0 && names.Count > 0)
        {
            int at = m_chosen is null ? (step > 0 ? -1 : names.Count) : names.IndexOf(m_chosen);
            m_chosen = names[Math.Clamp(at + step, 0, names.Count - 1)];
            Refresh();
        }
        if (Input.KeyPressed(Key.Enter) || Input.PadPressed(PadButton.South)) OnClickPlay();
        else if (Input.KeyPressed(Key.E) || Input.PadPressed(PadButton.North)) OnClickEdit();
        else if (Input.KeyPressed(Key.Escape) || Input.PadPressed(PadButton.East))
        {
            Input.ConsumeKey(Key.Escape);
            OnClickClose();
        }
    }

    public void Init()
    {
        m_chosen = null;
        if (m_status.Exists()) m_status!.Value = "";
        Refresh();
    }

    void Refresh()
    {
        if (!m_list.Exists()) return;
        var names = EditorLibrary.List();
        var proto = Resources.Load(EditorUI.EntryTemplate);
        while (m_rows.Count < names.Count && proto is not null)
        {
            var o = EngineObject.Instantiate(proto, m_list);
            if (o.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0f, -3f - m_rows.Count * EntryHeight);
            if (o.GetComponent<EditorListEntry>() is { } e) m_rows.Add(e);
        }
        for (int i = 0; i < m_rows.Count; i++)
        {
            bool used = i < names.Count;
            m_rows[i].SceneObject.SetActive(used);
            if (!used) continue;
            string name = names[i];
            var best = EditorRecords.Read(name);
            m_rows[i].Init(best.Exists ? EditorTexts.Format("mylevels.row", name, best.Stars, best.Moves, best.Coins) : EditorTexts.Format("mylevels.rowNone", name),
                () => { m_chosen = name; Refresh(); });
            m_rows[i].SetChosen(name == m_chosen);
        }
        m_list!.SizeDelta = new Vector2(m_list.SizeDelta.X, names.Count * EntryHeight + 6f);
        if (m_empty.Exists()) m_empty!.SetActive(names.Count == 0);
    }

    void Say(string text)
    {
        if (m_status.Exists()) m_status!.Value = text;
    }

    public void OnClickPlay()
    {
        if (m_chosen is not { } name) { Say(EditorTexts.Get("say.chooseFile")); return; }
        if (!EditorPlayTest.PlaySaved(name, out var reason)) Say(EditorTexts.Format("say.cannotOpen", name, reason));
        else MainGameUIMgr.Instance?.CloseUI(WindowName);
    }

    public void OnClickEdit()
    {
        if (m_chosen is not { } name) { Say(EditorTexts.Get("say.chooseFile")); return; }
        if (!EditorPlayTest.EditSaved(name, out var reason)) Say(EditorTexts.Format("say.cannotOpen", name, reason));
    }

    public void OnClickClose() => MainGameUIMgr.Instance?.CloseUI(WindowName);
}
