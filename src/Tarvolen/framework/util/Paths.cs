using System.Numerics;

namespace Tarvolen;

/// <summary>One straight segment of a path; speed is a fraction of the segment per second.</summary>
public sealed class Waypoint
{
    public float m_speed;
    public Vector2 Min;
    public Vector2 Max;
    public Vector2 Cur;
    public float Progress;

    public Waypoint(Vector2 start, Vector2 end, float speed)
    {
        Min = start;
        Max = end;
        Cur = start;
        m_speed = speed;
        Progress = 0f;
    }

    public Vector2 Mid => (Min + Max) / 2f;
}

/// <summary>Follows a polyline forwards; every segment takes 1/speed seconds whatever its length.</summary>
public sealed class CPathwayable
{
    readonly Waypoint[] m_wayPoints;
    int m_curIdx;

    /// <summary>A path over at least two points.</summary>
    public CPathwayable(IReadOnlyList<Vector2> points, float speed)
    {
        m_wayPoints = new Waypoint[Math.Max(0, points.Count - 1)];
        for (int i = 0; i < m_wayPoints.Length; i++) m_wayPoints[i] = new Waypoint(points[i], points[i + 1], speed);
        Cur = points.Count > 0 ? points[0] : Vector2.Zero;
    }

    public Vector2 Cur { get; private set; }
    public int CurrentIndex => m_curIdx;
    public IReadOnlyList<Waypoint> WayPoints => m_wayPoints;

    public void Reset()
    {
        m_curIdx = 0;
        foreach (var w in m_wayPoints)
        {
            w.Progress = 0f;
            w.Cur = w.Min;
        }
    }

    /// <summary>Continues from the segment whose midpoint is nearest to <paramref name="curPos"/>.</summary>
    public void SetProgress(Vector2 curPos)
    {
        Reset();
        if (m_wayPoints.Length == 0) return;
        int best = 0;
        float bestDistance = Vector2.Distance(curPos, m_wayPoints[0].Mid);
        for (int i = 1; i < m_wayPoints.Length; i++)
        {
            float d = Vector2.Distance(curPos, m_wayPoints[i].Mid);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        m_curIdx = best;
        var w = m_wayPoints[best];
        float length = Vector2.Distance(w.Min, w.Max);
        w.Progress = length > 0f ? Math.Clamp(Vector2.Distance(curPos, w.Min) / length, 0f, 1f) : 1f;
    }

    /// <summary>Advances along the path; false once the end is reached.</summary>
    public bool Moving(float dt)
    {
        if (m_wayPoints.Length == 0) return false;
        var w = m_wayPoints[m_curIdx];
        float p = w.Progress + w.m_speed * dt;
        float clamped = Math.Clamp(p, 0f, 1f);
        w.Cur = w.Min + (w.Max - w.Min) * clamped;
        w.Progress = clamped;
        Cur = w.Cur;
        if (p > 0f && p <= 1f) return true;
        if (m_curIdx == m_wayPoints.Length - 1) return false;
        m_curIdx++;
        return true;
    }
}

public static class BezierPath
{
    /// <summary>
    /// The point at <paramref name="value"/> (clamped to [0, 1]) on the Bézier curve over the control
    /// points, by repeated interpolation between neighbours; (0, 0) for an empty or missing path.
    /// </summary>
    public static Vector2 GetPosition2D(IReadOnlyList<Vector2>? path, float value)
    {
        if (path == null || path.Count == 0) return Vector2.Zero;
        float t = Math.Clamp(value, 0f, 1f);
        if (float.IsNaN(value)) t = 0f;
        Span<Vector2> points = path.Count <= 16 ? stackalloc Vector2[path.Count] : new Vector2[path.Count];
        for (int i = 0; i < path.Count; i++) points[i] = path[i];
        for (int n = points.Length - 1; n > 0; n--)
            for (int i = 0; i < n; i++) points[i] = Vector2.Lerp(points[i], points[i + 1], t);
        return points[0];
    }
}
