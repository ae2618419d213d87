using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Pretend;

/// <summary>How a receiving object is related to the object that sent an event.</summary>
public enum EventScope
{
    /// <summary>The receiving object is the sender's own object.</summary>
    Internal = 0,
    /// <summary>Any object that is neither the sender's own nor a sibling.</summary>
    Global = 1,
    /// <summary>A direct parent, a direct child or a fellow child of the sender's object.</summary>
    Sibling = 2,
}

/// <summary>An event as it is sent: who sends it and what it is. Receivers look only at the two ids.</summary>
[Serializable]
public class BaseSenderEv
{
    public string m_senderId = "";
    public string m_eventId = "";

    public BaseSenderEv()
    {
    }

    public BaseSenderEv(string eventId) : this("", eventId)
    {
    }

    public BaseSenderEv(string senderId, string eventId)
    {
        m_senderId = senderId ?? "";
        m_eventId = eventId ?? "";
    }

    public BaseSenderEv(BaseSenderEv other) : this(other.m_senderId, other.m_eventId)
    {
    }

    /// <summary>False when both ids are empty: such a record is never delivered.</summary>
    public bool IsSendable() => !string.IsNullOrEmpty(m_senderId) || !string.IsNullOrEmpty(m_eventId);

    public override string ToString() => $"{GetType().Name}(sender '{m_senderId}', event '{m_eventId}')";
}

/// <summary>Which events a component reacts to: one scope, an event-id pattern and a sender-id pattern.</summary>
[Serializable]
public class BaseReceiverEv
{
    public EventScope m_type;
    public string m_eventId = "";
    public ComparisonType m_compareEvType;
    public string m_senderId = "";
    public ComparisonType m_compareSenderType;

    /// <summary>
    /// The scope must equal <see cref="m_type"/>; outside <see cref="EventScope.Internal"/> the sender id
    /// must match too; the event id always must. <paramref name="ignoreScope"/> leaves only the event id.
    /// </summary>
    public bool Matches(BaseSenderEv sender, EventScope scope, bool ignoreScope)
    {
        if (!ignoreScope)
        {
            if (scope != m_type) return false;
            if (scope != EventScope.Internal && !StringExt.Matches(sender.m_senderId, m_senderId, m_compareSenderType))
                return false;
        }
        return StringExt.Matches(sender.m_eventId, m_eventId, m_compareEvType);
    }

    /// <summary>Whether any record of the list (empty slots skipped) matches the event.</summary>
    internal static bool AnyMatches(BaseReceiverEv?[] evs, BaseSenderEv sender, EventScope scope) => evs.FirstMatch(sender, scope) != null;

    public override string ToString() => $"{GetType().Name}({m_type}, event {m_compareEvType} '{m_eventId}', sender {m_compareSenderType} '{m_senderId}')";
}

/// <summary>The rule most receivers follow: of a list of records, the first that matches acts, and only it.</summary>
public static class ReceiverLists
{
    /// <summary>The first record of the list that matches the event (empty slots skipped), or none.</summary>
    public static T? FirstMatch<T>(this IReadOnlyList<T?>? records, BaseSenderEv ev, EventScope scope) where T : BaseReceiverEv
    {
        if (records == null) return null;
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            if (r != null && r.Matches(ev, scope, false)) return r;
        }
        return null;
    }

    /// <summary>Whether any record of the list matches the event.</summary>
    public static bool AnyMatch<T>(this IReadOnlyList<T?>? records, BaseSenderEv ev, EventScope scope) where T : BaseReceiverEv =>
        records.FirstMatch(ev, scope) != null;
}

// ---- receiver records ---------------------------------------------------------------------------

[Serializable]
public class ActivatorEv : BaseReceiverEv
{
    /// <summary>The activity to set.</summary>
    public bool m_flag;
}

[Serializable]
public class VisibilityEv : ActivatorEv
{
    /// <summary>The object to show or hide; none means the owner's own.</summary>
    public SceneObject? m_otherObject;
}

[Serializable] public class ArrayableEv : BaseReceiverEv { }

[Serializable]
public class ArrayableAnimEv : BaseReceiverEv
{
    public float m_duration;
}

[Serializable]
public class SelectableEv : BaseReceiverEv
{
    public int m_delta;
}

