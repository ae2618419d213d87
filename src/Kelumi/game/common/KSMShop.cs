using System.Numerics;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Supermarket;

/// <summary>A check event of an aisle: an id prefix plus the result it answers with.</summary>
[Serializable]
public class CheckListEvent : BaseReceiverEv
{
    /// <summary>Sent with "right" or "wrong", "_" and the item appended.</summary>
    [SentAsPrefix] public BaseSenderEv m_onCheckResultEv = new();
}

/// <summary>
/// An aisle's checkout of pieces: each "ev_check_" + item event is counted against the trip's list,
/// answered with right or wrong, and the aisle's complete events follow 0.5 s after the last piece.
/// </summary>
public sealed class KSMShop : KSMComponent, IUpdateableComponent, IShopListController
{
    public CheckListEvent[] m_onCheckListEvs = Array.Empty<CheckListEvent>();
    public BaseSenderEv[] m_onCompleteEvs = Array.Empty<BaseSenderEv>();
    public KSMList? m_listView;
    public UiRect? m_particleController;
    public UiRect? m_particlePlace;
    /// <summary>Shown when the aisle opens with its list already done: the way out (the done button).</summary>
    public List<SceneObject> m_finishedShow = new();

    KSMSystem? m_system;
    KSMPersister? m_ksmmsPersister;
    readonly List<Item> m_done = new();
    string m_aisleName = "";
    Timer? m_completeTimer;
    bool m_visitChecked;

    public IReadOnlyList<Item> Done => m_done;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_system = GameSystem;
        m_ksmmsPersister = m_system?.Persister;
        m_aisleName = m_system?.GetAisleData()?.m_aisleName ?? "";
        m_listView?.SetController(this);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onCheckListEvs.FirstMatch(ev, scope) is { } check)
        {
            string id = ev.m_eventId ?? "";
            string item = id.Length >= check.m_eventId.Length ? id.Substring(check.m_eventId.Length) : "";
            bool right = CheckList(m_aisleName, item, out bool complete);
            BroadcastEvent(new BaseSenderEv(check.m_onCheckResultEv.m_senderId,
                check.m_onCheckResultEv.m_eventId + (right ? "right" : "wrong") + "_" + item));
            if (complete) m_completeTimer = new Timer(0.5f);
            return true;
        }
        return false;
    }

    public bool CheckList(string aisleName, string itemToCheck, out bool isComplete)
    {
        isComplete = false;
        var list = m_ksmmsPersister?.GetItemList(aisleName);
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i];
            // Check events carry the item in lower case; a record may spell it with capitals.
            if (!string.Equals(entry.name, itemToCheck, StringComparison.OrdinalIgnoreCase)) continue;
            m_ksmmsPersister!.AddCount(aisleName, entry.name);
            OnItemDone(entry.name);
            m_listView?.AutoScroll(entry.name, 0.2f, null);
            if (m_ksmmsPersister.IsItemCountReached(aisleName, entry.name))
            {
                m_done.Add(entry);
                list.RemoveAt(i);
                isComplete = list.Count == 0;
            }
            return true;
        }
        return false;
    }

    public void OnItemDone(string itemName) => m_listView?.OnItemDone(itemName);

    public void EvComplete()
    {
        foreach (var ev in m_onCompleteEvs) BroadcastEvent(ev);
    }

    public void SetParticlePlace(Vector2 pos)
    {
        if (m_particleController == null) return;
        if (m_particlePlace != null) m_particleController.Owner.SetParent(m_particlePlace.Owner, true);
        m_particleController.WorldPosition = pos;
        m_particleController.LocalScale = Vector2.One;
    }

    /// <summary>The aisle opened with nothing left to get, and shows that it is done.</summary>
    public bool OpenedFinished { get; private set; }

    /// <summary>
    /// An aisle entered again once its list is done: when its goods were stored, the list shows
    /// every piece ticked and the way out appears; when they never were (the child left in the
    /// moment between the last piece and the completion), the completion follows now, so the
    /// trip can still tick the aisle off and nothing made is lost.
    /// </summary>
    void CheckVisit()
    {
        var p = m_ksmmsPersister;
        var all = p?.GetLastItemList(m_aisleName);
        var left = p?.GetItemList(m_aisleName);
        if (p == null || all == null || all.Count == 0 || left == null || left.Count > 0) return;
        if (p.GetCartItems(m_aisleName) == null)
        {
            m_completeTimer ??= new Timer(0.5f);
            return;
        }
        OpenedFinished = true;
        foreach (var entry in all) m_listView?.ShowDone(entry.name, p.GetCount(m_aisleName, entry.name));
        foreach (var o in m_finishedShow) o?.SetActive(true);
    }

    public void UpdateComponent(float dt)
    {
        // On the first frame, once every part of the scene has set itself up from the trip.
        if (!m_visitChecked)
        {
            m_visitChecked = true;
            CheckVisit();
        }
        m_listView?.UpdateList(dt);
        if (m_completeTimer != null && !m_completeTimer.UpdateTimer(dt))
        {
            m_completeTimer = null;
            EvComplete();
        }
    }
}
