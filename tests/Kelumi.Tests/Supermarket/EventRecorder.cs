using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Tests.Supermarket;

/// <summary>Hears every pretend event of its scene and keeps them, with the frame they arrived in.</summary>
public sealed class EventRecorder : PtdComponentActive
{
    public readonly List<(string sender, string id, long frame)> Events = new();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        Events.Add((ev.m_senderId, ev.m_eventId, (Loop ?? GameLoop.Current)?.FrameCount ?? -1));
        return false;
    }

    public int Count(string id) => Events.Count(e => e.id == id);

    public void Send(string sender, string id) => BroadcastEvent(new BaseSenderEv(sender, id));

    /// <summary>Adds a recorder to a scene that has just been loaded (before its game controller registers objects).</summary>
    public static EventRecorder AddTo(SceneObject screen)
    {
        var o = new SceneObject("Recorder", screen);
        o.AddComponent<PtdObject>();
        return o.AddComponent<EventRecorder>();
    }
}
