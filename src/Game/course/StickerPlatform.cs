using Tabletop.Engine;

/// <summary>An animated pad whose sticker slides out and back for ever; its collider does the rest.</summary>
public class StickerPlatform : Behaviour
{
    [Serialized] protected Transform? m_sticker;
    [Serialized] protected float m_shootTime = 1f;

    public Transform? Sticker => m_sticker;

    protected override void OnCreate()
    {
        if (m_sticker is null)
        {
            Log.Warning($"[StickerPlatform] - {SceneObject.Name} has no sticker to move.");
            return;
        }
        m_sticker.TweenScaleY(1f, m_shootTime).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo);
        m_sticker.TweenLocalMoveX(1f, m_shootTime).SetEase(Ease.InOutCubic).SetLoops(-1, LoopType.Yoyo).SetSnapping(false);
    }

    protected override void OnDestroy()
    {
        if (m_sticker is not null) m_sticker.KillTweens();
    }
}
