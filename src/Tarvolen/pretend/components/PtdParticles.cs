/*
 * Plays particle effects on UI images made at set-up and reused. PtdParticleController builds the
 * particles from a template, starts them on an event or a direct call, passes them each frame's
 * dt, and counts them as they report back through OnParticleStop. PtdParticle runs the pass the
 * effects share (reset, delay, show, move, hide), while its subclasses supply start values and
 * movement. The circular controller and particle form a separate pair with a simpler cycle,
 * turning until told to stop. InitComponent must come before a start, since it creates the
 * particles and their random generators.
 */
using System.Numerics;
using Platform;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Tween;
using Timer = Tarvolen.Chrono.Timer;

namespace Tarvolen.Pretend;

/// <summary>What a controller asks of its particles.</summary>
public interface IParticle
{
    /// <summary>
    /// Comes before the other methods. A pass then begins with OnInitTimerShow, and UpdateParticle
    /// leads from there to OnShow and OnHide.
    /// </summary>
    void InitParticle(PtdParticleController controller, UiRect area);
    void UpdateParticle(float dt);
    void ResetParticle();
    void OnInitTimerShow();
    void OnShow();
    void OnHide();
}

/// <summary>Shared by the particle code: whole numbers in [a, b) (a when b ≤ a), a coin for the sign, pictures and placing.</summary>
public static class ParticleRandom
{
    /// <summary>
    /// No number is drawn when b ≤ a, so a fixed range such as (1, 1) leaves the generator's
    /// sequence untouched.
    /// </summary>
    public static int Range(System.Random r, int a, int b) => b <= a ? a : r.Next(a, b);

    /// <summary>r, negated when a further draw from [1, 3) gives 1.</summary>
    public static int Signed(System.Random rand, int r) => Range(rand, 1, 3) == 1 ? -r : r;

    public static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int Trunc(float v) => (int)MathF.Truncate(v);

    static bool IsWhite(Color c)
    {
        // Alpha counts too, so white at half opacity is a real tint; the small margin absorbs
        // rounding in the components.
        float dr = c.R - 1, dg = c.G - 1, db = c.B - 1, da = c.A - 1;
        return dr * dr + dg * dg + db * db + da * da < 1e-10f;
    }

    /// <summary>
    /// The i-th particle object of an effect: the template itself first, then copies, each named and
    /// kept under the host; its picture (when it has one) no longer takes the pointer.
    /// </summary>
    internal static SceneObject PlaceParticle(SceneObject template, SceneObject host, int i, out UiImage? image)
    {
        // Copies are taken from the template as it stands now, which is why the callers put the
        // behaviour on it before the first call.
        var obj = i == 0 ? template : SceneObject.Instantiate(template, host, false);
        obj.Name = "particle" + i;
        if (obj.Parent != host) obj.SetParent(host, false);
        image = obj.GetComponent<UiImage>();
        if (image != null) image.ReceivesPointer = false;
        return obj;
    }

    /// <summary>
    /// A random picture of the list at its native size (times the ratio when above 0); the colour of
    /// the same index tints it unless that colour is white or missing, so an earlier tint stays.
    /// </summary>
    public static void SetImage(UiImage? image, System.Random rand, IReadOnlyList<Sprite?> sprites, IReadOnlyList<Color>? colors,
        int totalColor, float nativeSizeRatio, int min, int max, object owner)
    {
        if (image == null) return;
        if (sprites.Count == 0)
        {
            Log.Error($"{owner}: a particle effect needs at least one picture");
            return;
        }
        // Max is exclusive. The clamp keeps a range given by an event within the list: with 3
        // pictures, a draw of 7 shows picture 2.
        int index = Math.Clamp(Range(rand, min, max), 0, sprites.Count - 1);
        image.Sprite = sprites[index];
        image.SetNativeSize();
        // SetNativeSize must come first: it replaces the size left by an earlier call, so the
        // ratio does not build up when a picture is drawn again.
        if (nativeSizeRatio > 0) image.Rect.SetSize(image.Rect.Size * nativeSizeRatio);
        // totalColor is -1 without colours, and the index check covers a colour list shorter than
        // the picture list.
        if (colors != null && totalColor >= 0 && index < totalColor && !IsWhite(colors[index])) image.Color = colors[index];
    }
}

/// <summary>
/// One effect of one kind drawn with a fixed set of particle images made at set-up and recycled
/// pass after pass. Started and stopped by events or by game code.
/// </summary>
public class PtdParticleController : PtdComponentActive, IUpdateableComponent
{
    public enum ParticleType { Confetti = 0, Dust = 1, Splash = 2, Spread = 3, Twinkle = 4, FallenLeaf = 5, FireFlies = 6, Circular = 7 }

    /// <summary>A range of whole numbers drawn in [min, max); (0, 0) on a controller keeps the kind's default.</summary>
    [Serializable]
    public struct ParticleRangeCustomization
    {
        public int min;
        public int max;

        public ParticleRangeCustomization(int minRange, int maxRange)
        {
            min = minRange;
            max = maxRange;
        }

        /// <summary>
        /// To ask for a fixed 0, give (0, 1), which draws 0 but does not count as the default.
        /// </summary>
        public bool IsDefault => min == 0 && max == 0;
        public int Draw(System.Random r) => ParticleRandom.Range(r, min, max);
    }

    [Serializable]
    public class LimitSpriteSelectionEv : BaseReceiverEv
    {
        /// <summary>
        /// OnReceiveEvent adds 1 to m_limitEnd, so both ends are included: (2, 4) draws picture 2,
        /// 3 or 4.
        /// </summary>
        public int m_limitStart;
        public int m_limitEnd;
    }

