/*
 * Runs the scoop through a cycle of coroutines: glide to a box, dip, fill the bowl, carry the
 * pieces to the jar, tilt them out and go back. Box and jar taps arrive through static events,
 * drops of the held scoop through the pointer handlers; both end in selectSweetBoxTrigger or
 * dropSweetTrigger. The picking flag marks a running scoop or pour and keeps a second from
 * starting, while canDrag gates the pointer handlers. The controller assigns jarManager before
 * InitScoop and writes currentDeltaTime each frame, by which the movements advance.
 */
using System.Collections;
using System.Numerics;
using Platform.Input;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Sweet;

/// <summary>
/// The scoop: glides to a chosen box and scoops a handful, is dragged (or the jar tapped) to pour
/// the handful into the jar, and returns to the box it scooped last.
/// </summary>
public sealed class SweetScoop : Component, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IHeldMoveReceiver, IDragReceiver, IEndDragReceiver
{
    public float toPositionDuration = 0.5f;
    /// <summary>The bowl: scooped pieces become its children.</summary>
    public UiRect? pickedParent;
    public float sizeMod = 0.8f;
    /// <summary>Reach for picking a box by dropping the empty scoop on it, times the scoop's world scale.</summary>
    public float scoopDistance = 100f;
    public JarManager? jarManager;
    public SweetController? controller;
    public float currentDeltaTime;

    /// <summary>
    /// Null until the first grab, afterwards a list that is emptied but kept. Only an empty list,
    /// not null, lets the scoop pick a box by being dropped on it.
    /// </summary>
    List<SceneObject>? pickedObject;
    bool canDrag, picking, initialized, isHold, isDragged, tapActed, wobbling;
    Vector2 lastPickingPosition, intervalDrag, holdPosition;
    string currentPicking = "";
    readonly float[] slotWeights = new float[SlotCount];
    const int SlotCount = 4;

    public bool CanDrag => canDrag;
    public bool Picking => picking;
    public IReadOnlyList<SceneObject>? PickedObject => pickedObject;
    public string CurrentPicking => currentPicking;

    protected override void OnEnable()
    {
        SweetBox.OnSelect += selectSweetBoxTrigger;
        SweetJar.OnSelect += dropSweetTrigger;
        SubscribeExile();
    }

    /// <summary>
    /// The box and jar events are static, so a scoop left subscribed would still be called while
    /// disabled. Clearing initialized lets the next OnEnable attach to the jar manager again.
    /// </summary>
    protected override void OnDisable()
    {
        SweetBox.OnSelect -= selectSweetBoxTrigger;
        SweetJar.OnSelect -= dropSweetTrigger;
        if (initialized && jarManager != null) jarManager.OnExile -= OnExile;
        initialized = false;
    }

    public void InitScoop() => SubscribeExile();

    void SubscribeExile()
    {
        // OnEnable can run before jarManager is assigned, so InitScoop tries again; the flag keeps
        // OnExile from being attached twice.
        if (initialized || jarManager == null) return;
        jarManager.OnExile += OnExile;
        initialized = true;
    }

    void OnExile() => StartRoutine(checkCurrentScooped());

    Vector2 Position
    {
        get => Rect.WorldPosition;
        set => Rect.WorldPosition = value;
    }

    // ---- choosing a box -------------------------------------------------------------------------

    public void selectSweetBoxTrigger(SceneObject boxObject)
    {
        if (!IsActiveAndEnabled) return;
        var box = boxObject.GetComponent<SweetBox>();
        if (box == null || picking) return;
        // Choosing the sweet already in the scoop changes nothing. After a pour the list is empty,
        // so the same box can be scooped again.
        if (pickedObject != null && pickedObject.Count > 0 && currentPicking == box.SweetsName) return;
        bool destroyed = false;
        if (pickedObject != null)
        {
            destroyed = pickedObject.Count > 0;
            foreach (var p in pickedObject) p.Destroy();
            pickedObject.Clear();
        }
        // The first scoop, or one that threw a handful away, starts at anchored x 10 and 50 above
        // the box's position. A scoop emptied by pouring glides from where it stands.
        if (pickedObject == null || destroyed)
        {
            Rect.AnchoredPosition = new Vector2(10f, Rect.AnchoredPosition.Y);
            Position = new Vector2(Position.X, boxObject.Rect.WorldPosition.Y + 50f);
        }
        // Asked for now, so the jar slides in while the scoop is still at the box. The manager
        // ignores the request during a pour or while the jar is full.
        jarManager?.ScoopTrigger(box);
        lastPickingPosition = boxObject.Rect.WorldPosition;
        currentPicking = box.SweetsName;
        StartRoutine(MoveCloser(box));
    }

