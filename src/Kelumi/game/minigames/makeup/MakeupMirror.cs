using Kelumi.Supermarket;
using Platform;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;

namespace Kelumi.Minigames.Makeup;

/// <summary>One colour of the dressing table: the list item it is, the part of the face it colours and how.</summary>
[Serializable]
public sealed class MakeupShade
{
    /// <summary>The item's name in the aisle record.</summary>
    public string m_name = "";
    /// <summary>The white layer it tints (the nails or the lips).</summary>
    public UiImage? m_target;
    public Color m_color = Color.White;
}

/// <summary>
/// The dressing table's mirror. The shopping list decides whether a tried colour is taken (its right
/// result, "ev_result_right_" + item); a taken colour tints the nails or the lips it belongs to and
/// a bottle of it lands in the tray. On a return within the trip the colours counted before are put
/// on again, so the face looks as the child left it.
/// </summary>
[PlaysTweens("tw_tint", On = nameof(TintTargets))]
[PlaysTweens("tw_drop", On = nameof(m_trayImages))]
public sealed class MakeupMirror : KSMComponent
{
    public const string AisleName = "makeup";

    /// <summary>The list's right result; the rest of the event id after the receiver's is the item.</summary>
    public BaseReceiverEv m_onTakenEv = new();
    public MakeupShade[] m_shades = Array.Empty<MakeupShade>();
    /// <summary>The tray's places, hidden while empty; a taken bottle shows there with its list picture.</summary>
    public List<UiImage> m_trayImages = new();

    readonly List<string> m_taken = new();

    /// <summary>The colours taken, in the order they were taken.</summary>
    public IReadOnlyList<string> Taken => m_taken;

    IEnumerable<UiImage?> TintTargets => m_shades.Select(s => s?.m_target);

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_taken.Clear();
        foreach (var img in m_trayImages) img?.Owner.SetActive(false);
        var p = GamePersister;
        var asked = p?.GetLastItemList(AisleName);
        if (p == null || asked == null) return;
        foreach (var item in asked)
            if (p.GetCount(AisleName, item.name) > 0) Take(item.name, false);
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onTakenEv.Matches(ev, scope, false)) return false;
        int cut = m_onTakenEv.m_eventId.Length;
        if (ev.m_eventId.Length > cut) Take(ev.m_eventId.Substring(cut), true);
        return true;
    }

    void Take(string name, bool animate)
    {
        if (m_taken.Contains(name)) return;
        MakeupShade? shade = null;
        foreach (var s in m_shades)
            if (s != null && s.m_name == name) { shade = s; break; }
        if (shade == null)
        {
            Log.Error($"makeup mirror: no shade for '{name}'");
            return;
        }
        m_taken.Add(name);
        if (shade.m_target != null)
        {
            shade.m_target.Color = shade.m_color;
            if (animate) Tweener(shade.m_target)?.PlayExistingTween("tw_tint");
        }
        if (animate) Sfx?.PlaySound("brush");
        int k = m_taken.Count - 1;
        if (k >= m_trayImages.Count || m_trayImages[k] == null) return;
        var place = m_trayImages[k];
        place.Sprite = ListPicture(name) ?? place.Sprite;
        place.Owner.SetActive(true);
        if (animate) Tweener(place)?.PlayExistingTween("tw_drop");
    }

    Platform.Assets.Sprite? ListPicture(string name)
    {
        var list = GamePersister?.GetLastItemList(AisleName);
        if (list == null) return null;
        foreach (var item in list)
            if (item.name == name) return item.sprite;
        return null;
    }

    static CTweenChainer? Tweener(UiImage img) => img.Owner.GetComponent<PtdObject>()?.Tweener;
}
