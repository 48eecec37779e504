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
