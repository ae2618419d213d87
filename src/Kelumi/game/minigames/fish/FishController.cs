using System.Collections;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fish;

public delegate void FishCapturedDelegate(SceneObject fish, SceneObject container);

/// <summary>
/// The fish counter: fish swim in the pond and a crab walks its bottom; the net catches them.
/// Listed fish fly to the bucket one by one, each sending "ev_check_" + its name; the others are
/// let go; a crab ready to cut breaks the net and everything escapes.
/// </summary>
[SendsEvents(Prefixes = new[] { "ev_check_" })]
public sealed class FishController : KSMComponent, IUpdateableComponent, IHintStep
{
    public const string AisleName = "fish";

    public FishGenerator? m_fishGenerator;
    public FishNetController? m_fishNet;
    public FishCapturedController? m_fishCaptured;
    public FadeScreen? m_fishFadeScreen;
    public BubbleController[] m_bubblesController = Array.Empty<BubbleController>();
    /// <summary>Splashes thrown up where the net closes on something.</summary>
    public List<PtdParticleController> m_particles = new();
    public float delayAfterCaught = 1.2f;
    public float delayBetweenCaught = 0.4f;

    FishMovementController[] fishMovements = Array.Empty<FishMovementController>();
    readonly List<string> m_assignedTarget = new();
    int capturedNumber;
    SfxManager? m_sfxManager;
    KSMPersister? m_ksmmsPersister;
    bool listening;

    public IReadOnlyList<FishMovementController> FishMovements => fishMovements;
    public List<string> AssignedTarget => m_assignedTarget;
    public int CapturedNumber => capturedNumber;

    protected override void OnEnable()
    {
        if (m_fishCaptured == null || listening) return;
        listening = true;
        m_fishCaptured.OnCaptured += captureCheck;
    }

    protected override void OnDisable()
    {
        if (m_fishCaptured == null || !listening) return;
        listening = false;
        m_fishCaptured.OnCaptured -= captureCheck;
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_ksmmsPersister = GamePersister;
        m_sfxManager = Sfx;
        m_fishFadeScreen?.InitComponent();
        m_fishGenerator?.GenerateFish(GameSystem);
        fishMovements = (Loop?.FindAll<FishMovementController>() ?? Enumerable.Empty<FishMovementController>()).ToArray();
        foreach (var f in fishMovements) f.InitComponent();
        if (m_fishNet != null) m_fishNet.controller = this;
        foreach (var b in m_bubblesController) b?.InitBubbles();
        foreach (var p in m_particles)
        {
            if (p == null) continue;
            p.IsActive = true;
            p.ParticleInit();
        }
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        m_assignedTarget.Clear();
        var list = m_ksmmsPersister?.GetItemList(AisleName);
        if (list != null)
            foreach (var item in list) m_assignedTarget.Add(item.name);
        m_fishNet?.InitProperty();
        capturedNumber = 0;
        if (m_fishFadeScreen != null)
        {
            m_fishFadeScreen.InitProperty();
            m_fishFadeScreen.Owner.SetActive(false);
        }
    }

    public void UpdateComponent(float dt)
    {
        foreach (var f in fishMovements) f.UpdateMovement(dt);
        m_fishNet?.UpdateComponent(dt);
        m_fishGenerator?.SimulateShuffle(dt);
        if (m_fishCaptured != null)
        {
            m_fishCaptured.currentDeltaTime = dt;
            m_fishCaptured.AnimatePulse();
        }
        if (m_fishFadeScreen != null) m_fishFadeScreen.currentDeltaTime = dt;
        foreach (var b in m_bubblesController) b?.UpdateBubbles(dt);
        for (int i = 0; i < m_particles.Count; i++) m_particles[i]?.UpdateComponent(dt);
    }

    public void PlaySound(string clip) => m_sfxManager?.PlaySound(clip);

    /// <summary>A creature of the pond the net may take: not one already in the bucket.</summary>
    public bool IsCreature(FishMovementController fish) => !fish.inContainer && Array.IndexOf(fishMovements, fish) >= 0;

