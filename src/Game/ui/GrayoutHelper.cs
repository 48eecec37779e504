/*
 * Gathers the images and texts under its object once, then switches them between a disabled look
 * and their own colours. Init does the gathering, from OnCreate or the first SetGray, whichever
 * comes first, and SetGray works from those lists. Elements added underneath later are not
 * affected.
 */
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>Shows an element and everything under it as disabled: grey pictures, white texts with grey effects.</summary>
public class GrayoutHelper : Behaviour
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    bool m_isInit;
    readonly List<GrayscaleEffect> m_allEffects = new();
    readonly Dictionary<int, GrayoutTxtData> m_txtInfos = new(); // name kept: the grey-out helper's established field name
    bool m_isGray;

    public bool IsGray => m_isGray;

    protected override void OnCreate() => Init();

    void Init()
    {
        // SetGray can run before OnCreate. Without this guard the later Init would switch the
        // effects off again and record white and grey as the source colours.
        if (m_isInit) return;
        m_isInit = true;
        foreach (var img in SceneObject.GetComponentsInChildren<Image>())
        {
            var fx = img.SceneObject.GetComponent<GrayscaleEffect>();
            if (fx is null)
            {
                // Only an effect added here gets its mode set; one already on the object keeps its
                // own.
                fx = img.SceneObject.AddComponent<GrayscaleEffect>();
                fx.Mode = GrayscaleEffect.EffectMode.Grayscale;
            }
            fx.Enabled = false;
            m_allEffects.Add(fx);
        }
        foreach (var txt in SceneObject.GetComponentsInChildren<Text>())
        {
            int id = txt.SceneObject.InstanceId;
            if (m_txtInfos.ContainsKey(id)) continue;
            var data = new GrayoutTxtData { UiTxt = txt, SourceTxtColor = txt.Color };
            var outline = txt.SceneObject.GetComponent<Outline>();
            if (outline is not null) { data.UiOutline = outline; data.SourceOutlineColor = outline.EffectColor; }
            var shadow = txt.SceneObject.GetComponent<Shadow>();
            if (shadow is not null) { data.UiShadow = shadow; data.SourceShadowColor = shadow.EffectColor; }
            m_txtInfos[id] = data;
        }
    }

    /// <summary>
    /// Switching grey off writes back the colours read in Init, so a text colour set since then is
    /// lost. Repeated calls with the same value give the same result, as the sources are not read
    /// again.
    /// </summary>
    public void SetGray(bool enable)
    {
        m_isGray = enable;
        Init();
        foreach (var fx in m_allEffects)
            if (fx.Exists()) fx.Enabled = enable;
        foreach (var data in m_txtInfos.Values)
        {
            if (!data.UiTxt.Exists()) continue;
            data.UiTxt!.Color = enable ? Color.White : data.SourceTxtColor;
            if (data.UiOutline.Exists()) data.UiOutline!.EffectColor = enable ? Grey : data.SourceOutlineColor;
            if (data.UiShadow.Exists()) data.UiShadow!.EffectColor = enable ? Grey : data.SourceShadowColor;
        }
    }
}
