using System.Globalization;
using System.Numerics;
using Kelumi.Supermarket;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using SceneTransition;
using Tarvolen;
using Tarvolen.Audio;
using Tarvolen.Core;
using Tarvolen.Serialization;
using Timer = Tarvolen.Chrono.Timer;

namespace Kelumi.WackaMole;

/// <summary>
/// The whack-a-mole scene: tutorial, a 3-2-1 countdown, a timed game in which figures rise at random
/// free holes ever faster, the score and the stored best score, and the game-over panel.
/// </summary>
public sealed class WackaMoleController : Component, ISceneController, IPrepareAhead
{
    public void PrepareAhead(int buildIndex) => Platform.Audio.Synth.ClipLibrary.PrepareMusic(m_music);

    public int m_playTime = 45;
    public float m_playSpeed = 1f;
    public float m_defaultSummonInterval = 3f;
    public float m_fastestSummonInterval = 1.5f;
    public int m_multipleSummonAtPercentTime = 30;
    public List<WackaMoleHole> m_listHoles = new();
    public WackaMoleScoreController? m_scoreController;
    public UiText? m_highscoreText;
    public UiText? m_timeText;
    public SceneObject? m_panelStart;
    public UiText? m_panelStartCountText;
    public WackaMoleTutorial? m_tutorialObject;
    public SceneObject? m_panelGameOver;
    public UiText? m_gameOverScore;
    public UiText? m_gameOverHighScore;
    public SfxData m_moleLaughSfx = new();
    public SfxData m_unitShowSfx = new();
    public string m_doneSfx = "";
    public string m_music = "wackamole_music";
    [SceneName] public string m_backScene = "Menu";

    /// <summary>Where the countdown starts.</summary>
    public static int m_onStartCountdownTime = 3;

    GamePersisters? m_persisters;
    WackaMolePersister? m_wackamolePersister;
    SfxManager? m_sfxManager;
    WackaMoleLang? m_lang;
    KSMSystem? m_system;
    SceneTransitionManager? m_transition;
    UiText? m_scoreText;
    int m_score, m_highscore;

    // The three chains of timers of this game; each reuses one timer, and "none" is its flag off.
    int m_onStartCountdown;
    readonly Timer m_onStartSecond = new(1f);
    bool m_hasStartSecond;
    int m_onPlayCountdown;
    readonly Timer m_onPlaySecond = new(1f);
    bool m_hasPlaySecond;
    readonly Timer m_summonTimer = new(0f);
    bool m_hasSummonTimer;
    bool m_isFirstSummon;
    bool m_leaving;

    public bool IsPlaying { get; private set; }

    /// <summary>Every draw of the game. Made at set-up; tests put a seeded one in its place.</summary>
    public System.Random Randomize { get; set; } = new(0);

    public int Score => m_score;
    public int HighScore => m_highscore;
    public int SecondsLeft => m_onPlayCountdown;
    public int StartCountdown => m_onStartCountdown;
    public bool IsCountingDown => m_hasStartSecond;
    public bool HasSummonTimer => m_hasSummonTimer;
    public float SummonTimeLeft => m_summonTimer.Max - m_summonTimer.Cur;
    public WackaMolePersister? Persister => m_wackamolePersister;
    public SfxManager? Sfx => m_sfxManager;

    public float ElapsedTimePlayPercentage => (m_playTime - m_onPlayCountdown) / (float)m_playTime * 100f;

    public float Interval => IntervalAt(ElapsedTimePlayPercentage);

    public float IntervalAt(float percentage) =>
        MathF.Max(m_fastestSummonInterval, m_defaultSummonInterval - m_defaultSummonInterval * percentage / 100f);

    public int SummonLimit => ElapsedTimePlayPercentage > m_multipleSummonAtPercentTime ? 2 : 1;

    public float Speed => m_playSpeed;

    // ---- scene controller ------------------------------------------------------------------------

    public void InitSceneController(ISceneStarter sceneStarter)
    {
        var engine = sceneStarter.Engine;
        m_persisters = engine?.GetSystem<GamePersisters>();
        m_wackamolePersister = m_persisters?.GetPersister<WackaMolePersister>();
        if (m_wackamolePersister == null) Platform.Log.Error("whack-a-mole: no whack-a-mole persister is configured");
        m_system = engine?.GetSystem<KSMSystem>();
        m_transition = engine?.GetSystem<SceneTransitionManager>();

        m_lang = Owner.GetComponent<WackaMoleLang>();
        m_lang?.InitWackamoleLang(m_persisters?.GetPersister<KSMPersister>());

        m_scoreText = m_scoreController?.Owner.GetComponent<UiText>();
        m_scoreController?.InitScoreController();
        SetHighScore(m_wackamolePersister?.GetHighScore() ?? 0);

        m_sfxManager = m_system?.Sfx ?? engine?.GetSystem<AudioSystem>()?.SfxManager;
        WackaMoleUnit.m_timeElapsed = 0f;
        for (int i = 0; i < m_listHoles.Count; i++) m_listHoles[i]?.InitWackamoleHole(this, i);

        Randomize = MathExtensions.GetRandom();
        IsPlaying = false;
        m_panelStart?.SetActive(false);
        m_panelGameOver?.SetActive(false);
        m_tutorialObject?.InitTutorial();

        PrepareSounds();

        // The menu's music gives way to this game's own (also when it was only just asked for).
        if (m_sfxManager != null) m_sfxManager.StopAudioByName(m_sfxManager.MenuBGM, true, 2f);
        if (m_music.Length > 0) m_sfxManager?.PlaySound(m_music, -1, 0.5f, true);
    }

