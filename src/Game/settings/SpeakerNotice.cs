using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// A small speaker in the corner that says the sound went off or on (by the mute key or the settings), then fades.
/// </summary>
public class SpeakerNotice : Behaviour
{
    [Serialized] internal CanvasGroup? m_group;
    [Serialized] internal Image? m_icon;
    [Serialized] internal Text? m_label;
    [Serialized] internal float m_showSeconds = 1.6f;
    [Serialized] internal float m_fadeSeconds = 0.4f;

    Action<SettingDef>? m_onChanged;
    Sprite? m_on, m_off;
    string m_onText = "", m_offText = "";

    protected override void OnCreate()
    {
        m_on = UiPictures.Get("speaker");
        m_off = UiPictures.Get("speaker_off");
        m_onText = GameTexts.Get("settings.sound_on_notice");
        m_offText = GameTexts.Get("settings.sound_off_notice");
        if (m_group is not null) m_group.Alpha = 0f;
        GameSettings.Changed += m_onChanged = OnChanged;
    }

    protected override void OnDestroy()
    {
        if (m_onChanged is not null) GameSettings.Changed -= m_onChanged;
        m_onChanged = null;
        if (m_group is not null) Tween.Kill(m_group, false);
    }

    void OnChanged(SettingDef d)
    {
        if (d == GameSettings.Sound) Show(GameSettings.On(d));
    }

    /// <summary>Shows the speaker as it is now, for a moment.</summary>
    public void Show(bool soundOn)
    {
        if (m_icon is not null) m_icon.Sprite = soundOn ? m_on : m_off;
        // The key named is the one that turns the sound back on now, whatever it was bound to.
        if (m_label is not null) m_label.Value = soundOn ? m_onText : string.Format(m_offText, SettingRow.KeyName(GameActions.Mute.KeyAt(0)));
        if (m_group is null) return;
        Tween.Kill(m_group, false);
        m_group.Alpha = 1f;
        m_group.TweenFade(0f, m_fadeSeconds).SetDelay(m_showSeconds);
    }

    public bool Showing => m_group is not null && m_group.Alpha > 0f;
}
