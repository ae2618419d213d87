using System.Collections;
using System.Numerics;
using Platform.Input;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;
using Tarvolen;

namespace Kelumi.Minigames.Sweet;

public delegate void JarManagerDelegate();

/// <summary>
/// The jar slot: makes a jar per sweet on first demand (named after the sweet), slides jars in from
/// below the screen and out again, and throws rejected jars off the right edge.
/// </summary>
public sealed class JarManager : Component
{
    /// <summary>A thrown-away jar was destroyed.</summary>
    public event JarManagerDelegate? OnExile;

    public SceneObject? JarSample;
    public float revealationTime = 0.5f;
    public float removeDelay = 1.2f;
    public float removeDuration = 0.5f;
    public float currentDeltaTime;
    public SweetController? controller;

    SweetJar? currentJar;
    readonly List<SceneObject> availableJar = new();
    Routine? revealationRoutine;
    SceneObject? revealedJar;
    bool jarIsFull;

    /// <summary>A pour is in progress: choosing a box does not change the jar.</summary>
    public bool dropToJar { get; set; }
    public bool JarIsFull => jarIsFull;
    public SweetJar? CurrentJar => currentJar;
    public SceneObject? RevealedJar => revealedJar;
    public IReadOnlyList<SceneObject> AvailableJar => availableJar;

    protected override void OnEnable() => SweetJar.OnFulled += jarAlreadyFull;

    protected override void OnDisable() => SweetJar.OnFulled -= jarAlreadyFull;

    public void ScoopTrigger(SweetBox box)
    {
        if (dropToJar || jarIsFull) return;
        GenerateJar(box.SweetsName);
    }

    public void GenerateJar(string name)
    {
        var obsolete = currentJar?.Owner ?? revealedJar;
        var jar = FindJarFromList(name) ?? CreateNewJar(name);
        if (jar == null || jar == obsolete) return;
        if (obsolete != null && obsolete == revealedJar)
        {
            StopRoutine(revealationRoutine);
            revealedJar = null;
        }
        jar.SetAsLastSibling();
        revealationRoutine = StartRoutine(AnimateJarRevealation(jar));
        if (obsolete != null)
        {
            var old = obsolete.GetComponent<SweetJar>();
            var exit = StartRoutine(AnimateObsoleteJar(obsolete));
            if (old != null) old.slideOut = exit;
        }
    }

    SceneObject? FindJarFromList(string name)
    {
        foreach (var jar in availableJar)
        {
            if (jar.Name != name) continue;
            // A jar called back while it is still sliding out stays in play.
            var sj = jar.GetComponent<SweetJar>();
            if (sj != null)
            {
                StopRoutine(sj.slideOut);
                sj.slideOut = null;
            }
            jar.Rect.AnchoredPosition = Vector2.Zero;
            jar.SetActive(true);
            return jar;
        }
        return null;
    }

    SceneObject? CreateNewJar(string name)
    {
        if (JarSample == null) return null;
        var jar = SceneObject.Instantiate(JarSample, Owner, false);
        jar.Rect.AnchoredPosition = Vector2.Zero;
        jar.SetActive(true);
        var sj = jar.GetComponent<SweetJar>();
        if (sj != null)
        {
            sj.controller = controller;
            sj.InitJar();
        }
        availableJar.Add(jar);
        jar.Name = name;
        return jar;
    }

    static float ScreenHeightOf(UiRect r) => RectModule.WorldRect(r).Height;

