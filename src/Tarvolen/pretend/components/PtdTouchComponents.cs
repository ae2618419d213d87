using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Chrono;
using Timer = Tarvolen.Chrono.Timer;
using Tarvolen.Core;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Tarvolen.Pretend;

/// <summary>A tap area: the target image takes the reference image's size, at least 50 by 50.</summary>
[Serializable]
public class ResizeableImage
{
    public UiImage? m_reference;
    public UiImage? m_target;

    public void Resize()
    {
        if (m_reference == null || m_target == null) return;
        var s = m_reference.Rect.Size;
        m_target.Rect.SetSize(Vector2.Max(s, Constants.TapAreaThreshold));
    }
}

/// <summary>A tap record: the event sent and the sounds played on one tap of a cycle.</summary>
[Serializable]
public class TapSenderEv : BaseSenderEv
{
    public SfxData[] m_sfxs = Array.Empty<SfxData>();
}

/// <summary>Taps step through a cycle of records; the position in the cycle is saved.</summary>
public class PtdTappable : PtdComponentActive, IUpdateableComponent, IPuzzleSolveCondition
{
    public TapSenderEv[] m_tapData = Array.Empty<TapSenderEv>();
    public int m_startIdx;
    public bool m_isPuzzleable;
    public int m_puzzleableIdx;
    public bool m_hasNextTapDelay;
    public float m_delayTapTime;
    public ResizeableImage m_tapArea = new();
    /// <summary>
    /// A press that slides off and lifts elsewhere taps too: for things a child may push toward
    /// where they go (a receipt into its slot) rather than tap.
    /// </summary>
    public bool m_releaseAnywhere;

    int m_idx;
    SfxManager? m_sfxManager;
    Timer? m_tapDelayTimer;

    public int Index => m_idx;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_tapArea?.Resize();
        m_idx = m_tapData.Length > 0 ? Math.Min(m_startIdx, m_tapData.Length - 1) : m_startIdx;
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetTappable();
        g.OnTapListeners += OnTap;
        g.OnTapDownListeners += OnTapDown;
        if (m_releaseAnywhere && HasOwner) Platform.Input.PointerDispatcher.On(Host).Up += OnReleasedOff;
    }

    void OnReleasedOff(Platform.Input.PointerEvent e)
    {
        // Lifted over the object itself, the click that follows is the tap.
        if (e.Cancelled) return;
        for (var o = e.CurrentHit; o != null; o = o.Parent)
            if (o == Host) return;
        OnTap(e.Position);
    }

    public bool IsTappable() => IsActive && m_tapDelayTimer == null;

    // The sound of the coming tap already played when the finger landed.
    bool m_soundedOnPress;

    int NextIndex => m_tapData.Length == 0 ? 0 : Math.Max(0, (m_idx + 1) % m_tapData.Length);

    /// <summary>The tap's sound starts when the finger goes down, the moment a child feels as the tap.</summary>
    public void OnTapDown(Vector2 pos)
    {
        m_soundedOnPress = false;
        if (!IsTappable() || m_tapData.Length == 0) return;
        m_sfxManager?.PlaySound(m_tapData[NextIndex].m_sfxs);
        m_soundedOnPress = true;
    }

    public void OnTap(Vector2 pos)
    {
        if (!IsTappable() || m_tapData.Length == 0) return;
        m_idx = NextIndex;
        if (!m_soundedOnPress) m_sfxManager?.PlaySound(m_tapData[m_idx].m_sfxs);
        m_soundedOnPress = false;
        BroadcastEvent(m_tapData[m_idx]);
        if (m_hasNextTapDelay) m_tapDelayTimer = new Timer(m_delayTapTime);
        Owner?.ObjectData.InsertPair(new KVData(SaveKeys.TappableIndex + ComponentId, m_idx));
    }

    public void UpdateComponent(float dt)
    {
        if (m_tapDelayTimer == null) return;
        if (!m_tapDelayTimer.UpdateTimer(dt)) m_tapDelayTimer = null;
    }

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (Owner != null && Owner.ObjectData.TryGetInt(SaveKeys.TappableIndex + ComponentId, out int v)) m_idx = v;
    }

    public bool HasSolved => m_isPuzzleable && m_idx == m_puzzleableIdx;
}

