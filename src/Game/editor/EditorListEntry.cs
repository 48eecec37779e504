using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>One row of the editor's lists: a label, a click, and a highlight when it is the chosen one.</summary>
public class EditorListEntry : Behaviour
{
    static readonly Color Plain = Color.Hex("#ffffff"), Chosen = Color.Hex("#ffd95e");

    [Serialized] internal Text? m_label;
    [Serialized] internal Button? m_button;
    [Serialized] internal Image? m_background;

    public string Label => m_label?.Value ?? "";

    public void Init(string label, Action onClick)
    {
        if (m_label.Exists()) m_label!.Value = label;
        m_button?.OnClick.RemoveAllListeners();
        m_button?.OnClick.AddListener(onClick);
    }

    public void SetChosen(bool chosen)
    {
        if (m_background.Exists()) m_background!.Color = chosen ? Chosen : Plain;
    }

    /// <summary>The row's click, as the pointer would give it.</summary>
    public void Click() => m_button?.OnClick.Invoke();
}
