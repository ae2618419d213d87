using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen.Audio;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>
/// The main menu: play, the prize activities, the sound and language switches, the settings panel
/// and the rate button with its twinkling stars.
/// </summary>
public sealed class KSMMenu : Component, ISceneController
{
    public SceneObject? m_soundOffBtn;
    public SceneObject? m_soundOnBtn;
    public SceneObject? m_wackaMoleButton;
    public SceneObject? m_paintButton;
    public SfxData[] m_onStartSfx = Array.Empty<SfxData>();
    [SceneName] public string m_defaultPlayScene = "Lobby";
    public SceneObject? m_langIN;
    public SceneObject? m_langENG;
    public RateUsAnim? m_rateAnim;
    public SceneObject? m_settingPanel;
    public SceneObject? m_comingSoon;

    KSMSystem? m_system;
    SfxManager? m_sfxManager;
    SceneTransitionManager? m_sceneManager;
    GamePersisters? m_persisters;
    KSMPersister? m_ksmmsPersister;
    HideUIController? m_hideUIController;
    bool m_leaving;
    Kelumi.Services.ParentalGate? m_gate;

    /// <summary>Prize numbers that open the whack-a-mole and colouring buttons.</summary>
    public const int WackaMolePrize = 10, PaintPrize = 11;

    /// <summary>Whether a prize of the saved collection has been won.</summary>
    public bool IsPrizeObtained(int prize) => m_persisters?.GetPersister<PrizePersister>()?.IsObtained(prize) == true;

    public void InitSceneController(ISceneStarter sceneStarter) { }

    public void StartSceneController(ISceneStarter sceneStarter)
    {
        var engine = sceneStarter.Engine;
        m_system = engine.GetSystem<KSMSystem>();
        m_sfxManager = m_system?.Sfx ?? engine.GetSystem<AudioSystem>()?.SfxManager;
        m_sceneManager = engine.GetSystem<SceneTransitionManager>();
        m_sceneManager?.OnSceneReady();
        m_hideUIController = engine.GetSystem<HideUIController>();
        m_persisters = engine.GetSystem<GamePersisters>();
        m_ksmmsPersister = m_persisters?.GetPersister<KSMPersister>();
        m_gate = engine.GetSystem<Kelumi.Services.ParentalGate>();

        if (m_rateAnim != null)
        {
            m_rateAnim.InitRateUsAnim();
            if (m_ksmmsPersister?.GetSaveData().m_isRateClicked == true) m_rateAnim.SetClicked();
            // Without a rating page the star would lead nowhere: it is not shown (and its flag not spent).
            m_rateAnim.Owner.SetActive(HasRateLink);
        }
        RenderSound();
        m_sfxManager?.PlaySound(m_onStartSfx);
        RenderLanguage();
        m_wackaMoleButton?.SetActive(IsPrizeObtained(WackaMolePrize));
        m_paintButton?.SetActive(IsPrizeObtained(PaintPrize));
        m_settingPanel?.SetActive(false);
        m_comingSoon?.SetActive(false);
    }

    public void UpdateSceneController(float dt) => m_rateAnim?.UpdateRateUsAnim(dt);

    public void FixedUpdateSceneController(float dt) { }

    // ---- buttons ---------------------------------------------------------------------------------

    public void ToGame()
    {
        if (m_leaving) return;
        m_leaving = true;
        StopStartSfx();
        m_persisters?.SaveAll();
        m_sceneManager?.ToScene(m_defaultPlayScene);
    }

    public void ToScene(string sceneName)
    {
        if (m_leaving || string.IsNullOrEmpty(sceneName)) return;
        // An activity whose scene is not in this build yet shows its "coming soon" picture.
        var scenes = (Loop ?? GameLoop.Current)?.Scenes;
        if (scenes != null && scenes.GetBuildIndex(sceneName) < 0)
        {
            Log.Info($"menu: scene {sceneName} is not in this build; showing coming soon");
            ShowComingSoon(true);
            return;
        }
        m_leaving = true;
        m_sfxManager?.PlaySound("arcade", 1, 0.1f);
        m_system?.StopBGM(2f, true);
        StopStartSfx();
        m_persisters?.SaveAll();
        m_sceneManager?.ToScene(sceneName);
    }

