/*
 * Moves pretend-play objects and images in and out of the scene in answer to events: shrinking
 * them away, bringing them back, and handing them out of limited stocks. The event-driven
 * components match an incoming event against their records in OnReceiveEvent, and several
 * broadcast an event of their own afterwards. PtdDestroyer marks its target IsDestroyed once the
 * tweens end; PtdPoolable polls that flag on items it has handed out and puts them back through
 * OriginData, which PtdRespawnable also uses. The two cloners instead move images between a hidden
 * stock and a shown collection. InitComponent has to run first, because it records the origins and
 * fills the stocks and picture tables.
 */
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Tween;

namespace Tarvolen.Pretend;

/// <summary>Where an object came from: its placement, scene parent and pretend parent.</summary>
internal struct OriginData
{
    public Vector2 Pos;
    public float Rotation;
    public SceneObject? TransformParent;
    public PtdObject? Parent;

    /// <summary>
    /// Takes a snapshot by reading the object's present state, so it must be called while the
    /// object still sits in its home place.
    /// </summary>
    public static OriginData Of(PtdObject o) => new()
    {
        Pos = o.RootTransform.AnchoredPosition,
        Rotation = o.RootTransform.LocalRotation,
        TransformParent = o.RootTransform.Owner.Parent,
        Parent = o.Parent,
    };

    /// <summary>Back under the remembered scene parent, at the remembered place, with its pretend parent.</summary>
    public void Restore(PtdObject o, Vector2 pos, float scale)
    {
        var rt = o.RootTransform;
        // The scene parent goes first, because the placement set below was recorded under that
        // parent. With no remembered scene parent the object stays under its present one, while
        // the pretend parent is still set, even to null.
        if (TransformParent != null) rt.Owner.SetParent(TransformParent, true);
        rt.AnchoredPosition = pos;
        rt.LocalRotation = Rotation;
        rt.LocalScale = new Vector2(scale, scale);
        o.SetParent(Parent);
    }
}

/// <summary>Swallows things dropped onto it: they shrink into it and count as destroyed.</summary>
public class PtdDestroyer : PtdComponentActive, IUpdateableComponent
{
    public const float m_destroyTime = 0.3f;
    public const Easing m_destroyEase = Easing.InOutQuad;

    public DestroyerEv[] m_destroyEvs = Array.Empty<DestroyerEv>();

    readonly CTweenChainer m_tweener = new(TweenerType.Simultaneous);

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || ev is not CollisionSenderEv col) return false;
        if (m_destroyEvs.FirstMatch(ev, scope) is { } d)
        {
            var target = col.m_data?.m_collider?.Owner;
            // A matching collision that carries no data, collider or owner gives nothing to
            // destroy and is reported as not handled.
            if (target == null) return false;
            Destroy(d, target);
            return true;
        }
        return false;
    }

    void Destroy(DestroyerEv rec, PtdObject target)
    {
        // Stays true until the tweens' completion callback clears it.
        target.IsInAction = true;
        var rt = target.RootTransform;
        // Moved under Host before the tweens are built, since the default goal is worked out from
        // Host's own rectangle.
        rt.Owner.SetParent(Host, true);
        IEnumerable<ITween> tweens;
        // Without a tween id the default move and shrink run together, as m_tweener is
        // Simultaneous. With an id, the tweens come from the target's own Tweener, so the target
        // has to define them.
        if (string.IsNullOrEmpty(rec.m_destroyTweenId))
        {
            // The anchor is a fraction of Host's size: with a Host of 200 by 100, an anchor of
            // (0.25, -0.5) gives the goal (50, -50).
            var to = new Vector2(rec.m_anchorFromCenter.X * Host.Rect.Width, rec.m_anchorFromCenter.Y * Host.Rect.Height);
            tweens = new ITween[]
            {
                new CTweenMove("destroy", rt.Owner, to, m_destroyTime, m_destroyEase, TargetType.UiRect),
                new CTweenScale("destroy", rt.Owner, Vector2.Zero, m_destroyTime, 0f, m_destroyEase, TargetType.UiRect),
            };
        }
        else tweens = target.Tweener.GetExistingTweens(rec.m_destroyTweenId);
        var done = rec.m_onDestroyedEv;
        m_tweener.PlayOnly(tweens, () =>
        {
            target.IsInAction = false;
            // Set before the broadcast, so listeners already see the final state. PtdPoolable
            // reacts to this flag in its UpdateComponent, not to the event.
            target.IsDestroyed = true;
            BroadcastEvent(done);
        });
    }

    public void UpdateComponent(float dt) => m_tweener.Update(dt);
}

/// <summary>Brings a destroyed object back where it came from, popping up from scale 0.</summary>
public class PtdRespawnable : PtdComponentBase, IRespawnable
{
    public float m_respawnTime = 0.5f;
    public bool m_hasRespawnPos;
    public Vector2 m_respawnPos;
    public bool m_hasRespawnTween;
    [TweenId] public string m_respawnTweenId = "";