/// <summary>Press and hold: events at the start, after each full duration held, and at release.</summary>
public class PtdPressable : PtdComponentActive
{
    public float m_duration = 1f;
    public bool m_hasStartPressEv;
    public BaseSenderEv m_startPressEv = new();
    public bool m_hasReleaseEv;
    public BaseSenderEv m_releaseEv = new();
    public bool m_hasExceedEv;
    public BaseSenderEv m_exceedDurationEv = new();
    public ResizeableImage m_tapArea = new();
    /// <summary>Held time adds up over several presses, and the exceed event fires once.</summary>
    public bool m_isAdditive;

    Timer? m_timer;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_tapArea?.Resize();
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g != null)
        {
            g.SetPressable();
            g.OnStartPressListeners += OnStartPress;
            g.OnPressingListeners += OnPress;
            g.OnEndPressListeners += OnReleasePress;
        }
        m_timer = new Timer(m_duration);
    }

    public void OnStartPress()
    {
        if (IsActive && m_hasStartPressEv) BroadcastEvent(m_startPressEv);
    }

    public void OnPress(float dt)
    {
        if (m_timer == null) return;
        m_timer.Cur += dt;
        if (m_timer.Cur <= m_duration) return;
        if (m_isAdditive) m_timer = null;
        else m_timer.Reset();
        if (IsActive && m_hasExceedEv) BroadcastEvent(m_exceedDurationEv);
    }

    public void OnReleasePress(float time)
    {
        if (!m_isAdditive) m_timer?.Reset();
        if (IsActive && m_hasReleaseEv) BroadcastEvent(m_releaseEv);
    }
}

/// <summary>Drags its object with the finger; a drop hands it to the component controllers.</summary>
public class PtdDraggable : PtdComponentActive
{
    public bool m_hasBeginEv;
    public BaseSenderEv m_beginEv = new();
    public bool m_hasEndEv;
    public BaseSenderEv m_endEv = new();
    public SfxData m_beginDragSfx = new();
    public SfxData m_endDragSfx = new();
    public ResizeableImage m_tapArea = new();
    public UiRect? m_innerLimitArea;
    public bool m_parentRemains;
    public bool m_siblingRemains;

    protected bool m_hasDragged;
    UiRect? m_dragTarget;
    SfxManager? m_sfxManager;

    public bool HasDragged => m_hasDragged;
    protected UiRect DragTarget => m_dragTarget ?? Host.Rect;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_tapArea?.Resize();
        m_dragTarget = Owner?.RootTransform;
        m_sfxManager = PtdResources.Sfx(sceneStarter);
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        if (g == null) return;
        g.SetDraggable();
        g.OnStartSwipeListeners += OnStartSwipe;
        g.OnSwipingListeners += OnSwiping;
        g.OnEndSwipeListeners += OnEndSwipe;
    }

    public bool CanStartDrag() => IsActive && Owner != null && !Owner.IsInAction;

    public void OnStartSwipe(SwipeEventData data)
    {
        if (!CanStartDrag() || Owner == null) return;
        m_gameController?.BeginComponentInteraction(Owner);
        if (m_hasBeginEv) BroadcastEvent(m_beginEv);
        var target = DragTarget;
        if (!m_parentRemains)
        {
            var root = m_gameController?.MainRoot;
            if (root != null) target.Owner.SetParent(root.Owner, true);
            Owner.SetParent(null);
        }
        if (!m_siblingRemains) target.Owner.SetAsLastSibling();
        Owner.IsInAction = true;
        m_hasDragged = true;
        m_sfxManager?.PlaySound(m_beginDragSfx);
        // The start carries the finger's travel so far: the piece follows from this first move (and a
        // rubbing variant counts it like any other).
        OnSwiping(data);
    }

    public virtual void OnSwiping(SwipeEventData data)
    {
        if (!m_hasDragged) return;
        MoveBy(data.Delta);
    }

    /// <summary>Moves the dragged picture by a screen movement, within the inner limit when one is set.</summary>
    protected void MoveBy(Vector2 screenDelta)
    {
        var target = DragTarget;
        target.AddPos(target.GetScaledPos(screenDelta));
        if (m_innerLimitArea != null) ApplyInnerLimit(target, m_innerLimitArea);
    }

    /// <summary>Keeps the dragged picture covering a rectangle of the limit area's size round its parent's origin.</summary>
    public static void ApplyInnerLimit(UiRect target, UiRect limit)
    {
        var p = target.AnchoredPosition;
        float w = target.Width / 2, h = target.Height / 2, lw = limit.Width / 2, lh = limit.Height / 2;
        if (p.X - w > -lw) p.X = -lw + w;
        if (p.Y + h < lh) p.Y = lh - h;
        if (p.X + w < lw) p.X = lw - w;
        if (p.Y - h > -lh) p.Y = -lh + h;
        target.AnchoredPosition = p;
    }

    public virtual void OnEndSwipe(SwipeEventData data)
    {
        if (!m_hasDragged || Owner == null) return;
        m_gameController?.ProcessComponentInteraction(Owner);
        m_sfxManager?.PlaySound(m_endDragSfx);
        m_hasDragged = false;
        Owner.IsInAction = false;
        if (m_hasEndEv) BroadcastEvent(m_endEv);
    }
}

