using Platform;

namespace Tarvolen.Pretend;

/// <summary>
/// Delivers events to the registered objects: synchronously and depth-first, every object in
/// registration order with its scope relative to the sender. Nesting is bounded: scene data that
/// wires a cycle of events (A's event makes B send what A hears) would otherwise recurse until the
/// stack overflows and the game dies without saving. Past <see cref="MaxDepth"/> nested deliveries
/// the event is dropped with one log line, and the rest of that cascade is dropped with it.
/// </summary>
public sealed class PtdEventRouter
{
    public const int MaxDepth = 32;

    readonly IReadOnlyList<PtdObject> m_objects;
    int m_depth;
    bool m_overflowed;

    public PtdEventRouter(IReadOnlyList<PtdObject> objects) => m_objects = objects;

    public int Depth => m_depth;

    public static EventScope ScopeOf(PtdObject receiver, PtdObject sender)
    {
        if (receiver == sender) return EventScope.Internal;
        return receiver.IsSibling(sender) ? EventScope.Sibling : EventScope.Global;
    }

    public void BroadcastEvent(PtdObject sender, BaseSenderEv ev)
    {
        if (ev == null || !ev.IsSendable()) return;
        if (m_overflowed) return;
        if (m_depth >= MaxDepth)
        {
            m_overflowed = true;
            Log.Error($"event {ev.m_eventId} from {ev.m_senderId} (ptd object {sender.ObjectId}) dropped: events nested {MaxDepth} deep, the scene's event wiring holds a cycle");
            return;
        }
        if (Debugger.Enabled)
            Debugger.Log("PtdGameController", $"SENDING {ev.m_eventId}, by PTDOBJECT with ID : {ev.m_senderId}, ptd object name = {sender.ObjectId}");
        m_depth++;
        try
        {
            for (int i = 0; i < m_objects.Count; i++)
            {
                var o = m_objects[i];
                o.OnReceiveEvent(ev, ScopeOf(o, sender));
            }
        }
        finally
        {
            m_depth--;
            if (m_depth == 0) m_overflowed = false;
        }
    }
}
