using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>One floating "+N": rises, fades, then switches itself off, which frees it for the next number.</summary>
public class AddScoreAnimUnit : Behaviour
{
    const float RiseMin = 50f, RiseMax = 80f, TimeMin = 0.3f, TimeMax = 0.5f;

    [Serialized] internal Text? m_addTxt;

    Action? m_risen, m_faded;
    TextEffect? m_edge;
    float m_edgeAlpha;

    /// <summary>The outline or shadow of the number, when it has one.</summary>
    internal TextEffect? Edge => m_edge;

    protected override void OnCreate()
    {
        m_edge = m_addTxt.Exists() ? m_addTxt!.SceneObject.GetComponent<TextEffect>() : null;
        if (m_edge is not null) m_edgeAlpha = m_edge.EffectColor.A;
    }

    // The outline is four copies of the number; faded with it they stack into a brown smudge over the fading fill,
    // so they fade ahead of it (after the tweens of the frame have set the text's alpha).
    protected override void OnLateUpdate()
    {
        if (m_edge is null || !m_addTxt.Exists()) return;
        float a = m_addTxt!.Color.A;
        float edge = m_edgeAlpha * a * a * a;
        if (m_edge.EffectColor.A != edge) m_edge.EffectColor = m_edge.EffectColor with { A = edge };
    }

    public void Play(int addValue)
    {
        if (!m_addTxt.Exists()) { Log.Error($"[AddScoreAnimUnit] - \"{Name}\" has no text to show."); return; }
        var txt = m_addTxt!;
        txt.Value = string.Format("+{0}", addValue);
        txt.Color = txt.Color with { A = 1f };
        txt.Transform.KillTweens(false);
        // A reused unit must not be switched off by the fade of its previous number.
        Tween.Kill(txt, false);
        SceneObject.SetActive(true);
        float to = UiPlacement.LocalPosition(Transform).Y + GameRandom.Range(RiseMin, RiseMax);
        txt.Transform.TweenLocalMoveY(to, GameRandom.Range(TimeMin, TimeMax)).SetEase(Ease.OutCubic).OnComplete(m_risen ??= Risen);
    }

    void Risen()
    {
        if (!m_addTxt.Exists()) return;
        m_addTxt!.TweenFade(0f, GameRandom.Range(TimeMin, TimeMax)).OnComplete(m_faded ??= Faded);
    }

    void Faded()
    {
        if (IsAlive) SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (!m_addTxt.Exists()) return;
        m_addTxt!.Transform.KillTweens(false);
        Tween.Kill(m_addTxt, false);
    }
}
