using System.Collections;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>One star of the finish screen: its effect plays, the star appears, the effect ends.</summary>
public class FinishStarUnit : Behaviour
{
    static readonly WaitForSeconds s_effectLead = new(0.8f), s_effectTail = new(0.5f);

    [Serialized] internal Image? m_starImg;
    [Serialized] internal SceneObject? m_effect;

    public void Reset()
    {
        if (m_effect.Exists()) m_effect!.SetActive(false);
        if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(false);
    }

    public void Play() => StartCoroutine(Appear());

    internal IEnumerator Appear()
    {
        if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(false);
        if (m_effect.Exists()) m_effect!.SetActive(true);
        yield return s_effectLead;
        if (m_starImg.Exists()) m_starImg!.SceneObject.SetActive(true);
        yield return s_effectTail;
        if (m_effect.Exists()) m_effect!.SetActive(false);
    }
}