    /// <summary>The net closed on something: a splash just above where it is.</summary>
    public void OnCaptureFish(Vector2 netPosition)
    {
        PlaySound("watersplash");
        var at = netPosition + new Vector2(50f, 150f);
        foreach (var p in m_particles)
        {
            if (p == null) continue;
            p.Host.Rect.WorldPosition = at;
            if (p.IsAnimated) p.ParticlesDone();
            p.OnParticleStart();
        }
    }

    /// <summary>Judges a catch in a random order.</summary>
    public void HasCaptured(List<SceneObject> caught)
    {
        var random = Loop?.Random ?? new RandomSource();
        var shuffled = new List<SceneObject>(caught.Count);
        while (caught.Count > 0)
        {
            int k = random.Range(0, caught.Count);
            shuffled.Add(caught[k]);
            caught.RemoveAt(k);
        }
        StartRoutine(WaitCheckCorrect(shuffled));
    }

    static bool Listed(List<string> names, string name)
    {
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    IEnumerator WaitCheckCorrect(List<SceneObject> caught)
    {
        foreach (var o in caught)
        {
            if (o.GetComponent<CrabMovement>() is not { cutReady: true }) continue;
            yield return new WaitSeconds(1f);
            m_fishNet?.SetBroken();
            yield return new WaitSeconds(0.4f);
            foreach (var c in caught) c.GetComponent<FishMovementController>()?.Escape();
            m_fishNet?.ResetNet();
            yield break;
        }
        var correct = new List<SceneObject>();
        for (int i = caught.Count - 1; i >= 0; i--)
        {
            if (!Listed(m_assignedTarget, caught[i].Name)) continue;
            correct.Insert(0, caught[i]);
            caught.RemoveAt(i);
        }
        yield return new WaitSeconds(delayAfterCaught);
        while (correct.Count > 0)
        {
            PlaySound("obj_move");
            m_fishCaptured?.putFish(correct[0]);
            correct.RemoveAt(0);
            yield return new WaitSeconds(delayBetweenCaught);
        }
        foreach (var c in caught) c.GetComponent<FishMovementController>()?.Escape();
        m_fishNet?.ResetNet();
    }

    /// <summary>The resting net goes to a listed fish still swimming in the pond; nothing while a catch is judged or the net mends.</summary>
    public bool GetHintStep(ref HintStep step)
    {
        var net = m_fishNet;
        if (net == null || m_fishGenerator == null || net.Hold || net.Broken || net.Recovering || net.FishesInArea.Count > 0) return false;
        var fishes = m_fishGenerator.Fishes;
        for (int i = 0; i < fishes.Count; i++)
        {
            var fish = fishes[i];
            if (fish.IsDestroyed || !fish.ActiveInHierarchy || !Listed(m_assignedTarget, fish.Name)) continue;
            var move = fish.GetComponent<FishMovementController>();
            if (move == null || move.inContainer || move.captured) continue;
            step.Source = net.Owner;
            step.Target = fish;
            return true;
        }
        return false;
    }

    /// <summary>A fish has reached the bucket: the list hears of it, and the last one finishes the aisle.</summary>
    void captureCheck(SceneObject fish, SceneObject container)
    {
        BroadcastEvent(new BaseSenderEv(AisleName, "ev_check_" + fish.Name.ToLowerInvariant()));
        capturedNumber++;
        if (capturedNumber != m_assignedTarget.Count) return;
        PlaySound("laundrybag");
        m_fishCaptured?.completed();
        m_fishFadeScreen?.Show();
    }
}

/// <summary>Makes the pond's creatures from the aisle's item database and shuffles their drawing order every few seconds.</summary>
public sealed class FishGenerator : Component
{
    public ItemDatabase fishData = new();
    /// <summary>The pond's swimming area.</summary>
    public UiRect? areaRegion;
    public float shuffleEvery = 5f;

    readonly List<SceneObject> fishes = new();
    // Reused by every shuffle, so the running pond allocates nothing.
    readonly List<SceneObject> shuffleLeft = new();
    float ctr;

    public List<SceneObject> Fishes => fishes;

