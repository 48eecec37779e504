using System.Collections;
using Tabletop.Engine;

namespace Zelk.Pool;

/// <summary>Gives a one-shot effect back once its particles have died: to its pool, switched off, or destroyed.</summary>
public class ParticleAutoRecover : Behaviour
{
    public bool OnlyDeactivate;
    public bool IsRecovery;

    static readonly WaitForSeconds s_checkInterval = new(0.5f);

    protected override void OnEnable() => StartCoroutine(CheckIfAlive());

    // Switched off and on within one frame, the old watch must not keep running beside the new one.
    protected override void OnDisable() => StopAllCoroutines();

    IEnumerator CheckIfAlive()
    {
        var particles = GetComponent<IParticleSystem>();
        if (particles is null) yield break;
        while (true)
        {
            yield return s_checkInterval;
            if (particles is EngineObject e && !e.IsAlive) yield break;
            if (particles.IsAlive(true)) continue;
            if (IsRecovery) Singleton<PoolManager>.Instance.RecoverObject(SceneObject);
            else if (OnlyDeactivate) SceneObject.SetActive(false);
            else EngineObject.Destroy(SceneObject);
            yield break;
        }
    }
}