    IEnumerator AnimateJarRevealation(SceneObject jar)
    {
        currentJar = null;
        revealedJar = jar;
        var target = jar.Rect.WorldPosition;
        var start = new Vector2(target.X, -ScreenHeightOf(jar.Rect));
        jar.Rect.WorldPosition = start;
        yield return null;
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, revealationTime);
            jar.Rect.WorldPosition = AnimMath.Lerp(start, target, p);
            if (p < 1f) yield return null;
        }
        currentJar = jar.GetComponent<SweetJar>();
        revealedJar = null;
    }

    IEnumerator AnimateObsoleteJar(SceneObject jar)
    {
        var start = jar.Rect.WorldPosition;
        var end = new Vector2(start.X, -ScreenHeightOf(jar.Rect));
        yield return null;
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, revealationTime);
            jar.Rect.WorldPosition = AnimMath.Lerp(start, end, p);
            if (p < 1f) yield return null;
        }
        var sj = jar.GetComponent<SweetJar>();
        if (sj != null) sj.slideOut = null;
        // The jar keeps its pieces and is found again by name.
        jar.SetActive(false);
    }

    public bool CanAddSweet()
    {
        if (jarIsFull || revealedJar != null) return false;
        return currentJar == null || currentJar.canPutNewSweets;
    }

    void jarAlreadyFull(SceneObject jar)
    {
        if (currentJar != null) jarIsFull = true;
    }

    /// <summary>
    /// After a pour: pieces that bounced out of the jar no longer count, and a jar still short of
    /// its fill line takes more, so the child can always add another scoop.
    /// </summary>
    public void AfterPour()
    {
        var jar = currentJar;
        if (jar == null || jar.isFull) return;
        jar.DropStrayPieces();
        if (jar.CountAtFillLine() < SweetJar.PiecesToFill)
        {
            jar.canPutNewSweets = true;
            jarIsFull = false;
            dropToJar = false;
        }
    }

    /// <summary>The jar leaves the slot: handed to the container, or (animated) thrown away.</summary>
    public void ExileCurrentJar(bool animate)
    {
        if (animate)
        {
            StartRoutine(RemoveJarFromTheGame());
            return;
        }
        if (currentJar != null) availableJar.Remove(currentJar.Owner);
        currentJar = null;
        jarIsFull = false;
    }

    IEnumerator RemoveJarFromTheGame()
    {
        yield return new WaitSeconds(removeDelay);
        var jar = currentJar?.Owner;
        if (jar == null) yield break;
        var loop = Loop!;
        int sw = loop.ScreenWidth, sh = loop.ScreenHeight;
        var p0 = jar.Rect.WorldPosition;
        var path = new[] { p0, new Vector2(sw, p0.Y + sh / 2), new Vector2(sw + sw / 2, p0.Y) };
        float p = 0f;
        while (p < 1f)
        {
            yield return null;
            p = AnimMath.Advance(p, currentDeltaTime, removeDuration);
            jar.Rect.WorldPosition = BezierPath.GetPosition2D(path, p);
        }
        availableJar.Remove(jar);
        currentJar = null;
        jarIsFull = false;
        jar.Destroy();
        OnExile?.Invoke();
    }
}

public delegate void SweetJarDelegate(SceneObject jar);

/// <summary>
/// A glass jar: pieces poured in pile up under physics; when three rest at or above the fill line a
/// lid drops on it.
/// </summary>
public sealed class SweetJar : Component, IPointerClickReceiver
{
    public const int PiecesToFill = 3;

    /// <summary>A jar that accepts a pour was tapped.</summary>
    public static event SweetJarDelegate? OnSelect;
    /// <summary>The lid has landed.</summary>
    public static event SweetJarDelegate? OnComplete;
    /// <summary>The lid started to drop.</summary>
    public static event SweetJarDelegate? OnFulled;

    /// <summary>Pour point relative to the jar's pivot, in the jar's own unscaled units.</summary>
    public Vector2 dropPosition = new(0, 200);
    /// <summary>Pieces in the jar collide a little smaller than they look, so the pile packs tight.</summary>
    public float colliderModifier = 0.75f;
    public UiRect? Lid;
    /// <summary>The fill line: a y in the local space of the jar's parent.</summary>
    public float fullTreshold = 175f;
    public bool canPutNewSweets;
    public bool isFull;
    public float currentDeltaTime;
    public SweetController? controller;

    List<SceneObject>? sweetsInside;
    internal Routine? slideOut;

    public IReadOnlyList<SceneObject>? SweetsInside => sweetsInside;

    public void InitJar()
    {
        Lid?.Owner.SetActive(false);
        canPutNewSweets = true;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (isFull) return;
        controller?.PlaySound("tap");
        TapAnswer.Bounce(this, Rect);
        if (canPutNewSweets) OnSelect?.Invoke(Owner);
    }

