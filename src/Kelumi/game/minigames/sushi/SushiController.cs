using System.Collections;
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Sushi;

/// <summary>
/// The sushi rail: plates ride a belt from right to left. A listed sushi still wanted that is let
/// go flies in an arc onto the tray (two columns, bottom up) and sends "ev_check_" + its name;
/// any other plate goes back to its place. Each listed sushi is wanted as many times as the trip
/// asks pieces of each item. The full tray cheers and the scene dims.
/// </summary>
[SendsEvents("ev_sushi_to_cart", Prefixes = new[] { "ev_check_" })]
public sealed class SushiController : KSMComponent, IUpdateableComponent, IHintStep
{
    public const string Category = "sushi";

    public SushiRail? m_sushiRail;
    public SushiItems? m_sushiItem;
    public FadeScreen? m_sushiFadeScreen;
    /// <summary>The tray's decoration: trigger "Happy" for every sushi, bool "end" once the tray is full.</summary>
    public Animator? ornamentAnimator;
    /// <summary>The tray: taken sushi become its children, two to a row, rows going up.</summary>
    public UiRect? dropParent;
    /// <summary>Seconds of the flight to the tray.</summary>
    public float dropTime = 0.5f;

    /// <summary>The listed sushi, each as many times as pieces of it are wanted.</summary>
    [NonSerialized] public List<string> AssignedTarget = new();
    /// <summary>The sushi taken so far (pieces counted on an earlier visit of this trip first).</summary>
    [NonSerialized] public List<string> CompletedTarget = new();
    [NonSerialized] public List<SceneObject> PickedAnimated = new();
    [NonSerialized] public List<SceneObject> Picked = new();

    SfxManager? m_sfxManager;
    KSMPersister? m_ksmmsPersister;
    SushiObjectDelegate? m_onRelease;
    Func<float>? m_frameTime;
    bool m_listening;
    SceneObject? m_hinted;

    /// <summary>Every wanted piece lies on the tray.</summary>
    public bool IsComplete => AssignedTarget.Count > 0 && CompletedTarget.Count >= AssignedTarget.Count && PickedAnimated.Count == 0;

