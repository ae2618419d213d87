using System.Numerics;
using Platform.Animation;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;
using Tarvolen.Pretend;
using Tarvolen.UI;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.WackaMole;

/// <summary>
/// One figure of a hole: it rises, shows off, waits and sinks again; a press while it is up hits
/// it (score, sounds, hammer, reaction) and it goes down after its hide delay.
/// </summary>
public sealed class WackaMoleUnit : Component
{
    public AlphaGroup? m_tapCanvasArea;
    public int m_hitScore = 100;
    public SfxData m_hitSound = new();
    public SfxData m_hitSoundAdditional = new();
    public Vector3 m_showPosition;
    public Vector3 m_hidePosition;
    public float m_delayHide = 1f;
    public Animator? m_hammerAnimator;
    public Animator? m_moleGroup;
    public Animator? m_charAnimator;
    public List<string> m_onShowAnimId = new();
    public string m_idleAnimId = "";
    public string m_onHitAnimId = "";
    public PtdParticleController? m_hammerParticle;
    public WackamoleScoreGain? m_scoreGain;
    public bool m_isMole;

    /// <summary>Where the hammer lands, from the figure's place.</summary>
    public static readonly Vector2 HammerOffset = new(170f, 200f);
    public const string HammerHitState = "HammerHitAnimation";
    public const string MoleGroupHitState = "MoleGroupHitAnimation";

    /// <summary>Movement time scale, shared by all figures.</summary>
    public static float m_speedFactor = 5f;
    /// <summary>
    /// One movement clock for all figures: every figure that moves in a frame adds that frame's time,
    /// every rise and sink sets it.
    /// </summary>
    public static float m_timeElapsed;

    WackaMoleHole? m_hole;
    CGestureHandler? m_gestureHandler;
    bool m_canTap, m_isShow, m_isHide, m_isShowing;
    // The hide delay and the hit reaction's steps reuse their timers, so play allocates nothing.
    readonly Timer m_timerDelayHide = new(0f);
    bool m_hasDelayHide;
    float m_hitRoutine = -1f;
    bool m_hitParticleStarted;

    const float HitParticleAfter = 0.1f, HitReactionAfter = 0.3f;

    public bool IsHitReacting => m_hitRoutine >= 0f;

    public bool CanTap => m_canTap;
    public bool IsRising => m_isShow;
    public bool IsSinking => m_isHide;
    public bool IsShowing => m_isShowing;
    public WackaMoleHole? Hole => m_hole;

    float PlaySpeed => m_hole?.Controller?.Speed is float s && s > 0f ? s : 1f;
    float DeltaSpeed => m_speedFactor / PlaySpeed;
    float DeltaHideDelay => m_delayHide / PlaySpeed;

    Vector3 LocalPosition
    {
        get { var p = Rect.AnchoredPosition; return new Vector3(p.X, p.Y, 0f); }
        set => Rect.AnchoredPosition = new Vector2(value.X, value.Y);
    }

    public void InitWackamoleUnit(WackaMoleHole hole)
    {
        m_hole = hole;
        if (m_gestureHandler == null)
        {
            // A press hits at once: a child's smack rarely lifts off where it landed, so waiting
            // for a clean release would lose most hits.
            m_gestureHandler = new CGestureHandler(Owner);
            m_gestureHandler.SetPressable();
            m_gestureHandler.OnStartPressListeners = OnTap;
        }
        m_isShowing = m_isShow = m_isHide = false;
        SetTappable(false);
        if (m_isMole) m_hammerParticle?.ParticleInit();
        m_scoreGain?.InitWackamoleScoreGain(this);
    }

    /// <summary>Starts rising.</summary>
    public void Show()
    {
        var c = m_hole?.Controller;
        c?.PlaySfx(c.m_unitShowSfx);
        m_isShowing = true;
        m_isShow = true;
        m_isHide = false;
        m_hasDelayHide = false;
        SetTappable(true);
        m_timeElapsed = 0f;
        // Playing a state from its start restarts these one-layer, parameter-free animations
        // without the full restart, which would look its animated objects up again (and allocate).
        if (m_charAnimator != null && m_idleAnimId.Length > 0) m_charAnimator.Play(m_idleAnimId);
    }

    /// <summary>Starts sinking with the shared clock at <paramref name="clock"/>, after the hide delay.</summary>
    public void Hide(float clock)
    {
        m_isShow = false;
        m_isHide = true;
        m_timeElapsed = clock;
        m_hasDelayHide = m_delayHide > 0f;
        if (m_hasDelayHide)
        {
            m_timerDelayHide.Max = DeltaHideDelay;
            m_timerDelayHide.Reset();
        }
    }

