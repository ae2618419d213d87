using Tarvolen;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fruit;

/// <summary>
/// Decides, whenever asked, whether the next fruit is rotten: one chance in two after a fresh
/// fruit, none after a rotten one, so two rotten fruits never come one after the other.
/// </summary>
[SendsEvents("ev_rotten", "ev_not_rotten")]
public sealed class RottenController : PtdComponentActive
{
    public const string SenderId = "rottencontroller";

    /// <summary>The signals to decide.</summary>
    public BaseReceiverEv[] m_randomRottenEvs = Array.Empty<BaseReceiverEv>();

    bool m_isRotten;

    /// <summary>The last decision.</summary>
    public bool IsRotten => m_isRotten;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_randomRottenEvs.FirstMatch(ev, scope) == null) return false;
        Decide();
        return true;
    }

    public bool Decide()
    {
        int k = MathExtensions.Random(Loop?.Random).Range(1, 3);
        bool rotten = !m_isRotten && k == 2;
        BroadcastEvent(new BaseSenderEv(SenderId, rotten ? "ev_rotten" : "ev_not_rotten"));
        m_isRotten = rotten;
        return rotten;
    }
}
