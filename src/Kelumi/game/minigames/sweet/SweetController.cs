using System.Collections;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Physics;
using Platform.Scene;
using Platform.Input;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Sweet;

/// <summary>
/// The sweet aisle: boxes of sweets, a scoop, one jar at a time in the slot and a container for the
/// finished jars. It hands the frame time to the scene behaviours, judges every lidded jar against
/// the shopping list, and sends "ev_check_" + sweet for each listed one that reaches the container.
/// </summary>
public sealed class SweetController : KSMComponent, IUpdateableComponent, IHintStep
{
    public const string AisleName = "sweet";

    public SweetGenerator? m_sweetGenerator;
    public SweetScoop? m_sweetScoop;
    public JarManager? m_jarManager;
    public SweetCorrectAnimation? m_sweetCorrectAnimation;
    public FadeScreen? m_sweetFadeScreen;
    /// <summary>Physics layers of the boxes (with their pieces) and of the jars: the two never collide.</summary>
    public int m_boxLayer = 8;
    public int m_jarLayer = 9;

    readonly List<SweetBox> m_sweetBoxes = new();
    readonly List<string> m_assignedTarget = new();
    readonly List<string> m_completedTarget = new();
    SfxManager? m_sfxManager;
    KSMPersister? m_ksmmsPersister;
    float currentDeltaTime;
    RandomSource? m_random;

    public IReadOnlyList<SweetBox> SweetBoxes => m_sweetBoxes;
    public List<string> AssignedTarget => m_assignedTarget;
    public List<string> CompletedTarget => m_completedTarget;
    public float CurrentDeltaTime => currentDeltaTime;

    /// <summary>The scene's seedable generator.</summary>
    public RandomSource Random => m_random ??= (Loop ?? GameLoop.Current)?.Random ?? new RandomSource();

    protected override void OnEnable()
    {
        SweetJar.OnComplete += completeCheck;
        if (m_sweetCorrectAnimation != null)
        {
            m_sweetCorrectAnimation.OnCheckCorrection += CheckCorrection;
            m_sweetCorrectAnimation.OnStartCorrect += StartCorrect;
        }
    }

    protected override void OnDisable()
    {
        SweetJar.OnComplete -= completeCheck;
        if (m_sweetCorrectAnimation != null)
        {
            m_sweetCorrectAnimation.OnCheckCorrection -= CheckCorrection;
            m_sweetCorrectAnimation.OnStartCorrect -= StartCorrect;
        }
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var system = GameSystem;
        m_ksmmsPersister = GamePersister;
        m_sfxManager = Sfx;
        if (Loop != null) PhysicsWorld.Of(Loop).IgnoreLayerCollision(m_boxLayer, m_jarLayer);

        m_assignedTarget.Clear();
        var list = m_ksmmsPersister?.GetItemList(AisleName);
        if (list != null)
            foreach (var item in list) m_assignedTarget.Add(item.name);

        m_sweetFadeScreen?.InitComponent();
        if (m_sweetGenerator != null)
        {
            m_sweetGenerator.controller = this;
            m_sweetGenerator.GenerateSweetBox(m_sweetBoxes, system);
        }
        if (m_sweetScoop != null)
        {
            m_sweetScoop.jarManager = m_jarManager;
            m_sweetScoop.controller = this;
            m_sweetScoop.InitScoop();
        }
        if (m_jarManager != null) m_jarManager.controller = this;
        if (m_sweetCorrectAnimation != null) m_sweetCorrectAnimation.numberTarget = m_assignedTarget.Count;
        foreach (var box in m_sweetBoxes)
        {
            box.InitBox();
            box.controller = this;
        }
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        foreach (var box in m_sweetBoxes) box.GenerateSweets();
        if (m_sweetFadeScreen != null)
        {
            m_sweetFadeScreen.InitProperty();
            m_sweetFadeScreen.Owner.SetActive(false);
        }
    }

    public void UpdateComponent(float dt)
    {
        currentDeltaTime = dt;
        if (m_jarManager != null)
        {
            m_jarManager.currentDeltaTime = dt;
            var jar = m_jarManager.CurrentJar;
            if (jar != null)
            {
                jar.currentDeltaTime = dt;
                jar.CheckIsFull();
            }
        }
        if (m_sweetScoop != null) m_sweetScoop.currentDeltaTime = dt;
        if (m_sweetCorrectAnimation != null)
        {
            m_sweetCorrectAnimation.currentDeltaTime = dt;
            m_sweetCorrectAnimation.AnimatePulse();
        }
        if (m_sweetFadeScreen != null) m_sweetFadeScreen.currentDeltaTime = dt;
    }

    public void PlaySound(string clip) => m_sfxManager?.PlaySound(clip);

    /// <summary>A drag of the scoop began.</summary>
    public void OnScroopBeginDrag() => PlaySound("obj_move");

