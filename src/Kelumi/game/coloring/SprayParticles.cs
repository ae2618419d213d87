/*
 * Runs the spray tool's short-lived visual effects from fixed pools of scene objects made once by
 * the Init methods. An object's own active flag is its busy mark: a controller starts the first
 * hidden one, and the particle hides itself when finished, which frees it for reuse. Droplets are
 * started by a timer while spraying is on, and each reports where it ended to the
 * DrawingController; splashes and shiny flecks start on a call to Burst or ShowOne. Before Init
 * the pools are empty, so updating does nothing. Motion and fading advance only through the Update
 * methods, and the random numbers come from the DrawingController's generator.
 */
using System.Numerics;
using Platform.Scene;
using Platform.UI;

namespace Kelumi.Supermarket;

/// <summary>Pool helpers shared by the spray's particle pools.</summary>
internal static class ParticlePool
{
    /// <summary>The template first, then copies named prefix + index under the template's parent, all hidden.</summary>
    public static SceneObject[] Make(SceneObject? template, int total, string prefix)
    {
        // An empty array lets the controllers loop over nothing, so an effect without a template
        // is simply absent.
        if (template == null || total <= 0) return Array.Empty<SceneObject>();
        var list = new SceneObject[total];
        list[0] = template;
        template.Name = prefix + 0;
        for (int i = 1; i < total; i++)
        {
            var c = SceneObject.Instantiate(template, template.Parent);
            c.Name = prefix + i;
            list[i] = c;
        }
        // Hidden means free to the pools, so each member, the template included, has to start
        // hidden or it would count as busy.
        foreach (var o in list) o.SetActive(false);
        return list;
    }

    /// <summary>A whole number in [0, half) to a random side.</summary>
    public static float Jitter(Random rand, float half)
    {
        // A half of 40 gives 0 to 39 before the sign, so -39 to 39. The lower limit of 1 keeps
        // Next's bound valid for a negative half; any half below 2 gives 0.
        int n = rand.Next(0, Math.Max(1, (int)half));
        return rand.Next(0, 2) == 0 ? -n : n;
    }

    /// <summary>(r − x, g − x, b − x), x a random shade in ±0.299; alpha kept.</summary>
    public static Platform.Color Shade(Random rand, Platform.Color c)
    {
        // One x serves all three channels, so the colour gets darker (x above 0) or lighter (x
        // below 0) by equal steps. Nothing is clamped here: a channel of 0.1 with x = 0.2 becomes
        // -0.1.
        float x = rand.Next(0, 300) * 0.001f * (rand.Next(0, 2) == 0 ? -1 : 1);
        return new Platform.Color(c.R - x, c.G - x, c.B - x, c.A);
    }
}

/// <summary>Droplets flying from the spray can's nozzle while spraying.</summary>
public sealed class SprayParticleController : Component
{
    public SceneObject? m_particleTemplate;
    public int m_total = 24;

    DrawingController? m_controller;
    SprayParticle[] m_particles = Array.Empty<SprayParticle>();
    bool m_active;
    /// <summary>
    /// Time left until the next droplet; below zero the countdown is off.
    /// </summary>
    float m_showTimer = -1f;
    Vector2 m_particleSpawnerHalfSize;
    Platform.Color m_color = Platform.Color.White;

    public bool IsActive => m_active;
    public int ActiveCount { get { int n = 0; foreach (var p in m_particles) if (p.IsShown) n++; return n; } }

    public void InitSprayParticleController(DrawingController controller, Vector2 halfSize)
    {
        m_controller = controller;
        m_particleSpawnerHalfSize = halfSize;
        var objs = ParticlePool.Make(m_particleTemplate, m_total, "spryPrtcl");
        m_particles = new SprayParticle[objs.Length];
        for (int i = 0; i < objs.Length; i++) m_particles[i] = new SprayParticle(objs[i], controller);
    }

    public void SetActive(bool active)
    {
        m_active = active;
        // The first droplet waits 0.1. Every call with true starts that wait again, so call this
        // on a change of state and not on each update.
        m_showTimer = active ? 0.1f : -1f;
    }

    public void SetColor(Platform.Color c)
    {
        m_color = c;
        if (m_controller == null) return;
        // Each droplet draws its own shade, so the spray looks mottled. Hidden ones are tinted
        // too, ready for their next flight.
        foreach (var p in m_particles) p.SetColor(ParticlePool.Shade(m_controller.Rand, c));
    }