    public void UpdateUnit(float dt)
    {
        UpdateHitRoutine(dt);
        if (m_isShow)
        {
            if (MoveTowards(m_showPosition, dt))
            {
                RandomMockAnim();
                Hide(0f);
            }
        }
        else if (m_isHide)
        {
            if (m_hasDelayHide)
            {
                if (m_timerDelayHide.UpdateTimer(dt)) return;
                m_hasDelayHide = false;
            }
            if (m_hole != null && m_hole.ParticleIsPlay) m_hole.StopParticles();
            if (MoveTowards(m_hidePosition, dt))
            {
                m_isHide = false;
                m_isShowing = false;
                SetTappable(false);
            }
        }
    }

    /// <summary>One step of the eased move; true once within a unit of the target (the clock then stays).</summary>
    bool MoveTowards(Vector3 target, float dt)
    {
        float t = Math.Clamp(m_timeElapsed / DeltaSpeed, 0f, 1f);
        var cur = LocalPosition;
        var next = cur + (target - cur) * t;
        LocalPosition = next;
        if (Vector3.Distance(next, target) <= 1f) return true;
        m_timeElapsed += dt;
        return false;
    }

    /// <summary>The figure shows off once fully up: one of its show states, and a mole laughs.</summary>
    public void RandomMockAnim()
    {
        if (m_charAnimator == null) return;
        var c = m_hole?.Controller;
        string state = m_onShowAnimId.Count > 0 && c != null ? m_onShowAnimId[c.Randomize.Next(0, m_onShowAnimId.Count)] : "";
        if (m_isMole && c != null) c.PlaySfx(c.m_moleLaughSfx);
        if (!string.IsNullOrEmpty(state)) m_charAnimator.CrossFadeInFixedTime(state, 0.05f);
    }

    public void SetTappable(bool s)
    {
        m_canTap = s;
        if (m_tapCanvasArea == null) return;
        m_tapCanvasArea.Alpha = s ? 1f : 0f;
        m_tapCanvasArea.Interactable = s;
        m_tapCanvasArea.BlocksPointer = s;
    }

    void OnTap()
    {
        if (!m_canTap) return;
        var c = m_hole?.Controller;
        if (c == null || !c.IsPlaying) return;
        SetTappable(false);
        m_isShow = false;
        m_isHide = false;
        c.IncrementScore(m_hitScore);
        c.PlaySfx(m_hitSound);
        c.PlaySfx(m_hitSoundAdditional);
        OnHit();
        Hide(m_timeElapsed);
    }

    /// <summary>
    /// The hammer comes down, the hole jolts and the figure reacts, all in the frame of the press so
    /// the child sees the hit at once; the sparks follow 0.1 s and the score 0.3 s later.
    /// </summary>
    void OnHit()
    {
        if (m_hole != null && m_hole.ParticleIsPlay) m_hole.StopParticles();
        if (m_hammerAnimator != null)
        {
            var hammer = m_hammerAnimator.Owner;
            var p = Rect.AnchoredPosition;
            hammer.Rect.AnchoredPosition = new Vector2(p.X + HammerOffset.X, p.Y + HammerOffset.Y);
            hammer.SetActive(true);
            m_hammerAnimator.Play(HammerHitState);
        }
        m_moleGroup?.Play(MoleGroupHitState);
        if (m_charAnimator != null && m_onHitAnimId.Length > 0) m_charAnimator.Play(m_onHitAnimId);
        m_hitRoutine = 0f;
        m_hitParticleStarted = false;
    }

    void UpdateHitRoutine(float dt)
    {
        m_hammerParticle?.UpdateComponent(dt);
        if (m_hitRoutine < 0f) return;
        m_hitRoutine += dt;
        if (!m_hitParticleStarted && m_hitRoutine >= HitParticleAfter)
        {
            m_hitParticleStarted = true;
            if (m_hammerParticle != null)
            {
                if (m_hammerParticle.IsAnimated) m_hammerParticle.ParticlesDone();
                m_hammerParticle.OnParticleStart();
            }
        }
        if (m_hitRoutine >= HitReactionAfter)
        {
            m_hitRoutine = -1f;
            m_scoreGain?.AnimateScoreGain();
        }
    }

    /// <summary>
    /// Back to the sunken place with rising, sinking, tapping and the hit reaction all cleared, so a
    /// figure caught mid-move when a game ends cannot pop up or be hit in the next one.
    /// </summary>
    public void ResetUnit()
    {
        LocalPosition = m_hidePosition;
        m_isShow = m_isHide = m_isShowing = false;
        m_hasDelayHide = false;
        m_hitRoutine = -1f;
        SetTappable(false);
        if (m_charAnimator != null && m_charAnimator.Owner.ActiveInHierarchy) m_charAnimator.Restart();
    }
}
