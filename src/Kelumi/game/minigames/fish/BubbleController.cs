using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Minigames.Fish;

/// <summary>
/// A bubble source: bursts of one to five bubbles from one point of its rectangle rise and fade
/// away, at random pauses. Finished bubbles are kept for the next bursts.
/// </summary>
public sealed class BubbleController : Component
{
    public Sprite? sprite;
    /// <summary>Ranges are drawn uniformly between the smaller and the larger number.</summary>
    public Vector2 randomScale = new(0.8f, 1.2f);
    /// <summary>Scale over the bubble's life: evenly spaced keys from birth to end, joined linearly.</summary>
    public float[] lifetimeScaleMod = { 0.3f, 1f, 1f, 1.15f };
    public Vector2 randomDuration = new(1.2f, 1.8f);
    public Vector2 randomDelay = new(0.5f, 1f);
    public int maxChainBubble = 5;
    public Vector2 randomChainDelay = new(0.1f, 0.2f);
    public Vector2 randomSpeed = new(50f, 100f);
    public float currentDeltaTime;
    /// <summary>Bubbles made at set-up, enough for the bursts that overlap, so a running pond allocates nothing.</summary>
    public int poolSize = 24;

    readonly List<SceneObject> unusedBubble = new();
    float elapsed;
    UiRect? area;

    public IReadOnlyList<SceneObject> UnusedBubble => unusedBubble;

    RandomSource Random => Loop?.Random ?? new RandomSource();

    float Draw(Vector2 range) => Random.Range(MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));

    public void InitBubbles()
    {
        unusedBubble.Clear();
        rising.Clear();
        area = Rect;
        if (rising.Capacity < poolSize) rising.Capacity = poolSize;
        if (unusedBubble.Capacity < poolSize) unusedBubble.Capacity = poolSize;
        for (int i = 0; i < poolSize; i++)
        {
            var bubble = NewBubble();
            bubble.SetActive(false);
            unusedBubble.Add(bubble);
        }
    }

    public float Curve(float t)
    {
        var k = lifetimeScaleMod;
        if (k.Length == 0) return 1f;
        if (k.Length == 1) return k[0];
        float x = Math.Clamp(t, 0f, 1f) * (k.Length - 1);
        int i = Math.Min((int)x, k.Length - 2);
        return AnimMath.Lerp(k[i], k[i + 1], x - i);
    }

    struct Rising
    {
        public SceneObject bubble;
        public Vector2 start, end;
        public float duration, progress;
        public bool waited;
    }

    // Stepped by the frame update rather than by routines, so the pond allocates nothing once running.
    readonly List<Rising> rising = new();
    int chainLeft;
    float chainWait;
    Vector2 chainPoint;

    public int RisingCount => rising.Count;

    public void UpdateBubbles(float dt)
    {
        currentDeltaTime = dt;
        if (elapsed > 0f) elapsed -= dt;
        else
        {
            // A burst: one bubble now, 0 to maxChainBubble - 1 more from the same point.
            chainPoint = CreateBubble(null);
            chainLeft = Random.Range(0, maxChainBubble);
            chainWait = Draw(randomChainDelay);
            elapsed = Draw(randomDelay);
        }
        if (chainLeft > 0 && (chainWait -= dt) <= 0f)
        {
            CreateBubble(chainPoint);
            chainLeft--;
            chainWait = Draw(randomChainDelay);
        }
        for (int i = rising.Count - 1; i >= 0; i--)
        {
            var r = rising[i];
            if (!r.waited)
            {
                r.waited = true;
                rising[i] = r;
                continue;
            }
            r.progress = AnimMath.Advance(r.progress, dt, r.duration);
            r.bubble.Rect.LocalPosition = AnimMath.Lerp(r.start, r.end, r.progress);
            float s = Curve(r.progress);
            r.bubble.Rect.LocalScale = new Vector2(s, s);
            if (r.progress < 1f)
            {
                rising[i] = r;
                continue;
            }
            r.bubble.SetActive(false);
            unusedBubble.Add(r.bubble);
            rising.RemoveAt(i);
        }
    }

    SceneObject NewBubble()
    {
        var bubble = new SceneObject("Bubble", Owner);
        var image = bubble.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.ReceivesPointer = false;
        return bubble;
    }

    Vector2 CreateBubble(Vector2? at)
    {
        SceneObject bubble;
        if (unusedBubble.Count > 0)
        {
            bubble = unusedBubble[^1];
            unusedBubble.RemoveAt(unusedBubble.Count - 1);
        }
        else bubble = NewBubble();
        bubble.SetActive(true);
        bubble.GetComponent<UiImage>()?.SetNativeSize();
        bubble.Rect.SetSize(bubble.Rect.Size * Draw(randomScale));
        float s0 = Curve(0f);
        bubble.Rect.LocalScale = new Vector2(s0, s0);
        bubble.SetAsLastSibling();
        var size = area?.Size ?? Vector2.Zero;
        var local = at ?? new Vector2((Random.Value - 0.5f) * size.X, (Random.Value - 0.5f) * size.Y);
        bubble.Rect.LocalPosition = local;
        float duration = Draw(randomDuration), speed = Draw(randomSpeed);
        rising.Add(new Rising { bubble = bubble, start = local, end = local + new Vector2(0f, speed * duration), duration = duration });
        return local;
    }
}
