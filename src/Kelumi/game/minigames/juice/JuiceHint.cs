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
        if (!IsActive || m_step < 0 || m_steps[m_step]?.m_target is not { } target) return false;
        step.Source = target.Owner;
        step.Delay = m_delay;
        return true;
    }
}