    /// <summary>The pour's sound: three pops once the scoop has tilted.</summary>
    public void OnDropSweets() => StartRoutine(DropSweetsSound());

    IEnumerator DropSweetsSound()
    {
        yield return new WaitSeconds(0.2f);
        for (int i = 0; i < 3; i++)
        {
            PlaySound("bubblepop");
            if (i < 2) yield return new WaitSeconds(0.1f);
        }
    }

    static bool Contains(List<string> names, string name)
    {
        foreach (var n in names)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>A lid has landed: a listed sweet not yet delivered goes to the container, anything else is thrown away.</summary>
    void completeCheck(SceneObject jar)
    {
        if (m_jarManager?.CurrentJar == null || m_jarManager.CurrentJar.Owner != jar) return;
        if (!Contains(m_completedTarget, jar.Name) && Contains(m_assignedTarget, jar.Name))
        {
            m_completedTarget.Add(jar.Name);
            StartRoutine(AnimateCorrect(jar));
        }
        else StartRoutine(AnimateWrong(jar));
    }

    IEnumerator Lift(SceneObject jar)
    {
        var start = jar.Rect.WorldPosition;
        var end = start + new Vector2(0, 100);
        yield return null;
        PlaySound("closejar");
        float p = 0f;
        while (p < 1f)
        {
            p = AnimMath.Advance(p, currentDeltaTime, 0.5f);
            jar.Rect.WorldPosition = AnimMath.Lerp(start, end, p);
            if (p < 1f) yield return null;
        }
    }

    IEnumerator AnimateCorrect(SceneObject jar)
    {
        yield return Lift(jar);
        m_sweetCorrectAnimation?.putSweet(jar);
        m_jarManager?.ExileCurrentJar(false);
        yield return null;
        if (m_sweetScoop != null) m_sweetScoop.StartRoutine(m_sweetScoop.checkCurrentScooped());
    }

    static readonly float[] ShakeLegs = { 0f, 1f, 0f, 0.5f };

    IEnumerator AnimateWrong(SceneObject jar)
    {
        yield return Lift(jar);
        PlaySound("list_wrong");
        // Four legs of the shake: to one side, across, back, and upright again.
        float p = 0.5f;
        foreach (float target in ShakeLegs)
        {
            while (p != target)
            {
                float step = currentDeltaTime / 0.2f;
                p = p < target ? MathF.Min(target, p + step) : MathF.Max(target, p - step);
                jar.Rect.LocalRotation = AnimMath.LerpAngle(-5f, 5f, p);
                yield return null;
            }
        }
        m_jarManager?.ExileCurrentJar(true);
    }

    /// <summary>
    /// A scoop of a sweet still wanted goes into the jar waiting for it; otherwise the box of the
    /// first sweet still wanted is tapped. Nothing while the scoop, a jar or its lid moves.
    /// </summary>
    public bool GetHintStep(ref HintStep step)
    {
        var scoop = m_sweetScoop;
        var jars = m_jarManager;
        if (scoop == null || jars == null || scoop.Picking || jars.RevealedJar != null || jars.dropToJar || jars.JarIsFull) return false;
        var picked = scoop.PickedObject;
        var jar = jars.CurrentJar;
        if (picked != null && picked.Count > 0 && StillWanted(scoop.CurrentPicking) && scoop.CanDrag
            && jar != null && jars.CanAddSweet() && string.Equals(jar.Owner.Name, scoop.CurrentPicking, StringComparison.OrdinalIgnoreCase))
        {
            step.Source = scoop.Owner;
            step.Target = jar.Owner;
            return true;
        }
        for (int i = 0; i < m_assignedTarget.Count; i++)
        {
            if (!StillWanted(m_assignedTarget[i])) continue;
            for (int b = 0; b < m_sweetBoxes.Count; b++)
                if (string.Equals(m_sweetBoxes[b].SweetsName, m_assignedTarget[i], StringComparison.OrdinalIgnoreCase))
                {
                    step.Source = m_sweetBoxes[b].Owner;
                    return true;
                }
        }
        return false;
    }

    bool StillWanted(string sweet) => Contains(m_assignedTarget, sweet) && !Contains(m_completedTarget, sweet);

    /// <summary>A jar has landed in the container: tell the shopping list.</summary>
    void CheckCorrection(SceneObject jar) =>
        BroadcastEvent(new BaseSenderEv(AisleName, "ev_check_" + jar.Name.ToLowerInvariant()));

    /// <summary>Every listed sweet is in: the scoop stops, the scene dims and the container is shown.</summary>
    void StartCorrect(SceneObject group)
    {
        m_sweetScoop?.DisableControl();
        m_sweetFadeScreen?.Show();
        PlaySound("laundrybag");
    }
}

/// <summary>Builds the boxes of the aisle's sweets from its item database, each in its place.</summary>
public sealed class SweetGenerator : Component
{
    public SweetController? controller;
    public ItemDatabase sweetsData = new();
    /// <summary>The parent of each box, indexed like the database's templates.</summary>
    public UiRect[] parent = Array.Empty<UiRect>();
    /// <summary>Each box's position relative to its parent's anchor.</summary>
    public Vector2[] AnchoredPosition = Array.Empty<Vector2>();

