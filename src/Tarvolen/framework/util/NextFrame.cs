using Platform.Scene;

namespace Tarvolen;

/// <summary>
/// One thing held back to a later frame than the one it was asked for in, so that every object
/// of the scene has started (and heard what this frame sends) before it happens: set it now, take
/// it in an update. Setting it again replaces what was waiting.
/// </summary>
public sealed class NextFrame<T> where T : class
{
    T? m_pending;
    long m_frame;

    public bool IsPending => m_pending != null;

    public void Set(T value, GameLoop? loop)
    {
        m_pending = value;
        m_frame = loop?.FrameCount ?? 0;
    }

    /// <summary>What waits, once a later frame has begun; none before that or when nothing waits.</summary>
    public T? Take(GameLoop? loop)
    {
        if (m_pending == null || (loop?.FrameCount ?? long.MaxValue) <= m_frame) return null;
        var v = m_pending;
        m_pending = null;
        return v;
    }

    public void Clear() => m_pending = null;
}
