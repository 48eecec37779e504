using Tabletop.Engine;

/// <summary>Scene switches behind a black fade; reached as <c>Singleton&lt;LoadSceneMgr&gt;.Instance</c>.</summary>
public class LoadSceneMgr : Behaviour
{
    const float FADE_TIME = 0.6f;

    /// <summary>Fades to black, calls <paramref name="finishCb"/>, switches to <paramref name="sceneName"/> and fades back.
    /// A scene that cannot be loaded is logged by the scene manager and the current one is shown again.</summary>
    public void Load(string sceneName, Action? finishCb)
    {
        var fade = LoadingTransitionMgr.Instance;
        if (fade is null)
        {
            Log.Warning("[LoadSceneMgr] - No fade overlay in the scene; switching without a fade.");
            finishCb?.Invoke();
            SceneManager.LoadSceneNow(sceneName);
            return;
        }
        fade.PlayFadeIn(Color.Black, FADE_TIME, () =>
        {
            finishCb?.Invoke();
            SceneManager.LoadSceneNow(sceneName);
            // The screen is black and this frame is long anyway: settle what the load keeps now, or the first
            // collection of the run, which moves all of it, lands on a later frame (a level rebuild or a roll).
            GC.Collect();
            // The overlay survives the switch; look it up again in case it did not.
            LoadingTransitionMgr.Instance?.PlayFadeOut(Color.Black, FADE_TIME, null);
        });
    }
}
