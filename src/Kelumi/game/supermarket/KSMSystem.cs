/*
 * Connects the supermarket game to the engine-wide services. StartSystem looks up the persisters,
 * audio, cross-promotion and advertising managers once and keeps them, and the members below work
 * on those references, mostly doing nothing when one is null. After that, OnChangeScene drives the
 * work: it records the scene index, starts the menu music where the scene allows it and counts the
 * change toward an interstitial. The aisle record is separate state, replaced by InitAisleData and
 * read by the controllers of the open scene. HideUIController is an independent system that only
 * holds two flags.
 */
using Platform;
using Platform.Content;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Serialization;

namespace Kelumi.Supermarket;

/// <summary>
/// The game's engine-wide system: language, the menu music that runs across scenes, the sound
/// switches, the aisle record of the open scene and the advertising switches.
/// </summary>
public class KSMSystem : PtdSystem, Tarvolen.Monetization.IRewardedAds, IBackgroundMusicSource, Platform.Scene.IPrepareAhead
{
    public string m_moreGamesAndroid = "";
    public string m_moreGamesIOS = "";
    public string RateAndroid = "";
    public string RateIOS = "";
    public bool m_adsOn;
    public Tarvolen.Monetization.RewardAdmobData m_rewardAdmob = new();
    public int m_interstitialAdsFrequency = 3;
    public Tarvolen.Monetization.InterstitialAdmobData m_interstitialAdmob = new();
    public Tarvolen.Monetization.BannerAdmobData m_bannerAdmob = new();
    public bool m_hideBanner;
    /// <summary>
    /// Scene indices for which IsShowBanner answers false; an empty list permits the banner in
    /// every scene.
    /// </summary>
    public List<int> m_hideBannerSceneIndex = new();
    /// <summary>
    /// When false, neither PrepareAhead nor OnChangeScene touches the menu music, whatever
    /// m_stopBGMScene holds.
    /// </summary>
    public bool m_isUsingOneBGM = true;
    public List<int> m_stopBGMScene = new();

    SfxManager? m_sfxManager;
    GamePersisters? m_persisters;
    PtdPersister? m_ptdPersister;
    KSMPersister? m_ksmmsPersister;
    KSMAisle? m_aisleData;
    CrossPromo.CrossPromoManager? m_crossPromo;
    Tarvolen.Monetization.AdInterstitialManager? m_insterstitialManager;
    Tarvolen.Monetization.AdRewardManager? m_rewardManager;
    Tarvolen.Monetization.AdmobController? m_admobController;

    /// <summary>The advertising network; the desktop build has only its own house entries.</summary>
    public Tarvolen.Monetization.IAdProvider? AdProvider { get; set; }

    public Tarvolen.Monetization.AdmobController? AdController => m_admobController;
    public bool AdsOn => m_adsOn;
    public string CurrentBackgroundMusic => m_currentBGM;
    /// <summary>
    /// -1 until the first OnChangeScene, so no real scene index matches before then.
    /// </summary>
    int m_currentScene = -1;
    /// <summary>
    /// Name of the music OnChangeScene last started, and the name StopBGM stops. Stopping does not
    /// clear it, so it does not tell whether music is playing.
    /// </summary>
    string m_currentBGM = "";
    int m_interstitialCount;

    const string m_bgmMenu = "bg_kids_menu";
    const string m_bgmGame = "bgm";

    public string MoreGamesLink => m_moreGamesAndroid;
    public string RateGameLink => RateAndroid;
    public SfxManager? Sfx => m_sfxManager;
    public KSMPersister? Persister => m_ksmmsPersister;
    public GamePersisters? Persisters => m_persisters;
    public int CurrentScene => m_currentScene;

    /// <summary>Scene changes counted toward the next interstitial while advertising is on.</summary>
    public int InterstitialIntervals => m_interstitialCount;

