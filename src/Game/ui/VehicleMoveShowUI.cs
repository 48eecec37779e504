using System.Numerics;
using Tabletop.Engine;
using Tabletop.Engine.UI;

/// <summary>The moves-left number that pops up above the car in the 3D scene and fades away by itself.</summary>
public class VehicleMoveShowUI : Behaviour
{
    const float FadeTime = 0.6f, PopTime = 1f, HoldTime = 1f;

    [Serialized] internal CanvasGroup? m_rootUI;
    [Serialized] internal Text? m_moveCountTxt;

    Action? m_popped, m_hold;
    long m_pendingFade;

    public void Play(int moveCount)
    {
        if (m_moveCountTxt.Exists()) m_moveCountTxt!.Value = moveCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!m_rootUI.Exists()) { Log.Error($"[VehicleMoveShowUI] - \"{Name}\" has no canvas group to show."); return; }
        var group = m_rootUI!;
        Tween.Kill(group, false);
        // A replay starts over: the earlier pop and its pending fade-out must not cut this one short.
        group.Transform.KillTweens(false);
        CancelPendingFade();
        group.Alpha = 0f;
        group.TweenFade(1f, FadeTime);
        group.Transform.LocalScale = Vector3.Zero;
        group.Transform.TweenScale(Vector3.One, PopTime).SetEase(Ease.OutBack).OnComplete(m_popped ??= Popped);
    }

    public void FadeOut()
    {
        if (m_rootUI.Exists()) m_rootUI!.TweenFade(0f, FadeTime);
    }

    void Popped()
    {
        CancelPendingFade();
        m_pendingFade = Delayed.Call(HoldTime, m_hold ??= Hold);
    }

    void Hold()
    {
        m_pendingFade = 0;
        if (IsAlive) FadeOut();
    }

    void CancelPendingFade()
    {
        if (m_pendingFade != 0) Delayed.Cancel(m_pendingFade);
        m_pendingFade = 0;
    }

    protected override void OnDestroy()
    {
        CancelPendingFade();
        if (m_rootUI.Exists()) { Tween.Kill(m_rootUI!, false); m_rootUI!.Transform.KillTweens(false); }
    }
}