    /// <summary>
    /// Switches all sound off or on. The press already sounded before the sound goes (fading, not
    /// cut); coming back on, a chime says so. Everything follows one state, so a choice restored
    /// from the save toggles cleanly, and the choice is saved at once.
    /// </summary>
    public void ToggleSound()
    {
        if (m_system == null || m_sfxManager == null) return;
        bool on = !(m_sfxManager.Volume > 0f);
        m_system.IsSoundOn = on;
        m_system.IsBGMOn = on;
        m_system.Mute = !on;
        if (on) m_sfxManager.PlaySound(SoundOnSfx);
        var ptd = m_persisters?.GetPersister<PtdPersister>();
        if (ptd != null && m_persisters != null)
        {
            ptd.SoundVolume = m_sfxManager.Volume;
            ptd.BGMVolume = m_sfxManager.BGMVolume;
            ptd.Save(m_persisters.Serializer);
        }
        RenderSound();
    }

    /// <summary>What a menu button says the moment a finger lands on it.</summary>
    public const string PressSfx = "pop";
    /// <summary>The chime when the sound comes back on.</summary>
    public const string SoundOnSfx = "sparkle";

    /// <summary>The press sound of every menu button (its action waits for the release).</summary>
    public void OnButtonPressed() => m_sfxManager?.PlaySound(PressSfx);

    /// <summary>
    /// Flips the language and saves it at once, so closing the window from the menu keeps the
    /// choice (otherwise only a play button would have written it).
    /// </summary>
    public void ToggleLanguage()
    {
        m_system?.OnChangeLanguage();
        SaveSupermarketData();
        RenderLanguage();
    }

    bool HasRateLink => (m_system?.RateAndroid ?? "").Length > 0;

    /// <summary>Remembers the rate press (saved at once, like the language) and opens the rating page.</summary>
    public void RateUs()
    {
        if (!HasRateLink) return;
        m_sfxManager?.PlaySound("collect");
        if (m_gate == null)
        {
            Log.Error("rate link: there is no grown-ups' gate, so the link stays closed");
            return;
        }
        // The rating page is for grown-ups: the press counts only once one has answered the gate.
        m_gate.OpenLink(m_system!.RateAndroid, _ =>
        {
            if (m_ksmmsPersister != null) m_ksmmsPersister.GetSaveData().m_isRateClicked = true;
            SaveSupermarketData();
            m_rateAnim?.SetClicked();
        });
    }

    public void ShowSetting(bool isActive)
    {
        m_settingPanel?.SetActive(isActive);
    }

    public void HideUI() { }

    public void ShowComingSoon(bool isActive)
    {
        m_sfxManager?.PlaySound(isActive ? "popup" : "pop");
        m_comingSoon?.SetActive(isActive);
    }

    void SaveSupermarketData()
    {
        if (m_ksmmsPersister != null && m_persisters != null) m_ksmmsPersister.Save(m_persisters.Serializer);
    }

    void StopStartSfx()
    {
        if (m_sfxManager == null) return;
        foreach (var s in m_onStartSfx) m_sfxManager.StopAudioByName(s.m_sfxName, false, 1f);
    }

    void RenderSound()
    {
        bool off = m_sfxManager == null || !(m_sfxManager.Volume > 0f);
        m_soundOffBtn?.SetActive(off);
        m_soundOnBtn?.SetActive(!off);
    }

    void RenderLanguage()
    {
        bool ind = m_ksmmsPersister?.GetSaveData().m_isLangIN ?? true;
        m_langIN?.SetActive(ind);
        m_langENG?.SetActive(!ind);
    }
}

/// <summary>What a menu button does when tapped.</summary>
public enum KSMMenuAction
{
    ToGame = 0,
    ToScene = 1,
    ToggleSound = 2,
    ToggleLanguage = 3,
    RateUs = 4,
    ShowSetting = 5,
    HideSetting = 6,
    HideUI = 7,
    HideComingSoon = 8,
}

/// <summary>A button that squashes under the finger and springs back on release; the tap is the subclass's.</summary>
public abstract class KSMPressButton : Component, IPointerClickReceiver, IPointerDownReceiver, IPointerUpReceiver
{
    public float m_pressScale = 0.9f;

