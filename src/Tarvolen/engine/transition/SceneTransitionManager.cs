using Platform;
using Platform.Scene;
using Tarvolen.Core;
using Timer = Tarvolen.Chrono.Timer;

namespace SceneTransition;

/// <summary>
/// Every scene change goes through here: the cover closes, the scene loads behind it, and the
/// cover opens once the new scene reports ready and at least a second has passed since the load
/// began (counted from the load's whole second, so up to a second of it is already spent).
/// Idle → covering → loading → waiting → uncovering → idle. A new change asked for at any point
/// takes over: the cover closes again from wherever it is and the newest scene is loaded.
/// </summary>
public sealed class SceneTransitionManager : Component, ISystem
{
    public SceneTransitionView? m_view;

    string m_nextScene = "";
    double m_loadSceneTime;
    Timer? m_timer;
    bool m_isBlackScreen;
    const double m_minLoadingTime = 1.0;

    enum Phase { Idle, Covering, Loading, Waiting, Uncovering }
    Phase m_phase;

    /// <summary>The scene being changed to; empty when no change is under way.</summary>
    public string NextScene => m_nextScene;

    public bool IsChanging => m_phase != Phase.Idle;

    public void InitSystem()
    {
        m_view?.InitSceneTransitionView(this);
        m_view?.Owner.SetActive(false);
        m_nextScene = "";
        m_phase = Phase.Idle;
    }

    public void StartSystem(TarvEngine gameEngine) { }

    public void UpdateSystem(float dt)
    {
        if (m_timer != null && !m_timer.UpdateTimer(dt))
        {
            m_timer = null;
            Uncover();
        }
        m_view?.UpdateSceneTransitionView(dt);
    }

    public void OnChangeScene(int index) { }

    public void ToScene(string toScene)
    {
        if (m_view == null)
        {
            // No cover configured: change at once rather than never.
            Log.Error("scene transition has no view; loading " + toScene + " uncovered");
            Loop?.Scenes.LoadScene(toScene);
            return;
        }
        m_timer = null;
        if (m_phase == Phase.Uncovering) m_view.CancelHide();
        else if (m_phase == Phase.Idle) m_view.FitDoors();
        m_nextScene = toScene;
        // Built while the cover closes, so the load behind it only places the objects.
        Loop?.Scenes.Prebuild(toScene);
        m_phase = Phase.Covering;
        m_view.Owner.SetActive(true);
        m_view.Show();
    }

    public void SetBlackScreen() => m_isBlackScreen = true;

    public bool IsBlackScreen() => m_isBlackScreen;

    /// <summary>Called by a scene's controller once the scene has set itself up.</summary>
    public void OnSceneReady()
    {
        if (m_nextScene.Length == 0) return;
        // Only the scene that was loaded behind the cover can open it.
        if (m_phase != Phase.Loading) return;
        double elapsed = NowSeconds() - m_loadSceneTime;
        // A wall clock stepped backwards must not hold the cover up beyond the minimum.
        if (elapsed < 0) elapsed = 0;
        if (elapsed >= m_minLoadingTime)
        {
            Uncover();
            return;
        }
        m_timer = new Timer((float)(m_minLoadingTime - elapsed));
        m_phase = Phase.Waiting;
    }

    /// <summary>The cover has closed: load the next scene behind it.</summary>
    public void OnShowDone()
    {
        if (m_phase != Phase.Covering) return;
        m_loadSceneTime = Math.Floor(NowSeconds());
        m_phase = Phase.Loading;
        var scenes = Loop?.Scenes;
        if (scenes == null || !scenes.LoadScene(m_nextScene))
        {
            // A scene that cannot be loaded must not leave the child in front of a closed cover.
            Log.Error("scene transition could not load " + m_nextScene + "; opening the cover again");
            Uncover();
        }
    }

    /// <summary>The cover has opened again.</summary>
    public void OnHideDone()
    {
        m_nextScene = "";
        m_loadSceneTime = 0;
        m_view?.Owner.SetActive(false);
        m_isBlackScreen = false;
        m_phase = Phase.Idle;
    }

    void Uncover()
    {
        m_phase = Phase.Uncovering;
        m_view?.Hide();
    }

    double NowSeconds()
    {
        var now = Loop?.Clock.UtcNow ?? DateTime.UtcNow;
        return (now - DateTime.UnixEpoch).TotalSeconds;
    }
}
