using System.Collections;
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Input;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Fish;

/// <summary>
/// The landing net: held and dragged through the water, it collects the creatures inside its
/// catching area and closes on them when let go. Its back picture takes the finger; the front
/// part is drawn over what it holds.
/// </summary>
public sealed class FishNetController : Component, IPointerDownReceiver, IHeldMoveReceiver, IPointerUpReceiver, ITriggerHandler
{
    public SceneObject? frontObject;
    public UiImage? backImage;
    public UiImage? frontImage;
    /// <summary>Inside of the net: caught creatures become its children.</summary>
    public UiRect? parent;
    public Sprite?[] backSpriteList = Array.Empty<Sprite?>();
    public Sprite?[] frontSpriteList = Array.Empty<Sprite?>();
    public int defaultSpriteIndex = 2;
    public int[] readyAnimation = { 2, 1, 0 };
    public int[] captureAnimation = { 3 };
    public int[] brokenAnimation = { 5 };
    public int framePerSecond = 30;
    public float timeToRecoverFromBroken = 0.5f;
    public float RecoverDelay = 0.8f;
    public float timeToCenter = 0.4f;
    public FishController? controller;
    /// <summary>Where the net can be taken: its middle stays inside this rectangle, so it is never left under the wrist or off the screen.</summary>
    public UiRect? dragArea;
    public float currentDeltaTime;

    Vector2 defaultPosition;
    int currentSpriteIndex, readyIndex, captureIndex, brokenIndex;
    bool hold, standby = true, broken, recovering;
    float ctr;
    readonly List<SceneObject> fishesInArea = new();

    public bool Hold => hold;
    public bool Broken => broken;
    /// <summary>Broken or still fading back in: presses are ignored.</summary>
    public bool Recovering => recovering;
    public IReadOnlyList<SceneObject> FishesInArea => fishesInArea;
    public Vector2 DefaultPosition => defaultPosition;
    public int CurrentSpriteIndex => currentSpriteIndex;

    public void InitProperty()
    {
        defaultPosition = Rect.WorldPosition;
        fishesInArea.Clear();
        standby = true;
        readyIndex = 0;
        SetFrame(defaultSpriteIndex);
    }

    void MoveTo(Vector2 screen)
    {
        if (dragArea != null)
        {
            var c = dragArea.WorldPosition;
            var half = PondSpace.Size(dragArea) / 2f;
            screen = Vector2.Clamp(screen, c - half, c + half);
        }
        Rect.WorldPosition = screen;
        FollowFront();
    }

    void FollowFront()
    {
        if (frontObject != null) frontObject.Rect.WorldPosition = Rect.WorldPosition;
    }

    public void OnPointerDown(PointerEvent e)
    {
        // A catch taken while the net fades back in would be emptied by the reset that ends the recovery.
        if (fishesInArea.Count > 0 && !hold || broken || recovering) return;
        hold = true;
        // The splash answers the finger as it lands, drag or not.
        controller?.PlaySound("splash");
        MoveTo(e.Position);
        CollectInMouth();
    }

    /// <summary>
    /// Creatures inside the mouth are in the net, whatever the trigger reported: it only reports
    /// creatures that come in, a fish may be swimming through the resting net, and a pair that
    /// began while the net hung unheld is never reported again.
    /// </summary>
    void CollectInMouth()
    {
        var mouth = Owner.GetComponent<BoxCollider>();
        if (controller == null || mouth == null || !mouth.IsInWorld) return;
        var m = mouth.Bounds;
        foreach (var fish in controller.FishMovements)
        {
            if (fish.captured || !controller.IsCreature(fish) || fishesInArea.Contains(fish.Owner)) continue;
            if (InMouth(m, fish.Owner)) fishesInArea.Add(fish.Owner);
        }
    }

    static bool InMouth(RectF m, SceneObject creature)
    {
        var box = creature.GetComponent<BoxCollider>();
        if (box == null || !box.IsInWorld) return false;
        var b = box.Bounds;
        return b.X <= m.X + m.Width && m.X <= b.X + b.Width && b.Y <= m.Y + m.Height && m.Y <= b.Y + b.Height;
    }