    /// <summary>
    /// The order matters: the persisters come first because language and volumes are read from
    /// them, and cross-promotion comes before advertising because the fallback ad provider is built
    /// on it.
    /// </summary>
    public override void StartSystem(TarvEngine gameEngine)
    {
        m_persisters = gameEngine.GetSystem<GamePersisters>();
        m_ptdPersister = m_persisters?.GetPersister<PtdPersister>();
        m_ksmmsPersister = m_persisters?.GetPersister<KSMPersister>();
        if (m_ksmmsPersister == null) Log.Error("supermarket system: no supermarket persister is configured");

        // The persister's Init must have loaded the save by now; before that GetSaveData returns a
        // default record and the saved language would be missed. Without a persister the flag is
        // true.
        IsLangInd = m_ksmmsPersister?.GetSaveData().m_isLangIN ?? true;

        m_sfxManager = gameEngine.GetSystem<AudioSystem>()?.SfxManager;
        if (m_sfxManager != null)
        {
            m_sfxManager.SetBGMName(m_bgmMenu, m_bgmGame);
            m_sfxManager.Volume = m_ptdPersister?.SoundVolume ?? 1f;
            m_sfxManager.BGMVolume = m_ptdPersister?.BGMVolume ?? 1f;
        }
        else Log.Error("supermarket system: no sound effects manager is configured");

        m_crossPromo = gameEngine.GetSystem<CrossPromo.CrossPromoManager>();
        SetCrossPromoProp(m_adsOn, IsLangInd);

        var ads = gameEngine.GetSystem<Tarvolen.Monetization.AdSystem>();
        m_insterstitialManager = ads?.GetManager<Tarvolen.Monetization.AdInterstitialManager>();
        // With advertising off, the reward manager and the Admob controller stay null, which turns
        // ShowRewarded and ShowBanner into calls without effect.
        if (m_adsOn)
        {
            m_rewardManager = ads?.GetManager<Tarvolen.Monetization.AdRewardManager>();
            // The manager belongs to the ad system and may already be set up, so the frequency is
            // applied only if it has not been initialized.
            if (m_insterstitialManager != null && !m_insterstitialManager.HasInitialized) m_insterstitialManager.Init(m_interstitialAdsFrequency);
            var loop = Loop;
            // IsShowBanner is passed as a method, not a value, so each call tests the scene open
            // at that moment. The last argument posts an action to the loop's main thread, or runs
            // it directly when there is no loop.
            m_admobController = new Tarvolen.Monetization.AdmobController(m_admobGDPRActive, m_insterstitialManager, m_rewardManager,
                m_bannerAdmob, m_interstitialAdmob, m_rewardAdmob, m_hideBanner, IsShowBanner, m_admobTestConfig,
                AdProvider ?? new Tarvolen.Monetization.HouseAdProvider(m_crossPromo),
                a => { if (loop != null) loop.MainThread.Post(a); else a(); });
        }
    }

    public void ShowRewarded(Tarvolen.Monetization.IRewardAdListener listener) => m_rewardManager?.Show(listener);

    public override void UpdateSystem(float dt) { }

    /// <summary>The menu music a scene about to start will play (or that goes on playing, which costs nothing).</summary>
    public void PrepareAhead(int buildIndex)
    {
        if (IsPlayBGMScene(buildIndex) && m_isUsingOneBGM) Platform.Audio.Synth.ClipLibrary.PrepareMusic(m_bgmMenu);
    }

    public override void OnChangeScene(int index)
    {
        m_currentScene = index;
        // The IsSoundPlaying test lets music carry on across a scene change instead of starting
        // again. A scene in m_stopBGMScene only prevents a start here; music already playing is
        // not stopped.
        if (IsPlayBGMScene(index) && m_isUsingOneBGM && m_sfxManager != null && !m_sfxManager.IsSoundPlaying(m_bgmMenu))
        {
            m_sfxManager.PlaySound(m_bgmMenu, -1, 0, false);
            m_currentBGM = m_bgmMenu;
        }
        if (m_adsOn) AddInterstitialInterval();
    }

    /// <summary>
    /// A switch laid over a volume: 0.4 reads as on, but setting true writes 1, so an intermediate
    /// level is lost. The setter changes only the sound manager, not the persister.
    /// </summary>
    public bool IsSoundOn
    {
        get => m_sfxManager != null && m_sfxManager.Volume > 0f;
        set { if (m_sfxManager != null) m_sfxManager.Volume = value ? 1f : 0f; }
    }

    public bool IsBGMOn
    {
        get => m_sfxManager != null && m_sfxManager.BGMVolume > 0f;
        set { if (m_sfxManager != null) m_sfxManager.BGMVolume = value ? 1f : 0f; }
    }

