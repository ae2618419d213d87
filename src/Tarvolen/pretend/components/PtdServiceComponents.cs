using System.Collections;
using Platform;
using Platform.Assets;
using Platform.UI;
using Platform.Native;
using Platform.Scene;
using Tarvolen.Audio;
using Tarvolen.Core;

namespace Tarvolen.Pretend;

/// <summary>An engine system that knows which music is playing now (the game's own system provides it).</summary>
public interface IBackgroundMusicSource
{
    string CurrentBackgroundMusic { get; }
}

/// <summary>Stops every sound except the background music and, when filtered, the listed sounds.</summary>
public class PtdStopAllSfx : PtdComponentActive
{
    public BaseReceiverEv m_onStopAllSfx = new();
    public bool m_isFiltered;
    public string[] m_filteredSounds = Array.Empty<string>();

    SfxManager? m_sfxManager;
    IBackgroundMusicSource? m_music;

    /// <summary>The sound manager; found through the engine unless given.</summary>
    public SfxManager? SoundManager { get => m_sfxManager; set => m_sfxManager = value; }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sfxManager ??= PtdResources.Sfx(sceneStarter);
        m_music = sceneStarter?.Engine?.GetSystem<IBackgroundMusicSource>();
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onStopAllSfx.Matches(ev, scope, false)) return false;
        if (m_sfxManager == null) return true;
        foreach (var s in m_sfxManager.Sources)
        {
            if (s == null) continue;
            var name = s.GetAudioName();
            if (name.Length == 0 || IsMusic(name)) continue;
            if (m_isFiltered && Array.IndexOf(m_filteredSounds, name) >= 0) continue;
            m_sfxManager.StopAudioByName(name);
        }
        return true;
    }

    // Without the game's system, the sound manager's registered music names count as the music.
    bool IsMusic(string name) => m_music != null
        ? name == m_music.CurrentBackgroundMusic
        : name == m_sfxManager!.MenuBGM || name == m_sfxManager.GameBGM;
}

/// <summary>
/// Keeps a picture of the screen on events, taken at the end of the frame; each picture is named
/// after <see cref="m_fileName"/> and a fresh identifier.
/// </summary>
public class PtdScreenCapture : PtdComponentActive
{
    public ScreenCaptureEv[] m_captureEvs = Array.Empty<ScreenCaptureEv>();
    public string m_fileName = "";

    Tarvolen.Native.CAndroidCamera? m_camera;

    public string? LastSavedPath => m_camera?.LastSavedPath;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_captureEvs.FirstMatch(ev, scope) is { })
        {
            // The bridge keeps only the last part of the name, so the picture stays in its folder.
            m_camera ??= new Tarvolen.Native.CAndroidCamera(m_fileName);
            StartRoutine(m_camera.CaptureScreen());
            return true;
        }
        return false;
    }
}

/// <summary>
/// Grants the rewards of rewarded advertisements. While advertising is off (so far always) every
/// reward is granted at the start of the game, and a request grants its reward at once.
/// </summary>
public class PtdAdsRewarded : PtdComponentActive, Tarvolen.Monetization.IRewardAdListener
{
    public AdsRewardedEv[] m_shouldWatchEvs = Array.Empty<AdsRewardedEv>();

    BaseSenderEv? m_onRewardedEv;
    Tarvolen.Monetization.IRewardedAds? m_ads;

    /// <summary>The advertising switch: the game's own, taken from its system when the scene starts.</summary>
    public bool AdsOn { get; set; }
    public bool HasPendingReward => m_onRewardedEv != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_ads = sceneStarter?.Engine?.GetSystem<Tarvolen.Monetization.IRewardedAds>();
        if (m_ads != null) AdsOn = m_ads.AdsOn;
    }

    public override void OnStartGame()
    {
        if (AdsOn) return;
        foreach (var r in m_shouldWatchEvs)
            if (r != null) BroadcastEvent(r.m_onRewardedEv);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_shouldWatchEvs.FirstMatch(ev, scope) is { } r)
        {
            m_onRewardedEv = r.m_onRewardedEv;
            if (!AdsOn) OnRewarded();
            else if (m_ads != null) m_ads.ShowRewarded(this);
            return true;
        }
        return false;
    }

    /// <summary>The advertisement has granted its reward: the pending reward goes out once.</summary>
    public void OnRewarded()
    {
        var reward = m_onRewardedEv;
        if (reward == null) return;
        m_onRewardedEv = null;
        BroadcastEvent(reward);
    }

    protected override void OnDestroy() => m_onRewardedEv = null;
}
