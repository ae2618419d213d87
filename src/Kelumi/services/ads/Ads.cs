/*
 * Decides when interstitial and rewarded ads show, and connects them and the banner to an ad
 * provider. AdmobController goes through consent and provider start-up, then creates the banner
 * and registers an AdMobInterstitial and an AdMobReward with their managers. A manager tries its
 * units from the lowest Order up until one returns true; a unit without a showable ad returns
 * false and starts a load. Provider callbacks pass through the m_toMain action before they touch
 * state. AdSystem drives the managers' frame updates, which the reward manager needs to deliver a
 * reward.
 */
using Platform;
using Platform.Scene;
using Timer = Tarvolen.Chrono.Timer;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Tarvolen.Monetization;

public sealed class BannerAdmobData
{
    public string m_tagName = "";
    public string m_unitIdIOS = "";
    public string m_unitIdAndroid = "";
    public bool m_setTagChild = true;
    /// <summary>
    /// The id AdmobController creates the banner with, after trimming white space from both ends.
    /// </summary>
    public string UnitId => m_unitIdAndroid;
}

public sealed class InterstitialAdmobData
{
    public string m_unitIdIOS = "";
    public string m_unitIdAndroid = "";
    /// <summary>
    /// Rank among the interstitial units: a lower number is tried first, so 0 goes before 1.
    /// </summary>
    public int m_showOrder;
    /// <summary>
    /// When false, AdmobController creates no interstitial unit, so nothing is loaded or registered
    /// for it.
    /// </summary>
    public bool m_shouldLoad = true;
    public bool m_setTagChild = true;
    public string UnitId => m_unitIdAndroid;
}

public sealed class RewardAdmobData
{
    public string m_unitIdIOS = "";
    public string m_unitIdAndroid = "";
    public int m_showOrder;
    public bool m_shouldLoad = true;
    public bool m_setTagChild = true;
    public string UnitId => m_unitIdAndroid;
}

public interface IAdsManager
{
    void UpdateAdManager(float dt);
}

public interface IInterstitial
{
    int Order { get; }
    /// <summary>
    /// True ends the manager's search and false makes it try the next unit, so return true only
    /// when an ad was really told to show.
    /// </summary>
    bool ShowInterstitial();
}

public interface IReward
{
    int Order { get; }
    bool ShowReward(IRewardAdListener listener);
}

/// <summary>The engine system holding the advertising managers found on its object and below.</summary>
public sealed class AdSystem : Component, ISystem
{
    /// <summary>
    /// Empty until InitSystem fills it, so UpdateSystem and GetManager can run earlier and simply
    /// find nothing.
    /// </summary>
    IAdsManager[] m_adsManagers = Array.Empty<IAdsManager>();

    /// <summary>
    /// The array is a snapshot: a manager added to the object later is neither updated nor found
    /// unless InitSystem runs again.
    /// </summary>
    public void InitSystem() => m_adsManagers = Owner.GetComponentsInChildren<IAdsManager>(includeInactive: true).ToArray();
    public void StartSystem(TarvEngine gameEngine) { }
    public void OnChangeScene(int index) { }

    public void UpdateSystem(float dt)
    {
        foreach (var m in m_adsManagers) m.UpdateAdManager(dt);
    }

    /// <summary>
    /// Returns the first manager of type T in the order the search found them, or null when there
    /// is none, which callers must handle.
    /// </summary>
    public T? GetManager<T>() where T : class
    {
        foreach (var m in m_adsManagers)
            if (m is T t) return t;
        return null;
    }
}

/// <summary>Counts scene changes and offers an interstitial every (maximum + 1)-th one, lowest order first.</summary>
public sealed class AdInterstitialManager : Component, IAdsManager
{
    readonly List<IInterstitial> m_interstitials = new();
    int m_current, m_max;

    public bool HasInitialized { get; private set; }
    public int Current => m_current;

    /// <summary>
    /// Until this has run, AddInterval and Show do nothing. Calling it again restarts the count at
    /// 0.
    /// </summary>
    public void Init(int maxInterval)
    {
        HasInitialized = true;
        m_max = maxInterval;
        m_current = 0;
    }

    public void Add(IInterstitial interstitial)
    {
        if (!m_interstitials.Contains(interstitial)) m_interstitials.Add(interstitial);
    }

    /// <summary>
    /// With a maximum of 2, the first two calls raise m_current to 1 and 2, and the third resets it
    /// to 0 and calls Show. With a maximum of 0, each call goes straight to Show.
    /// </summary>
    public void AddInterval()
    {
        if (!HasInitialized) return;
        if (m_current < m_max)
        {
            m_current++;
            return;
        }
        // The count restarts whatever Show achieves: if no unit can show, the next offer is again
        // m_max + 1 steps away.
        m_current = 0;
        Show();
    }

