namespace Tarvolen.Monetization;

/// <summary>Hears that a rewarded advertisement granted its reward (on the main thread, in a frame update).</summary>
public interface IRewardAdListener
{
    void OnRewarded();
}

/// <summary>The game's advertising switch and its rewarded advertisements, as scene components see them.</summary>
public interface IRewardedAds
{
    bool AdsOn { get; }

    /// <summary>Offers a rewarded advertisement; the listener hears the reward once, if one is earned.</summary>
    void ShowRewarded(IRewardAdListener listener);
}
