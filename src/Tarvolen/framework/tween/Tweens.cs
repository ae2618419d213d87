/*
 * Defines one playable tween per property: position, scale, rotation, alpha, colour and a counted
 * number. Constructors funnel into the fullest overload of their class, which passes id, target
 * type, object and loop to the base and keeps the data entries. Play then turns those entries into
 * segments of floats and starts m_tween with them; without a target it does nothing. Move, scale,
 * fade and colour leave the chaining of segments to PlayChain, while rotation and number build
 * their own. The count and order of the floats must match what the target classes read and write
 * for that property.
 */
using System.Numerics;
using Platform;
using Platform.Scene;

namespace Tarvolen.Tween;

/// <summary>Moves an object through a list of positions.</summary>
public sealed class CTweenMove : CTweenBase<TweenMoveData>
{
    /// <summary>
    /// Kept by reference and read again at each Play, so an edited entry takes effect the next time
    /// the tween is played. Image, UiRect and Transform targets can be moved.
    /// </summary>
    public MoveData[] m_data;

    public CTweenMove(string id, SceneObject go, Vector2 pos, float duration, Easing ease, TargetType type)
        : this(id, type, go, new[] { new MoveData(pos, duration, TweenType.To, ease, 0f) }) { }

    /// <summary>
    /// The duration is drawn from the range, with no delay. Like the other overloads without an id,
    /// it uses the object's name, so tweens built this way on one object share an id.
    /// </summary>
    public CTweenMove(SceneObject go, Vector2 pos, RangeData range, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new MoveData(pos, range, TweenType.To, ease) }) { }

    public CTweenMove(SceneObject go, Vector2 pos, float duration, Easing ease, TargetType type)
        : this(go.Name, go, pos, duration, ease, type) { }

    public CTweenMove(SceneObject go, MoveData[] moves, TargetType type) : this(go.Name, type, go, moves) { }

    public CTweenMove(TargetType type, SceneObject go, MoveData moveData) : this(go.Name, type, go, new[] { moveData }) { }

    public CTweenMove(string id, TargetType type, SceneObject go, MoveData[] moveData) : this(id, type, go, moveData, new LoopData(0)) { }

    public CTweenMove(string id, TargetType type, SceneObject go, MoveData[] moveData, LoopData loop) : base(id, type, go, loop) =>
        m_data = moveData;

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        // Each entry supplies two floats, x then y, the order in which the targets read and write
        // a position. The lambdas are static, so they capture nothing and create no closure per
        // Play.
        PlayChain(m_data, static d => d.m_tween, 2, static (d, i) => i == 0 ? d.m_pos.X : d.m_pos.Y);
    }
}

/// <summary>Scales an object through a list of scales.</summary>
public sealed class CTweenScale : CTweenBase<TweenScaleData>
{
    /// <summary>
    /// Only Image and UiRect targets serve scale, and likewise rotation.
    /// </summary>
    public ScaleData[] m_data;

    public CTweenScale(string id, SceneObject go, Vector2 scale, float duration, float delay, Easing ease, TargetType type)
        : this(id, type, go, new[] { new ScaleData(scale, duration, ease, delay) }) { }

    public CTweenScale(SceneObject go, Vector2 scale, float duration, float delay, Easing ease, TargetType type)
        : this(go.Name, go, scale, duration, delay, ease, type) { }

    public CTweenScale(SceneObject go, Vector2 scale, float duration, LoopData loop, float delay, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new ScaleData(scale, duration, ease, delay) }, loop) { }

    public CTweenScale(TargetType type, SceneObject go, ScaleData data) : this(go.Name, type, go, new[] { data }) { }

    public CTweenScale(string id, TargetType type, SceneObject go, ScaleData[] data) : this(id, type, go, data, new LoopData(0)) { }

    public CTweenScale(string id, TargetType type, SceneObject go, ScaleData[] data, LoopData loop) : base(id, type, go, loop) =>
        m_data = data;

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        PlayChain(m_data, static d => d.m_tween, 2, static (d, i) => i == 0 ? d.m_scale.X : d.m_scale.Y);
    }
}

/// <summary>Turns an object through a list of angles (degrees about the view axis).</summary>
public sealed class CTweenRotation : CTweenBase<TweenRotationData>
{
    public RotationData[] m_data;

    public CTweenRotation(TargetType type, SceneObject go, RotationData data) : this(go.Name, type, go, new[] { data }) { }

    public CTweenRotation(SceneObject go, float rotation, float duration, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new RotationData(rotation, duration, ease, 0f) }) { }

    public CTweenRotation(string id, TargetType type, SceneObject go, RotationData data) : this(id, type, go, new[] { data }) { }

    public CTweenRotation(string id, TargetType type, SceneObject go, RotationData[] data) : this(id, type, go, data, new LoopData(0)) { }

    public CTweenRotation(string id, TargetType type, SceneObject go, RotationData[] data, LoopData loop) : base(id, type, go, loop) =>
        m_data = data;

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        // Segments are built here because each start angle has to be folded first, not just the
        // one read from the object.
        var segments = new TweenLerpData[m_data.Length];
        float previous = m_tween.Values[0];
        for (int i = 0; i < m_data.Length; i++)
        {
            var d = m_data[i];
            // Angles read back in 0..360: above 180 the turn starts from the equivalent negative angle.
            // A By turn is added to that start, so it turns by exactly its amount (from 350, By 20 ends
            // at 10 rather than spinning through 380 degrees).
            float start = previous > 180f ? previous - 360f : previous;
            // A To angle is used as given, so the fold decides the way round: from 270 to 0, the
            // start becomes -90 and the object turns 90 degrees up to 0 instead of 270 down.
            float end = d.m_tween.m_tweenType == TweenType.By ? start + d.m_rotation : d.m_rotation;
            segments[i] = new TweenLerpData(new[] { start }, new[] { end }, d.m_tween);
            // Carries the unfolded end into the next pass, which folds it again. From 170, By 20
            // ends at 190; the next segment starts at -170, the same orientation, so there is no
            // visible jump.
            previous = end;
        }
        m_tween.Play(segments, m_loop);
    }
}