    public ParticleType m_type;
    public List<Sprite?> m_sprites = new();
    public List<Color> m_colors = new();
    public SceneObject? m_template;
    public BaseReceiverEv m_onStartParticleEv = new();
    public BaseReceiverEv m_onStopParticleEv = new();
    public LimitSpriteSelectionEv[] m_limitSpriteSelectionEvs = Array.Empty<LimitSpriteSelectionEv>();
    public UiRect? m_area;
    public bool m_isLoop;
    public bool m_isResetOnStart;
    public int m_total;
    public float m_nativeSizeRatio;
    public ParticleRangeCustomization m_showDelay;
    public ParticleRangeCustomization m_speedXRange;
    public ParticleRangeCustomization m_speedYRange;

    int m_totalDone;
    readonly List<PtdParticle> m_particles = new();
    System.Random m_rand = new(0);
    bool m_isAnimated;
    /// <summary>
    /// The loop setting as configured. A stop event clears m_isLoop, and the next start event
    /// restores it from here.
    /// </summary>
    bool m_isRestartLoop;
    int m_totalColor = -1;
    /// <summary>
    /// The picture SetImage works on; it has to be set before each call.
    /// </summary>
    UiImage? m_image;

    /// <summary>Makes the generators of the controller and of each particle; by default drawn from the loop's random source.</summary>
    public Func<System.Random> NewRandom { get; set; }

    /// <summary>
    /// Loop is read when a generator is made, not here in the constructor. A replacement for
    /// NewRandom has to be in place before InitComponent, which calls it.
    /// </summary>
    public PtdParticleController() => NewRandom = () => MathExtensions.GetRandom(Loop?.Random);

