namespace Tarvolen.Generic;

/// <summary>Marker for anything that can sit in a <see cref="CMessenger"/>.</summary>
public interface IObserver
{
}

/// <summary>An observer of one message type: that very type, so an observer of a base type does not hear derived ones.</summary>
public interface IObserver<T> : IObserver
{
    void ReceiveMessage(T ev);
}

/// <summary>
/// Typed notifications to a set of observers. Each observer hears only the message types it
/// implements <see cref="IObserver{T}"/> for; the visiting order is not defined.
/// Observers must not join or leave the messenger from inside <c>ReceiveMessage</c>.
/// </summary>
public sealed class CMessenger
{
    readonly HashSet<IObserver> m_observers = new(ReferenceEqualityComparer.Instance);

    public void AddObserver(IObserver observer) => m_observers.Add(observer);

    public void RemoveObserver(IObserver observer) => m_observers.Remove(observer);

    public void Clear() => m_observers.Clear();

    public int Count => m_observers.Count;

    public void BroadcastMessage<T>(T msg)
    {
        foreach (var o in m_observers)
            if (o is IObserver<T> typed) typed.ReceiveMessage(msg);
    }
}