    public void Show()
    {
        if (!HasInitialized || m_interstitials.Count == 0) return;
        // A copy, because units that fail are removed from it while the registered list must stay
        // whole for the next call.
        var left = new List<IInterstitial>(m_interstitials);
        while (left.Count > 0)
        {
            var next = left[0];
            // The strict comparison leaves ties to the unit added first: orders 2, 1, 1 are tried
            // as second, third, first.
            foreach (var i in left) if (i.Order < next.Order) next = i;
            if (next.ShowInterstitial()) return;
            left.Remove(next);
        }
    }

    public void UpdateAdManager(float dt) { }
}

/// <summary>Offers rewarded ads, lowest order first, and hands an earned reward to the frame update 0.1 s later.</summary>
public sealed class AdRewardManager : Component, IAdsManager, IRewardAdListener
{
    readonly List<IReward> m_rewards = new();
    IRewardAdListener? m_rewardListener;
    /// <summary>
    /// Set from the moment a reward is earned until UpdateAdManager delivers it.
    /// </summary>
    Timer? m_rewardedTimer;

    public bool HasInitialized { get; private set; } = true;

    public void Add(IReward reward)
    {
        if (!m_rewards.Contains(reward)) m_rewards.Add(reward);
    }

    /// <summary>
    /// Gives the units itself rather than the caller's listener, so that the reward comes back
    /// through OnRewarded and its delay. With no units registered it returns without telling the
    /// listener.
    /// </summary>
    public void Show(IRewardAdListener listener)
    {
        if (m_rewards.Count == 0) return;
        // Stored before a unit is tried, since a provider may grant the reward while ShowReward is
        // still running.
        m_rewardListener = listener;
        var left = new List<IReward>(m_rewards);
        while (left.Count > 0)
        {
            var next = left[0];
            foreach (var r in left) if (r.Order < next.Order) next = r;
            if (next.ShowReward(this)) return;
            left.Remove(next);
        }
    }

    /// <summary>
    /// Starts the timer and leaves the call to UpdateAdManager. A second reward before delivery
    /// restarts the delay; it does not queue a second call.
    /// </summary>
    public void OnRewarded() => m_rewardedTimer = new Timer(0.1f);

    public void UpdateAdManager(float dt)
    {
        // A true answer from UpdateTimer is taken as still running, so delivery happens in the
        // first update that answers false.
        if (m_rewardedTimer == null || m_rewardedTimer.UpdateTimer(dt)) return;
        m_rewardedTimer = null;
        var listener = m_rewardListener;
        // Both fields are cleared before the call, so a listener that calls Show from OnRewarded
        // does not lose its new registration.
        m_rewardListener = null;
        listener?.OnRewarded();
    }
}

/// <summary>
/// One ad unit of a kind: holds the loaded ad and loads a new one after every showing and
/// whenever the loaded one could not show. Network answers reach it on the main thread.
/// </summary>
public abstract class AdUnit<TAd> where TAd : class, ILoadedAd
{
    protected readonly IAdProvider m_provider;
    protected readonly Action<Action> m_toMain;
    protected readonly string m_unitId;
    /// <summary>
    /// Null before the first load ends, during a reload and after a failed one. ReloadAd is the one
    /// place that writes it.
    /// </summary>
    protected TAd? m_ad;

    protected AdUnit(IAdProvider provider, Action<Action> toMain, string unitId, int order, bool tagForChild)
    {
        m_provider = provider;
        m_toMain = toMain;
        m_unitId = unitId;
        Order = order;
        TagForChild = tagForChild;
    }

    public int Order { get; }
    public bool TagForChild { get; }
    public bool IsLoaded => m_ad != null;

    /// <summary>The ad, when one is loaded and may show now; otherwise none, and a new one is asked for.</summary>
    protected TAd? ReadyOrReload()
    {
        // A loaded ad can still refuse: a house interstitial does so once the stored popup list is
        // empty.
        if (m_ad != null && m_ad.CanShowAd()) return m_ad;
        ReloadAd();
        return null;
    }

    /// <summary>
    /// The old ad is released before the new one is requested, so IsLoaded stays false until the
    /// answer has run on the main thread. A failure schedules no retry; the next attempt to show
    /// finds no ad and loads again through ReadyOrReload.
    /// </summary>
    public void ReloadAd()
    {
        m_ad?.Destroy();
        m_ad = null;
        Load(m_unitId, new AdRequest(), (ad, error) => m_toMain(() =>
        {
            if (ad == null)
            {
                LogFailure(error);
                return;
            }
            Log.Info(LoadedText + ad.Response);
            m_ad = ad;
            // Closing the ad runs ReloadAd, which destroys it and requests its successor.
            ad.Closed += () => m_toMain(ReloadAd);
        }));
    }

