using System.Numerics;
using Kelumi.Supermarket;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Tarvolen.Tween;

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
/// Shows the child what to tap: after a short wait without the step's action, the pointing finger
/// bobs on the step's target (a dispenser first, a topping once the glass is full) until the child
/// does it.
/// </summary>
[PlaysTweens("tw_play", On = nameof(m_finger))]
public sealed class JuiceHint : KSMComponent, IUpdateableComponent
{
    public SceneObject? m_finger;
    public JuiceHintStep[] m_steps = Array.Empty<JuiceHintStep>();
    /// <summary>Seconds of waiting before the finger shows.</summary>
    public float m_delay = 2f;
    public Vector2 m_fingerOffset = new(20f, -60f);

    readonly CTweenChainer m_fingerTweens = new();
    int m_step = -1;
    float m_wait;

    public int Step => m_step;
    public bool Showing => m_finger != null && m_finger.ActiveSelf;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_fingerTweens.Clear();
        if (m_finger != null)
        {
            m_fingerTweens.Add(m_finger, false);
            m_finger.SetActive(false);
        }
        m_step = m_steps.Length > 0 && string.IsNullOrEmpty(m_steps[0].m_showEv.m_eventId) ? 0 : -1;
        m_wait = 0f;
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
                Hide();
                m_step = -1;
                return false;
            }
            if (i != m_step && !string.IsNullOrEmpty(s.m_showEv.m_eventId) && s.m_showEv.Matches(ev, scope, false))
            {
                Hide();
                m_step = i;
                m_wait = 0f;
                return false;
            }
        }
        return false;
    }

    void Hide()
    {
        m_fingerTweens.Stop();
        m_finger?.SetActive(false);
    }

    public void UpdateComponent(float dt)
    {
        m_fingerTweens.Update(dt);
        if (m_step < 0 || m_finger == null || m_finger.ActiveSelf) return;
        m_wait += dt;
        if (m_wait < m_delay) return;
        var target = m_steps[m_step].m_target;
        if (target == null || !target.Owner.ActiveInHierarchy) return;
        m_finger.SetActive(true);
        m_finger.Rect.WorldPosition = target.WorldPosition;
        m_finger.Rect.AnchoredPosition += m_fingerOffset;
        m_fingerTweens.PlayExistingTween("tw_play");
    }
}