    public bool IsAnimated => m_isAnimated;
    public int TotalDone => m_totalDone;
    public UiRect Area => m_area ?? Host.Rect;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        ParticleInit();
    }

    public void ParticleInit()
    {
        m_rand = NewRandom();
        m_area ??= Host.Rect;
        m_totalColor = m_colors == null || m_colors.Count == 0 ? -1 : m_colors.Count;
        m_particles.Clear();
        if (m_template == null && m_total > 0) Log.Error($"{this}: a particle effect needs a template");
        for (int i = 0; m_template != null && i < m_total; i++)
        {
            // The behaviour goes on the template first, so that copies made from it bring their
            // own.
            if (i == 0) AddParticleScript();
            var obj = ParticleRandom.PlaceParticle(m_template, Host, i, out m_image);
            SetImage(0, m_sprites.Count);
            var particle = obj.GetComponent<PtdParticle>();
            if (particle == null)
            {
                Log.Error($"{this}: template {m_template.Name} has no particle behaviour for {m_type}");
                continue;
            }
            particle.InitParticle(this, m_area);
            m_particles.Add(particle);
        }
        m_isRestartLoop = m_isLoop;
        // A hidden host also marks the effect as idle, which PtdParticleSelector.GetIndex looks
        // for.
        Host.SetActive(false);
    }

    public void AddParticleScript()
    {
        // A behaviour already on the template wins over m_type.
        if (m_template == null || m_template.GetComponent<PtdParticle>() != null) return;
        switch (m_type)
        {
            case ParticleType.Confetti: m_template.AddComponent<PtdConfetti>(); break;
            case ParticleType.Dust: m_template.AddComponent<PtdDust>(); break;
            case ParticleType.Splash: m_template.AddComponent<PtdSplash>(); break;
            case ParticleType.Spread: m_template.AddComponent<PtdSpread>(); break;
            case ParticleType.Twinkle: m_template.AddComponent<PtdTwinkle>(); break;
            case ParticleType.FireFlies: m_template.AddComponent<PtdFireFlies>(); break;
        }
    }

    public void SetImage(int min, int max) =>
        ParticleRandom.SetImage(m_image, m_rand, m_sprites, m_colors, m_totalColor, m_nativeSizeRatio, min, max, this);

    public IReadOnlyList<PtdParticle> GetParticles() => m_particles;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onStartParticleEv.Matches(ev, scope, false))
        {
            // A start during a run is swallowed as handled unless m_isResetOnStart is set; then
            // the run is ended first, which puts the count back to 0.
            if (m_isAnimated)
            {
                if (!m_isResetOnStart) return true;
                ParticlesDone();
            }
            m_isLoop = m_isRestartLoop;
            OnParticleStart();
            return true;
        }
        if (m_onStopParticleEv.Matches(ev, scope, false))
        {
            // Nothing is cut short: particles finish the pass they are in, including one still
            // waiting out its delay, and UpdateHide then calls OnDone instead of beginning again.
            m_isLoop = false;
            return true;
        }
        if (m_limitSpriteSelectionEvs.FirstMatch(ev, scope) is { } l)
        {
            foreach (var p in m_particles)
            {
                m_image = p.Image;
                SetImage(l.m_limitStart, l.m_limitEnd + 1);
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// The host is shown at once, while the particles' own delays spread out their appearance.
    /// m_isLoop is used as it is; restoring it belongs to the start event.
    /// </summary>
    public void OnParticleStart()
    {
        Host.SetActive(true);
        m_isAnimated = true;
        for (int i = 0; i < m_particles.Count; i++) m_particles[i].OnInitTimerShow();
    }

    public void UpdateComponent(float dt)
    {
        if (!IsActive || !m_isAnimated) return;
        for (int i = 0; i < m_particles.Count; i++) m_particles[i].UpdateParticle(dt);
    }

    /// <summary>One particle has finished its last pass; the run ends once the total has been reached (so a total of 0 ends at once).</summary>
    public void OnParticleStop()
    {
        // Particles do not report here while the effect loops, so a looping run goes on until
        // m_isLoop is cleared.
        m_totalDone++;
        if (m_totalDone >= m_total) ParticlesDone();
    }

    public void ParticlesDone()
    {
        Log.Info("PARTICLE DONE");
        m_isAnimated = false;
        m_totalDone = 0;
        Host.SetActive(false);
    }
}

/// <summary>
/// One recycled particle: a pass waits out its delay, fades in, plays its movement, fades out, and
/// starts again while the effect loops.
/// </summary>
public abstract class PtdParticle : Component, IParticle
{
    protected UiRect m_area = null!;
    protected UiRect m_rect = null!;
    protected UiImage? m_image;
    protected System.Random m_rand = new(0);
    /// <summary>
    /// One timer with two meanings: before m_isPlaying is set it is the delay, afterwards the
    /// particle's lifetime. Null means nothing is being counted.
    /// </summary>
    protected Timer? m_timer;
    protected PtdParticleController m_controller = null!;
    /// <summary>
    /// Playing lasts from OnShow to the end of the fade-out, so it overlaps both the showing and
    /// the hiding flag.
    /// </summary>
    protected bool m_isPlaying, m_isShowing, m_isHiding;
    protected float m_speedX, m_speedY, m_speedR;
    /// <summary>
    /// Opacity gained or lost per second: 4 makes a fade of a quarter of a second.
    /// </summary>
    protected float m_alphaInc;
    protected PtdParticleController.ParticleRangeCustomization m_showDelay, m_speedXRange, m_speedYRange;

    // Reused for every pass, so a running effect allocates nothing.
    readonly Timer m_ownTimer = new(0);

    public UiImage? Image => m_image;
    public bool IsPlaying => m_isPlaying;
    public bool IsShowing => m_isShowing;
    public bool IsHiding => m_isHiding;
    public bool IsWaiting => m_timer != null && !m_isPlaying;
    public float Opacity => m_image?.Color.A ?? 0f;

    protected float W => m_area.Width;
    protected float H => m_area.Height;

    /// <summary>
    /// There is a single store, so starting a timer replaces the one that was running.
    /// </summary>
    protected Timer StartTimer(float seconds)
    {
        m_ownTimer.Max = seconds;
        m_ownTimer.Reset();
        return m_ownTimer;
    }

    protected int Draw(int a, int b) => ParticleRandom.Range(m_rand, a, b);
    protected int Signed(int r) => ParticleRandom.Signed(m_rand, r);

    protected void SetOpacity(float a)
    {
        if (m_image != null) m_image.Color = m_image.Color.WithAlpha(Math.Clamp(a, 0f, 1f));
    }

    protected void SetPos(float x, float y) => m_rect.AnchoredPosition = new Vector2(x, y);
    protected float X => m_rect.AnchoredPosition.X;
    protected float Y => m_rect.AnchoredPosition.Y;
    protected void SetScale(float s) => m_rect.LocalScale = new Vector2(s, s);
    protected void SetRotation(float r) => m_rect.LocalRotation = r;

    /// <summary>
    /// Subclasses call Configure after this returns, so on the first set-up the ResetParticle at
    /// the end draws from ranges still at (0, 0). OnInitTimerShow resets again with the real ranges
    /// before a pass begins.
    /// </summary>
    public virtual void InitParticle(PtdParticleController controller, UiRect area)
    {
        m_controller = controller;
        m_area = area;
        m_rect = Owner.Rect;
        m_image = Owner.GetComponent<UiImage>();
        m_rand = controller.NewRandom();
        m_speedX = m_speedY = 0;
        m_isPlaying = m_isShowing = m_isHiding = false;
        Owner.SetActive(false);
        ResetParticle();
    }

    public virtual void UpdateParticle(float dt)
    {
        // The timer goes first: when the delay runs out it leads to OnShow, which sets the flags,
        // and the particle fades and moves in that same update.
        if (m_timer != null) UpdateTimer(dt);
        if (m_isShowing) UpdateShow(dt);
        if (m_isHiding) UpdateHide(dt);
        if (m_isPlaying) UpdateMove(dt);
    }

    protected virtual void UpdateMove(float dt) { }

    protected virtual void UpdateShow(float dt)
    {
        float a = Opacity + m_alphaInc * dt;
        if (a < 1f) { SetOpacity(a); return; }
        SetOpacity(1f);
        m_isShowing = false;
    }

    protected virtual void UpdateHide(float dt)
    {
        float a = Opacity - m_alphaInc * dt;
        if (a > 0f) { SetOpacity(a); return; }
        SetOpacity(0f);
        m_isHiding = false;
        // Must be false before OnInitTimerShow, because the delay started there would otherwise be
        // taken for a lifetime and end in OnHide instead of OnShow.
        m_isPlaying = false;
        if (m_controller.m_isLoop) OnInitTimerShow();
        else OnDone();
    }

    protected virtual void UpdateTimer(float dt)
    {
        if (m_timer!.UpdateTimer(dt)) return;
        // Cleared before the hook runs, since OnShow in PtdDust and PtdSplash starts the next
        // timer and clearing afterwards would lose it.
        m_timer = null;
        if (m_isPlaying) OnHide();
        else OnShow();
    }

    public virtual void OnHide() => m_isHiding = true;

    public virtual void OnInitTimerShow()
    {
        ResetParticle();
        SetOpacity(0f);
        // Delays are drawn in hundredths of a second, so a range of (0, 300) waits up to 2.99
        // seconds.
        m_timer = StartTimer(m_showDelay.Draw(m_rand) / 100f);
    }

    public virtual void OnShow()
    {
        Owner.SetActive(true);
        m_isPlaying = true;
        m_isShowing = true;
    }

    /// <summary>
    /// An override must call this base version, or the controller's count falls short of its total
    /// and the run does not end.
    /// </summary>
    protected virtual void OnDone()
    {
        Owner.SetActive(false);
        m_isPlaying = false;
        m_controller.OnParticleStop();
    }

    public virtual void ResetParticle() { }

    public void SetShowDelay(PtdParticleController.ParticleRangeCustomization defaultRange) =>
        m_showDelay = m_controller.m_showDelay.IsDefault ? defaultRange : m_controller.m_showDelay;

    /// <summary>
    /// The two axes are decided separately, so a controller can override one and leave the other at
    /// the kind's default. What the numbers mean depends on the kind: PtdSpread and PtdFireFlies
    /// read X as a duration in hundredths of a second, PtdTwinkle as a rate of opacity.
    /// </summary>
    public void SetSpeed(PtdParticleController.ParticleRangeCustomization defaultRangeSpeedX, PtdParticleController.ParticleRangeCustomization defaultRangeSpeedY)
    {
        m_speedXRange = m_controller.m_speedXRange.IsDefault ? defaultRangeSpeedX : m_controller.m_speedXRange;
        m_speedYRange = m_controller.m_speedYRange.IsDefault ? defaultRangeSpeedY : m_controller.m_speedYRange;
    }

    protected static PtdParticleController.ParticleRangeCustomization R(int a, int b) => new(a, b);

    protected void Configure(float alphaInc, PtdParticleController.ParticleRangeCustomization delay,
        PtdParticleController.ParticleRangeCustomization x, PtdParticleController.ParticleRangeCustomization y)
    {
        m_alphaInc = alphaInc;
        SetShowDelay(delay);
        SetSpeed(x, y);
    }
}

/// <summary>Paper bits falling from above the area, turning and swaying.</summary>
public class PtdConfetti : PtdParticle
{
    protected float m_targetX;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        // Paper falls at 70 to 399 units a second and sways at 20 to 49; the delay is fixed at
        // 0.01 seconds.
        Configure(1f, R(1, 1), R(20, 50), R(70, 400));
    }

    public override void ResetParticle()
    {
        float x = Signed(Draw(0, ParticleRandom.Round(W / 2)));
        // Starts at least 30 above the top edge: in an area 400 high, y lies between 230 and 599.
        float y = ParticleRandom.Round(H / 2) + Draw(30, ParticleRandom.Round(H));
        SetPos(x, y);
        m_speedY = m_speedYRange.Draw(m_rand);
        m_speedR = Signed(Draw(100, 200));
        SetRotation(0);
        // Comes after SetPos because the target is measured from the present X.
        SetXTargetAndSpeed();
    }

    public override void OnShow()
    {
        base.OnShow();
        // Paper is fully visible from its first moment, so the fade-in begun by the base is
        // cancelled.
        SetOpacity(1f);
        m_isShowing = false;
    }

    protected void SetXTargetAndSpeed()
    {
        float d = Draw(300, 600);
        m_speedX = m_speedXRange.Draw(m_rand);
        if (Draw(1, 3) == 1)
        {
            // Distance and speed change sign together, so the target lies ahead in the direction
            // of travel.
            d = -d;
            m_speedX = -m_speedX;
        }
        m_targetX = X + d;
    }

    /// <summary>Fall, turn and sway towards the current target; at the target a new sway begins.</summary>
    protected void Fall(float dt)
    {
        float x = X, y = Y - m_speedY * dt;
        SetRotation(m_rect.LocalRotation + m_speedR * dt);
        float step = m_speedX * dt;
        // The sign of the step tells on which side an overshoot lies. At x 398 with target 400, a
        // step of 4 would pass it, so the piece is put at 400 and picks a new target.
        if ((step <= 0 && m_targetX > x + step) || (step > 0 && m_targetX < x + step))
        {
            SetPos(m_targetX, y);
            SetXTargetAndSpeed();
        }
        else SetPos(x + step, y);
    }

    protected override void UpdateMove(float dt)
    {
        Fall(dt);
        // Hiding begins 30 below the bottom edge, at -230 in an area 400 high, and the piece keeps
        // falling while it fades.
        if (!m_isHiding && Y < -H / 2 - 30) OnHide();
    }
}