/// <summary>
/// Scrolls its rectangle along one axis; a swipe on any pretend object inside it scrolls too, while
/// that object is still under the parent it had when the list was made.
/// </summary>
public class PtdScrollable : PtdComponentActive, IUpdateableComponent
{
    public SwipeAxis m_axis;
    public Vector2 m_limit;
    public BaseSenderEv m_onBeginScroll = new();
    public BaseSenderEv m_onEndScroll = new();

    ScrollableCell[] m_cells = Array.Empty<ScrollableCell>();
    CGestureHandler? m_gestures;
    CScrollable? m_scrollable;

    public CScrollable? Scroller => m_scrollable;
    public IReadOnlyList<ScrollableCell> Cells => m_cells;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_gestures = new CGestureHandler(Host);
        m_gestures.SetDraggable();
        m_gestures.OnStartSwipeListeners += OnBeginScroll;
        m_gestures.OnSwipingListeners += OnScroll;
        m_gestures.OnEndSwipeListeners += OnEndScroll;
        var objs = Host.GetComponentsInChildren<PtdObject>(true);
        var cells = new List<ScrollableCell>();
        // A pretend object on the list's own scene object already scrolls through the list's handler.
        foreach (var o in objs)
            if (o.Owner != Host) cells.Add(new ScrollableCell(this, o));
        m_cells = cells.ToArray();
        m_scrollable = new CScrollable(Host.Rect, (int)m_axis, m_limit);
    }

    public void UpdateComponent(float dt)
    {
        foreach (var c in m_cells) c.Update();
        m_scrollable?.UpdateScroll(dt);
    }

    public void OnBeginScroll(SwipeEventData data)
    {
        BroadcastEvent(m_onBeginScroll);
        m_scrollable?.OnBeginScroll();
        m_scrollable?.OnScroll(data.Delta); // the finger's travel so far: the list follows from the first move
    }

    public void OnScroll(SwipeEventData data) => m_scrollable?.OnScroll(data.Delta);

    public void OnEndScroll(SwipeEventData data)
    {
        BroadcastEvent(m_onEndScroll);
        m_scrollable?.OnEndScroll();
    }
}

/// <summary>One pretend object of a scrolling list, forwarding its swipes to the list.</summary>
public sealed class ScrollableCell
{
    readonly PtdScrollable m_scrollable;
    readonly PtdObject m_obj;
    readonly PtdObject? m_parent;
    bool m_attached;

    public ScrollableCell(PtdScrollable scrollable, PtdObject obj)
    {
        m_scrollable = scrollable;
        m_obj = obj;
        m_parent = obj.Parent;
        obj.InitGestureHandler();
        obj.Gestures!.SetDraggable();
        Attach();
    }

    public PtdObject Object => m_obj;
    public bool IsAttached => m_attached;

    public void Update()
    {
        if (m_obj.Parent != m_parent) Detach();
        else Attach();
    }

    void Attach()
    {
        if (m_attached || m_obj.Gestures == null) return;
        m_obj.Gestures.OnStartSwipeListeners += m_scrollable.OnBeginScroll;
        m_obj.Gestures.OnSwipingListeners += m_scrollable.OnScroll;
        m_obj.Gestures.OnEndSwipeListeners += m_scrollable.OnEndScroll;
        m_attached = true;
    }