    public void AddSweet(SceneObject piece)
    {
        piece.SetParent(Owner, true);
        piece.Layer = Owner.Layer;
        var rand = controller?.Random ?? Loop!.Random;
        piece.SetSiblingIndex(rand.Range(0, Math.Max(1, Owner.ChildCount - 1)));
        switch (piece.GetComponent<Collider>())
        {
            case CircleCollider c:
                c.Radius *= colliderModifier;
                break;
            case BoxCollider b:
                b.Size *= colliderModifier;
                break;
        }
        var body = piece.GetComponent<PhysicsBody>();
        if (body != null)
        {
            body.Simulated = true;
            body.AddImpulse(new Vector2(0, -100));
        }
        StartRoutine(AppendNextFrame(piece));
    }

    IEnumerator AppendNextFrame(SceneObject piece)
    {
        yield return null;
        (sweetsInside ??= new List<SceneObject>()).Add(piece);
    }

    /// <summary>The piece's visual top on screen: its collider's top, grown back to the drawn size.</summary>
    float TopOf(SceneObject piece)
    {
        var col = piece.GetComponent<Collider>();
        if (col == null) return piece.Rect.WorldPosition.Y;
        var b = col.Bounds;
        return b.Y + b.Height / 2f + b.Height / 2f / colliderModifier;
    }

    bool RestsAtFillLine(SceneObject piece, float top)
    {
        var parent = Owner.Parent;
        float topLocal = parent == null ? top : parent.Rect.ScreenToLocal(new Vector2(0, top)).Y;
        var body = piece.GetComponent<PhysicsBody>();
        return topLocal >= fullTreshold && MathF.Abs(body?.Velocity.Y ?? 0f) < 2f;
    }

    /// <summary>Pieces resting at or above the fill line now.</summary>
    public int CountAtFillLine()
    {
        if (sweetsInside == null) return 0;
        int n = 0;
        foreach (var piece in sweetsInside)
            if (RestsAtFillLine(piece, TopOf(piece))) n++;
        return n;
    }

    /// <summary>The fill check of the jar in the slot, once per frame.</summary>
    public void CheckIsFull()
    {
        if (isFull) return;
        if (sweetsInside == null)
        {
            canPutNewSweets = true;
            return;
        }
        int count = 0;
        for (int i = sweetsInside.Count - 1; i >= 0; i--)
        {
            var piece = sweetsInside[i];
            float top = TopOf(piece);
            if (top + piece.Rect.WorldPosition.Y < 0f)
            {
                // Fell out below the screen: gone for good.
                sweetsInside.RemoveAt(i);
                piece.Destroy();
            }
            else if (RestsAtFillLine(piece, top)) count++;
        }
        if (count >= PiecesToFill)
        {
            Lid?.Owner.SetActive(true);
            StartRoutine(AnimateLid());
            canPutNewSweets = false;
            isFull = true;
        }
        else canPutNewSweets = true;
    }

    /// <summary>Pieces that bounced out over the rim (outside the glass or below its floor) are removed.</summary>
    public void DropStrayPieces()
    {
        if (sweetsInside == null) return;
        var glass = RectModule.WorldRect(Rect);
        for (int i = sweetsInside.Count - 1; i >= 0; i--)
        {
            var p = sweetsInside[i].Rect.WorldPosition;
            if (p.X >= glass.X && p.X <= glass.X + glass.Width && p.Y >= glass.Y) continue;
            sweetsInside[i].Destroy();
            sweetsInside.RemoveAt(i);
        }
    }

    IEnumerator AnimateLid()
    {
        var image = Owner.GetComponent<UiImage>();
        if (image != null) image.ReceivesPointer = false;
        OnFulled?.Invoke(Owner);
        if (Lid != null)
        {
            var end = Lid.WorldPosition;
            var start = new Vector2(end.X, (Loop?.ScreenHeight ?? 1080) + RectModule.WorldRect(Lid).Height / 2f);
            Lid.WorldPosition = start;
            float p = 0f;
            while (p < 1f)
            {
                yield return null;
                p = MathF.Min(1f, p + currentDeltaTime * 2f);
                Lid.WorldPosition = AnimMath.Lerp(start, end, p);
            }
        }
        if (sweetsInside != null)
            foreach (var piece in sweetsInside)
            {
                var body = piece.GetComponent<PhysicsBody>();
                if (body != null) body.Simulated = false;
            }
        OnComplete?.Invoke(Owner);
    }
}
