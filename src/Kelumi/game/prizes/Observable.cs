namespace Kelumi;

/// <summary>A value holder that tells its observers, in subscription order, when it is broadcast.</summary>
public sealed class Observable<T>
{
    Action<T>? _observers;

    public Observable(T v) => Value = v;

    public T Value { get; private set; }

    public void Subscribe(Action<T> observer) => _observers += observer;

    public void Unsubscribe(Action<T> observer) => _observers -= observer;

    public void Next(T v)
    {
        Value = v;
        Broadcast();
    }

    public void Broadcast() => _observers?.Invoke(Value);

    public void Clear() => _observers = null;
}
