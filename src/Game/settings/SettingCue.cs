using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// A part of a template that only shows while a switch setting is on: the shapes of the colour-blind cues, the
/// high-contrast outline of the arrow. Put it on an object that stays active; it shows or hides <see cref="m_cue"/>
/// and, where set, gives <see cref="m_image"/> another picture, as soon as the setting changes.
/// </summary>
public class SettingCue : Behaviour
{
    /// <summary>The switch it follows ("colour_blind", "high_contrast").</summary>
    [Serialized] internal string m_setting = "colour_blind";
    [Serialized] internal SceneObject? m_cue;
    [Serialized] internal Image? m_image;
    [Serialized] internal Sprite? m_cueSprite;

    SettingDef? m_def;
    Sprite? m_plain;
    Action<SettingDef>? m_onChanged;

    public bool IsOn => m_def is not null && GameSettings.On(m_def);

    protected override void OnCreate()
    {
        m_def = GameSettings.Find(m_setting);
        if (m_def is null || m_def.Kind != SettingKind.Toggle)
        {
            Log.Error($"[SettingCue] - \"{Name}\" follows \"{m_setting}\", which is not a switch setting; the cue stays hidden.");
            m_def = null;
        }
        m_plain = m_image?.Sprite;
        GameSettings.Changed += m_onChanged = OnChanged;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (m_onChanged is not null) GameSettings.Changed -= m_onChanged;
        m_onChanged = null;
    }

    void OnChanged(SettingDef d)
    {
        if (d == m_def) Apply();
    }

    void Apply()
    {
        bool on = IsOn;
        if (m_cue.Exists() && m_cue!.ActiveSelf != on) m_cue.SetActive(on);
        if (m_image.Exists() && m_cueSprite is not null) m_image!.Sprite = on ? m_cueSprite : m_plain;
    }
}