    /// <summary>
    /// An implementation must call done with an ad, or with null and a reason; ReloadAd treats a
    /// null ad as the failure.
    /// </summary>
    protected abstract void Load(string unitId, AdRequest request, Action<TAd?, string> done);
    protected abstract void LogFailure(string error);
    protected abstract string LoadedText { get; }
}

/// <summary>One interstitial unit.</summary>
public sealed class AdMobInterstitial : AdUnit<IInterstitialAd>, IInterstitial
{
    public AdMobInterstitial(IAdProvider provider, Action<Action> toMain, string unitId, int order, bool tagForChild)
        : base(provider, toMain, unitId, order, tagForChild) { }

    /// <summary>
    /// The shown ad stays in m_ad until its Closed event, or a later attempt that finds it unable
    /// to show, reloads the unit.
    /// </summary>
    public bool ShowInterstitial()
    {
        Log.Info("****** try show admob interstitial ads : " + m_unitId);
        var ad = ReadyOrReload();
        if (ad == null) return false;
        Log.Info("show admob ads");
        ad.Show();
        return true;
    }

    protected override void Load(string unitId, AdRequest request, Action<IInterstitialAd?, string> done) => m_provider.LoadInterstitial(unitId, request, done);
    protected override void LogFailure(string error) => Log.Error("interstitial ad failed to load an ad with error : " + error);
    protected override string LoadedText => "Interstitial ad loaded with response : ";
}

/// <summary>One rewarded unit.</summary>
public sealed class AdMobReward : AdUnit<IRewardedAd>, IReward
{
    /// <summary>
    /// Read when the earned callback runs, not when the ad is shown, so the last listener given to
    /// ShowReward is the one told.
    /// </summary>
    IRewardAdListener? m_listener;

    public AdMobReward(IAdProvider provider, Action<Action> toMain, string unitId, int order, bool tagForChild)
        : base(provider, toMain, unitId, order, tagForChild) { }

    public bool ShowReward(IRewardAdListener listener)
    {
        m_listener = listener;
        var ad = ReadyOrReload();
        if (ad == null) return false;
        // The earned callback may come from the network's thread: the listener hears it on the main one.
        ad.Show(() => m_toMain(() => m_listener?.OnRewarded()));
        return true;
    }

    protected override void Load(string unitId, AdRequest request, Action<IRewardedAd?, string> done) => m_provider.LoadRewarded(unitId, request, done);
    protected override void LogFailure(string error) => Log.Info("Rewarded ad failed to load an ad with error : " + error);
    protected override string LoadedText => "Rewarded ad loaded with response : ";
}

/// <summary>
/// Runs the consent flow, then creates the banner and the ad units. Network callbacks reach the
/// game only through the main-thread queue.
/// </summary>
public sealed class AdmobController
{
    readonly IAdProvider m_provider;
    readonly Action<Action> m_toMain;
    readonly bool m_hideBanner;
    readonly BannerAdmobData m_bannerAdmobData;
    readonly InterstitialAdmobData m_interstitialAdmobData;
    readonly RewardAdmobData m_rewardAdmobData;
    readonly AdInterstitialManager? m_interstitialManager;
    readonly AdRewardManager? m_rewardManager;
    /// <summary>
    /// Asked when the banner has loaded, not at construction, so the answer fits the moment the
    /// banner would appear.
    /// </summary>
    readonly Func<bool> IsShowBanner;
    IAdBanner? m_banner;

    public bool BannerLoaded { get; private set; }
    public bool Initialized { get; private set; }
    public IAdBanner? Banner => m_banner;

    /// <summary>
    /// Without the GDPR flag, start-up begins at once. With it, the consent update, the form and
    /// CanRequestAds must succeed in turn; a failure at any of them ends start-up, so Initialized
    /// stays false and no banner or unit is created.
    /// </summary>
    public AdmobController(bool m_admobGDPRActive, AdInterstitialManager? interstitialManager, AdRewardManager? rewardManager,
        BannerAdmobData bannerAdmobData, InterstitialAdmobData interstitialAdmobData, RewardAdmobData rewardAdmobData,
        bool isHideBanner, Func<bool> funcIsShowBanner, AdmobTestConfig? testConfig, IAdProvider provider, Action<Action> toMainThread)
    {
        m_provider = provider;
        m_toMain = toMainThread;
        m_interstitialManager = interstitialManager;
        m_rewardManager = rewardManager;
        m_bannerAdmobData = bannerAdmobData;
        m_interstitialAdmobData = interstitialAdmobData;
        m_rewardAdmobData = rewardAdmobData;
        m_hideBanner = isHideBanner;
        IsShowBanner = funcIsShowBanner;
        if (!m_admobGDPRActive)
        {
            Initialize();
            return;
        }
        // The players are children: consent is asked as for someone under the age of consent.
        var test = testConfig is { m_testOn: true } ? new[] { testConfig.m_testDeviceID } : Array.Empty<string>();
        // The one array controls both test settings: with an id in it, the debug geography is on
        // and that device is listed; when test mode is off or no config is given, it is empty and
        // both are off.
        var request = new ConsentRequest(TagForUnderAgeOfConsent: true, DebugGeographyEea: test.Length > 0, TestDeviceIds: test);
        provider.UpdateConsent(request, error => m_toMain(() =>
        {
            Log.Info("admob consent updated");
            if (error != null)
            {
                Log.Error("admob consent error " + error);
                return;
            }
            Log.Info("admob can if required form?");
            provider.LoadAndShowConsentFormIfRequired(formError => m_toMain(() =>
            {
                if (formError != null)
                {
                    Log.Error("admob form error " + formError);
                    return;
                }
                Log.Info("admob check can request ads");
                if (!provider.CanRequestAds) return;
                Log.Info("admob can req ad! start init admob");
                Initialize();
            }));
        }));
    }

