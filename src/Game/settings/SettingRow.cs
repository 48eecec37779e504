using System.Globalization;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>
/// One row of the settings window: a label and the control for one setting (a switch, a choice with arrows, a
/// slider, or the keys and pad button of an action). The row shows the value held by <see cref="GameSettings"/>
/// and changes it through its buttons, bound in the row templates.
/// </summary>
public class SettingRow : Behaviour
{
    /// <summary>The setting's name ("sound", "master_volume"); for a key row the action's ("aim_left").</summary>
    [Serialized] internal string m_setting = "";
    [Serialized] internal Text? m_label;
    [Serialized] internal Text? m_valueTxt;
    [Serialized] internal Image? m_valueImg;
    [Serialized] internal Slider? m_slider;
    [Serialized] internal Text? m_key0Txt;
    [Serialized] internal Text? m_key1Txt;
    [Serialized] internal Text? m_padTxt;
    [Serialized] internal Color m_onColor = new(0.25f, 0.68f, 0.36f, 1f);
    [Serialized] internal Color m_offColor = new(0.45f, 0.47f, 0.55f, 1f);

    SettingDef? m_def, m_padDef;
    Action<float>? m_onSlider;
    string[] m_numberTexts = Array.Empty<string>(), m_choiceTexts = Array.Empty<string>();

    internal SettingDef? Def => m_def;
    internal InputAction? Action => m_def?.Action;

    protected override void OnCreate()
    {
        // A row with key buttons is an action's ("fullscreen" is also the display switch's name).
        m_def = m_key0Txt is not null ? GameSettings.Find("key." + m_setting) : GameSettings.Find(m_setting);
        if (m_def is null)
        {
            Log.Error($"[SettingRow] - \"{Name}\" names the setting \"{m_setting}\", which does not exist; the row does nothing.");
            return;
        }
        if (m_def.Kind == SettingKind.Keys) m_padDef = GameSettings.Find("pad." + m_def.Action!.Name);
        if (m_def.Kind == SettingKind.Number)
        {
            // Every value's text made once, so showing a value never builds a string.
            int n = (m_def.Max - m_def.Min) / m_def.Step + 1;
            m_numberTexts = new string[n];
            for (int i = 0; i < n; i++) m_numberTexts[i] = string.Format(CultureInfo.InvariantCulture, GameTexts.Get("settings.percent"), m_def.Min + i * m_def.Step);
        }
        if (m_def.Kind == SettingKind.Choice)
        {
            m_choiceTexts = new string[m_def.Choices.Length];
            for (int i = 0; i < m_choiceTexts.Length; i++) m_choiceTexts[i] = GameTexts.Get("settings.choice." + m_def.Name + "." + m_def.Choices[i]);
        }
        if (m_slider is not null && m_def.Kind == SettingKind.Number)
        {
            m_slider.MinValue = m_def.Min;
            m_slider.MaxValue = m_def.Max;
            m_slider.Step = m_def.Step;
            m_slider.OnValueChanged.AddListener(m_onSlider = OnSlider);
        }
    }

    protected override void OnDestroy()
    {
        if (m_onSlider is not null) m_slider?.OnValueChanged.RemoveListener(m_onSlider);
    }

    /// <summary>Shows the value held now.</summary>
    public void Refresh()
    {
        if (m_def is null) return;
        switch (m_def.Kind)
        {
            case SettingKind.Toggle:
                bool on = GameSettings.On(m_def);
                SetText(m_valueTxt, GameTexts.Get(on ? "settings.on" : "settings.off"));
                if (m_valueImg is not null) m_valueImg.Color = on ? m_onColor : m_offColor;
                break;
            case SettingKind.Number:
                int v = GameSettings.Get(m_def);
                int idx = (v - m_def.Min) / m_def.Step;
                if (idx >= 0 && idx < m_numberTexts.Length) SetText(m_valueTxt, m_numberTexts[idx]);
                m_slider?.SetValueWithoutNotify(v);
                break;
            case SettingKind.Choice:
                SetText(m_valueTxt, m_choiceTexts[GameSettings.Get(m_def)]);
                break;
            case SettingKind.Keys:
                var a = m_def.Action!;
                SetText(m_key0Txt, KeyName(a.KeyAt(0)));
                SetText(m_key1Txt, KeyName(a.KeyAt(1)));
                SetText(m_padTxt, PadName(a.Pad));
                break;
        }
    }

    /// <summary>The key as the player reads it ("Left Shift"); "-" for none.</summary>
    public static string KeyName(Key k) => GameTexts.Get(KeyTextKey(k));

    static string KeyTextKey(Key k) => "key." + k;

    public static string PadName(PadButton b) => GameTexts.Get("pad." + b);

    static void SetText(Text? t, string s)
    {
        if (t is not null && !ReferenceEquals(t.Value, s)) t.Value = s;
    }

    public void OnClickToggle()
    {
        if (m_def?.Kind == SettingKind.Toggle) GameSettings.Set(m_def, !GameSettings.On(m_def));
    }

    public void OnClickNext() => StepBy(1);
    public void OnClickPrevious() => StepBy(-1);

    void StepBy(int dir)
    {
        if (m_def is null) return;
        int v = GameSettings.Get(m_def);
        switch (m_def.Kind)
        {
            case SettingKind.Choice:
                int n = m_def.Choices.Length;
                GameSettings.Set(m_def, ((v + dir) % n + n) % n);
                break;
            case SettingKind.Number:
                GameSettings.Set(m_def, Math.Clamp(v + dir * m_def.Step, m_def.Min, m_def.Max));
                break;
            case SettingKind.Toggle:
                GameSettings.Set(m_def, v == 0);
                break;
        }
    }

    void OnSlider(float value)
    {
        if (m_def is not null) GameSettings.Set(m_def, (int)MathF.Round(value));
    }

    public void OnClickKey0() => Window?.BeginCapture(this, 0);
    public void OnClickKey1() => Window?.BeginCapture(this, 1);
    public void OnClickPad() => Window?.BeginCapture(this, SettingsUI.PAD_SLOT);

    SettingsUI? Window => SceneObject.GetComponentInParent<SettingsUI>();

    /// <summary>The text of the key (slot 0, 1) or pad button (<see cref="SettingsUI.PAD_SLOT"/>) of this row.</summary>
    internal Text? SlotText(int slot) => slot switch { 0 => m_key0Txt, 1 => m_key1Txt, _ => m_padTxt };

    internal SettingDef? PadDef => m_padDef;
}