    /// <summary>
    /// Non-null only from Reinit until Respawn sees the tween finish.
    /// </summary>
    CTweenScale? m_tween;
    OriginData m_origin;

    public bool HasRespawned { get; set; }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        if (Owner != null) m_origin = OriginData.Of(Owner);
    }

    /// <summary>
    /// Starts the return; Respawn must then be called with each frame's time to carry it through.
    /// The object begins at scale 0, so it stays invisible until the tween grows it.
    /// </summary>
    public override void Reinit()
    {
        if (Owner == null) return;
        m_origin.Restore(Owner, m_hasRespawnPos ? m_respawnPos : m_origin.Pos, 0f);
        // Comes after Restore, because sibling order counts within the parent the object has just
        // been put back under.
        Owner.RootTransform.Owner.SetAsFirstSibling();
        if (m_hasRespawnTween) Owner.Tweener.PlayExistingTween(m_respawnTweenId);
        // With the default 0.5 the two times are about 0.167 and 0.5; the first stands where
        // PtdDestroyer passes its m_destroyTime.
        m_tween = new CTweenScale("respawn", Owner.RootTransform.Owner, Vector2.One, m_respawnTime / 3f, m_respawnTime, Easing.OutBounce, TargetType.UiRect);
        m_tween.Play();
    }

    /// <summary>
    /// Returns true while the pop-up is still running. The call that finishes it drops the tween
    /// and returns false, as do later calls until the next Reinit.
    /// </summary>
    public bool Respawn(float dt)
    {
        if (m_tween == null) return false;
        if (m_tween.UpdateTween(dt)) return true;
        m_tween = null;
        return false;
    }
}

[Serializable]
public class PoolItemData
{
    public PtdObject? m_item;
    public BaseSenderEv m_onReleaseEv = new();

    internal OriginData m_origin;
    /// <summary>
    /// True while the item is out of the pool; Release skips such items, and UpdateComponent looks
    /// only at them.
    /// </summary>
    public bool IsReleased { get; internal set; }
}

/// <summary>A pool of prepared objects handed out one by one; destroyed ones come back. Which are out is saved.</summary>
public class PtdPoolable : PtdComponentActive, IUpdateableComponent
{
    public PoolableEv[] m_poolEvs = Array.Empty<PoolableEv>();
    public PoolItemData[] m_items = Array.Empty<PoolItemData>();
    public bool m_hasRetainEv;
    public PoolableSenderEv m_retainEv = new();
    public bool m_hasRunOutEv;
    public PoolableSenderEv m_runOutEv = new();
    public bool m_showOnStart;

    /// <summary>
    /// Includes the component id, so that pools on one owner keep separate lists of released items.
    /// </summary>
    string Key => SaveKeys.PoolableRelease + ComponentId;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        foreach (var i in m_items)
        {
            if (i?.m_item == null) continue;
            i.m_origin = OriginData.Of(i.m_item);
            i.IsReleased = false;
            i.m_item.Owner.SetActive(m_showOnStart);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_poolEvs.FirstMatch(ev, scope) is { } p)
        {
            Release();
            return true;
        }
        return false;
    }

    /// <summary>Hands out the first item still in the pool; the run-out record goes out when none is left to hand out.</summary>
    public void Release()
    {
        // Array order decides who goes next. If A and B of A, B, C are out and A comes back, the
        // next release hands out A again, not C.
        foreach (var i in m_items)
        {
            if (i?.m_item == null || i.IsReleased) continue;
            // Marks the item released before the broadcast, so a listener that triggers another
            // release gets the next item rather than this one.
            Show(i);
            BroadcastEvent(i.m_onReleaseEv);
            Owner?.ObjectData.AddPairWithValue(Key, i.m_item.ObjectId);
            return;
        }
        // Reached only by a request that finds nothing: with three items, the third release is an
        // ordinary one and the fourth sends this event.
        if (m_hasRunOutEv) BroadcastEvent(m_runOutEv);
    }

    static void Show(PoolItemData i)
    {
        i.m_item!.Owner.SetActive(true);
        i.IsReleased = true;
    }

    public void UpdateComponent(float dt)
    {
        foreach (var i in m_items)
        {
            var o = i?.m_item;
            if (o == null || !i!.IsReleased || !o.IsDestroyed) continue;
            // Cleared as the item returns; otherwise it would be taken back on the first update
            // after its next release.
            o.IsDestroyed = false;
            // Full scale straight away, undoing any shrinking from the destruction without a
            // pop-up.
            i.m_origin.Restore(o, i.m_origin.Pos, 1f);
            // An item waiting in the pool is visible only if m_showOnStart is set, the same state
            // InitComponent gives it.
            o.Owner.SetActive(m_showOnStart);
            i.IsReleased = false;
            Owner?.ObjectData.RemovePairWithValue(Key, o.ObjectId);
            if (m_hasRetainEv) BroadcastEvent(m_retainEv);
        }
    }

    /// <summary>
    /// Needs InitComponent to have run, since that resets IsReleased. Items are shown again without
    /// their release event and without writing the key, which already holds their ids.
    /// </summary>
    public override void OnLoaded()
    {
        base.OnLoaded();
        if (Owner == null) return;
        foreach (var id in Owner.ObjectData.GetStrings(Key))
            foreach (var i in m_items)
            {
                // Skipping items already released lets an id saved twice claim two items with that
                // id. A saved id that fits no item is ignored.
                if (i?.m_item == null || i.IsReleased || !StringExt.IsEqual(i.m_item.ObjectId, id)) continue;
                Show(i);
                break;
            }
    }
}

