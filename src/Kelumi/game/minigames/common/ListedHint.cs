using Kelumi.Supermarket;
using Platform.Scene;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames;

/// <summary>Where the pieces whose names begin with <see cref="m_namePrefix"/> go.</summary>
[Serializable]
public sealed class HintTarget
{
    public string m_namePrefix = "";
    public SceneObject? m_target;
}

/// <summary>
/// The step of an aisle whose pieces are named after their items: the piece of the first listed item
/// still wanted (the scene object named <see cref="m_sourcePrefix"/> + item below <see cref="m_root"/>,
/// shown) is touched and, when it has a place to go, dragged there.
/// </summary>
public sealed class ListedHint : KSMComponent, IHintStep
{
    /// <summary>Where the pieces are (searched at any depth); none: this object.</summary>
    public SceneObject? m_root;
    public string m_sourcePrefix = "";
    /// <summary>Where a piece goes by its item's name; the first that fits wins.</summary>
    public List<HintTarget> m_targets = new();
    /// <summary>Where any other piece goes; none: a tap.</summary>
    public SceneObject? m_target;
    /// <summary>When set and no target fits, the piece goes to its own card of this list.</summary>
    public KSMList? m_listView;
    /// <summary>The list's key; empty: the aisle of the scene.</summary>
    public string m_aisle = "";

    // Pieces by item name, found once: the search builds names, the frames must not.
    readonly Dictionary<string, SceneObject?> m_pieces = new();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        if (m_aisle.Length == 0) m_aisle = GameSystem?.GetAisleData()?.m_aisleName ?? "";
        m_pieces.Clear();
    }

    public bool GetHintStep(ref HintStep step)
    {
        foreach (var item in GamePersister.StillWanted(m_aisle))
        {
            string name = item.name;
            var piece = Piece(name);
            if (piece == null || !piece.ActiveInHierarchy) continue;
            step.Source = piece;
            step.Target = TargetOf(name);
            return true;
        }
        return false;
    }

    SceneObject? TargetOf(string name)
    {
        for (int i = 0; i < m_targets.Count; i++)
        {
            var t = m_targets[i];
            if (t != null && name.StartsWith(t.m_namePrefix, StringComparison.Ordinal)) return t.m_target;
        }
        if (m_target != null || m_listView == null) return m_target;
        var cards = m_listView.Containers;
        for (int i = 0; i < cards.Count; i++)
            if (string.Equals(cards[i].GetItemName(), name, StringComparison.Ordinal)) return cards[i].Owner;
        return null;
    }

    SceneObject? Piece(string name)
    {
        if (m_pieces.TryGetValue(name, out var found)) return found;
        found = (m_root ?? Host)?.FindBelow(m_sourcePrefix + name);
        m_pieces[name] = found;
        return found;
    }
}
