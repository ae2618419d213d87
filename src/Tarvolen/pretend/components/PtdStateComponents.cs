/*
 * Supplies scene components that keep a small piece of state and change it when events arrive: the
 * picture shown, a step in a sequence, a count, a saved record. InitComponent must run first,
 * since it builds the tables and looks up the persister the later calls read. OnReceiveEvent then
 * checks that the component is active, matches the event, updates the state and broadcasts the
 * result, while UpdateComponent moves tweens, scrolling and child layouts forward in time.
 * Recorders and trackers never call each other; they meet in the records of the shared
 * PtdPersister. PtdResources holds the lookups and image copying that components share.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Content;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Serialization;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Tarvolen.Pretend;

/// <summary>The game's pictures by folder, from the content store the scenes come from.</summary>
public static class PtdResources
{
    /// <summary>
    /// The search runs at the first read of Value, and its result is kept from then on, even when
    /// it is null, so a content folder that appears later is not noticed.
    /// </summary>
    static readonly Lazy<ContentStore?> Default = new(ContentStore.FindDefault);

    /// <summary>
    /// The content loader behind a component's running scenes: the one way game code reaches
    /// content (records, pictures, templates). None when the scenes do not come from content.
    /// </summary>
    public static ContentLoader? Loader(Component c) => (c.Loop?.Scenes.Provider as ContentSceneProvider)?.Loader;

    /// <summary>The store of the running scenes, or the game's content folder for scenes built in code.</summary>
    public static ContentStore? Store(Component c) => Loader(c)?.Store ?? Default.Value;

    /// <summary>Every picture of an art folder, in the store's order; none (with a log line) without a store.</summary>
    public static IReadOnlyList<Sprite> Folder(Component c, string folder)
    {
        var store = Store(c);
        if (store == null)
        {
            Log.Error($"{c}: no content store to load the pictures of '{folder}' from");
            return Array.Empty<Sprite>();
        }
        return store.LoadAllSprites(folder);
    }

    /// <summary>The file name of a picture: its name without the folders.</summary>
    public static string ShortName(Sprite s)
    {
        // "art/ui/star" gives "star". Without a slash the index is -1 and the whole name is
        // returned.
        int i = s.Name.LastIndexOf('/');
        return i < 0 ? s.Name : s.Name.Substring(i + 1);
    }

    /// <summary>A copy of an image's object beside it, named as asked.</summary>
    public static UiImage Copy(UiImage reference, string name)
    {
        // The whole object is cloned, not just the image. The lookup on the clone relies on the
        // reference's own object carrying the UiImage.
        var copy = SceneObject.Instantiate(reference.Owner, reference.Owner.Parent, false);
        copy.Name = name;
        return copy.GetComponent<UiImage>()!;
    }

    /// <summary>The i-th image of a set made from a reference: the reference itself first, then copies named after it.</summary>
    internal static UiImage NthCopy(UiImage reference, int i) => i == 0 ? reference : Copy(reference, reference.Owner.Name + i);

    /// <summary>Fills a pool with the reference and copies of it, all hidden, moved under the container when there is one.</summary>
    internal static void FillHidden(Stack<UiImage> pool, UiImage reference, int count, UiRect? container)
    {
        // A count of 3 on a reference named "card" pushes card, card1 and card2, and the stack
        // hands them out in reverse, card2 first. A count of 0 leaves the reference untouched and
        // still visible.
        for (int i = 0; i < count; i++)
        {
            // The reference is moved and hidden in the first round, so later copies are made from
            // an object that already sits under the container.
            var img = NthCopy(reference, i);
            if (container != null) img.Owner.SetParent(container.Owner, false);
            img.Owner.SetActive(false);
            pool.Push(img);
        }
    }

    /// <summary>
    /// Null when the starter, its engine or the audio system is missing, so callers have to cope
    /// without a sound manager.
    /// </summary>
    public static Tarvolen.Audio.SfxManager? Sfx(ISceneStarter? starter) =>
        starter?.Engine?.GetSystem<Tarvolen.Audio.AudioSystem>()?.SfxManager;

    /// <summary>
    /// Null when any link of the chain is missing. Recorders then ignore their events, and trackers
    /// get no record to read.
    /// </summary>
    public static PtdPersister? Persister(ISceneStarter? starter) =>
        starter?.Engine?.GetSystem<GamePersisters>()?.GetPersister<PtdPersister>();
}

/// <summary>
/// One key of the picture table with the pictures under it; PtdArrayable turns these into its
/// lookup by key and value.
/// </summary>
[Serializable]
public class ArrayImageData
{
    public string m_id = "";
    /// <summary>
    /// The order matters: the flip book plays the pictures in it, and of two entries with the same
    /// id the first is kept.
    /// </summary>
    public SpriteData[] m_valueData = Array.Empty<SpriteData>();
}

/// <summary>A select list: its events step through the ids.</summary>
[Serializable]
public class SelectArrayEv
{
    public SelectableEv[] m_selectEvs = Array.Empty<SelectableEv>();
    public string[] m_ids = Array.Empty<string>();
    /// <summary>
    /// Position in m_ids, moved by Matches and restored by SetSelected. It starts at 0, so the
    /// first id is selected before any event.
    /// </summary>
    int m_idx;

    public int Index => m_idx;

    /// <summary>
    /// A match also moves the selection, so this must be called only once for an event. The first
    /// matching entry decides the step and the rest are not tried.
    /// </summary>
    public bool Matches(BaseSenderEv ev, EventScope scope, bool ignoreScope)
    {
        foreach (var s in m_selectEvs)
        {
            if (s == null || !s.Matches(ev, scope, ignoreScope)) continue;
            // The ends do not wrap: with 3 ids at index 2, a delta of 1 stays at 2 and still
            // counts as a match. Math.Max keeps the upper bound at 0 for an empty list, as
            // Math.Clamp throws when the maximum is below the minimum.
            m_idx = Math.Clamp(m_idx + s.m_delta, 0, Math.Max(0, m_ids.Length - 1));
            return true;
        }
        return false;
    }

    /// <summary>
    /// Clamped again because m_ids is public and may have become shorter since the last step.
    /// </summary>
    public string GetSelected() => m_ids.Length == 0 ? "" : m_ids[Math.Clamp(m_idx, 0, m_ids.Length - 1)];

    /// <summary>
    /// Searches from the end, so the last of several equal ids is selected. A key that is not in
    /// the list leaves the index as it was.
    /// </summary>
    public void SetSelected(string key)
    {
        for (int i = m_ids.Length - 1; i >= 0; i--)
            if (StringExt.IsEqual(m_ids[i], key)) { m_idx = i; return; }
    }
}

/// <summary>An image that shows one picture of a two-level table (key, value), chosen by events; the choice is saved.</summary>
public class PtdArrayable : PtdComponentActive, IUpdateableComponent, ITweenTarget<TweenAnimData>
{
    /// <summary>
    /// The id of the matching event itself becomes the new key, so the ids sent must equal the m_id
    /// values in m_keyData. m_valueEvs works the same way for the value.
    /// </summary>
    public ArrayableEv[] m_keyEvs = Array.Empty<ArrayableEv>();
    public ArrayableEv[] m_valueEvs = Array.Empty<ArrayableEv>();
    /// <summary>
    /// The position of a list in this array is written to the save, so reordering the array changes
    /// which list an older save restores.
    /// </summary>
    public SelectArrayEv[] m_selectKeyEvs = Array.Empty<SelectArrayEv>();
    public ArrayableAnimEv[] m_animEvs = Array.Empty<ArrayableAnimEv>();
    public UiImage? m_target;
    public ArrayImageData[] m_keyData = Array.Empty<ArrayImageData>();
    /// <summary>
    /// Zero or less means the picture is shown at its native size.
    /// </summary>
    public float m_maxSize;
    public string m_defaultKeyId = "";
    public string m_defaultValueId = "";
    /// <summary>
    /// Applied when a later choice is rendered, not at the first render, which leaves the alpha set
    /// in the scene.
    /// </summary>
    public float m_onAppearAlpha = 1f;

    /// <summary>
    /// Key id to value id to picture, rebuilt from m_keyData by InitComponent. A stored picture may
    /// be null, and rendering it then clears the sprite.
    /// </summary>
    readonly Dictionary<string, Dictionary<string, Sprite?>> m_collections = new();
    Vector2 m_originScale = Vector2.One;
    float m_originAlpha = 1f;
    /// <summary>
    /// Pictures of the current key in flip book order. Render replaces it only when the key is in
    /// the table, so an unknown key leaves the previous list in place.
    /// </summary>
    SpriteData[]? m_curValueData;
    CTween<TweenAnimData>? m_animTween;

    public string Key { get; private set; } = "";
    public string Value { get; private set; } = "";

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_target ??= GetComponent<UiImage>();
        Key = m_defaultKeyId;
        Value = m_defaultValueId;
        m_collections.Clear();
        foreach (var k in m_keyData)
        {
            if (k == null) continue;
            if (!m_collections.TryGetValue(k.m_id, out var values))
            {
                values = new Dictionary<string, Sprite?>();
                m_collections[k.m_id] = values;
            }
            else Log.Error($"{this}: key '{k.m_id}' appears twice; the pictures are merged");
            foreach (var v in k.m_valueData)
                if (v != null && !values.TryAdd(v.m_id, v.m_sprite))
                    Log.Error($"{this}: value '{v.m_id}' appears twice under key '{k.m_id}'; the first is kept");
        }
        if (m_target != null)
        {
            // Read before the first render, so that Reinit can return the image to the look it had
            // in the scene.
            m_originAlpha = m_target.Alpha();
            m_originScale = m_target.Rect.LocalScale;
        }
        Render(true);
    }

    /// <summary>
    /// An unknown key changes nothing. A known key without the current value keeps the old picture
    /// but still switches the flip book list. The initial call sets only the sprite, leaving size
    /// and alpha as laid out in the scene.
    /// </summary>
    void Render(bool initial = false)
    {
        if (!m_collections.TryGetValue(Key, out var values)) return;
        if (m_target != null && values.TryGetValue(Value, out var sprite))
        {
            m_target.Sprite = sprite;
            if (!initial)
            {
                if (m_maxSize > 0) m_target.SetMaxSize(m_maxSize);
                else m_target.SetNativeSize();
                m_target.SetAlpha(m_onAppearAlpha);
            }
        }
        foreach (var k in m_keyData)
            if (k != null && StringExt.IsEqual(k.m_id, Key)) { m_curValueData = k.m_valueData; break; }
    }

    /// <summary>
    /// The groups are tried in a fixed order: keys, values, select lists, then animations. The
    /// first that matches consumes the event, so an event meant for two groups reaches only the
    /// earlier one.
    /// </summary>
    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || Owner == null) return false;
        var data = Owner.ObjectData;
        if (BaseReceiverEv.AnyMatches(m_keyEvs, ev, scope))
        {
            Key = ev.m_eventId;
            // The component id is part of the save key, which keeps the choices of several such
            // components on one object apart.
            data.InsertPair(new KVData(SaveKeys.ArrayableKey + ComponentId, Key));
            Render();
            return true;
        }
        if (BaseReceiverEv.AnyMatches(m_valueEvs, ev, scope))
        {
            Value = ev.m_eventId;
            data.InsertPair(new KVData(SaveKeys.ArrayableValue + ComponentId, Value));
            Render();
            return true;
        }
        for (int k = 0; k < m_selectKeyEvs.Length; k++)
        {
            // Matches steps the list it matches, so the loop has to return there; going on could
            // move a second list with the same event.
            var list = m_selectKeyEvs[k];
            if (list == null || !list.Matches(ev, scope, false)) continue;
            Key = list.GetSelected();
            data.InsertPair(new KVData(SaveKeys.ArrayableKey + ComponentId, Key));
            // The list's position is saved beside the key so that OnLoaded can put that list back
            // on the same id.
            data.InsertPair(new KVData(SaveKeys.ArrayableSelectKey + ComponentId, k));
            Render();
            return true;
        }
        // PlayFlipBook uses the list without a null check, so this test has to come before it.
        if (m_curValueData == null) return false;
        if (m_animEvs.FirstMatch(ev, scope) is { } a)
        {
            PlayFlipBook(a.m_duration);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Makes one segment per picture, so a segment's index is also the picture's index. The
    /// duration goes to each segment undivided: 4 pictures with 0.1 make four segments of 0.1. A
    /// flip book already running is dropped, because only the tween in the field is updated.
    /// </summary>
    void PlayFlipBook(float duration)
    {
        var pictures = m_curValueData!;
        var segments = new TweenLerpData[pictures.Length];
        for (int i = 0; i < segments.Length; i++) segments[i] = new TweenLerpData(0f, 1f, duration, 0f);
        m_animTween = new CTween<TweenAnimData>(this, "flipbook");
        m_animTween.Play(segments, new LoopData(0));
    }

    public bool IsFlipping => m_animTween != null;

    /// <summary>
    /// SetTargetData picks the picture by segment index and does not read this number.
    /// </summary>
    public TweenAnimData GetTargetData(TweenAnimData data)
    {
        data.TargetData = new float[] { 0 };
        return data;
    }

    public void SetTargetData(TweenAnimData data)
    {
        var pictures = m_curValueData;
        // The range check matters because a key change during the flip book can swap in a shorter
        // list while the tween still counts segments of the old one.
        if (pictures == null || m_target == null || data.CurIdx < 0 || data.CurIdx >= pictures.Length) return;
        m_target.Sprite = pictures[data.CurIdx]?.m_sprite;
    }

    public void UpdateComponent(float dt)
    {
        // A false result from UpdateTween is taken as the end; clearing the field is what turns
        // IsFlipping off.
        if (m_animTween != null && !m_animTween.UpdateTween(dt)) m_animTween = null;
    }

    /// <summary>
    /// Restores alpha and scale only; the key, the value and the picture shown stay as they are.
    /// </summary>
    public override void Reinit()
    {
        base.Reinit();
        if (m_target == null) return;
        m_target.SetAlpha(m_originAlpha);
        m_target.Rect.LocalScale = m_originScale;
    }

    /// <summary>
    /// The key comes first because the value is looked up under it: with A/1 shown and B/2 saved,
    /// the first render tries B/1 and the second shows B/2. An entry missing from the save keeps
    /// the current choice.
    /// </summary>
    public override void OnLoaded()
    {
        base.OnLoaded();
        if (Owner == null) return;
        var data = Owner.ObjectData;
        if (data.TryGetString(SaveKeys.ArrayableKey + ComponentId, out var key)) { Key = key; Render(); }
        if (data.TryGetString(SaveKeys.ArrayableValue + ComponentId, out var value)) { Value = value; Render(); }
        // The range check covers a save whose list position no longer exists. SetSelected needs
        // the restored Key, so this step comes last.
        if (data.TryGetInt(SaveKeys.ArrayableSelectKey + ComponentId, out int k) && k >= 0 && k < m_selectKeyEvs.Length)
            m_selectKeyEvs[k]?.SetSelected(Key);
    }
}

/// <summary>A scrolling tray of the pictures of a folder; a tap near one sends its name.</summary>
[SendsEvents(Prefixes = new[] { "" })] // a picture name of its folder
public class PtdSelection : PtdComponentActive, IUpdateableComponent
{
    // Measured in the tray's local units. The comparison is strict, so a picture exactly 200 away
    // is not picked.
    public const float MaxPickDistance = 200f;

    public SwipeAxis m_axis;
    public Vector2 m_limit;
    public UiImage? m_reference;
    [SpriteFolder] public string m_spriteFolder = "";
    public float m_maxSize;
    public bool m_hasSelectedEv;
    public string m_senderId = "";

    UiRect? m_selectionArea;
    // Short picture name and rectangle, in folder order; OnTap searches it and sends the name.
    readonly List<KeyValuePair<string, UiRect>> m_items = new();
    CScrollable? m_scrollable;

    public IReadOnlyList<KeyValuePair<string, UiRect>> Items => m_items;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_selectionArea = Host.Rect;
        m_scrollable = new CScrollable(m_selectionArea, (int)m_axis, m_limit);
        m_items.Clear();
        if (m_reference != null)
        {
            var pictures = PtdResources.Folder(this, m_spriteFolder);
            var seen = new HashSet<string>();
            for (int i = 0; i < pictures.Count; i++)
            {
                var img = PtdResources.NthCopy(m_reference, i);
                // The reference serves as the first picture and keeps its own parent; only the
                // copies are moved under the tray.
                if (i > 0) img.Owner.SetParent(m_selectionArea.Owner, false);
                // Taps and drags are handled by the gestures of the tray's own object, so the
                // pictures do not take the pointer.
                img.ReceivesPointer = false;
                img.Sprite = pictures[i];
                if (m_maxSize > 0) img.SetMaxSize(m_maxSize);
                var name = PtdResources.ShortName(pictures[i]);
                // The duplicate is only reported; both pictures are shown, and a tap near either
                // sends the same name.
                if (!seen.Add(name)) Log.Error($"{this}: two pictures named '{name}'");
                m_items.Add(new(name, img.Rect));
            }
        }
        Owner?.InitGestureHandler();
        var g = Owner?.Gestures;
        // Without a gesture handler the pictures are still shown, but the tray neither scrolls nor
        // reacts to taps.
        if (g == null) return;
        g.SetTappable();
        g.SetDraggable();
        g.OnTapListeners += OnTap;
        g.OnStartSwipeListeners += _ => m_scrollable?.OnBeginScroll();
        g.OnSwipingListeners += d => m_scrollable?.OnScroll(d.Delta);
        g.OnEndSwipeListeners += _ => m_scrollable?.OnEndScroll();
    }

    // Picks the nearest picture within MaxPickDistance: of two at 150 and 120 the second wins, and
    // one at 210 alone sends nothing. On equal distances the earlier item stays.
    public void OnTap(Vector2 pos)
    {
        if (m_items.Count == 0 || m_selectionArea == null) return;
        // The tap arrives in screen coordinates and has to be converted before it can be compared
        // with the pictures' anchored positions.
        var local = m_selectionArea.ScreenToLocal(pos);
        string? best = null;
        float bestDistance = MaxPickDistance;
        foreach (var (name, rect) in m_items)
        {
            float d = Vector2.Distance(local, rect.AnchoredPosition);
            if (d < bestDistance) { bestDistance = d; best = name; }
        }
        if (best != null && m_hasSelectedEv) BroadcastEvent(new BaseSenderEv(m_senderId, best));
    }

    public void UpdateComponent(float dt) => m_scrollable?.UpdateScroll(dt);
}

/// <summary>Objects shown one after another, each with a start and a done tween.</summary>
public class PtdSequential : PtdComponentActive, IUpdateableComponent
{
    public PtdObject[] m_sequences = Array.Empty<PtdObject>();
    [TweenId(OnAnyObject = true)] public string m_startTweenId = "";
    [TweenId(OnAnyObject = true)] public string m_doneTweenId = "";
    public SequentialEv[] m_nextEvs = Array.Empty<SequentialEv>();
    public SequentialEv[] m_prevEvs = Array.Empty<SequentialEv>();
    public bool m_hasLastEv;
    public BaseSenderEv m_onLastEv = new();

    /// <summary>
    /// m_cur is the object last shown; m_prev is the one leaving, kept until its tweens end and
    /// UpdateComponent hides it.
    /// </summary>
    PtdObject? m_cur, m_prev;
    /// <summary>
    /// Runs from 0 to the number of sequences; that top value means the last object has been
    /// passed.
    /// </summary>
    int m_curSeqIdx;

    public int Index => m_curSeqIdx;
    public PtdObject? Current => m_cur;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        foreach (var o in m_sequences) o?.Owner.SetActive(false);
        PlayStep();
    }

    /// <summary>
    /// Sends the current object off, then shows the one at the index. With 3 objects, moving on
    /// from index 2 gives 3: the last object leaves, m_cur still points to it, and the last event
    /// goes out if enabled. An empty list reaches that branch already during InitComponent.
    /// </summary>
    void PlayStep()
    {
        if (m_cur != null)
        {
            m_prev = m_cur;
            m_prev.Tweener.PlayExistingTween(m_doneTweenId);
        }
        if (m_curSeqIdx < m_sequences.Length)
        {
            m_cur = m_sequences[m_curSeqIdx];
            // An empty slot counts as a step that shows nothing, and the step after it has nothing
            // to send off.
            if (m_cur == null) return;
            // Stepping back onto the object that is just leaving keeps it: it is shown again, not hidden.
            if (m_cur == m_prev) m_prev = null;
            m_cur.Owner.SetActive(true);
            m_cur.Tweener.PlayExistingTween(m_startTweenId);
        }
        else if (m_hasLastEv) BroadcastEvent(m_onLastEv);
    }

    /// <summary>
    /// Steps wait for both the arriving and the leaving object, so no new step starts during a
    /// start or done tween.
    /// </summary>
    bool IsPlaying() => Plays(m_cur) || Plays(m_prev);

    bool Plays(PtdObject? o) => o != null && (o.Tweener.IsTweenPlaying(m_startTweenId) || o.Tweener.IsTweenPlaying(m_doneTweenId));

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (BaseReceiverEv.AnyMatches(m_nextEvs, ev, scope))
        {
            // A step that comes too early is dropped, not queued, yet the event still counts as
            // handled. The bound lets the index reach the length but not pass it, so further next
            // events at the end do not repeat the last event.
            if (!IsPlaying() && m_curSeqIdx < m_sequences.Length) { m_curSeqIdx++; PlayStep(); }
            return true;
        }
        if (BaseReceiverEv.AnyMatches(m_prevEvs, ev, scope))
        {
            if (!IsPlaying() && m_curSeqIdx > 0) { m_curSeqIdx--; PlayStep(); }
            return true;
        }
        return false;
    }

    public void UpdateComponent(float dt)
    {
        // IsPlaying covers any tween of the object, not just the done tween, so another running
        // animation also delays the hiding.
        if (m_prev == null || m_prev.Tweener.IsPlaying) return;
        m_prev.Owner.SetActive(false);
        m_prev = null;
    }
}

/// <summary>A counter moved by delta events, with a maximum and a zero report; its count goes out in the event id.</summary>
public class PtdCounter : PtdComponentActive
{
    public CounterDeltaEv[] m_deltaEvs = Array.Empty<CounterDeltaEv>();
    public bool m_hasCountEv;
    [SentAsPrefix] public BaseSenderEv m_onCountedEv = new();
    public CounterMaxEv[] m_maxEvs = Array.Empty<CounterMaxEv>();
    public bool m_hasMaxEv;
    /// <summary>
    /// The starting maximum; a matching entry of m_maxEvs replaces it while the game runs.
    /// </summary>
    public int m_maxCounter;
    public BaseSenderEv m_onExceedMaxEv = new();
    public bool m_hasReachZeroEv;
    public BaseSenderEv m_onReachZeroEv = new();

    int m_cur;

    public int Count => m_cur;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // Only the first matching entry is applied, even when several would accept the event.
        if (m_deltaEvs.FirstMatch(ev, scope) is { } d)
        {
            // The reset comes before the delta, so an entry with reset and a delta of 1 always
            // ends at 1.
            if (d.m_resetFirst) m_cur = 0;
            m_cur += d.m_delta;
            // Reaching the maximum is enough: with a maximum of 3, going from 2 to 3 sends the
            // event. The count is not capped, so each further change that leaves it at 3 or more
            // sends it again.
            if (m_hasMaxEv && m_cur >= m_maxCounter) BroadcastEvent(m_onExceedMaxEv);
            // Tests the result, not a crossing, so a reset with a delta of 0 reports zero even if
            // the count was 0 before. The count may also go below zero.
            if (m_hasReachZeroEv && m_cur == 0) BroadcastEvent(m_onReachZeroEv);
            if (m_hasCountEv)
                BroadcastEvent(new BaseSenderEv(m_onCountedEv.m_senderId, m_onCountedEv.m_eventId + m_cur.ToString(CultureInfo.InvariantCulture)));
            return true;
        }
        if (m_maxEvs.FirstMatch(ev, scope) is { } m)
        {
            // The new maximum is not compared with the count here; that happens at the next delta
            // event.
            m_maxCounter = m.m_max;
            return true;
        }
        return false;
    }
}

/// <summary>
/// The event to send, with its own bounds. Its event id is a prefix for the number: "dice" with
/// bounds 1 and 6 can give "dice4".
/// </summary>
[Serializable]
public class RandomNumberSenderEv : BaseSenderEv
{
    public int m_minNumber;
    public int m_maxNumber;
}

/// <summary>
/// Ties a received event to the random number it asks for.
/// </summary>
[Serializable]
public class RandomNumberEvent : BaseReceiverEv
{
    [SentAsPrefix] public RandomNumberSenderEv m_onRandomNumberEv = new();
}

/// <summary>Sends random numbers (both bounds included) from the game's shared random source, in the event id.</summary>
[SendsEvents(Prefixes = new[] { "ev_startrandom" })]
public class PtdRandomNumber : PtdComponentActive
{
    public RandomNumberEvent[] m_randomNumberEvs = Array.Empty<RandomNumberEvent>();
    public bool m_randomOnStart;
    // These two bounds serve the number sent at the start of the game; numbers asked for by events
    // use the bounds of their own entry.
    public int m_minNumber;
    public int m_maxNumber;

    RandomSource Random => MathExtensions.Random(Loop?.Random);

    public override void OnStartGame()
    {
        if (!m_randomOnStart || !IsActive) return;
        // The upper bound of Range is exclusive, hence the + 1: bounds 1 and 6 become Range(1, 7)
        // and can give 6.
        int n = Random.Range(m_minNumber, m_maxNumber + 1);
        BroadcastEvent(new BaseSenderEv(Host.Name, "ev_startrandom" + n.ToString(CultureInfo.InvariantCulture)));
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_randomNumberEvs.FirstMatch(ev, scope) is { } r)
        {
            var s = r.m_onRandomNumberEv;
            int n = Random.Range(s.m_minNumber, s.m_maxNumber + 1);
            BroadcastEvent(new BaseSenderEv(s.m_senderId, s.m_eventId + n.ToString(CultureInfo.InvariantCulture)));
            return true;
        }
        return false;
    }
}

/// <summary>Solved once every condition is: sends its solved event once per scene.</summary>
public class PtdPuzzleable : PtdComponentActive, IUpdateableComponent
{
    /// <summary>
    /// Only entries that implement IPuzzleSolveCondition count; InitComponent passes over the
    /// others without a message.
    /// </summary>
    public Component[] m_puzzleables = Array.Empty<Component>();
    public PuzzleableEv m_onSolvedEv = new();

    readonly List<IPuzzleSolveCondition> m_conditions = new();
    bool m_hasSolved;

    public bool HasSolved => m_hasSolved;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_conditions.Clear();
        foreach (var c in m_puzzleables)
            if (c is IPuzzleSolveCondition p) m_conditions.Add(p);
    }

    /// <summary>
    /// Conditions are polled, and all must hold in the same update; one that was solved earlier but
    /// no longer is blocks the result. Without any condition the puzzle is never solved.
    /// </summary>
    public void UpdateComponent(float dt)
    {
        if (m_hasSolved || m_conditions.Count == 0) return;
        for (int i = 0; i < m_conditions.Count; i++)
            if (!m_conditions[i].HasSolved) return;
        // Set before the broadcast, so whoever reacts to the event already finds HasSolved true.
        m_hasSolved = true;
        BroadcastEvent(m_onSolvedEv);
    }
}

/// <summary>Writes game-wide records when its events arrive.</summary>
public abstract class PtdRecorderBase : PtdComponentActive
{
    public RecordEv[] m_recordEvs = Array.Empty<RecordEv>();

    protected PtdPersister? m_persister;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = PtdResources.Persister(sceneStarter);
    }

    /// <summary>
    /// Works through all matching entries instead of stopping at the first, and returns false even
    /// after writing. An entry without record ids is passed over, so its recorded event is not sent
    /// either.
    /// </summary>
    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_persister == null) return false;
        foreach (var r in m_recordEvs)
        {
            if (r == null || r.m_recordIds.Length == 0 || !r.Matches(ev, scope, false)) continue;
            var record = r.m_isTemporary ? m_persister.GetTemp() : m_persister.GetRecord();
            // All ids are written before the recorded event goes out, so a tracker triggered by
            // that event reads the new values.
            foreach (var id in r.m_recordIds) Record(record, id, ev);
            BroadcastEvent(r.m_onRecordedEv);
        }
        return false;
    }

    /// <summary>
    /// Called once for each record id of a matching entry; ev is the event that triggered it.
    /// </summary>
    protected abstract void Record(SaveObjectData record, string id, BaseSenderEv ev);
}

/// <summary>Counts how often its events arrived, game-wide.</summary>
public class PtdRecordNumber : PtdRecorderBase
{
    protected override void Record(SaveObjectData record, string id, BaseSenderEv ev)
    {
        // A missing number starts at 1, so the first event stores 1 and the second 2.
        int n = record.TryGetInt(id, out int v) ? v + 1 : 1;
        record.InsertPair(new KVData(id, n));
    }
}

/// <summary>Remembers the last event id it heard, game-wide.</summary>
public class PtdRecordString : PtdRecorderBase
{
    protected override void Record(SaveObjectData record, string id, BaseSenderEv ev) =>
        record.InsertPair(new KVData(id, ev.m_eventId));
}

/// <summary>Looks at game-wide records at the start of the game and when its events arrive.</summary>
public abstract class PtdTrackerBase : PtdComponentActive
{
    public BaseReceiverEv[] m_shouldTrackEvs = Array.Empty<BaseReceiverEv>();

    protected PtdPersister? m_persister;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_persister = PtdResources.Persister(sceneStarter);
    }

    /// <summary>
    /// Records may already hold values from earlier play, so they are checked once without waiting
    /// for an event.
    /// </summary>
    public override void OnStartGame() => Track();

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || m_shouldTrackEvs == null) return false;
        // The event is only a trigger: whichever entry matches, Track goes through all tracked
        // records.
        if (m_shouldTrackEvs.FirstMatch(ev, scope) is { } r)
        {
            Track();
            return true;
        }
        return false;
    }

    /// <summary>
    /// The flag must agree with that of the recorder writing the id, otherwise the two look in
    /// different records. Null without a persister.
    /// </summary>
    protected SaveObjectData? RecordOf(TrackerEv t) => t.m_isTemporary ? m_persister?.GetTemp() : m_persister?.GetRecord();

    protected abstract void Track();
}

/// <summary>Reports when a counted record has reached its threshold: once in the save file's life, or every time when repeatable.</summary>
public class PtdTrackNumber : PtdTrackerBase
{
    public TrackNumberEv[] m_trackEvs = Array.Empty<TrackNumberEv>();

    protected override void Track()
    {
        if (m_persister == null) return;
        foreach (var t in m_trackEvs)
        {
            if (t == null) continue;
            var record = RecordOf(t);
            // The threshold itself counts as reached: with 5, a value of 4 is passed over and 5
            // reports. A record that was never written is skipped, even for a threshold of 0.
            if (record == null || !record.TryGetInt(t.m_recordId, out int v) || v < t.m_threshold) continue;
            // Repeatable entries leave no mark, so they report at each check while the value is at
            // or above the threshold, not just when it crosses it.
            if (t.m_isRepeatable) { BroadcastEvent(t.m_onDoneEv); continue; }
            var processed = m_persister.GetProcessedRecord();
            // The mark is stored under the record id alone, separate from the counted value.
            if (processed.TryGetPair(t.m_recordId, out _)) continue;
            // The mark is made before the broadcast, so a check set off by that event finds it and
            // does not report again.
            processed.AddPair(new KVData(t.m_recordId, v));
            BroadcastEvent(t.m_onDoneEv);
        }
    }
}

/// <summary>Sends the remembered string of each record as an event id (or the not-exist id).</summary>
[SendsEvents(Prefixes = new[] { "" })] // whatever the tracked records hold
public class PtdTrackString : PtdTrackerBase
{
    public TrackerEv[] m_trackEvs = Array.Empty<TrackerEv>();
    public string m_notExistEv = "";

    protected override void Track()
    {
        foreach (var t in m_trackEvs)
        {
            if (t == null) continue;
            var record = RecordOf(t);
            // A missing persister and a missing string both end in m_notExistEv, so each non-null
            // entry sends exactly one event per check.
            string id = record != null && record.TryGetString(t.m_recordId, out var s) ? s : m_notExistEv;
            BroadcastEvent(new BaseSenderEv("", id));
        }
    }
}

/// <summary>One child moving linearly from where it was to its place.</summary>
public sealed class CAllignable
{
    public readonly UiRect m_rect;
    public readonly Vector2 m_start, m_end;
    readonly Chrono.Timer m_timer;

    /// <summary>
    /// The start is the position at this moment, so a child caught halfway through an earlier move
    /// goes on from there. Nothing moves until the first Update.
    /// </summary>
    public CAllignable(UiRect rect, Vector2 end, float duration)
    {
        m_rect = rect;
        m_start = rect.AnchoredPosition;
        m_end = end;
        m_timer = new Chrono.Timer(duration);
    }

    public void Update(float dt)
    {
        m_timer.UpdateTimer(dt);
        // The share of the way covered, capped at 1: with a duration of 0.1, half the way is done
        // after 0.05. A duration of 0 would divide by zero, so it jumps to the end instead.
        float p = m_timer.Max > 0 ? MathF.Min(m_timer.Cur / m_timer.Max, 1f) : 1f;
        m_rect.AnchoredPosition = Vector2.Lerp(m_start, m_end, p);
    }
}

/// <summary>A set of children moving to their places.</summary>
public class CAlligner
{
    protected readonly List<CAllignable> m_items = new();

    public IReadOnlyList<CAllignable> Items => m_items;

    public void Update(float dt)
    {
        for (int i = 0; i < m_items.Count; i++) m_items[i].Update(dt);
    }

    /// <summary>A centred row, ordered by x, all bottoms on 0.</summary>
    public static CAlligner Row(IReadOnlyList<UiRect> children, float spacing, float duration)
    {
        var a = new CAlligner();
        // Sorted by the positions at this moment; children with equal x keep their given order, as
        // OrderBy is stable.
        var sorted = children.OrderBy(c => c.AnchoredPosition.X).ToList();
        float width = sorted.Sum(c => c.Width) + spacing * Math.Max(0, sorted.Count - 1);
        // Starts at the left edge of a row centred on 0. Widths 100 and 50 with spacing 10 make
        // 160, so x starts at -80 and the centres land on -30 and 55.
        float x = -width / 2;
        foreach (var c in sorted)
        {
            a.m_items.Add(new CAllignable(c, new Vector2(x + c.Width / 2, c.Height / 2), duration));
            x += c.Width + spacing;
        }
        return a;
    }
}

/// <summary>A stack from a start point along one axis.</summary>
public sealed class CStacker : CAlligner
{
    /// <summary>
    /// Children keep the order of the list, and each one's size only shifts those after it: widths
    /// 100 and 50, direction 1 and spacing 10 from 0 put the first two at 0 and 110, and a third at
    /// 170.
    /// </summary>
    public CStacker(IReadOnlyList<UiRect> children, Vector2 startPos, SwipeAxis axis, int direction, float spacing, float duration)
    {
        var target = startPos;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            m_items.Add(new CAllignable(c, target, duration));
            float size = axis == SwipeAxis.Horizontal ? c.Width : c.Height;
            // The direction applies to the size only, and the spacing keeps its own sign: size 100
            // with direction -1 and spacing -10 steps by -110.
            float step = size * direction + spacing;
            target += axis == SwipeAxis.Horizontal ? new Vector2(step, 0) : new Vector2(0, step);
        }
    }
}

/// <summary>Lines up the children of its object in a centred row whenever their number changes.</summary>
public class PtdAllignable : PtdComponentBase, IUpdateableComponent
{
    public float m_duration = 0.1f;
    public float m_spacing = 10f;

    CAlligner? m_arranger;
    /// <summary>
    /// Starts at 0, so the first update with any children builds the row.
    /// </summary>
    int m_childCount;

    public void UpdateComponent(float dt)
    {
        if (Host.ChildCount != m_childCount)
        {
            m_childCount = Host.ChildCount;
            // A change during a slide starts a new one from the current positions with the full
            // duration. Movement begins with the next update, as this one returns.
            m_arranger = m_childCount == 0 ? null : CAlligner.Row(Host.Children.Select(c => c.Rect).ToList(), m_spacing, m_duration);
            return;
        }
        m_arranger?.Update(dt);
    }
}

/// <summary>Stacks the children of its object from a start point whenever their number changes.</summary>
public class PtdStackable : PtdComponentBase, IUpdateableComponent
{
    public SwipeAxis m_axis;
    public int m_direction = 1;
    public float m_spacing;
    public Vector2 m_startPos;
    /// <summary>
    /// Left at 0, children jump to their places at the first update after the stack is built.
    /// </summary>
    public float m_duration;

    CStacker? m_stacker;
    int m_childCount;

    public void UpdateComponent(float dt)
    {
        if (Host.ChildCount != m_childCount)
        {
            m_childCount = Host.ChildCount;
            // The stacker works on a copy of the child list taken now. With no children left it is
            // dropped, so nothing is moved until some are added.
            m_stacker = m_childCount == 0 ? null
                : new CStacker(Host.Children.Select(c => c.Rect).ToList(), m_startPos, m_axis, m_direction, m_spacing, m_duration);
            return;
        }
        m_stacker?.Update(dt);
    }
}
