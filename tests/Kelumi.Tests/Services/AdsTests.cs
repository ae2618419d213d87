/*
 * Tests AdmobController and the interstitial and reward managers against ScriptedNetwork, which
 * records what it is asked in Calls and Requests. Its consent, start-up and full-screen load
 * callbacks answer inside the call, while a finished banner load and an earned reward are parked
 * in FinishBannerLoad and EarnLater until the test invokes them. The controller receives main.Post
 * as its way back to the main thread, so its work only advances when a test calls main.Drain.
 */
using Platform;
using Tarvolen.Monetization;

namespace Kelumi.Tests.Services;

/// <summary>The advertising flow against a scripted network that answers when the test says so.</summary>
public sealed class AdsTests
{
    /// <summary>A network whose every answer the test releases by hand, on any thread it likes.</summary>
    sealed class ScriptedNetwork : IAdProvider
    {
        /// <summary>
        /// Entries are matched by exact text or by prefix, such as "load" and "banner", so changing
        /// a wording here can make a DoesNotContain check pass for nothing.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Null means success; any text is handed to the callback as the error.
        /// </summary>
        public string? ConsentError, FormError;
        /// <summary>
        /// Independent of the two errors, so a test can refuse ads although consent and form both
        /// went through.
        /// </summary>
        public bool AllowAds = true;
        /// <summary>
        /// Read by LoadInterstitial alone; a unit id that is not listed counts as filled.
        /// </summary>
        public readonly Dictionary<string, bool> Fills = new();
        public readonly List<AdRequest> Requests = new();
        public ConsentRequest? Consent;
        /// <summary>
        /// Null until a banner's Load has run, so drain the queue before invoking it.
        /// </summary>
        public Action? FinishBannerLoad;
        public Action? EarnLater;

        public bool CanRequestAds => AllowAds;

        public void UpdateConsent(ConsentRequest request, Action<string?> done)
        {
            Calls.Add("consent");
            Consent = request;
            done(ConsentError);
        }

        public void LoadAndShowConsentFormIfRequired(Action<string?> done)
        {
            Calls.Add("form");
            done(FormError);
        }

        public void Initialize(Action done)
        {
            Calls.Add("init");
            done();
        }

        public IAdBanner CreateBanner(string unitId)
        {
            Calls.Add("banner " + unitId);
            return new Banner(this);
        }

        public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, string> done)
        {
            Calls.Add("load interstitial " + unitId);
            Requests.Add(request);
            // The text is "no fill" in both outcomes; the null ad is what marks the failure.
            done(Fills.GetValueOrDefault(unitId, true) ? new Ad(this, unitId) : null, "no fill");
        }

