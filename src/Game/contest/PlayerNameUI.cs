/*
 * Init fills the tag's name and flag, and each late update turns the tag to match the camera.
 */
using Tabletop.Engine;
using Tabletop.Engine.UI;
using Zelk;

/// <summary>A floating name tag with a country flag; turns with the camera like a billboard.</summary>
public class PlayerNameUI : Behaviour
{
    [Serialized] protected Image? m_flag;
    [Serialized] protected Text? m_nameTxt;
    protected string m_name = "";

    internal Image? Flag => m_flag;
    internal Text? NameText => m_nameTxt;

    public void Init(string nameTxt)
    {
        NameLabel.Show(m_nameTxt, nameTxt);
        // Every call draws a new random flag, so renaming a driver can change it too.
        if (m_flag is not null) m_flag.Sprite = Singleton<PlayerNameMgr>.Instance.PickRandomFlag();
    }

    protected override void OnLateUpdate()
    {
        var rig = MainCamera.Instance;
        if (rig is null) return;
        var view = rig.Camera.Exists() ? rig.Camera!.Transform : rig.Transform;
        // Uses the view's own forward, not the direction to the camera, so tags stay parallel to
        // the screen.
        Transform.Rotation = Transform.LookRotation(view.Forward, view.Up);
    }
}
