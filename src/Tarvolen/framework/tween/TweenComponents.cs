/*
 * Holds the authored settings of tweens and turns them into running ones. The base class forwards
 * play, stop and update calls to the tween that Setup builds, and the subclasses supply only their
 * segment data and the matching constructor. Setup has to run first: until then playing does
 * nothing and updating reports the tween as ended.
 */
using Platform.Scene;

namespace Tarvolen.Tween;

/// <summary>
/// Base of the authored tween components: an id (and optional other target), a target kind,
/// segments and a loop, built into a tween by <see cref="Setup"/> (a chainer's Add runs it).
/// </summary>
public abstract class TweenComponent : Component, ITween
{
    public TweenCommonData m_tweenData = new();
    public TargetType m_type = TargetType.UiRect;
    /// <summary>
    /// As TweenLerper counts it, 0 plays one pass, 2 plays three, and a negative count repeats
    /// without end.
    /// </summary>
    public LoopData m_loopData;

    protected ITween? m_built;

    public string TweenId => m_tweenData.m_id;
    public bool IsPlaying => m_built?.IsPlaying ?? false;

    /// <summary>
    /// Settings are handed over here, so replacing one later needs another Setup. That swaps in a
    /// fresh tween without stopping the old one, and IsPlaying then follows the new one.
    /// </summary>
    public void Setup() => m_built = Build(m_tweenData.GetTweenObject(Owner));

    protected abstract ITween Build(SceneObject target);

    public void Play() => m_built?.Play();
    public void Stop() => m_built?.Stop();
    public void FastForward() => m_built?.FastForward();
    public bool UpdateTween(float dt) => m_built?.UpdateTween(dt) ?? false;
}

public sealed class TweenMove : TweenComponent
{
    public MoveData[] m_moveData = Array.Empty<MoveData>();
    protected override ITween Build(SceneObject target) => new CTweenMove(TweenId, m_type, target, m_moveData, m_loopData);
}

public sealed class TweenScale : TweenComponent
{
    public ScaleData[] m_scaleData = Array.Empty<ScaleData>();
    protected override ITween Build(SceneObject target) => new CTweenScale(TweenId, m_type, target, m_scaleData, m_loopData);
}

public sealed class TweenRotation : TweenComponent
{
    public RotationData[] m_rotationData = Array.Empty<RotationData>();
    protected override ITween Build(SceneObject target) => new CTweenRotation(TweenId, m_type, target, m_rotationData, m_loopData);
}

public sealed class TweenFade : TweenComponent
{
    public FadeData[] m_fadeData = Array.Empty<FadeData>();
    /// <summary>
    /// Passed on in Build, so it has to be set before Setup runs.
    /// </summary>
    public bool m_shouldFlipOnStart;
    protected override ITween Build(SceneObject target) => new CTweenFade(TweenId, m_type, target, m_fadeData, m_loopData, m_shouldFlipOnStart);
}

public sealed class TweenColor : TweenComponent
{
    public ColorData[] m_colorData = Array.Empty<ColorData>();
    protected override ITween Build(SceneObject target) => new CTweenColor(TweenId, m_type, target, m_colorData, m_loopData);
}

public sealed class TweenNumber : TweenComponent
{
    public NumberData m_numData = new();
    protected override ITween Build(SceneObject target) => new CTweenNumber(TweenId, m_type, target, m_numData, m_loopData);
}
