/*
 * Ties the figures and dust of one hole to the game's controller. InitWackamoleHole must run
 * first, since it finds the figures and hands each a link back to this hole. ShowUnit then starts
 * the dust and raises one figure, and UpdateHole moves both on by the frame's time. The figures
 * read ParticleIsPlay and call StopParticles themselves when hit or when they begin to sink.
 */
using Platform.Scene;
using Tarvolen.Pretend;

namespace Kelumi.WackaMole;

/// <summary>One hole: its figures (the first two are used) and its dust effect.</summary>
public sealed class WackaMoleHole : Component
{
    public List<PtdParticleController> m_particles = new();

    WackaMoleUnit[] m_units = Array.Empty<WackaMoleUnit>();

    public IReadOnlyList<WackaMoleUnit> Units => m_units;
    public WackaMoleController? Controller { get; private set; }
    public int Index { get; private set; }
    /// <summary>
    /// Follows the start and stop calls, not the effects: it stays true even if every effect has
    /// run out by itself.
    /// </summary>
    public bool ParticleIsPlay { get; private set; }

    /// <summary>
    /// True from the moment a figure starts to rise until it has fully sunk, so the hide delay
    /// counts too.
    /// </summary>
    public bool UnitIsShowing
    {
        get
        {
            for (int i = 0; i < m_units.Length; i++)
                if (m_units[i].IsShowing) return true;
            return false;
        }
    }

    public void InitWackamoleHole(WackaMoleController controller, int index)
    {
        Controller = controller;
        Index = index;
        m_units = Owner.GetComponentsInChildren<WackaMoleUnit>(includeInactive: true).ToArray();
        // Only logged: with fewer than two figures the hole stays in play, but ShowUnit does
        // nothing.
        if (m_units.Length < 2) Platform.Log.Error($"whack-a-mole hole {Owner.Path} needs two figures, has {m_units.Length}");
        foreach (var u in m_units) u.InitWackamoleUnit(this);
        foreach (var p in m_particles) p?.ParticleInit();
    }

    public void UpdateHole(float dt)
    {
        for (int i = 0; i < m_particles.Count; i++) m_particles[i]?.UpdateComponent(dt);
        for (int i = 0; i < m_units.Length; i++) m_units[i].UpdateUnit(dt);
    }

    /// <summary>Raises one of the first two figures: the second in 29 draws of 100, else the first.</summary>
    public void ShowUnit()
    {
        // Checked before the dust starts, because only a figure's hit or sinking would stop it
        // again during play.
        if (m_units.Length < 2 || Controller == null) return;
        StartParticles();
        int r = Controller.Randomize.Next(0, 100);
        m_units[r > 70 ? 1 : 0].Show();
    }

    /// <summary>Every figure back at its sunken place with all its flags cleared, and the dust stopped.</summary>
    public void ResetUnits()
    {
        for (int i = 0; i < m_units.Length; i++) m_units[i].ResetUnit();
        StopParticles();
    }

    public void StartParticles()
    {
        ParticleIsPlay = true;
        foreach (var p in m_particles)
        {
            if (p == null) continue;
            if (p.IsAnimated) p.ParticlesDone();
            p.OnParticleStart();
        }
    }

    public void StopParticles()
    {
        ParticleIsPlay = false;
        foreach (var p in m_particles)
            if (p != null && p.IsAnimated) p.ParticlesDone();
    }
}
