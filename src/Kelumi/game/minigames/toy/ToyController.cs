using System.Collections;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Physics;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Toy;

public delegate void ToyControllerDelegate(SceneObject toy);

/// <summary>
/// The toy shelf: a heap of every toy of the aisle, one of them on the shopping list. Dropping the
/// listed toy shows it over a dimmed shelf and sends "ev_check_" + its name half a second later;
/// any other toy stays where it was let go.
/// </summary>
[SendsEvents(Prefixes = new[] { "ev_check_" })]
public sealed class ToyController : KSMComponent, IUpdateableComponent
{
    public const string AisleName = "toy";

    /// <summary>The listed toy was let go.</summary>
    public event ToyControllerDelegate? OnCorrect;

    /// <summary>The aisle data; loaded by <see cref="toysDataId"/> when not set.</summary>
    public KSMAisle? toysData;
    public string toysDataId = AisleName;
    /// <summary>The aisle whose shopping list names the toy to find.</summary>
    public string Category = AisleName;
    public string AssignedTarget = "toy1";
    public ToyGenerator? m_toyGenerator;
    public ToyCorrectAnimation? m_toyCorrectAnimation;
    public FadeScreen? m_toyFadeScreen;
    /// <summary>Seconds between the found toy's show and its check event.</summary>
    public float checkDelay = 0.5f;

    SfxManager? m_sfxManager;
    KSMPersister? m_ksmmsPersister;
    bool m_listening;

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        ToyDragDropController.ToyOnBeginDrag += ToyBeginDragCheck;
        ToyDragDropController.ToyOnEndDrag += ToyEndDragCheck;
        if (m_toyCorrectAnimation != null) m_toyCorrectAnimation.OnStartCorrect += ToyCorrectCheck;
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        ToyDragDropController.ToyOnBeginDrag -= ToyBeginDragCheck;
        ToyDragDropController.ToyOnEndDrag -= ToyEndDragCheck;
        if (m_toyCorrectAnimation != null) m_toyCorrectAnimation.OnStartCorrect -= ToyCorrectCheck;
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_toyFadeScreen?.InitComponent();
        m_ksmmsPersister = GamePersister;
        m_sfxManager = Sfx;
        if (toysData == null && toysDataId.Length > 0) toysData = GameSystem?.GetAisleData(toysDataId);
        if (m_toyGenerator != null) m_toyGenerator.toysData ??= toysData;
        if (m_toyCorrectAnimation != null) m_toyCorrectAnimation.controller ??= this;
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        m_toyGenerator?.GenerateToys(Loop?.Random ?? new RandomSource());
        if (m_toyFadeScreen != null)
        {
            m_toyFadeScreen.InitProperty();
            m_toyFadeScreen.Owner.SetActive(false);
        }
        AssignedTarget = FirstListedToy();
    }

    /// <summary>
    /// The first toy of the aisle's list that lies on the shelf, or "" (free play) when the list is
    /// empty or missing. Listed toys the shelf has no picture for are taken off the list, so the
    /// aisle still completes on the toys it can show.
    /// </summary>
    string FirstListedToy()
    {
        var list = m_ksmmsPersister?.GetItemList(Category);
        while (list is { Count: > 0 })
        {
            string name = list[0].name;
            if (m_toyGenerator?.Find(name) != null) return name;
            Log.Error($"toy shelf: listed toy '{name}' is not on the shelf; skipped");
            list.RemoveAt(0);
        }
        Log.Info("toy shelf: no toy on the list, the shelf is free to play with");
        return "";
    }

    public void UpdateComponent(float dt)
    {
        if (m_toyCorrectAnimation != null)
        {
            m_toyCorrectAnimation.currentDeltaTime = dt;
            m_toyCorrectAnimation.AnimatePulse();
        }
        if (m_toyFadeScreen != null) m_toyFadeScreen.currentDeltaTime = dt;
    }

    bool Owns(SceneObject toy) => m_toyGenerator != null && m_toyGenerator.AllToys.Contains(toy);

    /// <summary>A toy is picked up: it comes to the front of the heap.</summary>
    public void ToyBeginDragCheck(SceneObject toy)
    {
        if (!Owns(toy)) return;
        m_sfxManager?.PlaySound("obj_move");
        toy.SetAsLastSibling();
    }

    /// <summary>A toy is let go: the listed one is found, any other stays where it is.</summary>
    public void ToyEndDragCheck(SceneObject toy)
    {
        if (!Owns(toy) || toysData == null || AssignedTarget.Length == 0) return;
        if (!string.Equals(toy.Name, AssignedTarget, StringComparison.Ordinal)) return;
        var drag = toy.GetComponent<ToyDragDropController>();
        if (drag != null) drag.Enabled = false;
        OnCorrect?.Invoke(toy);
    }

    /// <summary>The found toy starts its show: the shelf dims and the list hears of it shortly after.</summary>
    public void ToyCorrectCheck(SceneObject toy)
    {
        m_sfxManager?.PlaySound("laundrybag");
        StartRoutine(SendCheck(toy.Name));
        m_toyFadeScreen?.Show();
    }

    IEnumerator SendCheck(string name)
    {
        yield return new WaitSeconds(checkDelay);
        BroadcastEvent(new BaseSenderEv(AisleName, "ev_check_" + name));
    }
}