/// <summary>A leaf that falls like confetti, lies on the ground a moment, then fades.</summary>
public class PtdFallenLeaf : PtdConfetti
{
    bool m_onGround;
    readonly Timer m_groundTimerStore = new(0);
    Timer? m_onGroundTimer;

    public bool OnGround => m_onGround;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        // Replaces the confetti ranges that the base call has just set: leaves fall at 100 to 149
        // units a second.
        Configure(1f, R(1, 1), R(20, 50), R(100, 150));
    }

    /// <summary>
    /// Does not call the base, since a leaf starts on the top edge instead of above it and takes a
    /// random scale from 0.5 to 0.99.
    /// </summary>
    public override void ResetParticle()
    {
        m_onGround = false;
        m_onGroundTimer = null;
        SetPos(Signed(Draw(0, ParticleRandom.Round(W / 2))), Y);
        SetScale(Draw(50, 100) / 100f);
        SetPos(X, ParticleRandom.Round(H / 2));
        m_speedY = m_speedYRange.Draw(m_rand);
        m_speedR = Signed(Draw(100, 200));
        SetRotation(0);
        SetXTargetAndSpeed();
    }

    protected override void UpdateMove(float dt)
    {
        // Two phases: falling until the bottom edge is passed, then lying still for 1 to 1.99
        // seconds. m_onGround stays true through the fade, so the leaf does not move again before
        // the next reset.
        if (!m_onGround)
        {
            Fall(dt);
            if (Y >= -H / 2) return;
            m_onGround = true;
            m_groundTimerStore.Max = Draw(100, 200) / 100f;
            m_groundTimerStore.Reset();
            m_onGroundTimer = m_groundTimerStore;
            return;
        }
        if (m_onGroundTimer == null || m_onGroundTimer.UpdateTimer(dt)) return;
        // Cleared so that OnHide is called once per pass; later updates leave at the null test
        // above.
        m_onGroundTimer = null;
        OnHide();
    }
}

