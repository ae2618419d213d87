using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;

namespace Tarvolen.Tween;

/// <summary>The values travelling between a tween and its target, and the segment being played.</summary>
public abstract class ITweenTargetData
{
    public float[] TargetData = Array.Empty<float>();
    public int CurIdx;

    // Reads of the property land in a buffer of its own, kept between plays (a replay reads the
    // start values again and must not allocate); it is never one of the segments' arrays.
    float[] m_read = Array.Empty<float>();

    float[] ReadBuffer(int n)
    {
        if (m_read.Length != n) m_read = new float[n];
        TargetData = m_read;
        return m_read;
    }

    public void Read(float a) => ReadBuffer(1)[0] = a;

    public void Read(float a, float b)
    {
        var r = ReadBuffer(2);
        r[0] = a;
        r[1] = b;
    }

    public void Read(Platform.Color c)
    {
        var r = ReadBuffer(4);
        r[0] = c.R;
        r[1] = c.G;
        r[2] = c.B;
        r[3] = c.A;
    }
}

// Markers that select the property a target drives.
public sealed class TweenMoveData : ITweenTargetData { }
public sealed class TweenRotationData : ITweenTargetData { }
public sealed class TweenScaleData : ITweenTargetData { }
public sealed class TweenFadeData : ITweenTargetData { }
public sealed class TweenColorData : ITweenTargetData { }
public sealed class TweenAnimData : ITweenTargetData { }
public sealed class TweenNumberData : ITweenTargetData { }

/// <summary>Reads and writes one property of one object as floats.</summary>
public interface ITweenTarget<T> where T : ITweenTargetData
{
    /// <summary>Reads the property into a fresh <see cref="ITweenTargetData.TargetData"/> and returns the carrier.</summary>
    T GetTargetData(T data);

    void SetTargetData(T data);
}

/// <summary>The reads and writes shared by the targets.</summary>
internal static class TargetValues
{
    public static void SetPos(UiRect rt, float[] d) => rt.AnchoredPosition = new Vector2(d[0], d[1]);

    public static void SetRotation(UiRect rt, float[] d) => rt.WorldRotation = d[0];

    public static void SetScale(UiRect rt, float[] d) => rt.SetScale(new Vector2(d[0], d[1]));

    public static Platform.Color WithFloats(Platform.Color c, float[] d)
    {
        if (d.Length > 0) c.R = d[0];
        if (d.Length > 1) c.G = d[1];
        if (d.Length > 2) c.B = d[2];
        if (d.Length > 3) c.A = d[3];
        return c;
    }
}

/// <summary>A UI image: its rectangle's position, rotation and scale, its alpha and colour.</summary>
public sealed class TargetImage : ITweenTarget<TweenMoveData>, ITweenTarget<TweenRotationData>, ITweenTarget<TweenScaleData>,
    ITweenTarget<TweenFadeData>, ITweenTarget<TweenColorData>
{
    readonly UiImage m_image;

    public TargetImage(UiImage image) => m_image = image;

    public TweenMoveData GetTargetData(TweenMoveData data) { data.Read(m_image.Rect.AnchoredPosition.X, m_image.Rect.AnchoredPosition.Y); return data; }
    public void SetTargetData(TweenMoveData data) => TargetValues.SetPos(m_image.Rect, data.TargetData);
    public TweenRotationData GetTargetData(TweenRotationData data) { data.Read(m_image.Rect.Rotation()); return data; }
    public void SetTargetData(TweenRotationData data) => TargetValues.SetRotation(m_image.Rect, data.TargetData);
    public TweenScaleData GetTargetData(TweenScaleData data) { data.Read(m_image.Rect.LocalScale.X, m_image.Rect.LocalScale.Y); return data; }
    public void SetTargetData(TweenScaleData data) => TargetValues.SetScale(m_image.Rect, data.TargetData);
    public TweenFadeData GetTargetData(TweenFadeData data) { data.Read(m_image.Color.A); return data; }
    public void SetTargetData(TweenFadeData data) => m_image.Color = m_image.Color.WithAlpha(data.TargetData[0]);
    public TweenColorData GetTargetData(TweenColorData data) { data.Read(m_image.Color); return data; }
    public void SetTargetData(TweenColorData data) => m_image.Color = TargetValues.WithFloats(m_image.Color, data.TargetData);
}

/// <summary>An on-screen rectangle: anchored position, rotation and scale.</summary>
public sealed class TargetUiRect : ITweenTarget<TweenMoveData>, ITweenTarget<TweenRotationData>, ITweenTarget<TweenScaleData>
{
    readonly UiRect m_rect;

    public TargetUiRect(SceneObject go) => m_rect = go.Rect;

    public TweenMoveData GetTargetData(TweenMoveData data) { data.Read(m_rect.AnchoredPosition.X, m_rect.AnchoredPosition.Y); return data; }
    public void SetTargetData(TweenMoveData data) => TargetValues.SetPos(m_rect, data.TargetData);
    public TweenRotationData GetTargetData(TweenRotationData data) { data.Read(m_rect.Rotation()); return data; }
    public void SetTargetData(TweenRotationData data) => TargetValues.SetRotation(m_rect, data.TargetData);
    public TweenScaleData GetTargetData(TweenScaleData data) { data.Read(m_rect.LocalScale.X, m_rect.LocalScale.Y); return data; }
    public void SetTargetData(TweenScaleData data) => TargetValues.SetScale(m_rect, data.TargetData);
}