    public bool Mute
    {
        get => m_sfxManager?.TotalMute ?? false;
        set { if (m_sfxManager != null) m_sfxManager.TotalMute = value; }
    }

    public void StopBGM() => StopBGM(0f, false);

    /// <summary>Stops (or fades out at <paramref name="rate"/> volume units per second) the music; while all is muted nothing changes.</summary>
    public void StopBGM(float rate, bool isFade)
    {
        if (m_sfxManager == null || m_sfxManager.TotalMute) return;
        // The rate counts only for a fade; otherwise 1 is passed and the caller's rate is ignored.
        m_sfxManager.StopAudioByName(m_currentBGM, isFade, isFade ? rate : 1f);
    }

    public string GetCurrentBGM() => m_currentBGM;

    public void ShowBanner(bool flag)
    {
        Log.Info(flag ? "show banner" : "hide banner");
        m_admobController?.ShowBanner(flag);
    }

    bool IsShowBanner() => !m_hideBannerSceneIndex.Contains(m_currentScene);

    bool IsPlayBGMScene(int sceneIndex) => !m_stopBGMScene.Contains(sceneIndex);

    /// <summary>Flips the saved language (written with the next save of all persisters).</summary>
    public void OnChangeLanguage()
    {
        // This is the persister's own record, not a copy, so flipping the flag in place is enough
        // for the next save to include it.
        var data = m_ksmmsPersister?.GetSaveData();
        if (data == null) return;
        data.m_isLangIN = !data.m_isLangIN;
        IsLangInd = data.m_isLangIN;
        SetCrossPromoLanguage(IsLangInd);
    }

    /// <summary>
    /// The result is stored even when loading fails, so an unknown or empty id clears the previous
    /// record to null.
    /// </summary>
    public void InitAisleData(string id) => m_aisleData = GetAisleData(id);

    public KSMAisle? GetAisleData() => m_aisleData;

    /// <summary>
    /// Loads an aisle record without keeping it: data/aisles/&lt;id&gt;.json of the content the scenes
    /// are loaded from (the one way game code reaches content). None (logged) when there is no such record.
    /// </summary>
    public KSMAisle? GetAisleData(string id)
    {
        // An empty id counts as "no aisle" and returns without a log entry, unlike a failed load.
        if (string.IsNullOrEmpty(id)) return null;
        var loader = PtdResources.Loader(this);
        if (loader == null)
        {
            Log.Error($"aisle record '{id}': no content to load it from");
            return null;
        }
        return LoadAisle(loader, id);
    }

    /// <summary>data/aisles/&lt;id&gt;.json of a content loader; none (logged) when it is missing or malformed.</summary>
    public static KSMAisle? LoadAisle(ContentLoader loader, string id)
    {
        // Only ContentException becomes a null result; other exceptions reach the caller.
        try
        {
            return loader.LoadRecord<KSMAisle>("aisles/" + id);
        }
        catch (ContentException e)
        {
            Log.Error($"aisle record '{id}' could not be loaded: {e.Message}");
            return null;
        }
    }

    // ---- cross-promotion ---------------------------------------------------------------------------

    void SetCrossPromoProp(bool adsOn, bool isLangInd) => m_crossPromo?.SetCrossPromoProp(adsOn, isLangInd);

    void SetCrossPromoLanguage(bool isLangInd) => m_crossPromo?.SetLanguage(isLangInd);

    void AddInterstitialInterval()
    {
        // This count goes up even without an interstitial manager and is not reset in this class;
        // the manager is told of each interval separately.
        m_interstitialCount++;
        m_insterstitialManager?.AddInterval();
    }
}

/// <summary>The engine-wide switch behind the hide-interface toggle.</summary>
public sealed class HideUIController : Platform.Scene.Component, ISystem
{
    /// <summary>The hide feature exists in this build.</summary>
    public bool m_isActive;
    public bool m_isHide;

    /// <summary>
    /// Clears only the hide state; m_isActive keeps its configured value.
    /// </summary>
    public void InitSystem() => m_isHide = false;
    public void StartSystem(TarvEngine gameEngine) { }
    public void UpdateSystem(float dt) { }
    public void OnChangeScene(int index) { }
}
