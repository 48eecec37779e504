using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// The settings window, opened by name from the title and the pause menu: pages of rows (sound, display,
/// controls, keys, readability) whose changes apply and are stored at once. Back (or Esc) closes it and leaves the
/// window that opened it as it was. Choosing a new key: click a key of an action, then press the key (or pad
/// button); a key another action uses is swapped with it.
/// </summary>
public class SettingsUI : UIWindow
{
    public const int PAD_SLOT = 2;
    /// <summary>A key choice nobody answers ends by itself.</summary>
    const float CAPTURE_SECONDS = 6f;

    [Serialized] internal List<SceneObject> m_pages = new();
    [Serialized] internal List<Image> m_tabImgs = new();
    [Serialized] internal Text? m_hintTxt;
    /// <summary>Keys and pad for the window: arrows or stick move the focus, Enter or A presses, Esc or B goes back.</summary>
    [Serialized] internal MenuFocus? m_menu;
    [Serialized] internal Color m_tabOn = new(1f, 0.62f, 0.2f, 1f);
    [Serialized] internal Color m_tabOff = new(0.36f, 0.4f, 0.55f, 1f);

    internal readonly List<SettingRow> m_rows = new();
    Action<SettingDef>? m_onChanged;
    int m_page;
    SettingRow? m_capture;
    int m_captureSlot = -1;
    float m_captureLeft;
    string m_captureText = "", m_hintIdle = "";

    public int Page => m_page;
    public bool IsCapturing => m_capture is not null;

    protected override void OnCreate()
    {
        base.OnCreate();
        SceneObject.GetComponentsInChildren(m_rows, includeInactive: true);
        GameSettings.Changed += m_onChanged = OnSettingChanged;
        m_captureText = GameTexts.Get("settings.press_key");
        m_hintIdle = m_hintTxt?.Value ?? "";
    }

    protected override void OnDestroy()
    {
        if (m_onChanged is not null) GameSettings.Changed -= m_onChanged;
        m_onChanged = null;
    }

    public override void Show()
    {
        base.Show();
        GameSettings.Ensure();
        EndCapture();
        ShowPage(m_page);
        // The tabs come first in the focus order: keys start on the page's own tab.
        m_menu?.Focus(m_page);
    }

    public override void Hide()
    {
        EndCapture();
        base.Hide();
    }

    public void OnClickBack()
    {
        EndCapture();
        var mgr = MainGameUIMgr.Instance;
        if (mgr is not null && mgr.IsShown(Consts.UI.SettingsUI)) mgr.CloseUI(Consts.UI.SettingsUI);
        else Hide();
    }

    /// <summary>Every key and pad button back to how the game came.</summary>
    public void OnClickResetKeys()
    {
        EndCapture();
        GameSettings.ResetBindings();
        RefreshAll();
    }

    public void OnClickSound() => ShowPage(0);
    public void OnClickDisplay() => ShowPage(1);
    public void OnClickControls() => ShowPage(2);
    public void OnClickKeys() => ShowPage(3);
    public void OnClickAccess() => ShowPage(4);

    /// <summary>Shows page <paramref name="page"/> (0-based) with its values up to date.</summary>
    public void ShowPage(int page)
    {
        if (m_pages.Count == 0) return;
        EndCapture();
        m_page = Math.Clamp(page, 0, m_pages.Count - 1);
        for (int i = 0; i < m_pages.Count; i++)
            if (m_pages[i].Exists() && m_pages[i].ActiveSelf != (i == m_page)) m_pages[i].SetActive(i == m_page);
        for (int i = 0; i < m_tabImgs.Count; i++)
            if (m_tabImgs[i].Exists()) m_tabImgs[i].Color = i == m_page ? m_tabOn : m_tabOff;
        RefreshAll();
    }

    void RefreshAll()
    {
        for (int i = 0; i < m_rows.Count; i++) m_rows[i].Refresh();
    }

    // Only the rows of what changed: a slider dragged refreshes its own row, a key chosen every key row (a swap
    // changes two).
    void OnSettingChanged(SettingDef d)
    {
        if (!m_actived) return;
        for (int i = 0; i < m_rows.Count; i++)
        {
            var def = m_rows[i].Def;
            if (def == d || d.Kind is SettingKind.Keys or SettingKind.Pad && def?.Kind == SettingKind.Keys) m_rows[i].Refresh();
        }
    }

    /// <summary>Waits for the next key (slot 0 or 1) or pad button (<see cref="PAD_SLOT"/>) for the row's action.</summary>
    internal void BeginCapture(SettingRow row, int slot)
    {
        if (row.Action is null) return;
        bool same = m_capture == row && m_captureSlot == slot;
        EndCapture();
        // A second click on the key being chosen leaves it as it was.
        if (same) return;
        m_capture = row;
        m_captureSlot = slot;
        m_captureLeft = CAPTURE_SECONDS;
        if (row.SlotText(slot) is { } t) t.Value = "...";
        if (m_hintTxt is not null) m_hintTxt.Value = m_captureText;
    }

    void EndCapture()
    {
        var row = m_capture;
        m_capture = null;
        m_captureSlot = -1;
        row?.Refresh();
        if (m_hintTxt is not null && !ReferenceEquals(m_hintTxt.Value, m_hintIdle)) m_hintTxt.Value = m_hintIdle;
    }

    protected override void OnUpdate()
    {
        if (!m_actived) return;
        if (m_capture is not null)
        {
            UpdateCapture();
            return;
        }
        if (m_menu is not null)
        {
            m_menu.Step();
            return;
        }
        if (Input.KeyPressed(Key.Escape) && !Input.TextEntryActive)
        {
            // Esc closes this window only: not the menu below it, and not the game.
            Input.ConsumeKey(Key.Escape);
            OnClickBack();
        }
    }

    void UpdateCapture()
    {
        var action = m_capture!.Action!;
        if (m_captureSlot == PAD_SLOT)
        {
            var b = Input.PadButtonPressed;
            if (b != PadButton.None) { Bindings.BindPad(action, b); EndCapture(); return; }
        }
        else
        {
            var keys = Input.KeysPressed;
            if (keys.Count > 0)
            {
                var k = keys[0];
                Input.ConsumeKey(k);
                Bindings.Bind(action, m_captureSlot, k);
                EndCapture();
                return;
            }
        }
        m_captureLeft -= Time.UnscaledDeltaTime;
        if (m_captureLeft <= 0f) EndCapture();
    }
}