/// <summary>Fades an object's alpha through a list of values.</summary>
public sealed class CTweenFade : CTweenBase<TweenFadeData>
{
    public FadeData[] m_data;
    /// <summary>
    /// Makes each Play start from the opposite extreme instead of the object's current alpha.
    /// </summary>
    public bool m_shouldFlipOnStart;

    public CTweenFade(SceneObject go, float alpha, float duration, TargetType type, bool shouldFlipOnStart)
        : this(go.Name, type, go, new[] { new FadeData(alpha, duration, Easing.Linear, 0f) }, new LoopData(0), shouldFlipOnStart) { }

    public CTweenFade(SceneObject go, float alpha, float duration, float delay, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new FadeData(alpha, duration, ease, delay) }, new LoopData(0), false) { }

    public CTweenFade(SceneObject go, float alpha, float duration, LoopData loopData, float delay, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new FadeData(alpha, duration, ease, delay) }, loopData, false) { }

    public CTweenFade(TargetType type, SceneObject go, FadeData fadeData) : this(go.Name, type, go, new[] { fadeData }, new LoopData(0), false) { }

    public CTweenFade(string id, TargetType type, SceneObject go, FadeData[] fadeData, bool shouldFlipOnStart)
        : this(id, type, go, fadeData, new LoopData(0), shouldFlipOnStart) { }

    public CTweenFade(TargetType type, SceneObject go, FadeData[] fadeData, bool shouldFlipOnStart)
        : this(go.Name, type, go, fadeData, new LoopData(0), shouldFlipOnStart) { }

    public CTweenFade(string id, TargetType type, SceneObject go, FadeData[] fadeData, LoopData loopData, bool shouldFlipOnStart)
        : base(id, type, go, loopData)
    {
        m_data = fadeData;
        m_shouldFlipOnStart = shouldFlipOnStart;
    }

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        // The last entry alone decides the start: a chain ending at 1 starts from 0, and one
        // ending at 0 or 0.5 starts from 1. The length test must come first, as indexing the last
        // entry of an empty array throws. Values has to be set before PlayChain, which is handed
        // no start value.
        if (m_shouldFlipOnStart && m_data.Length > 0)
            m_tween.Values = new[] { m_data[^1].m_alpha >= 1f ? 0f : 1f };
        PlayChain(m_data, static d => d.m_tween, 1, static (d, _) => d.m_alpha);
    }
}

/// <summary>Changes an object's colour (r, g, b, a) through a list of colours.</summary>
public sealed class CTweenColor : CTweenBase<TweenColorData>
{
    /// <summary>
    /// Served by Image and Text targets. Alpha is the fourth float, so a colour tween also drives
    /// the transparency that a fade on the same object would write.
    /// </summary>
    public ColorData[] m_data;

    public CTweenColor(SceneObject go, Color color, float duration, float delay, Easing ease, TargetType type)
        : this(go.Name, type, go, new[] { new ColorData(color, new TweenData(TweenType.To, ease, new TimeData(duration, delay))) }) { }

    public CTweenColor(string id, TargetType type, SceneObject go, ColorData[] data) : this(id, type, go, data, new LoopData(0)) { }

    public CTweenColor(string id, TargetType type, SceneObject go, ColorData[] data, LoopData loop) : base(id, type, go, loop) =>
        m_data = data;

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        // Index 3 falls to the default arm and gives alpha, matching the r, g, b, a order of the
        // targets.
        PlayChain(m_data, static d => d.m_tween, 4, static (d, i) => i switch { 0 => d.m_color.R, 1 => d.m_color.G, 2 => d.m_color.B, _ => d.m_color.A });
    }
}

/// <summary>Counts a number shown in a text from one value to another.</summary>
public sealed class CTweenNumber : CTweenBase<TweenNumberData>
{
    /// <summary>
    /// Only a Text target serves numbers, and it does not read the text back, so the start must
    /// come from this data.
    /// </summary>
    public NumberData m_data;

    public CTweenNumber(string id, TargetType type, SceneObject go, NumberData data) : this(id, type, go, data, new LoopData(0)) { }

    public CTweenNumber(string id, TargetType type, SceneObject go, NumberData data, LoopData loop) : base(id, type, go, loop) =>
        m_data = data;

    public override void Play()
    {
        if (!m_tween.HasTarget) return;
        // The start is m_from at every Play, so a replay counts from the beginning again. To is
        // fixed because m_to is already the absolute end: from 10 to 50 stops at 50, not 60.
        var segment = new TweenLerpData(new[] { m_data.m_from }, new[] { m_data.m_to },
            new TweenData(TweenType.To, m_data.m_easeType, m_data.m_timeData));
        m_tween.Play(segment, m_loop);
    }
}