    public void UpdateSprayParticleController(float dt)
    {
        if (m_controller == null) return;
        if (m_active && m_showTimer >= 0f)
        {
            // At most one droplet starts per update, however large dt is.
            m_showTimer -= dt;
            if (m_showTimer < 0f)
            {
                var rand = m_controller.Rand;
                foreach (var p in m_particles)
                {
                    if (p.IsShown) continue;
                    var at = m_controller.GetParticleSpawnerPos()
                             + new Vector2(ParticlePool.Jitter(rand, m_particleSpawnerHalfSize.X), ParticlePool.Jitter(rand, m_particleSpawnerHalfSize.Y));
                    p.Show(at, rand);
                    break;
                }
                // The next wait is 0.001 to 0.010, so a dt of 0.016 uses up any of them and gives
                // one droplet per update. It is set even when no droplet was free, which makes the
                // search try again later.
                m_showTimer = rand.Next(1, 11) * 0.001f;
            }
        }
        // Outside the check for spraying, so droplets already in flight finish after the spray is
        // switched off.
        foreach (var p in m_particles) p.Update(dt);
    }
}

/// <summary>One droplet: flies up or down 50 units, then fades and bursts into a splash.</summary>
public sealed class SprayParticle
{
    readonly SceneObject m_obj;
    readonly UiRect m_rect;
    readonly UiImage? m_img;
    readonly DrawingController m_controller;
    float m_speed = 300f;
    /// <summary>
    /// Vertical speed; its sign is the direction of flight, and its size stays 300.
    /// </summary>
    float m_speedX;
    const float m_alphaSpeed = 5f;
    float m_targetY;
    /// <summary>
    /// False while flying, true while fading in place.
    /// </summary>
    bool m_decAlpha;
    float m_alpha;

    public SprayParticle(SceneObject obj, DrawingController controller)
    {
        m_obj = obj;
        m_rect = obj.Rect;
        m_img = obj.GetComponent<UiImage>();
        m_controller = controller;
    }

    public bool IsShown => m_obj.ActiveSelf;

    public void SetColor(Platform.Color c)
    {
        // The image keeps its current alpha, so a colour change during a fade does not make the
        // droplet opaque again. The alpha of c is ignored.
        if (m_img != null) m_img.Color = c.WithAlpha(m_img.Color.A);
    }

    public void Show(Vector2 worldPos, Random rand)
    {
        m_obj.SetActive(true);
        m_rect.WorldPosition = worldPos;
        // Ten sizes, from 1.0 down to 0.1.
        float s = 1f - 0.1f * rand.Next(0, 10);
        m_rect.LocalScale = new Vector2(s, s);
        m_speedX = rand.Next(0, 400) * (rand.Next(0, 2) == 0 ? -1 : 1);
        // Flips the sign left from the last flight half of the time, so up and down stay equally
        // likely.
        if (rand.Next(0, 2) == 0) m_speed = -m_speed;
        // Needs both the new position and the new sign: read earlier, the target would be measured
        // from where the last flight ended.
        m_targetY = m_rect.AnchoredPosition.Y + (m_speed > 0 ? 50f : -50f);
        m_decAlpha = false;
        m_alpha = 1f;
        if (m_img != null) m_img.Color = m_img.Color.WithAlpha(1f);
    }

    public void Update(float dt)
    {
        if (!m_obj.ActiveSelf) return;
        if (!m_decAlpha)
        {
            var p = m_rect.AnchoredPosition + new Vector2(m_speedX, m_speed) * dt;
            // The sign decides which side of the target counts as reached. At speed 300 and dt
            // 0.016 a step is 4.8, so the eleventh step reaches 52.8 and is set back to 50.
            if ((m_speed > 0 && p.Y >= m_targetY) || (m_speed <= 0 && p.Y <= m_targetY))
            {
                p.Y = m_targetY;
                m_decAlpha = true;
            }
            m_rect.AnchoredPosition = p;
            return;
        }
        // At 5 per unit of time the fade from 1 takes about 0.2. The last step may pass below
        // zero, hence the limit on the alpha that is shown.
        m_alpha -= m_alphaSpeed * dt;
        if (m_img != null) m_img.Color = m_img.Color.WithAlpha(Math.Max(0f, m_alpha));
        if (m_alpha > 0f) return;
        // Hidden before the report, so this droplet already counts as free while the controller
        // handles its landing.
        m_obj.SetActive(false);
        m_controller.OnSprayParticleDone(m_rect.WorldPosition);
    }
}

/// <summary>Small splash bursts where droplets land.</summary>
public sealed class SpraySmallParticleController : Component
{
    public SceneObject? m_particleGroupTemplate;
    public int m_totalGroup = 8;
    public int m_totalParticles = 6;

    DrawingController? m_controller;
    SpraySmallParticleGroup[] m_particlesGroup = Array.Empty<SpraySmallParticleGroup>();

