namespace Tarvolen.Monetization;

/// <summary>
/// What an advertising network offers the game: consent, banner, interstitial and rewarded ads.
/// Callbacks may come on any thread; the controller hands them to the main thread. The desktop
/// game ships only <see cref="HouseAdProvider"/>, which shows the game's own promotion entries.
/// </summary>
public interface IAdProvider
{
    void UpdateConsent(ConsentRequest request, Action<string?> done);
    /// <summary>Loads and shows the consent form when one is required; the text is an error or none.</summary>
    void LoadAndShowConsentFormIfRequired(Action<string?> done);
    bool CanRequestAds { get; }
    void Initialize(Action done);
    IAdBanner CreateBanner(string unitId);
    void LoadInterstitial(string unitId, AdRequest request, Action<IInterstitialAd?, string> done);
    void LoadRewarded(string unitId, AdRequest request, Action<IRewardedAd?, string> done);
}

/// <summary>Every request says the audience is children, under the age of consent.</summary>
public sealed record AdRequest(bool TagForChildDirectedTreatment = true, bool TagForUnderAgeOfConsent = true);

public sealed record ConsentRequest(bool TagForUnderAgeOfConsent, bool DebugGeographyEea, IReadOnlyList<string> TestDeviceIds);

public interface IAdBanner
{
    event Action? Loaded;
    event Action<string>? LoadFailed;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>What every loaded full-screen ad offers.</summary>
public interface ILoadedAd
{
    /// <summary>The network's description of the ad it loaded (for the log).</summary>
    string Response { get; }
    bool CanShowAd();
    void Destroy();
    event Action? Closed;
}

public interface IInterstitialAd : ILoadedAd
{
    void Show();
}

public interface IRewardedAd : ILoadedAd
{
    /// <summary>Shows the ad; <paramref name="onEarned"/> runs when the reward is earned.</summary>
    void Show(Action onEarned);
}