    public void StartSceneController(ISceneStarter sceneStarter) => m_transition?.OnSceneReady();

    public void UpdateSceneController(float dt)
    {
        if (m_hasStartSecond && !m_onStartSecond.UpdateTimer(dt)) CountdownStep();
        m_scoreController?.UpdateScoreController(dt);
        m_tutorialObject?.UpdateTutorial(dt);
        if (!IsPlaying) return;

        if (m_hasPlaySecond && !m_onPlaySecond.UpdateTimer(dt))
        {
            m_onPlayCountdown--;
            ShowNumber(m_timeText, m_onPlayCountdown);
            if (m_onPlayCountdown != 0) m_onPlaySecond.Reset();
            else
            {
                m_hasPlaySecond = false;
                SetGameOver();
                return;
            }
        }
        for (int i = 0; i < m_listHoles.Count; i++) m_listHoles[i]?.UpdateHole(dt);
        if (m_isFirstSummon)
        {
            m_isFirstSummon = false;
            ShowMole();
        }
        if (m_hasSummonTimer && !m_summonTimer.UpdateTimer(dt)) ShowMole();
    }

    public void FixedUpdateSceneController(float dt) { }

    // ---- countdown and game ----------------------------------------------------------------------

    /// <summary>The start button: the tutorial goes and 3, 2, 1 counts down to a new game.</summary>
    public void StartCountdownPlay()
    {
        PlaySfx("pop");
        IsPlaying = false;
        m_panelGameOver?.SetActive(false);
        m_tutorialObject?.Done();
        m_panelStart?.SetActive(true);
        m_onStartCountdown = m_onStartCountdownTime;
        if (m_panelStartCountText != null) m_panelStartCountText.Color = m_panelStartCountText.Color.WithAlpha(1f);
        ShowNumber(m_panelStartCountText, m_onStartCountdown);
        m_onStartSecond.Reset();
        m_hasStartSecond = true;
    }

    /// <summary>The game-over panel's replay button.</summary>
    public void Replay() => StartCountdownPlay();

    void CountdownStep()
    {
        m_onStartCountdown--;
        PlaySfx("tick");
        ShowNumber(m_panelStartCountText, m_onStartCountdown);
        if (m_onStartCountdown != 0) m_onStartSecond.Reset();
        else
        {
            m_hasStartSecond = false;
            StartGame();
        }
    }

    public void StartGame()
    {
        m_onPlayCountdown = m_playTime;
        ShowNumber(m_timeText, m_onPlayCountdown);
        m_onPlaySecond.Reset();
        m_hasPlaySecond = true;
        m_score = 0;
        ShowNumber(m_scoreText, m_score);
        ResetHoles();
        m_panelStart?.SetActive(false);
        m_panelGameOver?.SetActive(false);
        m_hasSummonTimer = false;
        m_isFirstSummon = true;
        IsPlaying = true;
    }

    public void SetGameOver()
    {
        PlaySfx(m_doneSfx);
        IsPlaying = false;
        m_hasSummonTimer = false;
        ResetHoles();
        m_wackamolePersister?.SetHighScore(m_highscore);
        ShowNumber(m_gameOverScore, m_score);
        ShowNumber(m_gameOverHighScore, m_highscore);
        m_panelGameOver?.SetActive(true);
    }

    void ResetHoles()
    {
        for (int i = 0; i < m_listHoles.Count; i++) m_listHoles[i]?.ResetUnits();
    }

    // ---- summoning -------------------------------------------------------------------------------

    /// <summary>
    /// Raises a figure at a random free hole and schedules the next summon. With every hole busy
    /// nothing happens and the expired timer stays, so the summon is tried again next frame.
    /// </summary>
    public void ShowMole()
    {
        int free = 0;
        for (int i = 0; i < m_listHoles.Count; i++)
            if (m_listHoles[i] != null && !m_listHoles[i].UnitIsShowing) free++;
        if (free == 0) return;
        int pick = Randomize.Next(0, free);
        for (int i = 0; i < m_listHoles.Count; i++)
        {
            if (m_listHoles[i] == null || m_listHoles[i].UnitIsShowing) continue;
            if (pick-- == 0)
            {
                ShowMole(i);
                return;
            }
        }
    }

    public void ShowMole(int index)
    {
        float p = ElapsedTimePlayPercentage;
        if (p > m_multipleSummonAtPercentTime && Randomize.Next(0, 2) == 1)
        {
            SummonAt(index);
            SummonAt(index + 1 < m_listHoles.Count ? index + 1 : 0);
        }
        else SummonAt(index);
        m_summonTimer.Max = IntervalAt(p);
        m_summonTimer.Reset();
        m_hasSummonTimer = true;
    }