    void Detach()
    {
        if (!m_attached || m_obj.Gestures == null) return;
        m_obj.Gestures.OnStartSwipeListeners -= m_scrollable.OnBeginScroll;
        m_obj.Gestures.OnSwipingListeners -= m_scrollable.OnScroll;
        m_obj.Gestures.OnEndSwipeListeners -= m_scrollable.OnEndScroll;
        m_attached = false;
    }
}

/// <summary>Puts its target into another object's area when an attach event arrives; the attachment is saved.</summary>
public class PtdAttachable : PtdComponentActive, IDataProvider<ParentAreaData>
{
    public PtdObject? m_targetObject;
    public AttachEv[] m_attachEvs = Array.Empty<AttachEv>();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_targetObject ??= Owner;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_targetObject == null) return false;
        if (m_attachEvs.FirstMatch(ev, scope) is { } a)
        {
            m_targetObject.SetParent(a.m_parent);
            if (a.m_parentArea != null) m_targetObject.RootTransform.Owner.SetParent(a.m_parentArea.Owner, true);
            m_targetObject.ObjectData.RemovePair(SaveKeys.ColliderArea);
            m_targetObject.ObjectData.InsertPair(new KVData(SaveKeys.StickToOther, a.m_eventId));
            BroadcastEvent(a.m_onAttachedEv);
            return true;
        }
        return false;
    }

    public ParentAreaData? ProvideData(SaveObjectData data)
    {
        if (Owner == null || data == null || !StringExt.IsEqual(data.id, Owner.ObjectId)) return null;
        if (!data.TryGetString(SaveKeys.StickToOther, out var evId)) return null;
        foreach (var a in m_attachEvs)
            if (a != null && StringExt.IsEqual(a.m_eventId, evId)) return new ParentAreaData(a.m_parentArea);
        return null;
    }
}

/// <summary>
/// A draggable that must be dropped onto its drop target; otherwise it snaps back to where it
/// started, into the pretend parent it came from.
/// </summary>
public class PtdDragDrop : PtdDraggable, IUpdateableComponent
{
    public UiRect? m_dropTarget;
    public float m_snapBackDuration = 0.3f;
    public bool m_hasSuccessDropEv;
    public BaseSenderEv m_successDropEv = new();
    public bool m_snapBackOnSuccess;
    public bool m_hasSnapBackDoneEv;
    public BaseSenderEv m_snapBackDoneEv = new();
    public bool m_attachParentAfterSnapBackDone;

    PtdObject? m_originParent;
    Vector2 m_originPos;
    CTweenMove? m_snapBackTween;

    public bool IsSnappingBack => m_snapBackTween != null;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        if (Owner == null) return;
        m_originParent = Owner.Parent;
        m_originPos = m_attachParentAfterSnapBackDone ? Owner.RootTransform.WorldPosition : Owner.RootTransform.AnchoredPosition;
    }

    public override void OnEndSwipe(SwipeEventData data)
    {
        bool dragged = m_hasDragged;
        base.OnEndSwipe(data);
        if (!dragged || Owner == null) return;
        bool hit = m_dropTarget != null && RectExt.Intersects(Owner.RootTransform.RectAgainstRoot(), m_dropTarget.RectAgainstRoot());
        if (hit)
        {
            if (m_hasSuccessDropEv) BroadcastEvent(m_successDropEv);
            if (!m_snapBackOnSuccess) return;
        }
        // The anchored snap-back aims at a place inside the origin parent, so it must be there
        // first, whether the drop hit or missed.
        if (!m_attachParentAfterSnapBackDone) ReturnToOriginParent();
        SnapBack();
    }

    void SnapBack()
    {
        if (Owner == null) return;
        var go = Owner.RootTransform.Owner;
        m_snapBackTween = m_attachParentAfterSnapBackDone
            ? new CTweenMove("snap_back", go, m_originPos, m_snapBackDuration, Easing.OutQuad, TargetType.Transform)
            : new CTweenMove("snap_back", go, m_originPos, m_snapBackDuration, Easing.Linear, TargetType.UiRect);
        m_snapBackTween.Play();
        Owner.IsInAction = true;
    }

    public void UpdateComponent(float dt)
    {
        if (m_snapBackTween == null || m_snapBackTween.UpdateTween(dt)) return;
        m_snapBackTween = null;
        if (Owner != null) Owner.IsInAction = false;
        if (m_attachParentAfterSnapBackDone) ReturnToOriginParent();
        if (m_hasSnapBackDoneEv) BroadcastEvent(m_snapBackDoneEv);
    }

    void ReturnToOriginParent()
    {
        if (m_originParent == null || Owner == null) return;
        Owner.SetParent(m_originParent);
        Owner.RootTransform.Owner.SetParent(m_originParent.RootTransform.Owner, true);
    }
}

