/*
 * Shows a hint in two stages: a bubble that appears after a delay, then a finger that points at an
 * item still on the aisle's list. A matching start event sets a countdown, which UpdateComponent
 * runs down before showing the bubble if items remain. Tapping the bubble scrolls the list to the
 * first remaining item and stores its position, and the next UpdateComponent places the finger
 * there. Stop events hide the finger, and some also hide the bubble and cancel the countdown.
 * MiniGameTapTutorial skips the bubble and hands the controller a position directly.
 */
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

/// <summary>The hint bubble and finger, used in the lobby and in aisles.</summary>
[SendsEvents("ev_reset", "ev_play")]
[PlaysTweens("tw_play", "tw_reset", On = nameof(m_hintTrigger))]
[PlaysTweens("tw_play", On = nameof(m_finger))]
public sealed class HintControllerLobby : KSMComponent, IUpdateableComponent
{
    public List<BaseReceiverEv> m_stopHint = new();
    public List<BaseReceiverEv> m_stopFingerOnly = new();
    public List<BaseReceiverEv> m_startHint = new();
    public float m_showCounter = 2f;
    public KSMList? m_listView;
    public SceneObject? m_hintTrigger;
    public SceneObject? m_finger;
    public Vector2 m_fingerOffset = new(20, -90);

    string m_aisleName = "";
    Timer? m_timer;
    KSMPersister? m_persister;
    SfxManager? m_sfx;
    Vector2? m_fingerNextFrame;
    CTweenChainer m_bubbleTweens = new();
    CTweenChainer m_fingerTweens = new();

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        var system = GameSystem;
        m_persister = system?.Persister;
        m_sfx = system?.Sfx;
        m_aisleName = system?.GetAisleData()?.m_aisleName ?? "";
        if (m_hintTrigger != null)
        {
            m_bubbleTweens.Add(m_hintTrigger, true);
            var d = Platform.Input.PointerDispatcher.On(m_hintTrigger);
            d.Click += _ => OnHintTriggerClick();
            m_hintTrigger.SetActive(false);
        }
        if (m_finger != null)
        {
            m_fingerTweens.Add(m_finger, true);
            m_finger.SetActive(false);
        }
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        // Start is tested before the stop lists, so an event matching both only starts the
        // countdown. A repeated start event replaces the running timer, so the full delay begins
        // again.
        if (m_startHint.AnyMatch(ev, scope))
        {
            m_timer = new Timer(m_showCounter);
            return true;
        }
        if (m_stopHint.AnyMatch(ev, scope))
        {
            HideFinger();
            HideBubble();
            return true;
        }
        if (m_stopFingerOnly.AnyMatch(ev, scope))
        {
            HideFinger();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Read afresh on each use, so the tap and the timer's expiry both see the current list; null
    /// without a persister.
    /// </summary>
    List<Item>? Remaining => m_persister?.GetItemList(m_aisleName);

    public void OnHintTriggerClick()
    {
        HideBubble();
        m_sfx?.PlaySound("hint");
        var list = Remaining;
        if (list == null || list.Count == 0 || m_listView == null) return;
        string first = list[0].name;
        // The entry's position is read only once scrolling has finished, because scrolling moves
        // the entry.
        if (m_listView.IsAbleToScroll())
            m_listView.AutoScroll(first, 0.2f, () => ShowAtEntry(first));
        else ShowAtEntry(first);
    }

    void ShowAtEntry(string entry)
    {
        var pos = m_listView?.GetContainerPos(entry);
        if (pos != null) ShowHintWithPos(pos.Value);
    }

    /// <summary>
    /// Only stores the position; UpdateComponent consumes it once, and a second call before then
    /// replaces the first.
    /// </summary>
    public void ShowHintWithPos(Vector2 pos) => m_fingerNextFrame = pos;

    void HideFinger()
    {
        if (m_finger == null) return;
        m_finger.SetActive(false);
        m_fingerTweens.Stop();
        BroadcastEvent(new BaseSenderEv("hintcontroller", "ev_reset"));
    }

    void HideBubble()
    {
        // Cleared before the null check, so a pending countdown is cancelled even when there is no
        // bubble object.
        m_timer = null;
        if (m_hintTrigger == null) return;
        m_hintTrigger.SetActive(false);
        m_bubbleTweens.Stop();
        m_bubbleTweens.PlayExistingTween("tw_reset");
    }

    public bool IsBubbleShown => m_hintTrigger?.ActiveSelf ?? false;
    public bool IsFingerShown => m_finger?.ActiveSelf ?? false;

    public void UpdateComponent(float dt)
    {
        if (m_fingerNextFrame != null && m_finger != null)
        {
            var p = m_fingerNextFrame.Value;
            m_fingerNextFrame = null;
            m_finger.SetActive(true);
            float s = m_finger.Root.Rect.LocalScale.X;
            // The offset follows the root's scale: at 0.5, the default (20, -90) becomes (10,
            // -45). A zero or negative scale counts as 1.
            m_finger.Rect.WorldPosition = p + m_fingerOffset * (s > 0 ? s : 1f);
            m_fingerTweens.PlayExistingTween("tw_play");
            BroadcastEvent(new BaseSenderEv("hintcontroller", "ev_play"));
        }
        if (m_timer != null && !m_timer.UpdateTimer(dt))
        {
            m_timer = null;
            var list = Remaining;
            // Checked at expiry because the list may have emptied during the delay; the timer is
            // already gone, so another start event is needed to try again.
            if (list != null && list.Count > 0 && m_hintTrigger != null)
            {
                // Tested before activation, so a bubble already on screen replays its tween
                // without repeating the sound.
                if (!m_hintTrigger.ActiveSelf) m_sfx?.PlaySound("collect");
                m_hintTrigger.SetActive(true);
                m_bubbleTweens.PlayExistingTween("tw_play");
            }
        }
        m_bubbleTweens.Update(dt);
        m_fingerTweens.Update(dt);
    }
}

/// <summary>Points the hint finger at a mini-game when its start event arrives.</summary>
public sealed class MiniGameTapTutorial : PtdComponentActive
{
    public HintControllerLobby? m_handTutorial;
    public UiRect? m_minigame;
    public BaseReceiverEv m_onStart = new();
    public Vector2 m_offset;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onStart.Matches(ev, scope, false)) return false;
        // The controller adds its own m_fingerOffset to this sum. With the rect at (100, 200),
        // m_offset (0, 50), root scale 1 and the default finger offset, the finger lands at (120,
        // 160).
        if (m_handTutorial != null && m_minigame != null) m_handTutorial.ShowHintWithPos(m_minigame.WorldPosition + m_offset);
        return true;
    }
}
