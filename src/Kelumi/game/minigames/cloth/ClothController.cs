using Kelumi.Supermarket;
using Platform.Scene;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Cloth;

/// <summary>
/// The clothes aisle's memory of the trip. Dressing itself is scene data (the pieces drop onto
/// Pimi, the shop checks them, activators show what Pimi wears); what the scene cannot know is
/// that a piece was already put on during an earlier visit of this trip. Such pieces are worn again
/// when the aisle opens: shown on Pimi, gone from the rack, ticked on the list. A listed piece the
/// scene has no rack piece for is taken off the list, so the aisle can still be finished.
/// </summary>
public sealed class ClothController : KSMComponent
{
    public const string AisleName = "cloth";

    /// <summary>The rack: its children are the pieces, named after the items.</summary>
    public SceneObject? m_rack;
    /// <summary>Pimi: the worn pieces are below it, named <see cref="m_wornPrefix"/> + item.</summary>
    public SceneObject? m_wearer;
    /// <summary>Pretend objects need names of their own, so a worn piece's name has this in front.</summary>
    public string m_wornPrefix = "worn_";
    public KSMList? m_listView;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var p = GamePersister;
        var listed = p?.GetLastItemList(AisleName);
        if (p == null || listed == null) return;
        foreach (var item in listed)
        {
            if (!Dressable(item.name))
            {
                // A piece the rack cannot show could never be checked: the aisle completes on the others.
                Platform.Log.Error($"clothes aisle: listed piece '{item.name}' is not on the rack; skipped");
                p.RemoveListItem(AisleName, item.name);
                continue;
            }
            if (p.GetCount(AisleName, item.name) > 0) WearAgain(item.name);
        }
    }

    bool Dressable(string name) => m_rack?.FindBelow(name) != null && m_wearer?.FindBelow(m_wornPrefix + name) != null;

    void WearAgain(string name)
    {
        m_rack?.FindBelow(name)!.SetActive(false);
        m_wearer?.FindBelow(m_wornPrefix + name)!.SetActive(true);
        m_listView?.OnItemDone(name);
    }
}
