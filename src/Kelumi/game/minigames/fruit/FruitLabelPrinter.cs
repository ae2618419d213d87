/*
 * Runs one label through a small state machine. The right-answer event takes the current bag and
 * fruit sprite from the controller, shows the host and enters Printing. UpdateComponent then
 * carries it through Sticking and Stamping back to Idle, with m_t running from 0 to 1 in each
 * phase. InitComponent has to come first, because it records the slot every run starts from.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;
using Tarvolen;
using Tarvolen.Core;
using Tarvolen.Pretend;

namespace Kelumi.Minigames.Fruit;

/// <summary>
/// The scale's printer: after a right answer the label with the bag's fruit rolls out of the slot,
/// flies onto the bag and is stamped on; then "ev_stamp_end".
/// </summary>
[SendsEvents("ev_stamp_end")]
public sealed class FruitLabelPrinter : PtdComponentActive, IUpdateableComponent
{
    public const string SenderId = "printer";

    public FruitWeightController? m_weight;
    /// <summary>The right answer was pressed.</summary>
    public BaseReceiverEv m_onCorrectEv = new();
    /// <summary>How far the label rolls out of the slot, upwards.</summary>
    public float m_printDistance = 110f;
    public float m_printTime = 0.5f;
    public float m_stickTime = 0.35f;
    public float m_stampTime = 0.25f;

    enum State { Idle, Printing, Sticking, Stamping }

    State m_state;
    float m_t;
    Vector2 m_slot;
    /// <summary>
    /// World positions, unlike the anchored m_slot, because the flight ends at an object under the
    /// bag.
    /// </summary>
    Vector2 m_from, m_to;
    /// <summary>
    /// Held from the event on, so the whole run works on the same bag.
    /// </summary>
    SceneObject? m_bag;

    public bool IsBusy => m_state != State.Idle;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_slot = Host.Rect.AnchoredPosition;
        Host.SetActive(false);
        m_state = State.Idle;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onCorrectEv.Matches(ev, scope, false)) return false;
        m_bag = m_weight?.CurrentBag;
        // Without a bag the event is still consumed, but no run starts and no "ev_stamp_end"
        // follows.
        if (m_bag == null) return true;
        var fruit = Host.Find("Fruit")?.GetComponent<UiImage>();
        if (fruit != null) fruit.Sprite = m_weight!.CurrentFruit?.sprite;
        // The last run left the host at the bag, so it goes back to the slot first.
        Host.Rect.AnchoredPosition = m_slot;
        Host.Rect.LocalScale = Vector2.One;
        Host.SetActive(true);
        m_state = State.Printing;
        m_t = 0f;
        return true;
    }

    public void UpdateComponent(float dt)
    {
        switch (m_state)
        {
            case State.Printing:
                m_t = MathF.Min(1f, m_t + dt / m_printTime);
                Host.Rect.AnchoredPosition = m_slot + new Vector2(0f, m_printDistance * m_t);
                if (m_t >= 1f)
                {
                    m_state = State.Sticking;
                    m_t = 0f;
                    // Read after the final roll-out move. A bag without a "Label" gives a flight
                    // on the spot, and the run still finishes.
                    m_from = Host.Rect.WorldPosition;
                    var target = m_bag?.Find("Label");
                    m_to = target != null ? target.Rect.WorldPosition : m_from;
                }
                break;
            case State.Sticking:
                m_t = MathF.Min(1f, m_t + dt / m_stickTime);
                // Fast start, soft landing: at m_t 0.5 the label has covered 0.75 of the way.
                float e = 1f - (1f - m_t) * (1f - m_t);
                Host.Rect.WorldPosition = Vector2.Lerp(m_from, m_to, e);
                if (m_t >= 1f)
                {
                    m_state = State.Stamping;
                    m_t = 0f;
                    if (m_bag != null) BagLook.ShowLabel(m_bag);
                }
                break;
            case State.Stamping:
                m_t = MathF.Min(1f, m_t + dt / m_stampTime);
                // A quick squash: the stamp pressing the label on.
                float sq = 1f + 0.25f * MathF.Sin(m_t * MathF.PI);
                // Widest at m_t 0.5, with scale 1.25 by 0.75, and back to 1 by 1 at the end.
                Host.Rect.LocalScale = new Vector2(sq, 2f - sq);
                if (m_t >= 1f)
                {
                    // Idle is set before the broadcast, so receivers already see IsBusy as false.
                    m_state = State.Idle;
                    Host.SetActive(false);
                    BroadcastEvent(new BaseSenderEv(SenderId, "ev_stamp_end"));
                }
                break;
        }
    }
}
