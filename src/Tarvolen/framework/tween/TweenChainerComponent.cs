using Platform.Scene;

namespace Tarvolen.Tween;

/// <summary>Plays a list of tween ids of its object and everything below it when the object starts.</summary>
public sealed class TweenChainer : Component
{
    public TweenerType m_tweenerType;
    public string[] m_playOnCreate = Array.Empty<string>();

    CTweenChainer? m_tweener;

    public CTweenChainer? Tweener => m_tweener;

    protected override void OnStart()
    {
        m_tweener = new CTweenChainer(m_tweenerType).Add(Owner, true);
        Replay();
    }

    protected override void OnUpdate(float dt) => m_tweener?.Update(dt);

    public void Play(string tweenId) => m_tweener?.PlayExistingTween(tweenId);
    public void Stop() => m_tweener?.Stop();
    public void FastForward() => m_tweener?.FastForward();

    /// <summary>Ends what is under way, then plays the start ids as one chunk.</summary>
    public void Replay()
    {
        if (m_tweener == null) return;
        m_tweener.FastForward();
        m_tweener.PlayExistingTween(m_playOnCreate, null);
    }
}
