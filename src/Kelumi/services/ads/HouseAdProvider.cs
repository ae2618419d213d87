using CrossPromo;

namespace Tarvolen.Monetization;

/// <summary>
/// The only advertising the desktop game has: its own promotion entries shown as a "house" banner
/// (the promotion strip) and interstitial (the promotion pop-up). Nothing is tracked or sent, so
/// there is no consent to ask; a rewarded "ad" has nothing to watch and grants its reward at once.
/// </summary>
public sealed class HouseAdProvider : IAdProvider
{
    readonly CrossPromoManager? m_promo;

    public HouseAdProvider(CrossPromoManager? promo) => m_promo = promo;

    public bool CanRequestAds => true;
    public void UpdateConsent(ConsentRequest request, Action<string?> done) => done(null);
    public void LoadAndShowConsentFormIfRequired(Action<string?> done) => done(null);
    public void Initialize(Action done) => done();

    public IAdBanner CreateBanner(string unitId) => new HouseBanner(m_promo);

    public void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, string> done)
    {
        if (m_promo?.Persister?.StoredData().popups.Count > 0) done(new HouseInterstitial(m_promo), "");
        else done(null, "no house entries to show");
    }

    public void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, string> done) => done(new HouseRewarded(), "");

    sealed class HouseBanner(CrossPromoManager? promo) : IAdBanner
    {
        public event Action? Loaded;
        public event Action<string>? LoadFailed;

        public void Load(AdRequest request)
        {
            if (promo?.Persister?.StoredData().banners.Count > 0) Loaded?.Invoke();
            else LoadFailed?.Invoke("no house banners to show");
        }

        public void Show() => promo?.ShowBanner(0);
        public void Hide() => promo?.m_banner?.Hide();
        public void Destroy() => Hide();
    }

    sealed class HouseInterstitial(CrossPromoManager promo) : IInterstitialAd
    {
        public string Response => "house";
        public event Action? Closed;
        public bool CanShowAd() => promo.Persister?.StoredData().popups.Count > 0;
        // The pop-up closes itself; this ad is spent at once and the next one loads.
        public void Show()
        {
            promo.ShowPopup(0, true);
            Closed?.Invoke();
        }

        public void Destroy() => Closed = null;
    }

    sealed class HouseRewarded : IRewardedAd
    {
        public string Response => "house";
        public event Action? Closed;
        public bool CanShowAd() => true;

        public void Show(Action onEarned)
        {
            onEarned();
            Closed?.Invoke();
        }

        public void Destroy() => Closed = null;
    }
}