/// <summary>Rubbing one thing over another, counted: each overlap plays the target's tween and counts once it has finished.</summary>
public class PtdDragStay : PtdDraggable
{
    public PtdObject? m_target;
    [TweenId(OnAnyObject = true)] public string m_onCollidingTweenId = "";
    public int m_maxCount = 1;
    public bool m_hasExceedMaxEv;
    public BaseSenderEv m_onExceedMaxEv = new();
    public bool m_hasCounterEv;
    public BaseSenderEv m_onIncrementedEv = new();

    int m_counter;

    public int Counter => m_counter;

    public override void OnSwiping(SwipeEventData data)
    {
        base.OnSwiping(data);
        // Only a drag that started counts: a refused one (inactive, or the object busy) rubs nothing.
        if (!m_hasDragged || m_counter >= m_maxCount || m_target == null || Owner == null) return;
        if (!RectExt.Intersects(Owner.RootTransform.RectAgainstRoot(), m_target.RootTransform.RectAgainstRoot())) return;
        if (m_target.Tweener.IsTweenPlaying(m_onCollidingTweenId)) return;
        m_target.Tweener.PlayExistingTween(m_onCollidingTweenId);
        m_counter++;
        if (m_hasCounterEv) BroadcastEvent(m_onIncrementedEv);
        if (m_hasExceedMaxEv && m_counter >= m_maxCount) BroadcastEvent(m_onExceedMaxEv);
    }
}

/// <summary>Sticks a dropped thing into the collider area it hit, moving it there with an ease.</summary>
public class PtdStickable : PtdComponentActive, IUpdateableComponent
{
    public StickableEv[] m_stickEvs = Array.Empty<StickableEv>();

    CTweenMove? m_tweenMove;

    public bool IsSticking => m_tweenMove != null;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_stickEvs.FirstMatch(ev, scope) is { } s)
        {
            if (ev is not CollisionSenderEv col || col.m_data == null) return false;
            var d = col.m_data;
            var parent = d.m_otherCollider?.Owner;
            var child = d.m_collider?.Owner;
            if (parent == null || child == null || d.m_otherColliderData?.m_area == null) return false;
            DoStick(s, parent, d.m_otherColliderData.m_area, child, d.m_colliderData?.m_area);
            Owner?.ObjectData.RemovePair(SaveKeys.StickToOther);
            Owner?.ObjectData.InsertPair(new KVData(SaveKeys.ColliderArea, d.m_otherColliderData.m_id));
            return false;
        }
        return false;
    }

    void DoStick(StickableEv rec, PtdObject parent, UiRect parentArea, PtdObject child, UiRect? childArea)
    {
        if (Owner != null) Owner.IsInAction = true;
        var rt = child.RootTransform;
        float duration = rec.m_duration;
        var sticked = rec.m_onStickedEv;
        if (rec.m_centerToParent)
        {
            rt.Owner.SetParent(parentArea.Owner, true);
            var to = rec.m_offset - (childArea != null && childArea != rt ? childArea.AnchoredPosition : Vector2.Zero);
            m_tweenMove = new CTweenMove("stick", rt.Owner, to, duration == 0 ? 0.2f : duration, Easing.OutQuad, TargetType.UiRect);
            m_tweenMove.SetCompleteCallback(() => BroadcastEvent(sticked));
        }
        else
        {
            m_tweenMove = new CTweenMove("stick", rt.Owner, rt.AnchoredPosition + rec.m_offset, duration, Easing.OutQuad, TargetType.UiRect);
            m_tweenMove.SetCompleteCallback(() =>
            {
                rt.Owner.SetParent(parentArea.Owner, true);
                BroadcastEvent(sticked);
            });
        }
        child.SetParent(parent);
        m_tweenMove.Play();
    }

    public void UpdateComponent(float dt)
    {
        if (m_tweenMove == null || m_tweenMove.UpdateTween(dt)) return;
        m_tweenMove = null;
        if (Owner != null) Owner.IsInAction = false;
    }
}