/// <summary>The object's position on screen (world position).</summary>
public sealed class TargetTransform : ITweenTarget<TweenMoveData>
{
    readonly UiRect m_rect;

    public TargetTransform(SceneObject go) => m_rect = go.Rect;

    public TweenMoveData GetTargetData(TweenMoveData data)
    {
        var p = m_rect.WorldPosition;
        data.Read(p.X, p.Y);
        return data;
    }

    public void SetTargetData(TweenMoveData data) => m_rect.WorldPosition = new Vector2(data.TargetData[0], data.TargetData[1]);
}

/// <summary>An alpha group (added when the object has none). It takes touches only when fully opaque.</summary>
public sealed class TargetUiGroup : ITweenTarget<TweenFadeData>
{
    readonly AlphaGroup m_group;

    public TargetUiGroup(SceneObject go) => m_group = go.GetComponent<AlphaGroup>() ?? go.AddComponent<AlphaGroup>();

    public TweenFadeData GetTargetData(TweenFadeData data) { data.Read(m_group.Alpha); return data; }

    public void SetTargetData(TweenFadeData data)
    {
        float a = data.TargetData[0];
        m_group.Alpha = a;
        m_group.Interactable = a >= 1f;
        m_group.BlocksPointer = a >= 1f;
    }
}

/// <summary>A UI text: a number shown as a whole number, its colour and alpha.</summary>
public sealed class TargetText : ITweenTarget<TweenNumberData>, ITweenTarget<TweenColorData>, ITweenTarget<TweenFadeData>
{
    readonly UiText m_text;
    int m_shown;
    string? m_shownText;

    public TargetText(UiText text) => m_text = text;

    /// <summary>The text is not read back as a number.</summary>
    public TweenNumberData GetTargetData(TweenNumberData data) => data;

    public void SetTargetData(TweenNumberData data)
    {
        // Halves away from zero. A new string is made only when the whole number changed or the
        // text no longer holds what was last written here (someone else wrote it meanwhile).
        int value = (int)MathF.Round(data.TargetData[0], MidpointRounding.AwayFromZero);
        if (value == m_shown && ReferenceEquals(m_text.Text, m_shownText)) return;
        m_shown = value;
        m_shownText = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_text.Text = m_shownText;
    }

    public TweenColorData GetTargetData(TweenColorData data) { data.Read(m_text.Color); return data; }
    public void SetTargetData(TweenColorData data) => m_text.Color = TargetValues.WithFloats(m_text.Color, data.TargetData);
    public TweenFadeData GetTargetData(TweenFadeData data) { data.Read(m_text.Color.A); return data; }
    public void SetTargetData(TweenFadeData data) => m_text.Color = m_text.Color.WithAlpha(data.TargetData[0]);
}

/// <summary>Builds the target of one kind for a marker type; a kind that does not serve the marker yields none.</summary>
public static class TweenTargetFactory<T> where T : ITweenTargetData
{
    static readonly Dictionary<TargetType, Func<SceneObject, object?>> creators = new()
    {
        [TargetType.Image] = go => go.GetComponent<UiImage>() is { } image ? new TargetImage(image) : Missing(go, "UI image"),
        [TargetType.UiGroup] = go => new TargetUiGroup(go),
        [TargetType.UiRect] = go => new TargetUiRect(go),
        [TargetType.Text] = go => go.GetComponent<UiText>() is { } text ? new TargetText(text) : Missing(go, "UI text"),
        [TargetType.Transform] = go => new TargetTransform(go),
    };

    static readonly Dictionary<TargetType, bool> serves = new()
    {
        [TargetType.Image] = typeof(ITweenTarget<T>).IsAssignableFrom(typeof(TargetImage)),
        [TargetType.UiGroup] = typeof(ITweenTarget<T>).IsAssignableFrom(typeof(TargetUiGroup)),
        [TargetType.UiRect] = typeof(ITweenTarget<T>).IsAssignableFrom(typeof(TargetUiRect)),
        [TargetType.Text] = typeof(ITweenTarget<T>).IsAssignableFrom(typeof(TargetText)),
        [TargetType.Transform] = typeof(ITweenTarget<T>).IsAssignableFrom(typeof(TargetTransform)),
    };

    /// <summary>The target, or none (logged) when the kind does not serve this property or the object lacks the component.</summary>
    public static ITweenTarget<T>? Create(TargetType targetType, SceneObject go)
    {
        // Checked first, so that a wrong kind never adds an alpha group as a side effect.
        if (!serves.TryGetValue(targetType, out bool ok) || !ok)
        {
            Log.Error($"tween on {go.Path}: target type {targetType} cannot drive {typeof(T).Name}");
            return null;
        }
        return creators[targetType](go) as ITweenTarget<T>;
    }

    static object? Missing(SceneObject go, string what)
    {
        Log.Error($"tween on {go.Path}: the object has no {what}");
        return null;
    }
}