    /// <summary>
    /// The body runs in the provider's completion callback, so Initialized may still be false when
    /// the constructor returns.
    /// </summary>
    void Initialize() => m_provider.Initialize(() => m_toMain(() =>
    {
        Log.Info("admob init done");
        Initialized = true;
        if (!m_hideBanner)
        {
            m_banner = m_provider.CreateBanner(m_bannerAdmobData.UnitId.Trim());
            // The handlers are attached before Load because a provider may raise Loaded inside
            // that call, as the house banner does.
            m_banner.Loaded += () => m_toMain(() =>
            {
                BannerLoaded = true;
                if (!IsShowBanner()) m_banner.Hide();
            });
            m_banner.LoadFailed += e => m_toMain(() => Log.Info(e));
            m_banner.Load(new AdRequest());
        }
        if (m_rewardAdmobData.m_shouldLoad && m_rewardManager != null)
        {
            var reward = new AdMobReward(m_provider, m_toMain, m_rewardAdmobData.UnitId, m_rewardAdmobData.m_showOrder, m_rewardAdmobData.m_setTagChild);
            // Until this first load has finished, the unit answers false and the manager moves on
            // to another.
            reward.ReloadAd();
            m_rewardManager.Add(reward);
        }
        if (m_interstitialAdmobData.m_shouldLoad && m_interstitialManager != null)
        {
            var inter = new AdMobInterstitial(m_provider, m_toMain, m_interstitialAdmobData.UnitId, m_interstitialAdmobData.m_showOrder, m_interstitialAdmobData.m_setTagChild);
            inter.ReloadAd();
            m_interstitialManager.Add(inter);
        }
    }));

    /// <summary>
    /// Requests made before the banner has loaded are dropped, not remembered; IsShowBanner settles
    /// its state at that point.
    /// </summary>
    public void ShowBanner(bool flag)
    {
        if (!BannerLoaded || m_banner == null) return;
        if (flag) m_banner.Show();
        else m_banner.Hide();
    }
}

/// <summary>Shows or hides the banner when the scene starts and on events.</summary>
public sealed class BannerToggle : PtdComponentActive
{
    public BannerToggleEv[] m_toggleEvs = Array.Empty<BannerToggleEv>();
    public bool m_shouldToggleOnCreate;
    /// <summary>
    /// Applies to the toggle at creation; an event brings its own flag in BannerToggleEv.
    /// </summary>
    public bool m_flag;

    Kelumi.Supermarket.KSMSystem? m_system;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_system = sceneStarter?.Engine?.GetSystem<Kelumi.Supermarket.KSMSystem>();
        if (m_shouldToggleOnCreate) m_system?.ShowBanner(m_flag);
    }

    /// <summary>
    /// True means that an entry matched, even if there is no system to pass the flag to. When
    /// several entries match, the first one's flag counts.
    /// </summary>
    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_toggleEvs.FirstMatch(ev, scope) is not { } e) return false;
        m_system?.ShowBanner(e.m_flag);
        return true;
    }
}

public class BannerToggleEv : BaseReceiverEv
{
    public bool m_flag;
}

/// <summary>Counts an extra interstitial step on events (after a finished game, say).</summary>
public sealed class PtdAdCounter : PtdComponentActive
{
    public BaseReceiverEv[] m_incrementEvs = Array.Empty<BaseReceiverEv>();

    /// <summary>
    /// Null when the engine, AdSystem or the manager is missing; matching events then still return
    /// true but count nothing.
    /// </summary>
    AdInterstitialManager? m_adManager;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_adManager = sceneStarter?.Engine?.GetSystem<AdSystem>()?.GetManager<AdInterstitialManager>();
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_incrementEvs.FirstMatch(ev, scope) == null) return false;
        // This step counts like one from a scene change, so it can be the one that brings up an
        // interstitial.
        m_adManager?.AddInterval();
        return true;
    }
}
