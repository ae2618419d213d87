using System.Globalization;
using System.Numerics;
using Platform.Input;
using Platform.Scene;
using Platform.UI;

namespace Platform.Demo;

/// <summary>
/// Counts taps on its object and shows the count in a text; the object bounces a little on every
/// tap so the child sees the touch land.
/// </summary>
public sealed class TapCounter : Component, IPointerClickReceiver
{
    /// <summary>Where the count is shown.</summary>
    public UiText? Label;
    /// <summary>How long the bounce takes, in seconds.</summary>
    public float BounceSeconds = 0.25f;
    /// <summary>Extra scale at the top of the bounce.</summary>
    public float BounceAmount = 0.12f;

    int taps;
    float bounceLeft;
    Vector2 restScale = Vector2.One;

    public int Taps => taps;

    protected internal override void OnCreate()
    {
        restScale = Rect.LocalScale;
        Show();
    }

    public void OnPointerClick(PointerEvent e)
    {
        taps++;
        Show();
        bounceLeft = BounceSeconds;
    }

    protected internal override void OnUpdate(float dt)
    {
        if (bounceLeft <= 0f) return;
        bounceLeft = MathF.Max(0f, bounceLeft - dt);
        float t = BounceSeconds > 0f ? 1f - bounceLeft / BounceSeconds : 1f;
        Rect.LocalScale = restScale * (1f + BounceAmount * MathF.Sin(t * MathF.PI));
    }

    protected internal override void OnDisable()
    {
        bounceLeft = 0f;
        Rect.LocalScale = restScale;
    }

    void Show()
    {
        if (Label != null) Label.Text = taps.ToString(CultureInfo.InvariantCulture);
    }
}