[Serializable] public class PoolableEv : BaseReceiverEv { }

[Serializable]
public class CounterDeltaEv : BaseReceiverEv
{
    public bool m_resetFirst;
    public int m_delta;
}

[Serializable]
public class CounterMaxEv : BaseReceiverEv
{
    public int m_max;
}

[Serializable]
public class TextEv : BaseReceiverEv
{
    public string m_text = "";
}

[Serializable]
public class DestroyerEv : BaseReceiverEv
{
    public Vector2 m_anchorFromCenter;
    [TweenId(OnAnyObject = true)] public string m_destroyTweenId = "";
    public BaseSenderEv m_onDestroyedEv = new();
}

[Serializable]
public class StickableEv : BaseReceiverEv
{
    public bool m_centerToParent;
    public Vector2 m_offset;
    public float m_duration;
    public StickableSenderEv m_onStickedEv = new();
}

[Serializable]
public class AttachEv : BaseReceiverEv
{
    public PtdObject? m_parent;
    public UiRect? m_parentArea;
    public BaseSenderEv m_onAttachedEv = new();
}

/// <summary>A tween to play (or stop) by id.</summary>
[Serializable]
public class TweenableData
{
    [TweenId] public string m_tweenId = "";
    public bool m_shouldStop;
}

[Serializable]
public class VisualEv : BaseReceiverEv
{
    public TweenableData[] m_data = Array.Empty<TweenableData>();
    public TweenSenderEv m_onDoneTweenEv = new();
}

[Serializable] public class ScreenCaptureEv : BaseReceiverEv { }
[Serializable] public class SequentialEv : BaseReceiverEv { }

[Serializable]
public class CloneableEv : BaseReceiverEv
{
    public float m_maxSize;
}

[Serializable] public class RendererEv : BaseReceiverEv { }

[Serializable]
public class RecordEv : BaseReceiverEv
{
    public string[] m_recordIds = Array.Empty<string>();
    public bool m_isTemporary;
    public BaseSenderEv m_onRecordedEv = new();
}

[Serializable]
public class AdsRewardedEv : BaseReceiverEv
{
    public BaseSenderEv m_onRewardedEv = new();
}

// ---- typed sender records -----------------------------------------------------------------------

[Serializable]
public class PoolableSenderEv : BaseSenderEv
{
    public PoolableSenderEv() { }
    public PoolableSenderEv(BaseSenderEv other) : base(other) { }
}

[Serializable]
public class PuzzleableEv : BaseSenderEv
{
    public PuzzleableEv() { }
    public PuzzleableEv(BaseSenderEv other) : base(other) { }
}

[Serializable]
public class TweenSenderEv : BaseSenderEv
{
    public TweenSenderEv() { }
    public TweenSenderEv(BaseSenderEv other) : base(other) { }
}

[Serializable]
public class StickableSenderEv : BaseSenderEv
{
    public StickableSenderEv() { }
    public StickableSenderEv(BaseSenderEv other) : base(other) { }
}

public enum DragType { Began = 0, Dragging = 1, Ended = 2 }

[Serializable]
public class DragSenderEv : BaseSenderEv
{
    public DragType m_type;
    public DragSenderEv() { }
    public DragSenderEv(BaseSenderEv other, DragType type) : base(other) => m_type = type;
}

public enum PressType { Hold = 0, Release = 1 }

[Serializable]
public class PressSenderEv : BaseSenderEv
{
    public PressType m_type;
    public PressSenderEv() { }
    public PressSenderEv(BaseSenderEv other, PressType type) : base(other) => m_type = type;
}

[Serializable]
public class CollisionSenderEv : BaseSenderEv
{
    public OnCollideData? m_data;
    public CollisionSenderEv() { }
    public CollisionSenderEv(BaseSenderEv other, OnCollideData data) : base(other) => m_data = data;
}

// ---- trackers (not receiver records) ------------------------------------------------------------

[Serializable]
public class TrackerEv
{
    public string m_recordId = "";
    public bool m_isTemporary;
}

[Serializable]
public class TrackNumberEv : TrackerEv
{
    public int m_threshold;
    public bool m_isRepeatable;
    public BaseSenderEv m_onDoneEv = new();
}