    public int ActiveGroups { get { int n = 0; foreach (var g in m_particlesGroup) if (g.IsActive) n++; return n; } }

    public void InitSpraySmallParticleController(DrawingController controller)
    {
        m_controller = controller;
        var objs = ParticlePool.Make(m_particleGroupTemplate, m_totalGroup, "sprySmallGroup");
        m_particlesGroup = new SpraySmallParticleGroup[objs.Length];
        for (int i = 0; i < objs.Length; i++) m_particlesGroup[i] = new SpraySmallParticleGroup(objs[i], m_totalParticles);
    }

    public void SetColor(Platform.Color c)
    {
        if (m_controller == null) return;
        foreach (var g in m_particlesGroup) g.SetColor(m_controller.Rand, c);
    }

    /// <summary>
    /// Uses the first free group; when all of them are still flying, the burst is dropped.
    /// </summary>
    public void Burst(Vector2 worldPos)
    {
        if (m_controller == null) return;
        foreach (var g in m_particlesGroup)
        {
            if (g.IsActive) continue;
            g.Show(worldPos, m_controller.Rand);
            return;
        }
    }

    public void UpdateSpraySmallParticleController(float dt)
    {
        foreach (var g in m_particlesGroup) g.Update(dt);
    }
}

/// <summary>One splash: 3 or more flecks flying apart at even angles.</summary>
public sealed class SpraySmallParticleGroup
{
    readonly SceneObject m_obj;
    readonly SprayParticleSmall[] m_particles;
    int m_totalActiveParticle;
    int m_done;

    public SpraySmallParticleGroup(SceneObject obj, int total)
    {
        m_obj = obj;
        // The group's first child is the fleck template; without a child the group has no flecks
        // and never shows.
        var template = obj.ChildCount > 0 ? obj.GetChild(0) : null;
        // With a template there is at least one fleck, even for a total of 0.
        var flecks = ParticlePool.Make(template, Math.Max(template == null ? 0 : 1, total), "smallPrtcl");
        m_particles = new SprayParticleSmall[flecks.Length];
        for (int i = 0; i < flecks.Length; i++) m_particles[i] = new SprayParticleSmall(flecks[i], this);
    }

    public bool IsActive => m_obj.ActiveSelf;

    public void SetColor(Random rand, Platform.Color c)
    {
        foreach (var p in m_particles) p.SetColor(ParticlePool.Shade(rand, c));
    }

    public void Show(Vector2 worldPos, Random rand)
    {
        // An empty group must stay hidden: with no fleck to report its end, nothing would hide it
        // again.
        if (m_particles.Length == 0) return;
        m_obj.SetActive(true);
        m_obj.Rect.WorldPosition = worldPos;
        // The upper bound is exclusive: 6 flecks give 3 to 6 active ones, while a pool of 2 always
        // uses both.
        m_totalActiveParticle = rand.Next(Math.Min(3, m_particles.Length), m_particles.Length + 1);
        m_done = 0;
        int angle = rand.Next(0, 360);
        // The angle step is a whole number of degrees: 5 flecks stand 72 apart, while 7 stand 51
        // apart with 54 left for the last gap.
        for (int i = 0; i < m_totalActiveParticle; i++)
            m_particles[i].Show(angle + i * (360 / m_totalActiveParticle), rand);
    }

    internal void OnParticleDone()
    {
        // Each shown fleck reports once, so the count reaches the total when the last one ends,
        // and the group becomes free.
        if (++m_done >= m_totalActiveParticle) m_obj.SetActive(false);
    }

    public void Update(float dt)
    {
        if (!m_obj.ActiveSelf) return;
        foreach (var p in m_particles) p.Update(dt);
    }
}

/// <summary>One splash fleck: its image moves outward along its angle until its time is up.</summary>
public sealed class SprayParticleSmall
{
    readonly SceneObject m_obj;
    readonly UiRect m_rect;
    readonly UiRect? m_imgRect;
    readonly UiImage? m_img;
    readonly SpraySmallParticleGroup m_group;
    const float m_speed = 25f;
    float m_showTimer;

    public SprayParticleSmall(SceneObject obj, SpraySmallParticleGroup group)
    {
        m_obj = obj;
        m_rect = obj.Rect;
        m_group = group;
        // The object itself only turns; its first child carries the image and moves, so a step
        // along x follows the fleck's angle.
        var child = obj.ChildCount > 0 ? obj.GetChild(0) : null;
        m_imgRect = child?.Rect;
        m_img = child?.GetComponent<UiImage>();
    }

    public void SetColor(Platform.Color c)
    {
        if (m_img != null) m_img.Color = c.WithAlpha(m_img.Color.A);
    }

