using System.Collections;
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames;

public delegate void CorrectAnimationDelegate(SceneObject target);

/// <summary>Interpolation helpers of the aisle animations: t is clamped to [0, 1].</summary>
public static class AnimMath
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>Between two angles in degrees along the shorter way.</summary>
    public static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % 360f;
        if (d < 0f) d += 360f;
        if (d > 180f) d -= 360f;
        return a + d * Math.Clamp(t, 0f, 1f);
    }

    /// <summary>Progress of a routine after one more frame: never past 1.</summary>
    public static float Advance(float p, float dt, float duration) => duration > 0f ? MathF.Min(1f, p + dt / duration) : 1f;

    /// <summary>
    /// The curve a finished thing flies along into its container: halfway across, 150 to 350
    /// (by <paramref name="r"/> in [0, 1]) above the higher end.
    /// </summary>
    public static Vector2[] ArcPath(Vector2 from, Vector2 to, float r) =>
        new[] { from, new Vector2(from.X + (to.X - from.X) * 0.5f, MathF.Max(from.Y, to.Y) + 150f + r * 200f), to };

    /// <summary>The scale a thing flying into <paramref name="container"/> ends at: the container's, mirrored as the thing was.</summary>
    public static Vector2 ScaleOf(UiRect container, Vector2 from) =>
        new(container.LocalScale.X * (from.X < 0f ? -1f : 1f), container.LocalScale.Y);

    /// <summary>Moves a rectangle along a curve over <paramref name="duration"/>, its scale lerped on the way; <paramref name="dt"/> gives each frame's time.</summary>
    public static IEnumerator FlyAlong(UiRect rect, Vector2[] path, Vector2 startScale, Vector2 endScale, float duration, Func<float> dt)
    {
        float p = 0f;
        while (p < 1f)
        {
            p = Advance(p, dt(), duration);
            rect.WorldPosition = Tarvolen.BezierPath.GetPosition2D(path, p);
            rect.LocalScale = Lerp(startScale, endScale, p);
            if (p < 1f) yield return null;
        }
    }
}

/// <summary>
/// Shows a finished thing: moves it to a layer above the rest of the scene, turns it upright,
/// brings it to a set place at a larger scale, then keeps it pulsing. The owner hands down the
/// frame time through <see cref="currentDeltaTime"/>.
/// </summary>
public class CorrectAnimation : Component
{
    public event CorrectAnimationDelegate? OnStartCorrect;
    public event CorrectAnimationDelegate? OnEndCorrect;

    /// <summary>The layer the shown object is moved to while it is shown.</summary>
    public UiRect? parent;
    /// <summary>Where the shown object ends, in <see cref="parent"/>'s local space.</summary>
    public Vector2 position;
    public float scale = 1.3f;
    public float pulseMod = 1.1f;
    public float durationToCenter = 0.4f;
    /// <summary>Half the period of the pulse.</summary>
    public float timeToPulse = 0.5f;
    public float currentDeltaTime;

    UiRect? pulsedTransform;
    float ctr;
    int dx = 1;
    bool animated;

    public bool IsAnimated => animated;
    public UiRect? PulsedTransform => pulsedTransform;

    protected override void OnDisable() => animated = false;

    /// <summary>Keeps the target under <see cref="parent"/> while the show lasts, then returns it.</summary>
    public IEnumerator WaitTillFinish(SceneObject target)
    {
        var previous = target.Parent;
        if (parent != null) target.SetParent(parent.Owner, true);
        yield return null;
        while (animated) yield return null;
        target.SetParent(previous, true);
    }

    public IEnumerator MoveToCenter(SceneObject target)
    {
        OnStartCorrect?.Invoke(target);
        animated = true;
        yield return null;
        var r = target.Rect;
        float rot = UiRect.NormalizeAngle(r.LocalRotation);
        var from = r.LocalPosition;
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, durationToCenter);
            r.LocalRotation = AnimMath.LerpAngle(rot, 0f, p);
            r.LocalPosition = AnimMath.Lerp(from, position, p);
            float s = AnimMath.Lerp(1f, scale, p);
            r.LocalScale = new Vector2(s, s);
            if (p < 1f) yield return null;
        }
        SetAnimatedPulse(target.Rect);
        OnEndCorrect?.Invoke(target);
    }

    public void SetAnimatedPulse(UiRect target)
    {
        pulsedTransform = target;
        ctr = 0f;
        dx = 1;
    }

    /// <summary>One frame of the pulse between <see cref="scale"/> and <see cref="scale"/> × <see cref="pulseMod"/>.</summary>
    public void AnimatePulse()
    {
        if (pulsedTransform == null) return;
        float s = AnimMath.Lerp(scale, scale * pulseMod, ctr);
        pulsedTransform.LocalScale = new Vector2(s, s);
        ctr += (timeToPulse > 0f ? currentDeltaTime / timeToPulse : 1f) * dx;
        if (ctr < 0f)
        {
            ctr = 0f;
            dx = 1;
        }
        else if (ctr >= 1f)
        {
            ctr = 1f;
            dx = -1;
        }
    }
}

/// <summary>The answer to a tap on a plain scene behaviour: a quick squash and back, in the same frame.</summary>
public static class TapAnswer
{
    const float Squash = 0.9f, Duration = 0.16f;

    /// <summary>Squashes the rectangle at once and springs it back over the next frames (scale 1 at rest).</summary>
    public static void Bounce(Component owner, UiRect rect)
    {
        if (owner.Loop == null) return;
        rect.LocalScale = new Vector2(Squash, Squash);
        owner.StartRoutine(Back(owner, rect));
    }

    static IEnumerator Back(Component owner, UiRect rect)
    {
        float t = 0f;
        while (t < Duration)
        {
            yield return null;
            t += owner.Loop?.DeltaTime ?? Duration;
            float s = AnimMath.Lerp(Squash, 1f, t / Duration);
            rect.LocalScale = new Vector2(s, s);
        }
    }
}
