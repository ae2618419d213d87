using Kelumi.Supermarket;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.IceCream;

/// <summary>
/// The ice cream counter: a tap on a tub asks for a scoop of its flavour ("ev_scoop_" + flavour).
/// A flavour still wanted by the shopping list lands on the next free place of the cone and is
/// sent for checking as "ev_check_" + flavour; any other is refused with a shake. The cone holds
/// only as many scoops as it has places (the cart draws no more), and a cone begun on an earlier
/// visit of the trip is built again with the scoops already counted.
/// </summary>
[SendsEvents("ev_cone_full", Prefixes = new[] { "ev_check_", "ev_took_", "ev_wrong_" })]
[PlaysTweens("tw_drop", On = nameof(m_scoopImages))]
public sealed class IceCreamController : KSMComponent
{
    public const string AisleName = "icecream";

    /// <summary>Asks for a scoop; the rest of the event id after the receiver's is the flavour.</summary>
    public BaseReceiverEv m_onScoopEv = new();
    /// <summary>The places of the cone, bottom first; hidden while empty.</summary>
    public List<UiImage> m_scoopImages = new();
    /// <summary>Scoop pictures are this folder + "/scoop_" + flavour.</summary>
    [SpriteFolder]
    public string m_scoopFolder = "icecream";

    readonly List<string> m_scoops = new();
    readonly List<PtdObject?> m_places = new();

    /// <summary>The flavours on the cone, bottom first.</summary>
    public IReadOnlyList<string> Scoops => m_scoops;
    public int Capacity => m_scoopImages.Count;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_scoops.Clear();
        m_places.Clear();
        foreach (var img in m_scoopImages)
        {
            m_places.Add(img?.Owner.GetComponent<PtdObject>());
            img?.Owner.SetActive(false);
        }
        RebuildCone();
        WarnIfListTooLong();
    }

    void WarnIfListTooLong()
    {
        var p = GamePersister;
        var asked = p?.GetLastItemList(AisleName);
        if (p == null || asked == null) return;
        int wanted = asked.Count * Math.Max(1, p.GetTotalPerItem());
        if (wanted > Capacity)
            Platform.Log.Error($"ice cream list wants {wanted} scoops but the cone holds {Capacity}; only {Capacity} fit");
    }

    /// <summary>Scoops counted on an earlier visit of this trip go back on the cone, in list order.</summary>
    void RebuildCone()
    {
        var p = GamePersister;
        var asked = p?.GetLastItemList(AisleName);
        if (p == null || asked == null) return;
        foreach (var item in asked)
            for (int n = p.GetCount(AisleName, item.name); n > 0 && m_scoops.Count < Capacity; n--)
                Place(item.name, false);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onScoopEv.Matches(ev, scope, false)) return false;
        string id = ev.m_eventId;
        int cut = m_onScoopEv.m_eventId.Length;
        if (id.Length <= cut) return true;
        AddScoop(id.Substring(cut));
        return true;
    }

    /// <summary>A scoop of the flavour asked for: on the cone when the list wants it and there is room.</summary>
    public void AddScoop(string flavour)
    {
        if (m_scoops.Count >= Capacity)
        {
            Sfx?.PlaySound("oops");
            Reply("ev_cone_full");
            return;
        }
        if (!GamePersister.StillWants(AisleName, flavour))
        {
            Sfx?.PlaySound("oops");
            Reply("ev_wrong_" + flavour);
            return;
        }
        Place(flavour, true);
        Sfx?.PlaySound("pop");
        Reply("ev_took_" + flavour);
        Reply("ev_check_" + flavour);
    }

    void Place(string flavour, bool animate)
    {
        int k = m_scoops.Count;
        var img = m_scoopImages[k];
        m_scoops.Add(flavour);
        if (img == null) return;
        img.Sprite = PtdResources.Store(this)?.LoadSprite(m_scoopFolder + "/scoop_" + flavour);
        img.Owner.SetActive(true);
        if (animate) m_places[k]?.Tweener?.PlayExistingTween("tw_drop");
    }

    void Reply(string id) => BroadcastEvent(new BaseSenderEv(AisleName, id));
}