    void SummonAt(int index)
    {
        var hole = index >= 0 && index < m_listHoles.Count ? m_listHoles[index] : null;
        if (hole != null && !hole.UnitIsShowing) hole.ShowUnit();
    }

    // ---- score -----------------------------------------------------------------------------------

    /// <summary>Adds a hit's points (a negative hit takes some away, never below 0); a passed best score follows at once.</summary>
    public void IncrementScore(int score)
    {
        m_score = Math.Max(0, m_score + score);
        m_scoreController?.PlayScoreChange(score);
        if (m_score > m_highscore) SetHighScore(m_score);
        ShowNumber(m_scoreText, m_score);
    }

    /// <summary>The best score shown (saved only at game over).</summary>
    public void SetHighScore(int score)
    {
        m_highscore = score;
        ShowNumber(m_highscoreText, score);
        m_scoreController?.PlayHighScore();
    }

    // ---- leaving ---------------------------------------------------------------------------------

    /// <summary>
    /// The back button: the music fades and the menu opens. A game under way is simply dropped; the
    /// stored best score stays what the last finished game left.
    /// </summary>
    public void ToMenu()
    {
        if (m_leaving || m_transition == null || m_transition.IsChanging) return;
        m_leaving = true;
        PlaySfx("pop");
        IsPlaying = false;
        m_hasStartSecond = false; // a countdown under way must not start a game behind the cover
        if (m_music.Length > 0) m_sfxManager?.StopAudioByName(m_music, true, 2f);
        m_transition.ToScene(m_backScene);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>
    /// Renders every clip of the game now, behind the scene-change cover, so the first hit, laugh or
    /// game over sounds at once instead of waiting for its clip to be made.
    /// </summary>
    void PrepareSounds()
    {
        if (m_sfxManager == null) return;
        void Prepare(string name)
        {
            if (!string.IsNullOrEmpty(name)) m_sfxManager.PrepareClip(name);
        }
        foreach (var name in new[] { m_music, "pop", "tick", m_doneSfx, m_moleLaughSfx.m_sfxName, m_unitShowSfx.m_sfxName })
            Prepare(name);
        foreach (var hole in m_listHoles)
            if (hole != null)
                foreach (var unit in hole.Units)
                {
                    Prepare(unit.m_hitSound.m_sfxName);
                    Prepare(unit.m_hitSoundAdditional.m_sfxName);
                }
        foreach (var miss in (Owner.Parent ?? Owner).GetComponentsInChildren<WackaMoleMissTap>(includeInactive: true)) Prepare(miss.m_missSfx);
    }

    public void PlaySfx(SfxData sfx) => m_sfxManager?.PlaySound(sfx);

    public void PlaySfx(string name)
    {
        if (!string.IsNullOrEmpty(name)) m_sfxManager?.PlaySound(name);
    }

    static readonly string[] Numbers = new string[1000];

    /// <summary>The number's text; small ones are made once, so a running game allocates nothing for them.</summary>
    public static string NumberText(int n)
    {
        if (n < 0 || n >= Numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return Numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    static void ShowNumber(UiText? text, int n)
    {
        if (text != null) text.Text = NumberText(n);
    }
}

/// <summary>What a whack-a-mole button does.</summary>
public enum WackaMoleButtonAction { Start = 0, Replay = 1, Back = 2 }

/// <summary>A whack-a-mole button: squashes under the finger and calls the controller on a tap.</summary>
public sealed class WackaMoleButton : KSMPressButton
{
    public WackaMoleController? m_controller;
    public WackaMoleButtonAction m_action;

    public override void OnPointerClick(PointerEvent e)
    {
        if (m_controller == null) return;
        switch (m_action)
        {
            case WackaMoleButtonAction.Start: m_controller.StartCountdownPlay(); break;
            case WackaMoleButtonAction.Replay: m_controller.Replay(); break;
            case WackaMoleButtonAction.Back: m_controller.ToMenu(); break;
        }
    }
}

/// <summary>
/// The grass around the holes: a press there while a game runs swings a hammer at the spot with a
/// soft whoosh, so a press that finds no figure is answered too.
/// </summary>
public sealed class WackaMoleMissTap : Component, IPointerDownReceiver
{
    public WackaMoleController? m_controller;
    public Platform.Animation.Animator? m_hammer;
    public string m_missSfx = "whoosh";
    /// <summary>From the pressed point to the hammer's grip, so the head lands on the point.</summary>
    public Vector2 m_hammerOffset = new(160f, 75f);

    public void OnPointerDown(PointerEvent e)
    {
        if (m_controller == null || !m_controller.IsPlaying) return;
        if (m_hammer != null)
        {
            var hammer = m_hammer.Owner;
            var parent = hammer.Parent?.Rect ?? Rect;
            hammer.Rect.AnchoredPosition = parent.ScreenToLocal(e.Position) + m_hammerOffset;
            m_hammer.Play(WackaMoleUnit.HammerHitState);
        }
        m_controller.PlaySfx(m_missSfx);
    }
}
