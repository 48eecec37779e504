using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;
using Zelk.Event;

/// <summary>The contest's start screen: the player's name, editable, and the start button.</summary>
public class SprintexStartUI : Behaviour // name kept: the contest screens' name: their templates and the ON_CLICK_SPRINTEX_* events use it
{
    [Serialized] protected InputField? m_nameInput;

    internal InputField? NameInput => m_nameInput;

    protected override void OnCreate()
    {
        if (m_nameInput is null)
        {
            Log.Error("[SprintexStartUI] - The start screen has no name field; the player's name cannot be edited.");
            return;
        }
        m_nameInput.SetTextWithoutNotify(Singleton<PlayerDataMgr>.Instance.Name);
    }

    /// <summary>Stores the typed name when it differs from the stored one (the store then announces the change).</summary>
    public void OnChangeName()
    {
        if (m_nameInput is null) return;
        var data = Singleton<PlayerDataMgr>.Instance;
        string typed = m_nameInput.Value;
        if (typed == data.Name) return;
        data.Name = typed;
    }

    public void OnClickStart()
    {
        Singleton<EventManager>.Instance.SendEvent((int)EGameEventTypes.ON_CLICK_SPRINTEX_START_UI_START);
        SceneObject.SetActive(false);
    }
}