/// <summary>Puffs drifting up and out for one, two or three seconds.</summary>
public class PtdDust : PtdParticle
{
    float m_speedDistance;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        Configure(4f, R(0, 60), R(1, 40), R(20, 80));
    }

    public override void ResetParticle()
    {
        int hw = ParticleRandom.Round(W / 2), hh = ParticleRandom.Round(H / 2);
        float x = Draw(-hw, hw);
        float y = Draw(-hh, hh);
        SetPos(x, y);
        m_speedX = Signed(m_speedXRange.Draw(m_rand));
        // The puff first sinks and then rises, because UpdateMove adds m_speedDistance to this
        // negative speed on each call: from -40 with 5 added, it reaches 0 after eight calls.
        m_speedY = -m_speedYRange.Draw(m_rand);
        m_speedDistance = Draw(2, 8);
        SetScale(Draw(20, 100) / 100f);
        SetRotation(Draw(0, 360));
        m_speedR = Draw(2000, 5000) / 100f;
        SetOpacity(0);
    }

    public override void OnShow()
    {
        base.OnShow();
        // Integer division turns 100 to 399 into 1, 2 or 3 whole seconds. The base call has set
        // m_isPlaying, so when this timer ends UpdateTimer calls OnHide.
        m_timer = StartTimer(Draw(100, 400) / 100);
    }

    protected override void UpdateMove(float dt)
    {
        SetPos(X + m_speedX * dt, Y + m_speedY * dt);
        SetRotation(m_rect.LocalRotation + m_speedR * dt);
        m_speedY += m_speedDistance;
    }
}

/// <summary>Drops thrown up from the centre and pulled down again.</summary>
public class PtdSplash : PtdParticle
{
    float m_gravity;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        Configure(4f, R(0, 300), R(0, 180), R(220, 400));
    }

    public override void ResetParticle()
    {
        SetPos(0, 0);
        m_speedX = Signed(m_speedXRange.Draw(m_rand));
        m_speedR = Signed(Draw(200, 400));
        m_speedY = m_speedYRange.Draw(m_rand);
        m_gravity = Draw(500, 1000);
        SetScale(Draw(90, 100) / 100f);
        SetRotation(Draw(0, 360));
        SetOpacity(0);
    }

    public override void OnShow()
    {
        base.OnShow();
        // Integer division makes a draw from 100 to 199 come out as 1, so a drop plays for one
        // second before it fades.
        m_timer = StartTimer(Draw(100, 200) / 100);
    }

    protected override void UpdateMove(float dt)
    {
        SetRotation(m_rect.LocalRotation + m_speedR * dt);
        SetPos(X + m_speedX * dt, Y + m_speedY * dt);
        // Speed drops after the move. Thrown at 300 with gravity 600, a drop peaks after half a
        // second, about 75 units up.
        m_speedY -= m_gravity * dt;
    }
}

/// <summary>Sparks flying out from the centre to a point past the area's edge.</summary>
public class PtdSpread : PtdParticle
{
    CTweenMove? m_tweenMove;
    int m_targetX, m_targetY;
    readonly List<ITween> m_tweens = new();

    public Vector2 Target => new(m_targetX, m_targetY);

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        // The X range is a travel time here, 1 to 2.49 seconds, not a speed; the Y range is not
        // used. Fades last 0.05 seconds.
        Configure(20f, R(0, 200), R(100, 250), default);
    }

    public override void ResetParticle()
    {
        SetPos(0, 0);
        int hh = ParticleRandom.Trunc(H / 2), hw = ParticleRandom.Trunc(W / 2);
        // The horizontal target comes from the half height and the vertical from the half width.
        if (Draw(1, 3) == 1)
        {
            // One axis is pushed at least 50 past the half size, while the other falls anywhere
            // from 0 to 99 past it. With H 200 and W 300 this branch aims 150 to 199 across and 0
            // to 249 up or down.
            m_targetX = Signed(Draw(hh + 50, hh + 100));
            m_targetY = Signed(Draw(0, hw + 100));
        }
        else
        {
            m_targetY = Signed(Draw(hw + 50, hw + 100));
            m_targetX = Signed(Draw(0, hh + 100));
        }
        SetScale(Draw(20, 100) / 100f);
        SetRotation(Draw(0, 360));
        SetOpacity(0);
        InitTween();
    }

    void InitTween()
    {
        if (m_controller == null) return;
        float t = m_speedXRange.Draw(m_rand) / 100f;
        m_tweens.Clear();
        // The tween is made on the first reset and re-aimed afterwards, so its callback is set
        // once.
        bool made = m_tweenMove == null;
        m_tweenMove = ParticleTweens.MoveTo(m_tweenMove, "spread", Owner, new Vector2(m_targetX, m_targetY), t);
        if (made) m_tweenMove.SetCompleteCallback(OnHide);
        // The tween advances in UpdateMove, so although it is started before the delay, the spark
        // does not travel until it is shown.
        m_tweenMove.Play();
        m_tweens.Add(m_tweenMove);
    }

    protected override void UpdateMove(float dt)
    {
        // Walked from the end because RemoveAt shifts the later entries down.
        for (int i = m_tweens.Count - 1; i >= 0; i--)
            if (!m_tweens[i].UpdateTween(dt)) m_tweens.RemoveAt(i);
    }

    protected override void OnDone()
    {
        foreach (var t in m_tweens) t.Stop();
        m_tweens.Clear();
        base.OnDone();
    }
}

/// <summary>Stars that glow up and down in place.</summary>
public class PtdTwinkle : PtdParticle
{
    float m_posX, m_posY, m_speed;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        // An alpha rate of 0 switches off the base fades: UpdateShow leaves the opacity alone, and
        // UpdateHide finishes as soon as it finds opacity 0. The glow comes from m_speed instead.
        Configure(0f, R(0, 250), R(11, 11), R(11, 11));
        // Taken from the low end of the range rather than drawn; it is opacity per second, so 11
        // brings a star to full in about 0.09 seconds.
        m_speed = m_speedXRange.min;
    }

    public override void ResetParticle()
    {
        m_posY = Signed(Draw(0, ParticleRandom.Trunc(H / 2)));
        m_posX = Signed(Draw(0, ParticleRandom.Trunc(W / 2)));
        SetPos(m_posX, m_posY);
        SetScale(Draw(20, 100) / 100f);
        SetRotation(Draw(0, 360));
        SetOpacity(0);
    }

    protected override void UpdateMove(float dt)
    {
        float a = Opacity + m_speed * dt;
        SetOpacity(a);
        if (a < 1f && a > 0f) return;
        // Reaching 1 turns the rise into a fall; reaching 0 hides the star and turns the speed
        // positive again for the next pass.
        m_speed = -m_speed;
        if (a <= 0f) OnHide();
    }
}

