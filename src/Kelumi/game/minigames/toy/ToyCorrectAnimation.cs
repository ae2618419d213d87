using Platform.Physics;
using Platform.Scene;

namespace Kelumi.Minigames.Toy;

/// <summary>Shows the found toy: out of the heap, upright, to its place, larger, pulsing.</summary>
public sealed class ToyCorrectAnimation : CorrectAnimation
{
    /// <summary>Found on the same object when not set.</summary>
    public ToyController? controller;

    bool listening;

    protected override void OnEnable()
    {
        controller ??= Owner.GetComponent<ToyController>();
        if (controller == null || listening) return;
        listening = true;
        controller.OnCorrect += Animate;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (controller == null || !listening) return;
        listening = false;
        controller.OnCorrect -= Animate;
    }

    public void Animate(SceneObject toy)
    {
        var body = toy.GetComponent<PhysicsBody>();
        if (body != null) body.Simulated = false;
        StartRoutine(WaitTillFinish(toy));
        StartRoutine(MoveToCenter(toy));
    }
}