/// <summary>Builds the heap: every toy of the catalogue, at a random place in an ellipse and in random front-to-back order.</summary>
public sealed class ToyGenerator : Component
{
    public KSMAisle? toysData;
    /// <summary>Which category of <see cref="toysData"/> is the catalogue.</summary>
    public string Category = ToyController.AisleName;
    /// <summary>The heap: the toys become its children.</summary>
    public UiRect? parent;
    /// <summary>A toy: picture, box collider, physics body and drag controller.</summary>
    public SceneObject? template;
    /// <summary>Half width and half height of the heap's ellipse, around the parent's origin.</summary>
    public Vector2 bounds = new(400, 200);
    /// <summary>A toy's size as a part of its picture's own size.</summary>
    public float sizeFactor = 0.5f;

    readonly List<SceneObject> allToys = new();

    public List<SceneObject> AllToys => allToys;

    public SceneObject? Find(string name)
    {
        foreach (var t in allToys)
            if (string.Equals(t.Name, name, StringComparison.Ordinal)) return t;
        return null;
    }

    public void GenerateToys(RandomSource random)
    {
        foreach (var t in allToys) t.Destroy();
        allToys.Clear();
        Items? catalogue = null;
        if (toysData != null)
            foreach (var c in toysData.m_items)
                if (c != null && string.Equals(c.category, Category, StringComparison.Ordinal)) { catalogue = c; break; }
        if (catalogue == null)
        {
            Log.Error($"toy shelf: the aisle record has no category '{Category}'");
            return;
        }
        var heap = parent?.Owner ?? Owner;
        foreach (var item in catalogue.item)
        {
            var toy = template != null ? SceneObject.Instantiate(template, heap, false) : new SceneObject(item.name, heap);
            toy.Name = item.name;
            toy.SetActive(true);
            var image = toy.GetComponent<UiImage>();
            if (image != null)
            {
                image.Sprite = item.sprite;
                image.SetNativeSize();
                toy.Rect.SetSize(toy.Rect.Size * sizeFactor);
            }
            toy.Rect.LocalScale = Vector2.One;
            var box = toy.GetComponent<BoxCollider>();
            if (box != null) box.Size = toy.Rect.Size * 0.6f;
            toy.Rect.LocalPosition = RandomPosition(random);
            allToys.Add(toy);
        }
        ShuffleList(random);
    }

    Vector2 RandomPosition(RandomSource random)
    {
        float a = random.Range(0, 360) * MathF.PI / 180f;
        float rx = random.Range(0f, bounds.X), ry = random.Range(0f, bounds.Y);
        return new Vector2(rx * MathF.Cos(a), ry * MathF.Sin(a));
    }

    /// <summary>A random front-to-back order: toys drawn one by one at random go to the back in turn.</summary>
    void ShuffleList(RandomSource random)
    {
        var left = new List<SceneObject>(allToys);
        var order = new SceneObject[left.Count];
        for (int i = 0; i < order.Length; i++)
        {
            int k = random.Range(0, left.Count);
            order[i] = left[k];
            left.RemoveAt(k);
        }
        foreach (var t in order) t.SetAsFirstSibling();
    }
}