/// <summary>Lights wandering slowly across the area, glowing brighter and dimmer.</summary>
public class PtdFireFlies : PtdParticle
{
    CTweenMove? m_tweenMove;
    CTweenFade? m_tweenFade, m_glowFade, m_hideFade;
    int m_targetX, m_targetY;
    Timer? m_fadehideTimer, m_fadeStateTimer;
    // The timers and fades are made once and re-armed, so a firefly's life allocates nothing.
    readonly Timer m_fadehideStore = new(0f), m_fadeStateStore = new(0f);
    bool m_isBright;
    readonly List<ITween> m_tweens = new();

    public bool IsBright => m_isBright;

    public override void InitParticle(PtdParticleController controller, UiRect area)
    {
        base.InitParticle(controller, area);
        // Draw(1, 2) can give nothing but 1, a fade-in of one second. The X range is the travel
        // time, 16 to 19.99 seconds.
        Configure(Draw(1, 2), R(0, 500), R(1600, 2000), default);
    }

    public override void ResetParticle()
    {
        m_alphaInc = Draw(1, 2);
        int hw = ParticleRandom.Trunc(W / 2), hh = ParticleRandom.Trunc(H / 2);
        SetPos(Signed(Draw(0, hw)), Signed(Draw(0, hh)));
        m_targetX = Signed(Draw(0, hw));
        m_targetY = Signed(Draw(0, hh));
        SetScale(Draw(20, 100) / 100f);
        SetRotation(Draw(0, 360));
        SetOpacity(0);
        InitTween();
    }

    void InitTween()
    {
        if (m_controller == null) return;
        float t = m_speedXRange.Draw(m_rand) / 100f;
        // Fading out begins 8 seconds before the move would end, so a firefly vanishes on its way:
        // a draw of 1700 gives 17 seconds of travel and 9 before the fade.
        m_fadehideTimer = ParticleTweens.Arm(m_fadehideStore, t - 8f);
        // Drops the glow state of the last pass; OnShow arms this timer again.
        m_fadeStateTimer = null;
        m_tweenFade = null;
        m_tweens.Clear();
        m_tweenMove = ParticleTweens.MoveTo(m_tweenMove, "firefly", Owner, new Vector2(m_targetX, m_targetY), t);
        m_tweenMove.Play();
        m_tweens.Add(m_tweenMove);
    }

    public override void OnShow()
    {
        base.OnShow();
        m_isBright = true;
        m_fadeStateTimer = ParticleTweens.Arm(m_fadeStateStore, Draw(1, 3));
    }

    protected override void UpdateMove(float dt)
    {
        for (int i = m_tweens.Count - 1; i >= 0; i--)
            if (!m_tweens[i].UpdateTween(dt)) m_tweens.RemoveAt(i);
        // Kept apart from m_tweens because the glow and the final fade share this slot, and either
        // may be swapped in while the move goes on.
        m_tweenFade?.UpdateTween(dt);

        if (m_fadeStateTimer != null && !m_fadeStateTimer.UpdateTimer(dt))
        {
            // Stays null while a glow fade runs; the fade's callback arms the timer again for 2 or
            // 3 seconds.
            m_fadeStateTimer = null;
            bool wasBright = m_isBright;
            m_isBright = !m_isBright;
            // A bright light dims to 0 or 0.1, a dim one rises to 0.5, 0.6 or 0.7; b is the length
            // of that fade, 1 to 2 seconds.
            float a = (wasBright ? Draw(0, 2) : Draw(5, 8)) * 0.1f;
            float b = Draw(10, 21) * 0.1f;
            if (m_glowFade == null)
            {
                m_glowFade = new CTweenFade(Owner, a, b, TargetType.Image, false);
                m_glowFade.SetCompleteCallback(() =>
                {
                    m_fadeStateTimer = ParticleTweens.Arm(m_fadeStateStore, Draw(2, 4));
                    m_tweenFade = null;
                });
            }
            else ParticleTweens.FadeTo(m_glowFade, a, b);
            m_tweenFade = m_glowFade;
            m_tweenFade.Play();
        }

        if (m_fadehideTimer != null && !m_fadehideTimer.UpdateTimer(dt))
        {
            m_fadehideTimer = null;
            // Comes after the glow step, so a glow begun in this same update is stopped too. With
            // the state timer cleared, no new one can start and compete with the last fade.
            m_tweenFade?.Stop();
            m_fadeStateTimer = null;
            // Target and length are the same in each pass, so this fade is made once and needs no
            // re-aiming.
            if (m_hideFade == null)
            {
                m_hideFade = new CTweenFade(Owner, 0f, 0.5f, TargetType.Image, false);
                m_hideFade.SetCompleteCallback(() =>
                {
                    m_tweenFade = null;
                    // Opacity is 0 by now, so UpdateHide ends the pass on the next update.
                    OnHide();
                });
            }
            m_tweenFade = m_hideFade;
            m_tweenFade.Play();
        }
    }

    protected override void OnDone()
    {
        foreach (var t in m_tweens) t.Stop();
        m_tweens.Clear();
        base.OnDone();
    }
}

/// <summary>Starts the first idle effect of a group.</summary>
public class PtdParticleSelector : PtdComponentActive
{
    public List<PtdParticleController> m_particleControllers = new();
    public BaseReceiverEv[] m_selectParticleControllerEvs = Array.Empty<BaseReceiverEv>();

