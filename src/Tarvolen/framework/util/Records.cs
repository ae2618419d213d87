/*
 * Holds small independent helpers for counting, whole-number coordinates and queue handling. The
 * counter and the order matcher each keep their starting state beside the working one, so a reset
 * can restore it after changes. The paired queues never drop an item: taking from one puts it on
 * the other. The order matcher consumes a working queue item by item and refills it from its
 * stored list on a mismatch.
 */
using System.Numerics;
using Platform.Assets;

namespace Tarvolen;

/// <summary>A bounded counter.</summary>
public sealed class CapacityData
{
    public int Max;
    public int Cur;
    public int m_initCur;

    public CapacityData(int max) : this(max, 0) { }

    public CapacityData(int max, int cur)
    {
        Max = max;
        Cur = cur;
        m_initCur = cur;
    }

    /// <summary>Copies the other's maximum and takes its current value as both current and initial.</summary>
    public CapacityData(CapacityData other) : this(other.Max, other.Cur) { }

    public bool IsAny() => Cur > 0;
    public bool IsFull() => Cur == Max;

    public bool Add()
    {
        // Tested by equality, so the bound holds only when Cur starts at or below Max; the
        // constructor does not clamp.
        if (Cur == Max) return false;
        Cur++;
        return true;
    }

    public bool Remove()
    {
        if (Cur < 1) return false;
        Cur--;
        return true;
    }

    /// <summary>
    /// Returns to the value given at construction, which need not be zero.
    /// </summary>
    public void Reset() => Cur = m_initCur;
}

/// <summary>An authored id–picture pair.</summary>
public sealed class SpriteData
{
    public string m_id = "";
    public Sprite? m_sprite;
}

/// <summary>A 2D point seen as whole numbers, floored (−0.5 gives −1).</summary>
public readonly struct Vec2Int : IEquatable<Vec2Int>
{
    /// <summary>
    /// Kept unrounded and floored at each read, so (1.2, 3) and (1.9, 3) compare equal and share a
    /// hash code.
    /// </summary>
    readonly Vector2 m_value;

    public Vec2Int(int x, int y) => m_value = new Vector2(x, y);
    public Vec2Int(float x, float y) => m_value = new Vector2(x, y);

    public static Vec2Int Create(Vector3 v) => new(v.X, v.Y);

    public int X => (int)MathF.Floor(m_value.X);
    public int Y => (int)MathF.Floor(m_value.Y);
    /// <summary>
    /// Integer division drops the fraction towards zero: X = -3 gives -1 here, while Half gives
    /// -1.5.
    /// </summary>
    public int XHalf => X / 2;
    public int YHalf => Y / 2;
    public int Xy => X * Y;
    public int Sum => X + Y;
    public Vector2 Half => new(X / 2f, Y / 2f);
    public Vector2 ToVec2() => new(X, Y);

    public override string ToString() => $"{X},{Y}";
    public override int GetHashCode() => Y | (X << 16);
    public bool Equals(Vec2Int other) => X == other.X && Y == other.Y;
    public override bool Equals(object? obj) => obj is Vec2Int v && Equals(v);
    public static bool operator ==(Vec2Int a, Vec2Int b) => a.Equals(b);
    public static bool operator !=(Vec2Int a, Vec2Int b) => !a.Equals(b);
}

/// <summary>Two FIFO queues that hand items back and forth.</summary>
public sealed class CDoubleQueue<T>
{
    readonly Queue<T> m_first = new();
    readonly Queue<T> m_second = new();

    public CDoubleQueue() { }

    public CDoubleQueue(IEnumerable<T> items)
    {
        foreach (var item in items) m_first.Enqueue(item);
    }

    public void Enqueue(T item) => m_first.Enqueue(item);

    /// <summary>The head of the first queue, moved to the second; default when empty.</summary>
    public T? DequeueFirst()
    {
        if (!m_first.TryDequeue(out var item)) return default;
        m_second.Enqueue(item);
        return item;
    }

    public T? DequeueSecond()
    {
        if (!m_second.TryDequeue(out var item)) return default;
        m_first.Enqueue(item);
        return item;
    }

    /// <summary>
    /// Dequeuing only moves items across, so this total changes through Enqueue alone.
    /// </summary>
    public int Count() => m_first.Count + m_second.Count;
}

/// <summary>Matches items against an expected order; one wrong item restarts the order.</summary>
public sealed class CSequence<T>
{
    readonly Queue<T> m_sequences = new();
    List<T> m_initialSequences = new();

    public CSequence() { }

    public CSequence(IEnumerable<T> sequences) => AddSequences(sequences);

    public void AddSequence(T item)
    {
        m_initialSequences.Add(item);
        m_sequences.Enqueue(item);
    }

    public void AddSequences(IEnumerable<T> items)
    {
        // Replaces the stored order and discards partial progress, whereas AddSequence extends
        // both and keeps it.
        m_initialSequences = new List<T>(items);
        ResetSequences();
    }

    public List<T> ResetSequences()
    {
        m_sequences.Clear();
        foreach (var item in m_initialSequences) m_sequences.Enqueue(item);
        // Hands out the live list, so a caller's edits take effect at the next reset.
        return m_initialSequences;
    }

    public List<T> GetInitialSequences() => m_initialSequences;

    public int Count() => m_sequences.Count;

    public bool IsMatchPeek(T item)
    {
        // A completed order stays empty and matches nothing until it is reset or extended.
        if (m_sequences.Count == 0) return false;
        if (EqualityComparer<T>.Default.Equals(m_sequences.Peek(), item))
        {
            m_sequences.Dequeue();
            return true;
        }
        // The wrong item is not retried as a new start: with A, B expected, the input A, A, B
        // fails at the second A and again at B.
        ResetSequences();
        return false;
    }

    /// <summary>
    /// Skips the comparison but leaves the stored order intact, so a reset brings the item back.
    /// </summary>
    public T? DequeueSequence() => m_sequences.TryDequeue(out var item) ? item : default;

    public void ClearAll()
    {
        m_sequences.Clear();
        m_initialSequences.Clear();
    }
}