    /// <summary>The held net follows the finger from its first movement, before a drag is told apart from a press.</summary>
    public void OnHeldMove(PointerEvent e)
    {
        if (!hold) return;
        MoveTo(e.Position);
        CollectInMouth();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!hold) return;
        hold = false;
        // What the net holds is what is inside its mouth as the finger lifts.
        var mouth = Owner.GetComponent<BoxCollider>();
        if (mouth != null && mouth.IsInWorld)
        {
            var m = mouth.Bounds;
            for (int i = fishesInArea.Count - 1; i >= 0; i--)
                if (!InMouth(m, fishesInArea[i])) fishesInArea.RemoveAt(i);
        }
        CollectInMouth();
        CaptureCheck();
    }

    public void OnTriggerEnter(Collider other)
    {
        if (!hold || controller == null) return;
        var fish = other.Owner.GetComponent<FishMovementController>();
        if (fish == null || !controller.IsCreature(fish) || fishesInArea.Contains(other.Owner)) return;
        fishesInArea.Add(other.Owner);
    }

    public void OnTriggerExit(Collider other)
    {
        if (hold) fishesInArea.Remove(other.Owner);
    }

    public void UpdateComponent(float dt)
    {
        currentDeltaTime = dt;
        ctr += framePerSecond * dt;
        while (ctr >= 1f)
        {
            ctr -= 1f;
            int frame = currentSpriteIndex;
            if (broken)
            {
                if (brokenIndex < brokenAnimation.Length - 1) brokenIndex++;
                if (brokenAnimation.Length > 0) frame = brokenAnimation[brokenIndex];
            }
            else if (fishesInArea.Count > 0 && !hold && standby)
            {
                captureIndex = captureAnimation.Length > 0 ? (captureIndex + 1) % captureAnimation.Length : 0;
                if (captureAnimation.Length > 0) frame = captureAnimation[captureIndex];
            }
            else if (hold)
            {
                standby = false;
                if (readyIndex < readyAnimation.Length - 1) frame = readyAnimation[++readyIndex];
            }
            else if (readyIndex < 1)
            {
                standby = true;
                if (fishesInArea.Count > 0) captureIndex = 0;
            }
            else frame = readyAnimation[--readyIndex];
            SetFrame(frame);
        }
    }

    void SetFrame(int index)
    {
        currentSpriteIndex = index;
        if (backImage != null && index >= 0 && index < backSpriteList.Length) backImage.Sprite = backSpriteList[index];
        if (frontImage != null && index >= 0 && index < frontSpriteList.Length) frontImage.Sprite = frontSpriteList[index];
    }

    /// <summary>The finger is lifted: what is in the catching area is held in the middle of the net and judged.</summary>
    void CaptureCheck()
    {
        var caught = new List<SceneObject>();
        foreach (var o in fishesInArea)
        {
            var fish = o.GetComponent<FishMovementController>();
            if (fish == null) continue;
            fish.MakeCaptured();
            caught.Add(o);
            if (parent != null) o.SetParent(parent.Owner, true);
            StartRoutine(MoveFishToCenter(o));
            if (backImage != null) backImage.ReceivesPointer = false;
        }
        fishesInArea.Clear();
        fishesInArea.AddRange(caught);
        if (caught.Count > 0) controller?.OnCaptureFish(Rect.WorldPosition);
        controller?.HasCaptured(new List<SceneObject>(caught));
    }

    IEnumerator MoveFishToCenter(SceneObject fish)
    {
        yield return null;
        var from = fish.Rect.LocalPosition;
        var to = fish.GetComponent<BoxCollider>()?.Offset ?? Vector2.Zero;
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, timeToCenter);
            fish.Rect.LocalPosition = AnimMath.Lerp(from, -to, p);
            if (p < 1f) yield return null;
        }
    }

    /// <summary>The crab has cut the net: it fades out, goes back to its place and fades in again.</summary>
    public void SetBroken()
    {
        broken = true;
        recovering = true;
        brokenIndex = 0;
        controller?.PlaySound("catcher_broken");
        StartRoutine(Recover());
    }

    IEnumerator Recover()
    {
        yield return new WaitSeconds(RecoverDelay);
        yield return Fade(1f, 0f);
        Rect.WorldPosition = defaultPosition;
        FollowFront();
        SetFrame(defaultSpriteIndex);
        readyIndex = 0;
        broken = false;
        yield return Fade(0f, 1f);
        ResetNet();
        recovering = false;
    }

    IEnumerator Fade(float from, float to)
    {
        float p = 0f;
        while (p < 1f)
        {
            yield return null;
            p = AnimMath.Advance(p, currentDeltaTime, timeToRecoverFromBroken);
            SetAlpha(AnimMath.Lerp(from, to, p));
        }
    }

    void SetAlpha(float a)
    {
        foreach (var image in new[] { backImage, frontImage })
            if (image != null) image.Color = image.Color with { A = a };
    }

    /// <summary>The net is empty and ready again shortly after.</summary>
    public void ResetNet()
    {
        fishesInArea.Clear();
        StartRoutine(EnableLater());
    }

    IEnumerator EnableLater()
    {
        yield return new WaitSeconds(0.4f);
        if (backImage != null) backImage.ReceivesPointer = true;
    }
}