    protected override void OnEnable()
    {
        if (m_listening) return;
        m_listening = true;
        SushiObject.OnRelease += m_onRelease ??= sushiOnRelease;
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        SushiObject.OnRelease -= m_onRelease;
    }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_ksmmsPersister = GamePersister;
        m_sfxManager = Sfx;
        m_sushiFadeScreen?.InitComponent();
        m_sushiItem?.InitCatalogue(GameSystem);
        ReadList();
        m_sushiRail?.GenerateInitialRail();
        if (m_sushiItem != null)
        {
            m_sushiItem.InitSamplePriority(this, StillWanted(), Loop?.Random ?? new RandomSource());
            m_sushiItem.GenerateFirstSushi();
        }
        foreach (var name in CompletedTarget) PlaceOnTray(name);
    }

    public override void OnStartGame()
    {
        base.OnStartGame();
        if (m_sushiFadeScreen == null) return;
        m_sushiFadeScreen.InitProperty();
        m_sushiFadeScreen.Owner.SetActive(false);
    }

    /// <summary>
    /// The trip's list for the aisle, every entry as many times as pieces of each are wanted; pieces
    /// counted on an earlier visit are already taken. A listed sushi the belt never carries is
    /// taken off the list, so the aisle still completes on the others.
    /// </summary>
    void ReadList()
    {
        AssignedTarget.Clear();
        CompletedTarget.Clear();
        var p = m_ksmmsPersister;
        var list = p?.GetLastItemList(Category);
        if (p == null || list == null) return;
        var remaining = p.GetItemList(Category);
        int pieces = Math.Max(1, p.GetTotalPerItem());
        foreach (var item in list)
        {
            if (m_sushiItem != null && !m_sushiItem.CanCome(item.name))
            {
                Log.Error($"sushi rail: listed sushi '{item.name}' never comes along the belt; taken off the list");
                remaining?.Remove(item);
                continue;
            }
            bool open = remaining != null && remaining.Contains(item);
            int done = open ? Math.Min(pieces, p.GetCount(Category, item.name)) : pieces;
            for (int k = 0; k < pieces; k++)
            {
                AssignedTarget.Add(item.name);
                if (k < done) CompletedTarget.Add(item.name);
            }
        }
    }

    /// <summary>Each listed sushi with pieces still wanted, once.</summary>
    List<string> StillWanted()
    {
        var names = new List<string>();
        foreach (var n in AssignedTarget)
            if (Wanted(n) && !names.Contains(n)) names.Add(n);
        return names;
    }

    static int CountOf(List<string> names, string name)
    {
        int c = 0;
        foreach (var n in names) if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) c++;
        return c;
    }

    /// <summary>Whether a piece of this sushi is still wanted.</summary>
    public bool Wanted(string name) => CountOf(AssignedTarget, name) > CountOf(CompletedTarget, name);

    public void UpdateComponent(float dt)
    {
        if (m_sushiRail != null)
        {
            m_sushiRail.MoveRail(dt);
            m_sushiItem?.MoveSushi(m_sushiRail);
        }
        if (m_sushiFadeScreen != null) m_sushiFadeScreen.currentDeltaTime = dt;
    }

    public void PlaySound(string clip) => m_sfxManager?.PlaySound(clip);

    /// <summary>A plate was let go: a wanted sushi is taken to the tray, anything else goes back to the belt.</summary>
    public void sushiOnRelease(SceneObject plate)
    {
        if (m_sushiItem == null || !m_sushiItem.Owns(plate)) return;
        var so = plate.GetComponent<SushiObject>();
        if (so == null || !Wanted(so.sushiName))
        {
            m_sushiItem.sushiOnRelease(plate);
            return;
        }
        Picked.Add(plate);
        CompletedTarget.Add(so.sushiName);
        so.StopTouches();
        m_sushiItem.RemoveItem(plate);
        StartRoutine(AnimateToCart(plate, so.sushiName));
    }

    /// <summary>
    /// A plate still wanted riding the belt in view goes onto the tray: the same plate while it stays
    /// in view, then the one with the longest way still to go. Nothing while a plate flies to the tray.
    /// </summary>
    public bool GetHintStep(ref HintStep step)
    {
        if (m_sushiItem == null || dropParent == null || PickedAnimated.Count > 0 || IsComplete) return false;
        float w = Loop?.ScreenWidth ?? 0;
        if (!Hintable(m_hinted, 0.1f * w))
        {
            m_hinted = null;
            var plates = m_sushiItem.sushiList;
            for (int i = 0; i < plates.Count; i++)
            {
                var plate = plates[i];
                if (Hintable(plate, 0.25f * w) && plate!.Rect.WorldPosition.X < 0.85f * w
                    && (m_hinted == null || plate.Rect.WorldPosition.X > m_hinted.Rect.WorldPosition.X))
                    m_hinted = plate;
            }
        }
        if (m_hinted == null) return false;
        step.Source = m_hinted;
        step.Target = dropParent.Owner;
        return true;
    }

    bool Hintable(SceneObject? plate, float leftEdge)
    {
        if (plate == null || plate.IsDestroyed || !plate.ActiveInHierarchy || m_sushiItem == null) return false;
        if (!m_sushiItem.sushiList.Contains(plate) || m_sushiItem.returnedObject.Contains(plate)) return false;
        var so = plate.GetComponent<SushiObject>();
        return so != null && !so.isHold && Wanted(so.sushiName) && plate.Rect.WorldPosition.X > leftEdge;
    }

    /// <summary>Where piece <paramref name="i"/> of <paramref name="n"/> lies on the tray, in world space.</summary>
    public Vector2 TrayPlace(int i, int n)
    {
        if (dropParent == null) return Vector2.Zero;
        int row = i / 2, rows = (n + 1) / 2;
        float offset = (row + 1 >= rows && n % 2 == 1) ? 0f : (i % 2 - 0.5f) * dropParent.Width;
        return Vector2.Transform(new Vector2(offset, dropParent.Height * row), dropParent.LocalToWorld);
    }

    float FrameTime() => Loop?.DeltaTime ?? 0f;

    IEnumerator AnimateToCart(SceneObject plate, string name)
    {
        PickedAnimated.Add(plate);
        int i = Picked.IndexOf(plate);
        int n = AssignedTarget.Count;
        yield return null;
        var p0 = plate.Rect.WorldPosition;
        var p2 = TrayPlace(i, n);
        var path = AnimMath.ArcPath(p0, p2, Loop?.Random.Value ?? 0.5f);
        var startScale = plate.Rect.LocalScale;
        var endScale = dropParent == null ? startScale : AnimMath.ScaleOf(dropParent, startScale);
        yield return null;
        yield return AnimMath.FlyAlong(plate.Rect, path, startScale, endScale, dropTime, m_frameTime ??= FrameTime);
        PlaySound("laundrybag");
        BroadcastEvent(new BaseSenderEv("sushicontroller", "ev_sushi_to_cart"));
        if (dropParent != null) plate.SetParent(dropParent.Owner, true);
        PickedAnimated.Remove(plate);
        UpdateChance(name);
        BroadcastEvent(new BaseSenderEv(Category, "ev_check_" + name.ToLowerInvariant()));
        ornamentAnimator?.SetTrigger("Happy");
        if (!IsComplete) yield break;
        ornamentAnimator?.SetBool("end", true);
        m_sushiFadeScreen?.Show();
    }

    /// <summary>Once no piece of it is wanted any more, a sushi comes along no more often than the others.</summary>
    void UpdateChance(string name)
    {
        if (m_sushiItem == null || Wanted(name)) return;
        m_sushiItem.currentSearchIndex.Remove(m_sushiItem.IndexOf(name));
    }

    /// <summary>A piece counted on an earlier visit lies on the tray from the start.</summary>
    void PlaceOnTray(string name)
    {
        if (m_sushiItem == null || dropParent == null) return;
        int j = m_sushiItem.IndexOf(name);
        var template = m_sushiItem.data.templates[j];
        var plate = SceneObject.Instantiate(template, dropParent.Owner, false);
        plate.SetActive(true);
        var so = plate.GetComponent<SushiObject>();
        if (so != null)
        {
            so.sushiName = name;
            so.Init(this, Loop?.Random ?? new RandomSource());
            so.StopTouches();
        }
        Picked.Add(plate);
        plate.Rect.WorldPosition = TrayPlace(Picked.Count - 1, AssignedTarget.Count);
    }
}