    public void GenerateSweetBox(List<SweetBox> boxes, KSMSystem? system)
    {
        var category = sweetsData.Category(system);
        if (category == null)
        {
            Log.Error($"sweet boxes: aisle record '{sweetsData.sourceId}' has no category '{sweetsData.category}'");
            return;
        }
        var items = category.item;
        foreach (var item in items)
        {
            int i = items.IndexOf(item);
            if (i < 0 || i >= sweetsData.templates.Length || sweetsData.templates[i] == null) continue;
            var place = i < parent.Length ? parent[i] : null;
            var o = SceneObject.Instantiate(sweetsData.templates[i], place?.Owner ?? Owner, false);
            o.Name = item.name;
            var box = o.GetComponent<SweetBox>();
            if (box != null)
            {
                box.SweetsName = item.name;
                boxes.Add(box);
            }
            o.Rect.AnchoredPosition = i < AnchoredPosition.Length ? AnchoredPosition[i] : Vector2.Zero;
            o.Rect.LocalScale = Vector2.One;
        }
    }
}

public delegate void SweetBoxDelegate(SceneObject box);

/// <summary>An open box of one sweet: a few pieces lie in it, and a tap chooses it for the scoop.</summary>
public sealed class SweetBox : Component, IPointerClickReceiver
{
    public static event SweetBoxDelegate? OnSelect;

    /// <summary>Piece templates: hidden children of the box.</summary>
    public SceneObject[] samples = Array.Empty<SceneObject>();
    /// <summary>Pieces shown lying in the box.</summary>
    public int numberObject = 10;
    public string SweetsName = "";
    public SweetController? controller;
    /// <summary>Pieces per scoop: from the smaller up to (not including) the larger number.</summary>
    public Vector2 RandomPickable = new(15, 20);

    readonly List<SceneObject> sweetsObject = new();
    EdgeCollider? boundingBox;

    public IReadOnlyList<SceneObject> SweetsObject => sweetsObject;

    RandomSource Random => controller?.Random ?? Loop?.Random ?? new RandomSource();

    public void InitBox()
    {
        boundingBox = Owner.GetComponent<EdgeCollider>();
        sweetsObject.Clear();
        foreach (var s in samples) s?.SetActive(false);
    }

    public void GenerateSweets()
    {
        if (samples.Length == 0 || boundingBox == null) return;
        var area = boundingBox.Bounds;
        for (int k = 0; k < numberObject; k++)
        {
            var sample = samples[k % samples.Length];
            if (sample == null) continue;
            var piece = SceneObject.Instantiate(sample, Owner, false);
            piece.Rect.LocalRotation = Random.Range(0f, 360f);
            piece.Rect.LocalScale = Vector2.One;
            piece.Rect.LocalPosition = Vector2.Zero;
            var pb = piece.GetComponent<Collider>()?.Bounds ?? default;
            float cx = area.X + area.Width / 2f, cy = area.Y + area.Height / 2f;
            piece.Rect.WorldPosition = new Vector2(cx + (Random.Value - 0.5f) * (area.Width - pb.Width),
                cy + (Random.Value - 0.5f) * (area.Height - pb.Height));
            // The heap lies still until the scoop digs in: pieces left to settle on their own
            // would jostle (and cost physics work) for seconds on an idle screen.
            var body = piece.GetComponent<PhysicsBody>();
            if (body != null) body.Simulated = false;
            piece.SetActive(true);
            sweetsObject.Add(piece);
        }
    }

    public void OnPointerClick(PointerEvent e)
    {
        controller?.PlaySound("obj_move");
        TapAnswer.Bounce(this, Rect);
        OnSelect?.Invoke(Owner);
    }

    /// <summary>The scoop digs in: a short-lived round pusher at the box's centre moves the pieces aside.</summary>
    public void Scooped()
    {
        foreach (var piece in sweetsObject)
        {
            var body = piece.GetComponent<PhysicsBody>();
            if (body != null) body.Simulated = true;
        }
        var pusher = new SceneObject("Scoop pusher", Owner) { Layer = Owner.Layer };
        pusher.AddComponent<CircleCollider>().Radius = 50f;
        StartRoutine(DestroyLater(pusher, 0.2f));
    }

    static IEnumerator DestroyLater(SceneObject o, float seconds)
    {
        yield return new WaitSeconds(seconds);
        o.Destroy();
    }

    public int pickRandom()
    {
        int a = (int)RandomPickable.X, b = (int)RandomPickable.Y;
        return Random.Range(Math.Min(a, b), Math.Max(a, b));
    }
}