    public int GetIndex()
    {
        for (int i = 0; i < m_particleControllers.Count; i++)
        {
            var c = m_particleControllers[i];
            // An active host means a run is under way, since the controller shows it at the start
            // and hides it in ParticlesDone.
            if (c != null && !c.Host.ActiveSelf) return i;
        }
        return -1;
    }

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_selectParticleControllerEvs.FirstMatch(ev, scope) is { } r)
        {
            int i = GetIndex();
            // With no idle effect the event starts nothing but is still reported as handled.
            if (i >= 0) m_particleControllers[i].OnParticleStart();
            return true;
        }
        return false;
    }

    public void OnParticleControllerDone() { }
}

/// <summary>Pictures turning round the centre of the area, each with an optional fading trail.</summary>
public class PtdCircularParticleController : PtdComponentActive, IUpdateableComponent
{
    public List<Sprite?> m_sprites = new();
    public List<Color> m_colors = new();
    public SceneObject? m_template;
    public BaseReceiverEv m_onStartParticleEv = new();
    public BaseReceiverEv m_onStopParticleEv = new();
    public UiRect? m_area;
    public int m_total;
    public float m_nativeSizeRatio;
    /// <summary>
    /// Radians a second; 0 becomes 3, a full turn in about 2.1 seconds.
    /// </summary>
    public float m_speed;
    /// <summary>
    /// Time between two dropped shadows; both this and m_shadowTotal must be above 0 for a trail.
    /// </summary>
    public float m_shadowInterval;
    public int m_shadowTotal;
    public float m_shadowHideSpeed;

    readonly List<PtdCircularParticle> m_particles = new();
    System.Random m_rand = new(0);
    bool m_isAnimated;
    bool m_isUsingShadowEffect;
    int m_totalColor = -1;
    UiImage? m_image;

    public Func<System.Random> NewRandom { get; set; }

    public PtdCircularParticleController() => NewRandom = () => MathExtensions.GetRandom(Loop?.Random);

    public bool IsAnimated => m_isAnimated;
    public bool IsUsingShadowEffect => m_isUsingShadowEffect;

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rand = NewRandom();
        m_area ??= Host.Rect;
        if (m_speed == 0) m_speed = 3f;
        if (m_shadowHideSpeed == 0) m_shadowHideSpeed = 1f;
        m_totalColor = m_colors == null || m_colors.Count == 0 ? -1 : m_colors.Count;
        m_isUsingShadowEffect = m_shadowInterval > 0 && m_shadowTotal > 0;
        // The particles build as many shadows as this count says, so an interval of 0 or less must
        // also bring the count to 0.
        if (!m_isUsingShadowEffect) m_shadowTotal = 0;
        m_particles.Clear();
        for (int i = 0; m_template != null && i < m_total; i++)
        {
            if (i == 0) AddParticleScript();
            var obj = ParticleRandom.PlaceParticle(m_template, Host, i, out m_image);
            SetImage(0, m_sprites.Count);
            var p = obj.GetComponent<PtdCircularParticle>()!;
            // Start angles divide the circle evenly: four particles stand at 0, a quarter, a half
            // and three quarters of a turn. The radius is half the area's width; its height plays
            // no part.
            p.InitParticle(this, m_area, i * 2 * MathF.PI / m_total, m_area.Width / 2, m_speed, m_shadowInterval, m_shadowHideSpeed, m_shadowTotal);
            m_particles.Add(p);
        }
        Host.SetActive(false);
    }

    public void AddParticleScript()
    {
        if (m_template != null && m_template.GetComponent<PtdCircularParticle>() == null) m_template.AddComponent<PtdCircularParticle>();
    }

    public void SetImage(int min, int max) =>
        ParticleRandom.SetImage(m_image, m_rand, m_sprites, m_colors, m_totalColor, m_nativeSizeRatio, min, max, this);

    public IReadOnlyList<PtdCircularParticle> GetParticles() => m_particles;

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive) return false;
        if (m_onStartParticleEv.Matches(ev, scope, false)) { OnParticleStart(); return true; }
        if (m_onStopParticleEv.Matches(ev, scope, false)) { OnParticleStop(); return true; }
        return false;
    }

    public void OnParticleStart()
    {
        Host.SetActive(true);
        m_isAnimated = true;
        foreach (var p in m_particles) p.OnStart();
    }

    /// <summary>
    /// Takes effect at once, unlike the stop event of PtdParticleController, which lets the current
    /// pass run out.
    /// </summary>
    public void OnParticleStop()
    {
        Host.SetActive(false);
        m_isAnimated = false;
        foreach (var p in m_particles) p.OnStop();
        ParticlesDone();
    }

    public void ParticlesDone()
    {
        Log.Info("PARTICLE DONE");
        Host.SetActive(false);
    }

    public void UpdateComponent(float dt)
    {
        if (!IsActive || !m_isAnimated) return;
        for (int i = 0; i < m_particles.Count; i++) m_particles[i].UpdateParticle(dt);
    }
}

/// <summary>One picture turning round a centre, dropping fading copies of itself behind it.</summary>
public class PtdCircularParticle : Component
{
    UiRect m_rect = null!;
    UiImage? m_image;
    Vector2 m_originalPos;
    float m_angle, m_radius, m_speed, m_shadowInterval, m_shadowHideSpeed;
    bool m_isAnimating;
    int m_totalShadow, m_shadowIndex;
    readonly List<UiImage> m_shadows = new();
    Timer? m_timer;
    readonly Timer m_timerStore = new(0);

    public IReadOnlyList<UiImage> Shadows => m_shadows;
    public float Angle => m_angle;
    public bool IsAnimating => m_isAnimating;

