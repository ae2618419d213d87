/*
 * Small scene components that turn saved or run-wide state into what the player sees and hears.
 * Those built on KSMComponent look up their persister or system in InitComponent and use it later,
 * in OnStartGame, in an event handler or on a toggle, so initialisation has to come first; a
 * failed lookup leads to a default, not an error. The screen fade is instead driven by its owner,
 * which prepares it, shows it and feeds it frame time. The burger aisle's layout is set once,
 * during scene set-up.
 */
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Supermarket;

/// <summary>Tells the scene's objects the saved language when the game starts ("ev_lang_in" / "ev_lang_en").</summary>
[SendsEvents("ev_lang_in", "ev_lang_en")]
public sealed class LanguageController : KSMComponent
{
    KSMPersister? m_persister;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = GamePersister;
    }

    public override void OnStartGame()
    {
        // Without a persister the language counts as Indonesian's flag being on, so "ev_lang_in"
        // is sent.
        bool ind = m_persister?.GetSaveData().m_isLangIN ?? true;
        BroadcastEvent(new BaseSenderEv("language_controller", ind ? "ev_lang_in" : "ev_lang_en"));
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope) => false;
}

/// <summary>"ev_newgame" on the first start of a trip, "ev_continue_game" on every later one.</summary>
[SendsEvents("ev_newgame", "ev_continue_game")]
public sealed class NewgameCheck : KSMComponent
{
    KSMPersister? m_persister;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = GamePersister;
    }

    public override void OnStartGame()
    {
        if (m_persister != null && m_persister.GetNewGame())
        {
            // Cleared before the broadcast, so receivers already run with the flag off and the
            // next start takes the other branch. A missing persister also counts as a continued
            // game.
            m_persister.SetNewGame(false);
            BroadcastEvent(new BaseSenderEv("newgamechecker", "ev_newgame"));
        }
        else BroadcastEvent(new BaseSenderEv("newgamechecker", "ev_continue_game"));
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope) => false;
}

/// <summary>Hides listed interface elements while the run-wide hide switch is on.</summary>
public sealed class HideUI : KSMComponent
{
    public List<UiRect> m_UIToHide = new();

    HideUIController? m_hideUIController;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_hideUIController = Engine?.GetSystem<HideUIController>();
        // Only the host goes inactive here; Render still runs and applies the switch to the listed
        // elements.
        if (m_hideUIController == null || !m_hideUIController.m_isActive) Host.SetActive(false);
        Render();
    }

    public void TogglerShow()
    {
        if (m_hideUIController == null) return;
        // The switch lives in the engine's system, not in this component, so it outlasts this
        // object; only this component's own list is redrawn here.
        m_hideUIController.m_isHide = !m_hideUIController.m_isHide;
        Render();
    }

    public void Render()
    {
        // With no system the elements are shown. Showing also activates a listed element that
        // something else had turned off.
        bool hide = m_hideUIController?.m_isHide ?? false;
        foreach (var r in m_UIToHide)
            if (r != null) r.Owner.SetActive(!hide);
    }
}

/// <summary>Fades the menu music out when its event arrives.</summary>
public sealed class FadeOutBGM : KSMComponent
{
    public BaseReceiverEv m_onFadeOutBGM = new();
    public float m_fadeSpeed = 1f;

    KSMSystem? m_system;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_system = GameSystem;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        // The base handler has already seen the event by now, even if this component is inactive;
        // false means the fade was not triggered.
        if (!IsActive || !m_onFadeOutBGM.Matches(ev, scope, false)) return false;
        m_system?.StopBGM(m_fadeSpeed, true);
        return true;
    }
}

/// <summary>
/// A full-screen overlay that fades from <see cref="fromColor"/> to its own colour. The owner
/// hands it the frame time through <see cref="currentDeltaTime"/>.
/// </summary>
public sealed class FadeScreen : Component
{
    public Color fromColor = new(0f, 0f, 0f, 0f);
    public float fadeDuration = 0.8f;
    public Color defaultColor = Color.White;
    public UiImage? image;
    /// <summary>
    /// Needs refreshing each frame while a fade runs: Fade reuses the last value, and at 0 it makes
    /// no progress.
    /// </summary>
    public float currentDeltaTime;

    public void InitComponent() => image ??= Owner.GetComponent<UiImage>();

    public void InitProperty()
    {
        // Takes the image's present colour as the fade's target, so it must run after
        // InitComponent has found the image and before Show overwrites that colour.
        if (image != null) defaultColor = image.Color;
    }

    public void UpdateComponentAnimation(float dt) => currentDeltaTime = dt;

    public void Show()
    {
        Owner.SetActive(true);
        // Set at once because Fade waits a frame before its first write; otherwise the full colour
        // would flash up.
        if (image != null) image.Color = fromColor;
        StartRoutine(Fade());
    }

    System.Collections.IEnumerator Fade()
    {
        float p = 0f;
        while (p < 1f)
        {
            yield return null;
            // With a duration of 0.8 and frames of 0.2 s, each step is 0.25 and the fade takes
            // four frames. A duration of 0 or less finishes in one step.
            float d = fadeDuration > 0f ? currentDeltaTime / fadeDuration : 1f;
            p = MathF.Min(1f, p + d);
            if (image != null) image.Color = Lerp(fromColor, defaultColor, p);
        }
    }

    static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>The burger aisle's fit to narrow screens.</summary>
public sealed class BurgerScreenController : Component, ISceneController
{
    public UiRect? m_gameContent;
    public UiRect? m_burgerPlace;
    public Component? m_mainMask;

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        if (m_mainMask != null) m_mainMask.Enabled = true;
        var loop = Loop;
        // The cast keeps the fraction: 1024x768 gives 1.33 and shrinks the content to 0.9, while
        // 1920x1080 gives 1.78 and leaves it alone. The height test avoids dividing by zero.
        if (loop != null && loop.ScreenHeight > 0 && (float)loop.ScreenWidth / loop.ScreenHeight < 1.6f && m_gameContent != null)
            m_gameContent.LocalScale = new System.Numerics.Vector2(0.9f, 0.9f);
        // Applies at any screen ratio: a content width of 1000 puts the burger place at x = -180,
        // with y kept.
        if (m_burgerPlace != null && m_gameContent != null)
            m_burgerPlace.AnchoredPosition = new System.Numerics.Vector2(-0.18f * m_gameContent.Width, m_burgerPlace.AnchoredPosition.Y);
    }

    public void StartSceneController(ISceneStarter sceneStarter) { }
    public void UpdateSceneController(float dt) { }
    public void FixedUpdateSceneController(float dt) { }
}