    public void Show(int angle, Random rand)
    {
        m_obj.SetActive(true);
        m_rect.LocalRotation = angle;
        if (m_imgRect != null)
        {
            m_imgRect.AnchoredPosition = Vector2.Zero;
            float s = 1f - 0.1f * rand.Next(0, 20);
            m_imgRect.LocalScale = new Vector2(s, s);
        }
        if (m_img != null) m_img.Color = m_img.Color.WithAlpha(1f);
        // Lives 0.2 to 0.7, which at speed 25 carries the image roughly 5 to 17.5 units. It
        // vanishes without fading.
        m_showTimer = rand.Next(2, 8) * 0.1f;
    }

    public void Update(float dt)
    {
        if (!m_obj.ActiveSelf) return;
        // Outward along the fleck's own rotation: its local x axis.
        if (m_imgRect != null) m_imgRect.AnchoredPosition += new Vector2(m_speed * dt, 0);
        m_showTimer -= dt;
        if (m_showTimer > 0f) return;
        // Hidden first, so that Update skips it from now on and the group counts it only once.
        m_obj.SetActive(false);
        m_group.OnParticleDone();
    }
}

/// <summary>Shiny flecks round the nozzle in glitter mode.</summary>
public sealed class ShineParticleController : Component
{
    public SceneObject? m_particleTemplate;
    public int m_total = 16;

    DrawingController? m_controller;
    ShineParticle[] m_particles = Array.Empty<ShineParticle>();
    Vector2 m_particleSpawnerHalfSize;

    public int ActiveCount { get { int n = 0; foreach (var p in m_particles) if (p.IsShown) n++; return n; } }
    /// <summary>
    /// Counts the flecks started so far and never goes down, unlike ActiveCount.
    /// </summary>
    public int ShownTotal { get; private set; }

    public void InitShineParticleController(DrawingController controller, Vector2 halfSize)
    {
        m_controller = controller;
        m_particleSpawnerHalfSize = halfSize;
        var objs = ParticlePool.Make(m_particleTemplate, m_total, "shinePrtcl");
        m_particles = new ShineParticle[objs.Length];
        for (int i = 0; i < objs.Length; i++) m_particles[i] = new ShineParticle(objs[i], controller.Rand);
    }

    /// <summary>
    /// Starts one fleck per call, so the caller sets the pace. With all flecks still visible
    /// nothing happens and ShownTotal stays as it is.
    /// </summary>
    public void ShowOne()
    {
        if (m_controller == null) return;
        var rand = m_controller.Rand;
        foreach (var p in m_particles)
        {
            if (p.IsShown) continue;
            var at = m_controller.GetParticleSpawnerPos()
                     + new Vector2(ParticlePool.Jitter(rand, m_particleSpawnerHalfSize.X), ParticlePool.Jitter(rand, m_particleSpawnerHalfSize.Y));
            p.Show(at, rand);
            ShownTotal++;
            return;
        }
    }

    public void UpdateShineParticleController(float dt)
    {
        foreach (var p in m_particles) p.Update(dt);
    }
}

/// <summary>One glitter fleck: shown at full alpha, fading at its own speed.</summary>
public sealed class ShineParticle
{
    readonly SceneObject m_obj;
    readonly UiRect m_rect;
    readonly UiImage? m_img;
    float m_speed;
    float m_alpha;

    public ShineParticle(SceneObject obj, Random rand)
    {
        m_obj = obj;
        m_rect = obj.Rect;
        m_img = obj.GetComponent<UiImage>();
        // Size (1.00 down to 0.81) and rotation are drawn once here and kept for every later
        // showing; only place and fading speed change.
        float s = 1f - 0.01f * rand.Next(0, 20);
        m_rect.LocalScale = new Vector2(s, s);
        m_rect.LocalRotation = rand.Next(0, 360);
    }

    public bool IsShown => m_obj.ActiveSelf;

    public void Show(Vector2 worldPos, Random rand)
    {
        m_obj.SetActive(true);
        m_rect.WorldPosition = worldPos;
        m_alpha = 1f;
        // From 0.1 to 0.9, so a fleck lasts between about 1.1 and 10. A speed of 0 would never
        // fade and would hold its place in the pool for good.
        m_speed = rand.Next(1, 10) * 0.1f;
        if (m_img != null) m_img.Color = m_img.Color.WithAlpha(1f);
    }

    public void Update(float dt)
    {
        if (!m_obj.ActiveSelf) return;
        m_alpha -= m_speed * dt;
        if (m_img != null) m_img.Color = m_img.Color.WithAlpha(Math.Max(0f, m_alpha));
        if (m_alpha <= 0f) m_obj.SetActive(false);
    }
}
