/*
 * Runs a fixed pool of smoke puffs made from the children of the smoke place. InitComponent hides
 * and collects them, the start event arms a 0.1 s delay, and UpdateComponent then wakes one hidden
 * puff per interval and moves and fades the visible ones. A puff's active flag is what marks it as
 * in use, so switching it off returns it to the pool.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Pretend;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.Minigames.Burger;

/// <summary>One puff of grill smoke.</summary>
public sealed class Smoke
{
    public UiRect? m_rect;
    public SceneObject? m_go;
    public Timer? m_timer;
    public float m_speed;
    public float m_speedX;
    public UiImage? m_img;
    /// <summary>
    /// False while the puff fades in and lives, true while it fades out.
    /// </summary>
    public bool m_dissapearMode;
}

/// <summary>
/// Grill smoke: once started, a hidden puff appears every half to one second at a random point of
/// the smoke place, fades in while drifting up and sideways, and fades out when its life is over.
/// Puffs are the place's children, reused; their timers too.
/// </summary>
public sealed class SmokeController : KSMComponent, IUpdateableComponent
{
    public BaseReceiverEv m_onStartAnim = new();
    public UiRect? m_smokePlace;

    readonly List<Smoke> m_smoke = new();
    readonly Timer m_timerStart = new(0.1f);
    readonly Timer m_appearTimer = new(1f);
    bool m_starting, m_start;
    System.Random m_rand = new(1);
    float m_halfWidth, m_halfHeight;

    public IReadOnlyList<Smoke> Puffs => m_smoke;
    public bool Started => m_start;
    public int Shown { get { int n = 0; foreach (var s in m_smoke) if (s.m_go!.ActiveSelf) n++; return n; } }

    public override void InitComponent(ISceneStarter? sceneStarter, IGameController gameController)
    {
        base.InitComponent(sceneStarter, gameController);
        m_rand = Tarvolen.MathExtensions.GetRandom(Loop?.Random);
        // Emptied first so that a second initialisation does not list the same children twice.
        m_smoke.Clear();
        if (m_smokePlace == null) return;
        var place = m_smokePlace.Owner;
        for (int i = 0; i < place.ChildCount; i++)
        {
            var go = place.GetChild(i);
            go.SetActive(false);
            m_smoke.Add(new Smoke { m_go = go, m_rect = go.Rect, m_img = go.GetComponent<UiImage>(), m_timer = new Timer(1f) });
        }
        // Measured once here; a later resize of the place does not change where puffs appear.
        m_halfWidth = m_smokePlace.Width / 2f;
        m_halfHeight = m_smokePlace.Height / 2f;
        // The upper bound of Next is exclusive, so the interval is 0.5 to 0.999 s.
        m_appearTimer.Max = Next(500, 1000) / 1000f;
        m_appearTimer.Reset();
        m_start = m_starting = false;
    }

    int Next(int a, int b) => m_rand.Next(a, b);

    public override bool OnReceiveEvent(BaseSenderEv ev, EventScope scope)
    {
        base.OnReceiveEvent(ev, scope);
        if (!IsActive || !m_onStartAnim.Matches(ev, scope, false)) return false;
        // A repeated start event only runs the delay again; m_start stays true, so smoke already
        // rising carries on.
        m_timerStart.Reset();
        m_starting = true;
        return true;
    }

    public void UpdateComponent(float dt)
    {
        // While the host is hidden, the delay, the interval and the puffs all stand still.
        if (Host == null || !Host.ActiveInHierarchy) return;
        if (m_starting && !m_timerStart.UpdateTimer(dt))
        {
            m_starting = false;
            m_start = true;
        }
        if (!m_start) return;
        if (!m_appearTimer.UpdateTimer(dt))
        {
            // Wakes the first hidden puff only. When all are visible the interval is not
            // restarted, so the next puff waits for one to be freed.
            foreach (var s in m_smoke)
            {
                if (s.m_go!.ActiveSelf) continue;
                SmokeAppear(s);
                m_appearTimer.Max = Next(500, 1000) / 1000f;
                m_appearTimer.Reset();
                break;
            }
        }
        foreach (var s in m_smoke)
        {
            if (!s.m_go!.ActiveSelf || s.m_rect == null || s.m_img == null) continue;
            var pos = s.m_rect.AnchoredPosition;
            s.m_rect.AnchoredPosition = new Vector2(pos.X + s.m_speedX * dt, pos.Y + s.m_speed * dt);
            var c = s.m_img.Color;
            if (s.m_dissapearMode)
            {
                // Alpha falls by 1 per second, so a full puff at 0.7 is gone after 0.7 s.
                c.A = MathF.Max(0f, c.A - dt);
                if (c.A <= 0f)
                {
                    s.m_go.SetActive(false);
                    s.m_dissapearMode = false;
                }
            }
            else
            {
                // Life runs during the fade-in too. It lasts at least 1 s and the rise to 0.7
                // takes 0.7 s, so a puff reaches full strength before it starts to fade.
                c.A = MathF.Min(0.7f, c.A + dt);
                if (!s.m_timer!.UpdateTimer(dt)) s.m_dissapearMode = true;
            }
            s.m_img.Color = c;
        }
    }

    void SmokeAppear(Smoke s)
    {
        int w = (int)m_halfWidth, h = (int)m_halfHeight;
        s.m_go!.SetActive(true);
        // For a place 200 wide, x runs from -100 to 99. A half size below 1 truncates to 0, and
        // Next(0, 0) gives 0.
        s.m_rect!.AnchoredPosition = new Vector2(Next(0, 2 * w) - m_halfWidth, Next(0, 2 * h) - m_halfHeight);
        s.m_timer!.Max = Next(1000, 1500) / 1000f;
        s.m_timer.Reset();
        s.m_speed = Next(10, 70);
        s.m_speedX = Next(1, 30);
        // Next(1, 3) yields 1 or 2, an even chance of drifting left; the same draw below mirrors
        // the picture.
        if (Next(1, 3) == 1) s.m_speedX = -s.m_speedX;
        float sc = Next(70, 100) / 100f;
        s.m_rect.LocalScale = new Vector2(Next(1, 3) == 1 ? -sc : sc, sc);
        // Starts from clear, whatever alpha the picture was set up with.
        if (s.m_img != null) { var c = s.m_img.Color; c.A = 0f; s.m_img.Color = c; }
        s.m_dissapearMode = false;
    }
}
