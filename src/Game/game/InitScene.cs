/*
 * Runs two waits side by side, the logo's end and analytics being ready, each ending in a flag
 * that the frame update polls. Once both hold, it counts the launch, sets the title request and
 * asks for the main scene, in that order, because the session there reads the request when it is
 * created.
 */
using Tabletop.Engine;
using Zelk;

/// <summary>The boot scene: plays the logo, waits for analytics, counts the launch and loads the main scene once.</summary>
public class InitScene : Behaviour
{
    [Serialized] protected ZelkLogo? m_logo;
    protected bool m_isAnimOK;
    protected bool m_isSDKReady;
    /// <summary>
    /// Set before the load is requested: updates go on during the fade, and each would otherwise
    /// count another launch.
    /// </summary>
    protected bool m_isLoadLevel;
    bool m_subscribed, m_played;

    protected override void OnCreate()
    {
        // Analytics that are already up are taken as ready here rather than waited for through the
        // event.
        if (Analytics.IsInitialized) m_isSDKReady = true;
        else { Analytics.Initialized += OnSdkReady; m_subscribed = true; }
    }

    protected override void OnEnable()
    {
        if (m_played) return;
        m_played = true;
        if (m_logo is null)
        {
            Log.Error($"[InitScene] - No logo is set on {Name}; going on without it.");
            m_isAnimOK = true;
            return;
        }
        m_logo.Play(() => m_isAnimOK = true);
    }

    void OnSdkReady() => m_isSDKReady = true;

    protected override void OnUpdate()
    {
        if (!m_isAnimOK && m_logo is not null && SkipInput.Pressed) m_logo.Skip();
        if (!m_isSDKReady || !m_isAnimOK || m_isLoadLevel) return;
        m_isLoadLevel = true;
        Singleton<PlayerDataMgr>.Instance.LaunchAccounting();
        GameLaunchOptions.ShowTitle = !GameLaunchOptions.SkipTitle;
        Singleton<LoadSceneMgr>.Instance.Load(Consts.Scene.MainGame, null);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    void Unsubscribe()
    {
        if (!m_subscribed) return;
        m_subscribed = false;
        Analytics.Initialized -= OnSdkReady;
    }
}