/// <summary>Image copies showing pictures named by events, from a fixed stock; undo takes back the latest.</summary>
public class PtdCloneable : PtdComponentActive
{
    public UiImage? m_reference;
    public UiRect? m_cloneArea;
    [SpriteFolder] public string[] m_spriteFolders = Array.Empty<string>();
    public int m_maxCount = 5;
    public BaseReceiverEv[] m_cloneEvs = Array.Empty<BaseReceiverEv>();
    public BaseReceiverEv[] m_undoEvs = Array.Empty<BaseReceiverEv>();
    public bool m_hasClonedEv;
    public BaseSenderEv m_clonedEv = new();
    public bool m_hasUndoneEv;
    public BaseSenderEv m_undoneEv = new();
    public float m_maxSize;

    readonly Dictionary<string, Sprite> m_sprites = new();
    /// <summary>
    /// Hidden copies ready for use. A copy is in either this stack or m_released, so the two counts
    /// together stay the same between initialisations.
    /// </summary>
    readonly Stack<UiImage> m_items = new();
    readonly Stack<UiImage> m_released = new();

    public int HiddenCount => m_items.Count;
    public int ShownCount => m_released.Count;
    public IEnumerable<UiImage> Shown => m_released;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_sprites.Clear();
        foreach (var folder in m_spriteFolders)
            foreach (var s in PtdResources.Folder(this, folder))
                if (!m_sprites.TryAdd(PtdResources.ShortName(s), s)) Log.Error($"{this}: two pictures named '{PtdResources.ShortName(s)}'");
        m_items.Clear();
        m_released.Clear();
        if (m_reference == null) return;
        PtdResources.FillHidden(m_items, m_reference, m_maxCount, m_cloneArea);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_cloneEvs.FirstMatch(ev, scope) is { } c)
        {
            // With the stock used up, the event still counts as handled, but nothing is shown and
            // no cloned event goes out.
            if (m_items.Count == 0) return true;
            var img = m_items.Pop();
            // The whole event id is the picture's name. An unknown name still uses up a copy,
            // shown with no sprite.
            img.Sprite = m_sprites.TryGetValue(ev.m_eventId, out var s) ? s : null;
            if (m_maxSize > 0)
            {
                img.SetNativeSize();
                var size = img.Rect.Size;
                float larger = MathF.Max(size.X, size.Y);
                // Scales the longer side to m_maxSize and keeps the proportions, enlarging as well
                // as shrinking: with 100, both 400 by 200 and 50 by 25 become 100 by 50. The check
                // avoids dividing by zero.
                if (larger > 0) img.Rect.SetSize(size * (m_maxSize / larger));
            }
            img.Owner.SetActive(true);
            img.Owner.SetAsLastSibling();
            m_released.Push(img);
            if (m_hasClonedEv) BroadcastEvent(m_clonedEv);
            return true;
        }
        // Runs only for events that matched no clone record. Each matching record takes back one
        // copy, so two matches undo two.
        foreach (var u in m_undoEvs)
        {
            if (u == null || !u.Matches(ev, scope, false)) continue;
            // Nothing shown: nothing to undo, and no undone event.
            if (m_released.Count == 0) continue;
            var img = m_released.Pop();
            img.Owner.SetActive(false);
            m_items.Push(img);
            if (m_hasUndoneEv) BroadcastEvent(m_undoneEv);
        }
        return false;
    }
}

/// <summary>Layers piled up from pictures named by events; a tap takes away the bottom layer and the rest slide down.</summary>
public class PtdStackCloner : PtdComponentActive, IUpdateableComponent
{
    public const float LayerMaxSize = 200f;
    public const float RestackTime = 0.2f;

    public UiImage? m_creamRef;
    public int m_maxItem = 10;
    [SpriteFolder] public string m_spriteFolder = "";
    public BaseReceiverEv[] m_cloneEvs = Array.Empty<BaseReceiverEv>();
    public UiRect? m_creamContainer;
    public float m_spacing = -10f;