    public void InitParticle(PtdCircularParticleController controller, UiRect area, float angle, float radius, float speed,
        float shadowInterval, float shadowHideSpeed, int totalShadow)
    {
        m_rect = Owner.Rect;
        m_image = Owner.GetComponent<UiImage>();
        m_angle = angle;
        m_radius = radius;
        m_speed = speed;
        m_shadowInterval = shadowInterval;
        m_shadowHideSpeed = shadowHideSpeed;
        m_totalShadow = totalShadow;
        m_isAnimating = false;
        m_originalPos = GetPosByAngle();
        Owner.SetActive(false);
        // Shadows copy the rectangle and picture as they are now, so the controller sets the
        // picture before calling InitParticle.
        CreateShadow();
        m_rect.AnchoredPosition = m_originalPos;
        m_shadowIndex = 0;
        m_timer = null;
    }

    public Vector2 GetPosByAngle() => new(m_radius * MathF.Cos(m_angle), m_radius * MathF.Sin(m_angle));

    public void CreateShadow()
    {
        var parent = Owner.Parent;
        for (int j = 0; j < m_totalShadow; j++)
        {
            var copy = new SceneObject("particleShadow" + j);
            copy.Rect.CopyFrom(m_rect);
            // Shadows hang under the particle's parent; as children of the particle they would
            // move along with it instead of staying where they were dropped.
            copy.SetParent(parent, false);
            var img = copy.AddComponent<UiImage>();
            img.ReceivesPointer = false;
            if (m_image != null)
            {
                img.Sprite = m_image.Sprite;
                img.Color = m_image.Color;
            }
            copy.Rect.LocalScale = Vector2.One;
            ResetShadow(img);
            m_shadows.Add(img);
        }
        parent?.SetAsLastSibling();
    }

    public static void ResetShadow(UiImage image)
    {
        image.Rect.AnchoredPosition = Vector2.Zero;
        image.Color = image.Color.WithAlpha(0);
        image.Owner.SetActive(false);
    }

    /// <summary>
    /// m_angle is kept, so the starting point set here lasts until the next UpdateParticle puts the
    /// picture at the angle reached.
    /// </summary>
    public void ResetParticle()
    {
        m_rect.AnchoredPosition = m_originalPos;
        m_shadowIndex = 0;
        m_timer = null;
    }

    /// <summary>Starts turning from the angle reached so far (not the platform's start hook).</summary>
    public new void OnStart()
    {
        ResetParticle();
        m_isAnimating = true;
        Owner.SetActive(true);
        if (m_image != null) m_image.Color = m_image.Color.WithAlpha(1);
        // The timer stays null without shadows, which keeps UpdateParticle from indexing an empty
        // list.
        if (m_totalShadow > 0)
        {
            m_timerStore.Max = m_shadowInterval;
            m_timerStore.Reset();
            m_timer = m_timerStore;
        }
    }

    public void UpdateParticle(float dt)
    {
        if (!m_isAnimating) return;
        m_angle += m_speed * dt;
        m_rect.AnchoredPosition = GetPosByAngle();
        if (m_timer != null && !m_timer.UpdateTimer(dt))
        {
            m_timer.Reset();
            var shadow = m_shadows[m_shadowIndex];
            // A shadow still fading is left alone and the index waits for it, so nothing is
            // dropped this time. With a hide speed of 1 and an interval of 0.1, a trail without
            // gaps needs more than ten shadows.
            if (!shadow.Owner.ActiveSelf)
            {
                shadow.Owner.SetActive(true);
                shadow.Color = shadow.Color.WithAlpha(1);
                shadow.Rect.WorldPosition = m_rect.WorldPosition;
                m_shadowIndex = (m_shadowIndex + 1) % m_shadows.Count;
            }
        }
        // Runs after the drop, so a new shadow loses its first step of opacity in this same
        // update.
        UpdateShadow(dt);
    }

    public void UpdateShadow(float dt)
    {
        for (int i = 0; i < m_shadows.Count; i++)
        {
            var s = m_shadows[i];
            if (!s.Owner.ActiveSelf) continue;
            float a = s.Color.A - m_shadowHideSpeed * dt;
            if (a < 0) ResetShadow(s);
            else s.Color = s.Color.WithAlpha(a);
        }
    }

    public void OnStop()
    {
        m_isAnimating = false;
        Owner.SetActive(false);
        if (m_image != null) m_image.Color = m_image.Color.WithAlpha(0);
        foreach (var s in m_shadows) ResetShadow(s);
    }
}

/// <summary>Re-aims the tweens and timers a particle keeps for its whole life.</summary>
internal static class ParticleTweens
{
    /// <summary>A linear move to <paramref name="target"/> in <paramref name="seconds"/>: the given tween re-aimed, or a new one.</summary>
    public static CTweenMove MoveTo(CTweenMove? tween, string id, SceneObject owner, Vector2 target, float seconds)
    {
        // A new tween has no completion callback yet, so a caller that needs one sets it when its
        // own reference was null, as PtdSpread does.
        if (tween == null || tween.m_data.Length != 1)
            return new CTweenMove(id, owner, target, seconds, Easing.Linear, TargetType.UiRect);
        var d = tween.m_data[0];
        // Target and duration change, while callback, easing and owner stay as they were made; the
        // caller has to call Play afterwards.
        d.m_pos = target;
        d.m_tween.m_timeData ??= new TimeData();
        d.m_tween.m_timeData.m_duration = new RangeData(seconds);
        return tween;
    }

    /// <summary>
    /// The caller makes the tween itself the first time; later this changes alpha and duration in
    /// its first data entry, and Play must follow.
    /// </summary>
    public static void FadeTo(CTweenFade tween, float alpha, float seconds)
    {
        var d = tween.m_data[0];
        d.m_alpha = alpha;
        d.m_tween.m_timeData ??= new TimeData();
        d.m_tween.m_timeData.m_duration = new RangeData(seconds);
    }

    /// <summary>
    /// Max goes in before Reset, so that the timer starts over with the new length. Returning the
    /// same timer lets the caller store it in the field whose null means not running.
    /// </summary>
    public static Timer Arm(Timer timer, float max)
    {
        timer.Max = max;
        timer.Reset();
        return timer;
    }
}