    IEnumerator MoveCloser(SweetBox box)
    {
        canDrag = false;
        picking = true;
        yield return null;
        Rect.LocalRotation = 0f;
        var target = box.Owner.Rect.WorldPosition;
        if (Vector2.Distance(Position, target) > 0f) yield return MoveTo(Position, target, toPositionDuration);
        yield return AnimatePicking(box);
    }

    IEnumerator MoveTo(Vector2 from, Vector2 to, float duration)
    {
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, duration);
            Position = AnimMath.Lerp(from, to, p);
            if (p < 1f) yield return null;
        }
    }

    IEnumerator Turn(float from, float to, float duration)
    {
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, duration);
            Rect.LocalRotation = AnimMath.Lerp(from, to, p);
            if (p < 1f) yield return null;
        }
    }

    IEnumerator AnimatePicking(SweetBox box)
    {
        controller?.PlaySound("sweetshovel");
        canDrag = false;
        yield return null;
        var p0 = Position;
        var dip = p0 + new Vector2(100f, 0f);
        var low = p0 + new Vector2(100f, -50f);
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, 0.1f);
            Rect.LocalRotation = AnimMath.Lerp(0f, 30f, p);
            Position = AnimMath.Lerp(p0, dip, p);
            yield return null;
        }
        yield return MoveTo(dip, low, 0.2f);
        GrabSweets(box);
        // Plays the way back in one straight line: p falls from 1 to 0, lifting the scoop from the
        // low point to p0 while the tilt goes from 30 degrees to 0.
        p = 1f;
        while (p > 0f)
        {
            yield return null;
            p = MathF.Max(0f, p - (currentDeltaTime / 0.2f));
            Position = AnimMath.Lerp(p0, low, p);
            Rect.LocalRotation = AnimMath.Lerp(0f, 30f, p);
        }
        canDrag = true;
        picking = false;
    }

    // ---- grabbing --------------------------------------------------------------------------------

    void GrabSweets(SweetBox box)
    {
        pickedObject ??= new List<SceneObject>();
        if (pickedParent == null || box.samples.Length == 0) return;
        var rand = controller?.Random ?? Loop!.Random;
        float w = pickedParent.Width, h = pickedParent.Height;
        for (int k = 0; k < SlotCount; k++) slotWeights[k] = 25f;
        box.Scooped();
        int n = box.pickRandom();
        for (int i = 0; i < n; i++)
        {
            var sample = box.samples[rand.Range(0, box.samples.Length)];
            if (sample == null) continue;
            var piece = SceneObject.Instantiate(sample, pickedParent.Owner, false);
            piece.Rect.LocalScale = new Vector2(sizeMod, sizeMod);
            piece.Rect.LocalRotation = rand.Range(0f, 360f);
            int slot = RandomWeight(rand.Value);
            if (slot >= 0)
            {
                // The bowl is split into four columns: with w = 200 their centres are -75, -25, 25
                // and 75. The random shift below is at most a quarter of a column, here 12.5.
                float xk = -w / 2f + w / SlotCount * (slot + 0.5f);
                float e = (piece.GetComponent<Collider>()?.Bounds.Height ?? 0f) / 2f;
                float s = pickedParent.LossyScale.Y;
                var local = new Vector2(xk + w / SlotCount * (rand.Value - 0.5f) * 0.5f, (rand.Value - 0.5f) * h * 0.5f - e * s);
                piece.Rect.WorldPosition = pickedParent.LocalToScreen(local);
                ReAdjustWeight(slot);
            }
            var body = piece.GetComponent<PhysicsBody>();
            // In the bowl the pieces move only with their parent and the pour loop;
            // SweetJar.AddSweet hands them to physics.
            if (body != null) body.Simulated = false;
            piece.SetActive(true);
            pickedObject.Add(piece);
        }
        StartRoutine(checkCurrentJarLayer());
    }

    /// <summary>
    /// Picks the first slot whose running sum exceeds r times the total. With weights of 25 each, r
    /// = 0.6 gives 60, and the sums 25, 50, 75 choose slot 2. An r of 1 would match none and give
    /// -1; the caller then skips the placing.
    /// </summary>
    int RandomWeight(float r)
    {
        float total = 0f;
        foreach (float wgt in slotWeights) total += wgt;
        float sum = 0f;
        for (int k = 0; k < SlotCount; k++)
        {
            sum += slotWeights[k];
            if (sum > r * total) return k;
        }
        return -1;
    }

    /// <summary>A used slot gives half its weight to the others, so a handful spreads over the bowl.</summary>
    void ReAdjustWeight(int slot)
    {
        // From 25 each, the used slot falls to 12.5 and the others rise to about 29.17, so the
        // total stays 100 and no slot ever drops to zero.
        float half = slotWeights[slot] / 2f;
        slotWeights[slot] -= half;
        for (int k = 0; k < SlotCount; k++)
            if (k != slot) slotWeights[k] += half / (SlotCount - 1);
    }

    /// <summary>
    /// The pieces need the jar's layer because the box and jar layers do not collide. CurrentJar is
    /// null while a jar slides in, hence the wait.
    /// </summary>
    IEnumerator checkCurrentJarLayer()
    {
        yield return null;
        while (jarManager != null && jarManager.CurrentJar == null) yield return null;
        if (jarManager?.CurrentJar == null || pickedObject == null) yield break;
        int layer = jarManager.CurrentJar.Owner.Layer;
        foreach (var p in pickedObject) p.Layer = layer;
    }

    // ---- dragging and tapping --------------------------------------------------------------------

    public void OnPointerDown(PointerEvent e)
    {
        tapActed = false;
        if (!canDrag) return;
        isHold = true;
        // Keeps the grip point: a scoop at x 500 pressed at 530 stores 30, so a finger at 560 puts
        // it at 530 without a jump.
        intervalDrag = e.Position - Position;
        holdPosition = Position;
    }

    /// <summary>The held scoop follows the finger from its first movement, before a drag is told apart from a tap.</summary>
    public void OnHeldMove(PointerEvent e)
    {
        if (!canDrag || !isHold) return;
        Position = e.Position - intervalDrag;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!canDrag || !isHold || isDragged) return;
        controller?.OnScroopBeginDrag();
        isDragged = true;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!isDragged) return;
        if (!SweetTrigger()) StartRoutine(BackToLastPick());
        isDragged = false;
    }

    /// <summary>
    /// Has to run before OnEndDrag, which clears isDragged; otherwise the end of a drag would be
    /// handled again as a tap. OnPointerClick reads the tapActed set here, so it must come later.
    /// </summary>
    public void OnPointerUp(PointerEvent e)
    {
        if (!isHold) return;
        // A tap that wobbled a little and found nothing leaves the scoop where it was, not a few pixels off.
        if (!isDragged)
        {
            tapActed = SweetTrigger();
            if (!tapActed && canDrag) Position = holdPosition;
        }
        isHold = false;
    }

    /// <summary>A tap that neither chose a box nor poured still answers: the scoop wobbles where it is.</summary>
    public void OnPointerClick(PointerEvent e)
    {
        if (tapActed || picking) return;
        controller?.PlaySound("tap");
        if (!wobbling) StartRoutine(Wobble());
    }

    const float WobbleSeconds = 0.4f, WobbleDegrees = 10f;

    IEnumerator Wobble()
    {
        wobbling = true;
        float t = 0f;
        while (t < WobbleSeconds && !picking && !isHold)
        {
            t += currentDeltaTime;
            float p = MathF.Min(1f, t / WobbleSeconds);
            // Three half-waves that fade out: at t = 0.2, p is 0.5, the sine is -1 and the angle
            // is -5 degrees.
            Rect.LocalRotation = WobbleDegrees * MathF.Sin(p * MathF.PI * 3f) * (1f - p);
            yield return null;
        }
        if (!picking) Rect.LocalRotation = 0f;
        wobbling = false;
    }

    /// <summary>What the scoop was dropped on: a box when empty, else the jar. Whether it acted.</summary>
    bool SweetTrigger()
    {
        if (pickedObject != null && pickedObject.Count == 0 && controller != null)
        {
            // Uses the length of the scale vector, so a scale of (1, 1) gives a reach of about
            // 141, not 100.
            float reach = scoopDistance * Rect.LossyScale.Length();
            SweetBox? best = null;
            float bestDistance = float.MaxValue;
            foreach (var box in controller.SweetBoxes)
            {
                if (!RectModule.isOverlaps(box.Rect, Rect)) continue;
                float d = Vector2.Distance(box.Rect.WorldPosition, Position);
                if (d < reach && d < bestDistance)
                {
                    best = box;
                    bestDistance = d;
                }
            }
            if (best != null)
            {
                selectSweetBoxTrigger(best.Owner);
                jarManager?.ScoopTrigger(best);
                return true;
            }
        }
        var jar = jarManager?.CurrentJar;
        if (jar != null && jarManager!.CanAddSweet() && RectModule.isOverlaps(Rect, jar.Rect))
        {
            dropSweetTrigger(jar.Owner);
            return true;
        }
        return false;
    }

    IEnumerator BackToLastPick()
    {
        yield return MoveTo(Position, lastPickingPosition, toPositionDuration);
        canDrag = true;
        picking = false;
        // MoveToJar set this for the pour; clearing it lets a box choice change the jar again.
        if (jarManager != null) jarManager.dropToJar = false;
    }

    // ---- pouring ---------------------------------------------------------------------------------

    public void dropSweetTrigger(SceneObject jarObject)
    {
        if (!IsActiveAndEnabled || jarManager?.CurrentJar == null || jarManager.CurrentJar.Owner != jarObject) return;
        if (picking || pickedObject == null || pickedObject.Count == 0) return;
        StartRoutine(MoveToJar(jarManager.CurrentJar));
    }

    IEnumerator MoveToJar(SweetJar jar)
    {
        if (jarManager != null) jarManager.dropToJar = true;
        canDrag = false;
        picking = true;
        yield return null;
        Rect.LocalRotation = 0f;
        var scale = jar.Rect.LossyScale;
        var target = jar.Rect.WorldPosition + jar.dropPosition * scale;
        // Pieces leave over the bowl's left edge, so the scoop stops a little to the right of the
        // pour point.
        target.X += Rect.Height * Rect.LossyScale.Y * 0.25f;
        yield return MoveTo(Position, target, toPositionDuration);
        yield return AnimateDroping(jar);
    }

    IEnumerator AnimateDroping(SweetJar jar)
    {
        canDrag = false;
        yield return null;
        yield return Turn(0f, 30f, 0.2f);
        controller?.OnDropSweets();
        float edge = -(pickedParent?.Width ?? 0f) / 2f - 50f;
        while (pickedObject != null && pickedObject.Count > 0)
        {
            // This is 250 units per second. For a bowl 200 wide the edge lies at -150, so a piece
            // starting at x = 75 leaves after about 0.9 seconds, and pieces further left go first.
            float step = currentDeltaTime * 100f / 0.4f;
            for (int i = pickedObject.Count - 1; i >= 0; i--)
            {
                var piece = pickedObject[i];
                var lp = piece.Rect.AnchoredPosition;
                if (lp.X > edge) piece.Rect.AnchoredPosition = new Vector2(lp.X - step, lp.Y);
                else
                {
                    jar.AddSweet(piece);
                    pickedObject.RemoveAt(i);
                }
            }
            yield return null;
        }
        yield return Turn(30f, 0f, 0.2f);
        yield return BackToLastPick();
        // Comes last, so the pieces have had the turn and the way back, about 0.7 seconds by
        // default, to settle or bounce out before they are counted.
        jarManager?.AfterPour();
    }

    /// <summary>After a jar left the slot: a jar for the sweet still in the scoop slides in.</summary>
    public IEnumerator checkCurrentScooped()
    {
        while (picking) yield return null;
        // Checked only after the wait, since a running scoop or pour can change the sweet or empty
        // the scoop. An empty scoop asks for no jar.
        if (pickedObject != null && pickedObject.Count > 0) jarManager?.GenerateJar(currentPicking);
    }

    public void DisableControl()
    {
        // Makes the press, hold and drag handlers return early; with isHold and isDragged cleared,
        // a release still to come triggers no drop.
        canDrag = false;
        isHold = false;
        isDragged = false;
    }
}