    readonly Dictionary<string, Sprite> m_spriteCollections = new();
    readonly Stack<UiImage> m_pools = new();
    /// <summary>
    /// Shown layers from bottom to top. A list rather than a stack, because layers join at the end
    /// and leave from index 0.
    /// </summary>
    readonly List<UiImage> m_stacking = new();
    Tarvolen.UI.CGestureHandler? m_gestures;
    CStacker? m_stacker;

    public IReadOnlyList<UiImage> Stacking => m_stacking;
    public int HiddenCount => m_pools.Count;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_spriteCollections.Clear();
        foreach (var s in PtdResources.Folder(this, m_spriteFolder)) m_spriteCollections.TryAdd(PtdResources.ShortName(s), s);
        m_gestures = new Tarvolen.UI.CGestureHandler(Host);
        m_gestures.SetTappable();
        m_gestures.OnTapListeners += OnTap;
        m_pools.Clear();
        m_stacking.Clear();
        if (m_creamRef == null) return;
        PtdResources.FillHidden(m_pools, m_creamRef, m_maxItem, m_creamContainer);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // Every matching record adds a layer, so two matches give two. Unknown picture names are
        // ignored before an image is taken from the pool.
        foreach (var c in m_cloneEvs)
            if (c != null && c.Matches(ev, scope, false) && m_spriteCollections.TryGetValue(ev.m_eventId, out var s))
                NewLayer(s);
        return false;
    }

    void NewLayer(Sprite sprite)
    {
        if (m_pools.Count == 0) return;
        var img = m_pools.Pop();
        img.Sprite = sprite;
        img.SetMaxSize(LayerMaxSize);
        // A reused image may have been the bottom layer, so it has to be moved last among its
        // siblings to match its place at the end of m_stacking.
        img.Owner.SetAsLastSibling();
        img.Owner.SetActive(true);
        m_stacking.Add(img);
        Restack();
    }

    /// <summary>
    /// The position is not used: whichever spot was tapped, the bottom layer goes. Its image
    /// returns to the pool and is the next one reused.
    /// </summary>
    public void OnTap(Vector2 pos)
    {
        if (!IsActive || m_stacking.Count == 0) return;
        var bottom = m_stacking[0];
        m_stacking.RemoveAt(0);
        bottom.Owner.SetActive(false);
        m_pools.Push(bottom);
        Restack();
    }

    /// <summary>
    /// Lays out the whole pile again from the container's position, or from zero without one. The
    /// new stacker replaces one that may still be moving, and works on its own copy of the list;
    /// UpdateComponent drives it.
    /// </summary>
    void Restack()
    {
        var start = m_creamContainer?.AnchoredPosition ?? Vector2.Zero;
        m_stacker = new CStacker(m_stacking.Select(i => i.Rect).ToList(), start, Tarvolen.UI.SwipeAxis.Vertical, 1, m_spacing, RestackTime);
    }

    public void UpdateComponent(float dt)
    {
        m_gestures?.UpdateHandler(dt);
        m_stacker?.Update(dt);
    }
}

/// <summary>Shows a picture loaded by a name that the event id carries after the record's own pattern.</summary>
public class PtdResourceLoadable : PtdComponentActive
{
    public BaseReceiverEv[] m_onShouldLoadSpriteEv = Array.Empty<BaseReceiverEv>();
    public UiImage? m_targetImage;
    [SpriteFolder] public string m_folderName = "";
    public string m_fileNamePrefix = "";
    public float m_nativeSizeRatio;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_targetImage ??= GetComponent<UiImage>();
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onShouldLoadSpriteEv.FirstMatch(ev, scope) is { } r)
        {
            int n = r.m_eventId.Length;
            // Cuts by the pattern's length alone. With pattern "show_", folder "pets" and prefix
            // "big_", the event "show_cat" loads "pets/big_cat"; an id no longer than the pattern
            // leaves just folder and prefix.
            var s = ev.m_eventId.Length > n ? ev.m_eventId.Substring(n) : "";
            // The content store refuses any path that would leave the content folder.
            var sprite = PtdResources.Store(this)?.LoadSprite(m_folderName + "/" + m_fileNamePrefix + s);
            // If no picture is found the present one stays, yet the event still counts as handled.
            if (sprite != null && m_targetImage != null)
            {
                m_targetImage.Sprite = sprite;
                m_targetImage.SetNativeSize();
                // Applied to the fresh native size, so repeated loads do not compound: 300 by 200
                // at 0.5 gives 150 by 100 each time. Zero or less keeps the native size.
                if (m_nativeSizeRatio > 0) m_targetImage.Rect.SetSize(m_targetImage.Rect.Size * m_nativeSizeRatio);
            }
            return true;
        }
        return false;
    }
}
