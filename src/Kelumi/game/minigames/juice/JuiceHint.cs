using Kelumi.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Juice;

/// <summary>One step of the bar's hint: where the finger points, once its show event came and until its hide event.</summary>
[Serializable]
public class JuiceHintStep
{
    /// <summary>Starts the step; a step without one starts with the scene.</summary>
    public BaseReceiverEv m_showEv = new();
    public UiRect? m_target;
    /// <summary>
    /// When set, the step points instead at the child of this object named <see cref="m_listedPrefix"/>
    /// + the flavour of the first drink the list still wants (its name up to the first '_', so
    /// "grape_juice" points at the grape dispenser): the list's picture and the finger agree.
    /// </summary>
    public SceneObject? m_listedIn;
    public string m_listedPrefix = "";
    /// <summary>The child did it: the finger goes and this step is over.</summary>
    public BaseReceiverEv m_hideEv = new();
}

/// <summary>
/// The bar's steps for the idle finger: what to tap now (a dispenser first, a topping once the glass
/// is full), from the step's show event until the child does it. The finger comes a short wait
/// after the last touch.
/// </summary>
public sealed class JuiceHint : KSMComponent, IHintStep
{
    public JuiceHintStep[] m_steps = Array.Empty<JuiceHintStep>();
    /// <summary>Seconds without a touch before the finger shows.</summary>
    public float m_delay = 2f;

    int m_step = -1;

    public int Step => m_step;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_step = m_steps.Length > 0 && string.IsNullOrEmpty(m_steps[0].m_showEv.m_eventId) ? 0 : -1;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        for (int i = 0; i < m_steps.Length; i++)
        {
            var s = m_steps[i];
            if (s == null) continue;
            if (i == m_step && s.m_hideEv.Matches(ev, scope, false))
            {
                m_step = -1;
                return false;
            }
            if (i != m_step && !string.IsNullOrEmpty(s.m_showEv.m_eventId) && s.m_showEv.Matches(ev, scope, false))
            {
                m_step = i;
                return false;
            }
        }
        return false;
    }

    public bool GetHintStep(ref HintStep step)
    {
        if (!IsActive || m_step < 0 || m_steps[m_step] is not { } s) return false;
        step.Source = ListedTarget(s) ?? s.m_target?.Owner;
        step.Delay = m_delay;
        return step.Source != null;
    }

    // Compared in place: asked every frame, it makes no strings.
    SceneObject? ListedTarget(JuiceHintStep s)
    {
        if (s.m_listedIn == null) return null;
        string aisle = GameSystem?.GetAisleData()?.m_aisleName ?? "";
        var children = s.m_listedIn.Children;
        foreach (var item in GamePersister.StillWanted(aisle))
        {
            string name = item.name;
            int cut = name.IndexOf('_');
            var flavour = cut < 0 ? name.AsSpan() : name.AsSpan(0, cut);
            for (int k = 0; k < children.Count; k++)
            {
                var c = children[k];
                if (c.Name.Length == s.m_listedPrefix.Length + flavour.Length
                    && c.Name.StartsWith(s.m_listedPrefix, StringComparison.Ordinal)
                    && c.Name.AsSpan(s.m_listedPrefix.Length).SequenceEqual(flavour)) return c;
            }
        }
        return null;
    }
}