    public void GenerateFish(KSMSystem? system)
    {
        foreach (var f in fishes) f.Destroy();
        fishes.Clear();
        var category = fishData.Category(system);
        if (category == null)
        {
            Log.Error($"fish pond: aisle record '{fishData.sourceId}' has no category '{fishData.category}'");
            return;
        }
        for (int i = 0; i < category.item.Count; i++)
        {
            var item = category.item[i];
            if (i >= fishData.templates.Length || fishData.templates[i] == null)
            {
                Log.Error($"fish pond: no template for '{item.name}'; skipped");
                continue;
            }
            var o = SceneObject.Instantiate(fishData.templates[i], Owner, false);
            o.Name = item.name;
            o.Rect.LocalScale = Vector2.One;
            var move = o.GetComponent<FishMovementController>();
            if (move != null)
            {
                move.AreaRegion = areaRegion;
                move.InitPosition();
            }
            fishes.Add(o);
        }
        ShuffleLayer();
    }

    public void ShuffleLayer()
    {
        SendToFrontInRandomOrder(fishes, shuffleLeft, Loop?.Random ?? new RandomSource(), Owner);
        ctr = 0f;
    }

    /// <summary>
    /// Draws each fish in front of its siblings, in a random order, so a different one swims in
    /// front; only fish still under <paramref name="parent"/> when one is given (not those in the bucket).
    /// </summary>
    internal static void SendToFrontInRandomOrder(List<SceneObject> fishes, List<SceneObject> scratch, RandomSource random, SceneObject? parent)
    {
        scratch.Clear();
        scratch.AddRange(fishes);
        while (scratch.Count > 0)
        {
            int k = random.Range(0, scratch.Count);
            var f = scratch[k];
            if (!f.IsDestroyed && (parent == null || f.Parent == parent)) f.SetAsLastSibling();
            scratch.RemoveAt(k);
        }
    }

    public void SimulateShuffle(float dt)
    {
        if (ctr < shuffleEvery) ctr += dt;
        else ShuffleLayer();
    }
}

/// <summary>The bucket side: a delivered fish flies in an arc into the bucket and swims on there; the full bucket is shown at the end.</summary>
public sealed class FishCapturedController : CorrectAnimation
{
    public event FishCapturedDelegate? OnCaptured;

    public float moveToContainerTime = 0.8f;
    public FishContainer? Container;

    public void putFish(SceneObject fish) => StartRoutine(moveFishToContainer(fish));

    IEnumerator moveFishToContainer(SceneObject fish)
    {
        var move = fish.GetComponent<FishMovementController>();
        move?.AnimateCaptured();
        if (Container?.SwimArea == null || Container.Parent == null) yield break;
        var p0 = fish.Rect.WorldPosition;
        var p2 = Container.SwimArea.WorldPosition;
        var path = AnimMath.ArcPath(p0, p2, Loop?.Random.Value ?? 0.5f);
        var startScale = fish.Rect.LocalScale;
        var endScale = AnimMath.ScaleOf(Container.Parent, startScale);
        yield return null;
        yield return AnimMath.FlyAlong(fish.Rect, path, startScale, endScale, moveToContainerTime, () => currentDeltaTime);
        Container.AddFish(fish);
        OnCaptured?.Invoke(fish, Container.Owner);
    }

    /// <summary>The goal is met: the bucket itself is shown.</summary>
    public void completed()
    {
        if (Container == null) return;
        StartRoutine(WaitTillFinish(Container.Owner));
        StartRoutine(MoveToCenter(Container.Owner));
    }
}

/// <summary>The bucket: delivered fish take on its scale and swim in its swim area.</summary>
public sealed class FishContainer : Component
{
    public UiRect? parent;
    public UiRect? swimArea;

    public UiRect? Parent => parent;
    public UiRect? SwimArea => swimArea;

    public void AddFish(SceneObject fish)
    {
        if (parent != null) fish.SetParent(parent.Owner, true);
        var move = fish.GetComponent<FishMovementController>();
        if (move == null || swimArea == null) return;
        move.inContainer = true;
        move.ChangeAreaRegion(swimArea);
        move.Escape();
    }
}