        public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, string> done)
        {
            Calls.Add("load reward " + unitId);
            Requests.Add(request);
            done(new Ad(this, unitId), "");
        }

        sealed class Banner(ScriptedNetwork net) : IAdBanner
        {
            public event Action? Loaded;
            public event Action<string>? LoadFailed;
            public bool Shown = true;
            public void Load(AdRequest request)
            {
                net.Requests.Add(request);
                // The lambda reads Loaded when it is invoked, so handlers added after Load are
                // still called.
                net.FinishBannerLoad = () => Loaded?.Invoke();
                // Reads the event, which this banner never raises, so that it counts as used.
                _ = LoadFailed;
            }
            public void Show() { Shown = true; net.Calls.Add("banner show"); }
            public void Hide() { Shown = false; net.Calls.Add("banner hide"); }
            public void Destroy() { }
        }

        /// <summary>
        /// One class plays both ad kinds: the interstitial Show closes at once, while the rewarded
        /// Show only stores its callback and leaves Closed unraised.
        /// </summary>
        sealed class Ad(ScriptedNetwork net, string unit) : IInterstitialAd, IRewardedAd
        {
            public string Response => "scripted " + unit;
            public event Action? Closed;
            public bool CanShowAd() => true;
            public void Show() { net.Calls.Add("show " + unit); Closed?.Invoke(); }
            public void Show(Action onEarned)
            {
                net.Calls.Add("show " + unit);
                net.EarnLater = onEarned;
            }
            public void Destroy() { }
        }
    }

    /// <summary>
    /// Writes to the journal before answering, so an offer that cannot show is still seen to have
    /// been asked.
    /// </summary>
    sealed class Offer(int order, bool loaded, List<string> journal) : IInterstitial
    {
        public int Order => order;
        public bool ShowInterstitial()
        {
            journal.Add($"offer {order}");
            return loaded;
        }
    }

    sealed class Listener : IRewardAdListener
    {
        public int Rewards;
        public void OnRewarded() => Rewards++;
    }

    readonly MainThreadQueue main = new();

    /// <summary>
    /// The banner id carries spaces on purpose, to show that it is trimmed. A test that leaves out
    /// inter or rewards runs the controller without that manager, and showBanner defaults to true.
    /// </summary>
    AdmobController Controller(ScriptedNetwork net, bool consent, AdInterstitialManager? inter = null, AdRewardManager? rewards = null,
        Func<bool>? showBanner = null) =>
        new(consent, inter, rewards, new BannerAdmobData { m_unitIdAndroid = " banner-1 " },
            new InterstitialAdmobData { m_unitIdAndroid = "inter-1", m_showOrder = 1 }, new RewardAdmobData { m_unitIdAndroid = "reward-1" },
            isHideBanner: false, showBanner ?? (() => true), null, net, main.Post);

    /// <summary>
    /// The cases stop the flow at three points: the consent update fails, the form fails, or both
    /// succeed but CanRequestAds is false.
    /// </summary>
    [Theory]
    [InlineData("the network is down", null, true)]
    [InlineData(null, "no form", true)]
    [InlineData(null, null, false)]
    public void Without_consent_no_ad_of_any_kind_is_requested(string? consentError, string? formError, bool allow)
    {
        var net = new ScriptedNetwork { ConsentError = consentError, FormError = formError, AllowAds = allow };
        using var log = Log.Capture();
        Controller(net, consent: true);
        main.Drain();
        // A second drain gives work posted during the first a chance to run, so a forbidden call
        // would not be missed just for being late.
        main.Drain();
        Assert.DoesNotContain("init", net.Calls);
        Assert.DoesNotContain(net.Calls, c => c.StartsWith("load") || c.StartsWith("banner"));
        Assert.True(net.Consent!.TagForUnderAgeOfConsent, "the audience is children");
    }

    [Fact]
    public void With_consent_every_request_is_marked_for_children()
    {
        var net = new ScriptedNetwork();
        var inter = new Platform.Scene.SceneObject("i").AddComponent<AdInterstitialManager>();
        var rewards = new Platform.Scene.SceneObject("r").AddComponent<AdRewardManager>();
        Controller(net, consent: true, inter, rewards);
        for (int i = 0; i < 4; i++) main.Drain();
        Assert.Contains("banner banner-1", net.Calls); // the unit id trimmed
        Assert.Contains("load interstitial inter-1", net.Calls);
        Assert.Contains("load reward reward-1", net.Calls);
        // Assert.All passes on an empty list, but the two load entries found above each added a
        // request, so there is something to check.
        Assert.All(net.Requests, r => Assert.True(r.TagForChildDirectedTreatment && r.TagForUnderAgeOfConsent));
    }

    [Fact]
    public void The_lowest_order_is_offered_first_and_the_next_shows_at_the_same_step_when_it_cannot()
    {
        var journal = new List<string>();
        var inter = new Platform.Scene.SceneObject("i").AddComponent<AdInterstitialManager>();
        // With 3, three scene changes pass and the next one offers; then the count starts again,
        // which gives two rounds in eight changes.
        inter.Init(3);
        // Order 2 is added first, so the expected journal can only come from sorting by Order, not
        // from the order of adding.
        inter.Add(new Offer(2, loaded: true, journal));
        inter.Add(new Offer(1, loaded: false, journal));
        for (int change = 1; change <= 8; change++) inter.AddInterval();
        // The 4th and the 8th scene change show; each time order 1 is asked first.
        Assert.Equal(new[] { "offer 1", "offer 2", "offer 1", "offer 2" }, journal);
    }

    [Fact]
    public void A_banner_hidden_while_loading_stays_hidden_only_if_its_scene_hides_banners_when_it_loads()
    {
        bool show = false;
        var net = new ScriptedNetwork();
        // The lambda captures the variable show itself, so later assignments change what the
        // controller reads when the banner finishes loading.
        var c = Controller(net, consent: false, showBanner: () => show);
        main.Drain();
        c.ShowBanner(false); // before it loaded: nothing to hide yet
        Assert.DoesNotContain("banner hide", net.Calls);
        show = true; // the child moved on to a scene with banners
        net.FinishBannerLoad!();
        main.Drain();
        Assert.True(c.BannerLoaded);
        Assert.DoesNotContain("banner hide", net.Calls);

        // This controller never gets a ShowBanner call; the hide must come from showBanner
        // returning false at load time.
        show = false;
        var net2 = new ScriptedNetwork();
        var c2 = Controller(net2, consent: false, showBanner: () => show);
        main.Drain();
        net2.FinishBannerLoad!();
        main.Drain();
        Assert.Contains("banner hide", net2.Calls);
    }

    [Fact]
    public void A_reward_earned_on_another_thread_reaches_the_scene_once_a_tenth_of_a_second_later()
    {
        var net = new ScriptedNetwork();
        var rewards = new Platform.Scene.SceneObject("r").AddComponent<AdRewardManager>();
        Controller(net, consent: false, rewards: rewards);
        main.Drain();
        // The rewarded ad has to be loaded before Show, and loading takes more than one trip
        // through the queue.
        main.Drain();
        var listener = new Listener();
        rewards.Show(listener);
        Assert.Contains("show reward-1", net.Calls);
        var network = new Thread(() => net.EarnLater!()); // the network's own thread
        network.Start();
        // Waiting for the thread makes sure the callback has already run, so the zero below shows
        // that the reward is queued and not that the thread was slow.
        network.Join();
        Assert.Equal(0, listener.Rewards);
        main.Drain(); // the next frame hands it over
        rewards.UpdateAdManager(0.05f);
        Assert.Equal(0, listener.Rewards);
        // 0.05 + 0.06 = 0.11 seconds, just past the tenth; the further 0.5 below must not reward
        // again.
        rewards.UpdateAdManager(0.06f);
        Assert.Equal(1, listener.Rewards);
        rewards.UpdateAdManager(0.5f);
        Assert.Equal(1, listener.Rewards);
    }
}
