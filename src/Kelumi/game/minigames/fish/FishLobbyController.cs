using Platform;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fish;

/// <summary>
/// The lobby's aquarium: the fish and bubble sources under it swim and rise as in the fish aisle,
/// and every few seconds the fish change which one swims in front.
/// </summary>
public sealed class FishLobbyController : PtdComponentActive, IUpdateableComponent
{
    public float shuffleEvery = 5f;

    FishMovementController[] m_fish = Array.Empty<FishMovementController>();
    BubbleController[] m_bubbles = Array.Empty<BubbleController>();
    readonly List<SceneObject> m_fishObjects = new();
    // Reused by every shuffle, so the running aquarium allocates nothing.
    readonly List<SceneObject> m_shuffleLeft = new();
    float m_ctr;

    public IReadOnlyList<FishMovementController> Fish => m_fish;
    public IReadOnlyList<SceneObject> FishObjects => m_fishObjects;

    public override void OnStartGame()
    {
        base.OnStartGame();
        m_fish = Host.GetComponentsInChildren<FishMovementController>(includeInactive: false).ToArray();
        m_bubbles = Host.GetComponentsInChildren<BubbleController>(includeInactive: false).ToArray();
        m_fishObjects.Clear();
        foreach (var f in m_fish)
        {
            if (f.AreaRegion == null) f.AreaRegion = f.Owner.Parent?.Rect;
            f.InitComponent();
            f.InitPosition();
            m_fishObjects.Add(f.Owner);
        }
        foreach (var b in m_bubbles) b.InitBubbles();
        if (m_fish.Length == 0) Log.Warning($"aquarium on {Host.Path}: no fish under it");
        Shuffle();
    }

    void Shuffle()
    {
        FishGenerator.SendToFrontInRandomOrder(m_fishObjects, m_shuffleLeft, Loop?.Random ?? new RandomSource(), null);
        m_ctr = 0f;
    }

    public void UpdateComponent(float dt)
    {
        for (int i = 0; i < m_fish.Length; i++) m_fish[i].UpdateMovement(dt);
        for (int i = 0; i < m_bubbles.Length; i++) m_bubbles[i].UpdateBubbles(dt);
        if (m_ctr < shuffleEvery)
        {
            m_ctr += dt;
            return;
        }
        Shuffle();
    }
}