    Vector2 m_baseScale = Vector2.One;
    bool m_pressed;

    protected override void OnCreate() => m_baseScale = Rect.LocalScale;

    public void OnPointerDown(PointerEvent e)
    {
        if (!m_pressed) m_baseScale = Rect.LocalScale;
        m_pressed = true;
        Rect.LocalScale = m_baseScale * m_pressScale;
        OnPressed();
    }

    /// <summary>The finger has just come down on the button.</summary>
    protected virtual void OnPressed() { }

    public void OnPointerUp(PointerEvent e)
    {
        if (m_pressed) Rect.LocalScale = m_baseScale;
        m_pressed = false;
    }

    public abstract void OnPointerClick(PointerEvent e);
}

/// <summary>A menu button: squashes under the finger and calls its menu operation on a tap.</summary>
public sealed class KSMMenuButton : KSMPressButton
{
    public KSMMenu? m_menu;
    public KSMMenuAction m_action;
    [SceneName] public string m_sceneName = "";

    protected override void OnPressed() => m_menu?.OnButtonPressed();

    public override void OnPointerClick(PointerEvent e)
    {
        if (m_menu == null) return;
        switch (m_action)
        {
            case KSMMenuAction.ToGame: m_menu.ToGame(); break;
            case KSMMenuAction.ToScene: m_menu.ToScene(m_sceneName); break;
            case KSMMenuAction.ToggleSound: m_menu.ToggleSound(); break;
            case KSMMenuAction.ToggleLanguage: m_menu.ToggleLanguage(); break;
            case KSMMenuAction.RateUs: m_menu.RateUs(); break;
            case KSMMenuAction.ShowSetting: m_menu.ShowSetting(true); break;
            case KSMMenuAction.HideSetting: m_menu.ShowSetting(false); break;
            case KSMMenuAction.HideUI: m_menu.HideUI(); break;
            case KSMMenuAction.HideComingSoon: m_menu.ShowComingSoon(false); break;
        }
    }
}

/// <summary>The rate button's stars: the small ones twinkle with a pause, the main one loops, until pressed.</summary>
public sealed class RateUsAnim : Component
{
    public List<SceneObject> m_stars = new();
    public SceneObject? m_mainStar;

    CTweenChainer? m_tweener;
    CTweenChainer? m_tweenerLoop;
    Timer? m_delayTimer;
    bool m_isClicked;
    Vector2 m_defaultScale = Vector2.One;

    public bool IsClicked => m_isClicked;

    public void InitRateUsAnim()
    {
        m_tweener = new CTweenChainer();
        m_tweenerLoop = new CTweenChainer();
        foreach (var s in m_stars)
            if (s != null) m_tweener.Add(s, false);
        if (m_stars.Count > 0 && m_stars[0] != null) m_defaultScale = m_stars[0].Rect.LocalScale;
        if (m_mainStar != null) m_tweenerLoop.Add(m_mainStar, false);
        m_tweenerLoop.PlayExistingTween("tw_idle_loop");
        PlayIdle();
    }

    // The callback and the pause timer are made once: the stars twinkle for as long as the menu shows.
    OnCompleteCallback? m_onIdleDone;
    readonly Timer m_pause = new(0.5f);

    void PlayIdle() => m_tweener?.PlayExistingTween("tw_idle", m_onIdleDone ??= OnIdleDone);

    void OnIdleDone()
    {
        m_pause.Reset();
        m_delayTimer = m_pause;
    }

    public void UpdateRateUsAnim(float dt)
    {
        if (m_isClicked) return;
        m_tweener?.Update(dt);
        m_tweenerLoop?.Update(dt);
        if (m_delayTimer != null && !m_delayTimer.UpdateTimer(dt))
        {
            m_delayTimer = null;
            PlayIdle();
        }
    }

    public void SetClicked()
    {
        foreach (var s in m_stars)
            if (s != null) s.Rect.LocalScale = m_defaultScale;
        if (m_mainStar != null) m_mainStar.Rect.LocalScale = Vector2.One;
        m_tweener?.Stop();
        m_tweenerLoop?.Stop();
        m_delayTimer = null;
        m_isClicked = true;
    }
}

