using Platform.Input;
using Platform.Scene;
using Tarvolen.Core;

namespace SceneTransition;

/// <summary>A scene controller for simple scenes: reports the scene ready to the transition as soon as it starts.</summary>
public sealed class SceneReadyController : Component, ISceneController
{
    public void InitSceneController(ISceneStarter sceneStarter) { }

    public void StartSceneController(ISceneStarter sceneStarter) =>
        sceneStarter.Engine?.GetSystem<SceneTransitionManager>()?.OnSceneReady();

    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}

/// <summary>Changes to a scene through the transition when tapped, or by itself after a while.</summary>
public sealed class SceneChangeButton : Component, IPointerClickReceiver
{
    [Tarvolen.SceneName] public string m_toScene = "";
    /// <summary>Use the black screen instead of the doors for this change.</summary>
    public bool m_useBlackScreen;
    /// <summary>Seconds after the object starts before it changes by itself; 0 waits for a tap.</summary>
    public float m_autoAfterSeconds;

    float m_elapsed;
    bool m_done;

    public void OnPointerClick(PointerEvent e) => Change();

    protected override void OnUpdate(float dt)
    {
        if (m_autoAfterSeconds <= 0f || m_done) return;
        m_elapsed += dt;
        if (m_elapsed >= m_autoAfterSeconds) Change();
    }

    void Change()
    {
        var transition = TarvEngine.Of(Loop)?.GetSystem<SceneTransitionManager>();
        if (transition == null || m_toScene.Length == 0 || transition.IsChanging) return;
        m_done = true;
        if (m_useBlackScreen) transition.SetBlackScreen();
        transition.ToScene(m_toScene);
    }
}
