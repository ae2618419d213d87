/*
 * Plays the whack-a-mole scene in a headless host and checks its summon schedule, figures,
 * scoring, best-score file, language and one full game with a replay. A test writes any save file
 * first, then calls Start to load the scene and StartPlaying to tap through the tutorial and wait
 * out the countdown. RuledRandom can take the place of the controller's random source, so holes,
 * figures and doubles become predictable. From there the tests step frames, press figures and read
 * the state back from the controller, the text on screen and the file on disk.
 */
using Kelumi.Tests.Supermarket;
using Kelumi.WackaMole;
using Platform.Animation;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Serialization;

namespace Kelumi.Tests.WackaMole;

/// <summary>
/// Draws answered by a rule instead of chance: each call gets rule(min, max). The rule used most
/// here, "the last choice", picks the last free hole, the second figure of a hole only when the
/// figure draw is not ruled otherwise, and says yes to every double summon.
/// </summary>
sealed class RuledRandom : System.Random
{
    readonly Func<int, int, int> rule;

    public RuledRandom(Func<int, int, int> rule) => this.rule = rule;

    /// <summary>
    /// The rule must answer as callers of Next expect, from minValue up to but not including
    /// maxValue. With LastChoiceMoles a draw of (0, 6) gives 5, and the figure draw (0, 100) gives
    /// 0.
    /// </summary>
    public override int Next(int minValue, int maxValue) => rule(minValue, maxValue);

    /// <summary>The last choice of every draw, except the figure draw (0..100) which picks the mole.</summary>
    public static RuledRandom LastChoiceMoles() => new((a, b) => b == 100 ? a : b - 1);
}

/// <summary>The real whack-a-mole scene, headless, with scripted taps.</summary>
[Collection(EngineCollection.Name)]
public sealed class WackaMoleTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    const string StartButton = "Canvas/Tutorial/Board/StartButton";
    const string ReplayButton = "Canvas/GameOverPanel/Board/ReplayButton";

    /// <summary>
    /// Looked up on each use, so it needs the WackaMole scene to be loaded. Tests that leave the
    /// scene keep what they still need in a local.
    /// </summary>
    WackaMoleController C => game.Find("Canvas/WackaMole").GetComponent<WackaMoleController>()!;
    HeadlessHost Host => game.Host;
    /// <summary>
    /// Read from disk each time, so the assertions see what was really written and not what the
    /// persister holds in memory.
    /// </summary>
    string SaveText => File.ReadAllText(Path.Combine(game.Folder, WackaMolePersister.FileName));
    static string TextOf(SceneObject o) => o.GetComponent<UiText>()!.Text;
    string TextAt(string path) => TextOf(game.Find(path));

    IEnumerable<WackaMoleUnit> Units => C.m_listHoles.SelectMany(h => h.Units);

    /// <summary>
    /// Call it before the scene starts, because the stored values are read while it loads. The
    /// folder may not exist by then, so it is created here.
    /// </summary>
    void WriteSave(string name, string text)
    {
        Directory.CreateDirectory(game.Folder);
        File.WriteAllText(Path.Combine(game.Folder, name), text);
    }

    void Start() => game.Start("WackaMole");

    /// <summary>Tutorial's start button, then the countdown, until the game runs.</summary>
    void StartPlaying(System.Random? random = null)
    {
        Host.Tap(StartButton);
        // Swapped in while the countdown is still running, so the rule already answers the draws
        // for the first summon.
        if (random != null) C.Randomize = random;
        Assert.True(Host.RunUntil(() => C.IsPlaying, 400));
    }

    /// <summary>Runs until a hole's figure is fully up (done rising, still tappable) and returns it.</summary>
    WackaMoleUnit RunUntilRisen(Func<WackaMoleUnit, bool>? which = null)
    {
        // A figure that waits at the top already counts as sinking, so IsSinking together with
        // CanTap means up and not yet hit. The predicate stores its match in found, which is
        // therefore set once RunUntil succeeds.
        WackaMoleUnit? found = null;
        Assert.True(Host.RunUntil(() =>
            (found = Units.FirstOrDefault(u => u.IsShowing && u.IsSinking && u.CanTap && (which?.Invoke(u) ?? true))) != null, 600));
        return found!;
    }

    /// <summary>
    /// Holds the touch for one frame. The release is sent but no frame follows it, so the caller
    /// steps if it needs the release handled.
    /// </summary>
    void Press(WackaMoleUnit u)
    {
        Host.TouchDown(HeadlessHost.CentreOf(u.m_tapCanvasArea!.Owner));
        Host.Step();
        Host.TouchUp(HeadlessHost.CentreOf(u.m_tapCanvasArea!.Owner));
    }

    // ---- schedule --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, 3f)]
    [InlineData(10f, 2.7f)]
    [InlineData(30f, 2.1f)]
    [InlineData(48.888f, 1.5334f)]   // 22 s of 45 gone: still above the floor
    [InlineData(50f, 1.5f)]
    [InlineData(51.111f, 1.5f)]      // from the 23rd second on
    [InlineData(100f, 1.5f)]
    public void The_summon_interval_shrinks_from_3_s_to_1_5_s_by_half_time(float percentage, float seconds)
    {
        Start();
        // The interval loses 0.03 s for each percent of the game gone and stops at 1.5 s: 10
        // percent gives 3 - 0.3 = 2.7, 48.888 percent gives 1.5334, and from 50 percent on the
        // floor holds.
        Assert.Equal(seconds, C.IntervalAt(percentage), 3);
    }

    [Fact]
    public void Every_summon_schedules_the_interval_of_its_second_and_doubles_come_only_after_14_whole_seconds()
    {
        Start();
        StartPlaying(RuledRandom.LastChoiceMoles());
        // Figures that were rising after the previous frame. Comparing with it finds those that
        // started in this frame, so one rise is recorded once.
        var rising = new HashSet<WackaMoleUnit>();
        var summons = new List<(int elapsed, int[] holes, float interval)>();
        while (C.IsPlaying)
        {
            // The timer and the elapsed seconds are read before the step, because a summon in that
            // step replaces the timer and the step may also change the second.
            float before = C.SummonTimeLeft;
            bool had = C.HasSummonTimer;
            int elapsed = C.m_playTime - C.SecondsLeft;
            Host.Step();
            var started = Units.Where(u => u.IsRising && !rising.Contains(u)).ToList();
            rising = Units.Where(u => u.IsRising).ToHashSet();
            // A frame with newly rising figures is a summon, stored with its holes in ascending
            // order. In any other frame the timer may run down but not jump up, with 1e-4 allowed
            // for float error.
            if (started.Count > 0)
                summons.Add((elapsed, started.Select(u => u.Hole!.Index).OrderBy(i => i).ToArray(), C.SummonTimeLeft));
            else if (C.IsPlaying) Assert.False(had && C.SummonTimeLeft > before + 1e-4f, "a new summon timer without a summon");
        }
        // Even at the slowest interval of 3 s, 45 s have room for 15 summons.
        Assert.True(summons.Count >= 15, $"only {summons.Count} summons");
        foreach (var (elapsed, holes, interval) in summons)
        {
            // Seen at the end of its frame (the first one a frame later): one or two frames counted off.
            float expected = C.IntervalAt(elapsed * 100f / 45f);
            // At 9 elapsed seconds, 20 percent of the game, the interval is 2.4 s, and readings
            // from about 2.367 to 2.4 pass: up to two frames counted off.
            Assert.InRange(interval, expected - 2f / 60f - 1e-4f, expected);
            if (elapsed < 14) Assert.Single(holes);
        }
        // Every draw says "double" once allowed: pairs are neighbours, the last hole pairing with the first.
        var doubles = summons.Where(s => s.holes.Length == 2).ToList();
        Assert.NotEmpty(doubles);
        Assert.All(doubles, d => Assert.True(d.elapsed >= 14 && (d.holes[1] - d.holes[0] == 1 || d.holes.SequenceEqual(new[] { 0, 5 }))));
        // The ruled draw picks the last free hole, so hole 5 comes up and has to pair with hole 0.
        // Without this check the wrap-round could go untested while the neighbour rule still
        // passed.
        Assert.Contains(doubles, d => d.holes.SequenceEqual(new[] { 0, 5 }));
    }

    [Fact]
    public void A_summon_with_every_hole_busy_waits_and_is_tried_each_frame_until_one_is_free()
    {
        Start();
        StartPlaying(RuledRandom.LastChoiceMoles());
        Host.Step();
        // The longer stay keeps the figures up until the summon timer has run out, so that it
        // expires with no hole free.
        foreach (var u in Units) u.m_delayHide = 3f;
        foreach (var h in C.m_listHoles)
            if (!h.UnitIsShowing) h.ShowUnit();
        // A negative time left means that the timer has expired but is kept, since no summon could
        // take place.
        Assert.True(Host.RunUntil(() => C.HasSummonTimer && C.SummonTimeLeft < 0f, 400));
        // Expired and kept while nothing is free; the first hole to clear gets the next figure at once.
        Assert.True(Host.RunUntil(() => C.SummonTimeLeft > 0f, 600));
        Assert.Equal(C.Interval, C.SummonTimeLeft, 2);
    }

    // ---- figures ---------------------------------------------------------------------------------

    [Fact]
    public void A_figure_left_alone_shows_off_stays_up_1_s_and_sinks_and_a_hit_one_stays_up_1_s_from_the_hit()
    {
        Start();
        StartPlaying(RuledRandom.LastChoiceMoles());
        var unit = RunUntilRisen();
        Assert.Contains(unit.m_charAnimator!.CurrentStateName, unit.m_onShowAnimId);
        float y = unit.Rect.AnchoredPosition.Y;
        // Just short of the 1 s stay, so the figure must not have moved at all.
        Host.RunSeconds(0.95f);
        Assert.Equal(y, unit.Rect.AnchoredPosition.Y);
        Assert.True(Host.RunUntil(() => !unit.IsShowing, 120));
        Assert.InRange(unit.Rect.AnchoredPosition.Y - unit.m_hidePosition.Y, 0f, 1f);
        Assert.False(unit.CanTap);

        var hit = RunUntilRisen();
        // The hit comes half a second into the stay. At 0.95 s after it the figure has been up for
        // about 1.45 s, so it would already be sinking if the hit did not start the wait again.
        // The last 0.1 s passes the full second from the hit.
        Host.RunSeconds(0.5f);
        y = hit.Rect.AnchoredPosition.Y;
        Press(hit);
        Assert.False(hit.CanTap);
        Host.RunSeconds(0.95f);
        Assert.Equal(y, hit.Rect.AnchoredPosition.Y);
        Host.RunSeconds(0.1f);
        Assert.True(hit.Rect.AnchoredPosition.Y < y, "the hit figure goes down after 1 s");
    }

    [Fact]
    public void A_press_on_a_risen_figure_answers_in_the_same_frame_with_hammer_reaction_sound_and_score()
    {
        Start();
        StartPlaying(RuledRandom.LastChoiceMoles());
        var mole = RunUntilRisen(u => u.m_isMole);
        var sfx = C.Sfx!;
        // The touch is left down and one frame is stepped, which shows that the press itself
        // triggers the reaction and no release is needed.
        Host.TouchDown(HeadlessHost.CentreOf(mole.m_tapCanvasArea!.Owner));
        Host.Step();
        Assert.Equal(WackaMoleUnit.HammerHitState, mole.m_hammerAnimator!.CurrentStateName);
        Assert.Equal(WackaMoleUnit.MoleGroupHitState, mole.m_moleGroup!.CurrentStateName);
        Assert.Equal(mole.m_onHitAnimId, mole.m_charAnimator!.CurrentStateName);
        Assert.True(sfx.IsSoundPlaying(mole.m_hitSound.m_sfxName));
        Assert.True(sfx.IsSoundPlaying(mole.m_hitSoundAdditional.m_sfxName));
        Assert.Equal("100", TextOf(C.m_scoreController!.Owner));
        Assert.True(C.m_scoreController.Tweener.IsTweenPlaying("tw_increment"));
        // The pop-up and the sparks follow the hammer.
        Host.RunSeconds(0.35f);
        Assert.True(mole.m_scoreGain!.IsAnimating);
        Assert.True(mole.m_hammerParticle!.IsAnimated);
        Assert.Equal("+100", TextOf(mole.m_scoreGain.Owner));
        Assert.Equal(new Platform.Color(0f, 1f, 0f, 1f), mole.m_scoreGain.Owner.GetComponent<UiText>()!.Color);
        Assert.True(Host.RunUntil(() => !mole.m_scoreGain.IsAnimating, 600), "the pop-up ends");
    }

    [Fact]
    public void A_press_on_the_grass_during_a_game_swings_the_hammer_there_with_a_whoosh_and_costs_nothing()
    {
        Start();
        var hammer = game.Find("Canvas/MissLayer/Hammer").GetComponent<Animator>()!;
        var grass = new System.Numerics.Vector2(300f, 200f);
        Host.Tap(grass); // the tutorial lies over the grass
        // The tap during the tutorial must not reach the grass, so the hammer has not swung yet.
        // The same spot is pressed again once the game runs.
        Assert.NotEqual(WackaMoleUnit.HammerHitState, hammer.CurrentStateName);
        StartPlaying(RuledRandom.LastChoiceMoles());
        Host.TouchDown(grass);
        Host.Step();
        Assert.Equal(WackaMoleUnit.HammerHitState, hammer.CurrentStateName);
        Assert.True(C.Sfx!.IsSoundPlaying("whoosh"));
        Assert.Equal(0, C.Score);
    }

    [Fact]
    public void A_figure_that_is_not_tappable_ignores_presses()
    {
        Start();
        StartPlaying(RuledRandom.LastChoiceMoles());
        var mole = RunUntilRisen(u => u.m_isMole);
        Press(mole);
        Host.Step();
        Assert.Equal(100, C.Score);
        // The figure is still in view here, waiting out its stay after the hit. The score must
        // remain at 100 although the press lands on it.
        Press(mole); // hit already: sinking after its delay, no second score
        Host.Step();
        Assert.Equal(100, C.Score);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(30, "0")]
    [InlineData(100, "50")]
    public void A_spared_figure_hit_costs_points_down_to_0_with_a_red_pop_up_and_the_decrement_tween(int before, string after)
    {
        Start();
        // Answering 99 to the figure draw picks the flower, where LastChoiceMoles answers with the
        // minimum and gets the mole.
        StartPlaying(new RuledRandom((a, b) => b == 100 ? 99 : b - 1)); // every figure is the flower
        if (before > 0) C.IncrementScore(before);
        var flower = RunUntilRisen(u => !u.m_isMole);
        Host.RunSeconds(0.5f); // past the increment tween of the set-up score
        Press(flower);
        // A flower costs 50 points but the score stops at 0: 100 becomes 50, and 30 becomes 0.
        Assert.Equal(after, TextOf(C.m_scoreController!.Owner));
        // The decrement tween plays even when the score was 0 and did not change.
        Assert.True(C.m_scoreController.Tweener.IsTweenPlaying("tw_decrement"));
        Assert.False(C.m_scoreController.Tweener.IsTweenPlaying("tw_increment"));
        Assert.Equal("-50", TextOf(flower.m_scoreGain!.Owner));
        Assert.Equal(new Platform.Color(1f, 0f, 0f, 1f), flower.m_scoreGain.Owner.GetComponent<UiText>()!.Color);
        Assert.Null(flower.m_hammerParticle);
    }

    // ---- best score ------------------------------------------------------------------------------

    [Fact]
    public void The_best_score_shown_rises_with_the_score_but_is_saved_only_at_game_over()
    {
        WriteSave(WackaMolePersister.FileName, "{\"m_highscore\":150}");
        Start();
        Assert.Equal("150", TextAt("Canvas/TopBar/BestBoard/Value"));
        StartPlaying(RuledRandom.LastChoiceMoles());
        // 100 is below the stored 150, so the board keeps showing 150. The next 100 makes 200 and
        // passes it, while the file stays as it was until game over.
        C.IncrementScore(100);
        Assert.Equal("150", TextAt("Canvas/TopBar/BestBoard/Value"));
        C.IncrementScore(100);
        Assert.Equal("200", TextAt("Canvas/TopBar/BestBoard/Value"));
        Assert.Equal("{\"m_highscore\":150}", SaveText);
        // The limit is the 45 s of play at 60 frames per second plus 2 s to spare, 2820 frames in
        // all.
        Assert.True(Host.RunUntil(() => !C.IsPlaying, 45 * 60 + 120));
        Assert.True(C.Score >= 200);
        Assert.Equal($"{{\"m_highscore\":{C.Score}}}", SaveText);
    }

    [Fact]
    public void From_the_menu_and_back_mid_game_the_music_changes_hands_and_the_stored_best_score_stays()
    {
        WriteSave(WackaMolePersister.FileName, "{\"m_highscore\":150}");
        game.Start("Menu");
        // Calls the menu's scene change through the button's component instead of tapping it, so
        // the test does not depend on where the button lies.
        game.Find("Canvas/WackaMoleButton").GetComponent<Kelumi.Supermarket.KSMMenuButton>()!.m_menu!.ToScene("WackaMole");
        game.WaitForScene("WackaMole");
        // Kept in a local because the sound is checked again after the return to the menu, when C
        // can no longer be looked up.
        var sfx = C.Sfx!;
        Assert.True(Host.RunUntil(() => sfx.IsSoundPlaying("wackamole_music") && !sfx.IsSoundPlaying("bg_kids_menu"), 300));
        StartPlaying(RuledRandom.LastChoiceMoles());
        // 400 would beat the stored 150, but leaving before game over must not write it.
        C.IncrementScore(400);
        Host.Tap("Canvas/BackButton");
        game.WaitForScene("Menu");
        Assert.Equal("{\"m_highscore\":150}", SaveText);
        Assert.True(Host.RunUntil(() => !sfx.IsSoundPlaying("wackamole_music") && sfx.IsSoundPlaying("bg_kids_menu"), 300));
    }

    [Theory]
    [InlineData(null, 0, false)]
    [InlineData("{\"m_highscore\":1234}", 1234, false)]
    [InlineData("{\"m_highscore\":12", 0, true)]
    [InlineData("not a record", 0, true)]
    [InlineData("{\"m_highscore\":-5}", 0, true)]
    [InlineData("{\"m_highscore\":999999}", 0, true)]
    public void A_missing_damaged_negative_or_unreachable_best_score_starts_at_0_and_a_bad_file_is_kept(string? file, int best, bool keptAside)
    {
        // A null stands for a first start with no file. The other cases are a valid record, a
        // cut-off one, text that is no record, and two well-formed records with values that are
        // refused.
        if (file != null) WriteSave(WackaMolePersister.FileName, file);
        Start();
        Assert.Equal(best, C.Persister!.GetHighScore());
        Assert.Equal(best.ToString(), TextAt("Canvas/TopBar/BestBoard/Value"));
        // After loading, the file holds a valid record in every case: the accepted value, or 0 for
        // a missing or refused one.
        Assert.Equal($"{{\"m_highscore\":{best}}}", SaveText);
        // A refused file is set aside under a .corrupt- name with its text unchanged. A missing
        // file and a valid one leave nothing aside.
        var kept = Directory.GetFiles(game.Folder, WackaMolePersister.FileName + ".corrupt-*");
        Assert.Equal(keptAside ? 1 : 0, kept.Length);
        if (keptAside) Assert.Equal(file, File.ReadAllText(kept[0]));
    }

    // ---- language --------------------------------------------------------------------------------

    [Theory]
    [InlineData(true, "Permainan Selesai", "Poin", "Poin Tertinggi", "Main Lagi")]
    [InlineData(false, "Game Over", "Score", "High Score", "Replay")]
    public void The_game_over_panel_speaks_the_chosen_language(bool indonesian, string title, string score, string best, string replay)
    {
        // The language comes from a different save than the best score, so it is written before
        // the scene starts and builds its texts.
        WriteSave("zeruradezazovuzad.txt", $"{{\"m_progress\":0,\"m_isLangIN\":{(indonesian ? "true" : "false")},\"m_isRateClicked\":false}}");
        Start();
        const string Board = "Canvas/GameOverPanel/Board";
        Assert.Equal(
            new[] { title, score, best, replay },
            new[] { TextAt(Board + "/Title"), TextAt(Board + "/LabelScore"), TextAt(Board + "/LabelBest"), TextAt(Board + "/ReplayLabel") });
    }

    // ---- a whole game ----------------------------------------------------------------------------

    [Fact]
    public void A_whole_game_tutorial_countdown_45_s_of_hits_game_over_saved_best_and_a_clean_replay()
    {
        Start();
        var c = C;
        var sfx = c.Sfx!;
        // Tutorial: the hand taps the start button, again and again.
        var tutorial = game.Find("Canvas/Tutorial");
        Assert.True(tutorial.ActiveSelf);
        var hand = game.Find("Canvas/Tutorial/Board/Hand");
        var handPositions = new HashSet<float>();
        // Counts the different heights of the hand, rounded to whole units, over 1.5 s. Rounding
        // keeps tiny float changes from passing as movement.
        for (int i = 0; i < 90; i++) { Host.Step(); handPositions.Add(MathF.Round(hand.Rect.AnchoredPosition.Y)); }
        Assert.True(handPositions.Count > 10, "the hand moves");
        Assert.False(c.IsPlaying);

        // Countdown 3, 2, 1 with a tick at each step; the step to 0 starts the game.
        Host.Tap(StartButton);
        // A fixed seed makes the draws repeat from run to run, while still mixing moles, flowers
        // and holes as a real game does.
        c.Randomize = new System.Random(20);
        Assert.False(tutorial.ActiveSelf);
        Assert.True(game.Find("Canvas/StartPanel").ActiveSelf);
        var shown = new List<string> { TextAt("Canvas/StartPanel/Bubble/Count") };
        int ticks = 0, countdownFrames = 0;
        bool ticking = false;
        // Counts the moments at which the tick goes from silent to sounding, so one that lasts
        // several frames counts once. It has to be called after each step, or two ticks could
        // merge into one.
        void CountTick()
        {
            // A sound asked for in a frame sounds from the next one on.
            bool now = sfx.IsSoundPlaying("tick");
            if (now && !ticking) ticks++;
            ticking = now;
        }
        while (!c.IsPlaying)
        {
            Host.Step();
            countdownFrames++;
            CountTick();
            if (shown[^1] != TextAt("Canvas/StartPanel/Bubble/Count")) shown.Add(TextAt("Canvas/StartPanel/Bubble/Count"));
        }
        Assert.Equal(new[] { "3", "2", "1", "0" }, shown);
        // Three seconds are 180 frames, and up to 4 more are allowed for the frames in which the
        // steps change over.
        Assert.InRange(countdownFrames, 180, 184);
        Assert.False(game.Find("Canvas/StartPanel").ActiveSelf);
        Assert.Equal("45", TextAt("Canvas/TopBar/TimeBoard/Value"));

        // 45 s: every mole that is up gets hit, the flowers are spared.
        int hits = 0;
        long firstFrame = Host.Loop.FrameCount - 1; // the game started in the countdown's last frame
        Host.Step();
        // The third tick was asked for in the countdown's last frame and is heard one frame later,
        // so the total of 3 is checked after this extra step.
        CountTick();
        Assert.Equal(3, ticks);
        WackaMoleUnit? caught = null;
        while (c.IsPlaying)
        {
            // Pressed where a child sees it: once most of it is out of the hole.
            var mole = Units.FirstOrDefault(u => u.m_isMole && u.CanTap && u.Rect.AnchoredPosition.Y > u.m_showPosition.Y - 80f);
            if (mole != null)
            {
                Press(mole);
                hits++;
            }
            // Just before the end, a figure starts rising and is caught mid-rise by game over.
            if (c.SecondsLeft == 1 && caught == null)
            {
                // Shown directly on a free hole instead of being summoned, so that a figure is
                // certain to be on its way up when the time runs out.
                caught = c.m_listHoles.First(h => !h.UnitIsShowing).Units[1];
                caught.Show();
            }
            Host.Step();
        }
        Assert.InRange((Host.Loop.FrameCount - firstFrame) / 60f, 45f, 45f + 46f / 60f);
        Assert.True(hits >= 10, $"only {hits} hits");
        // Moles give 100 each and no flower is pressed, so the score also proves that each press
        // landed and none counted twice.
        Assert.Equal(100 * hits, c.Score);
        Host.Step();
        Assert.True(sfx.IsSoundPlaying("gameover"));

        // Game over: panel, score, best score, saved at once; no figure keeps moving or listening.
        Assert.True(game.Find("Canvas/GameOverPanel").ActiveSelf);
        Assert.Equal(c.Score.ToString(), TextAt("Canvas/GameOverPanel/Board/ValueScore"));
        Assert.Equal(c.Score.ToString(), TextAt("Canvas/GameOverPanel/Board/ValueBest"));
        Assert.Equal($"{{\"m_highscore\":{c.Score}}}", SaveText);
        Assert.All(Units, u => Assert.False(u.IsShowing || u.IsRising || u.IsSinking || u.CanTap));
        // Game over puts the caught figure straight back to its hidden position instead of leaving
        // it halfway up.
        Assert.Equal(caught!.m_hidePosition.Y, caught.Rect.AnchoredPosition.Y);
        int best = c.Score;

        // Replay: a clean game with the best score carried over.
        Host.Tap(ReplayButton);
        Assert.False(game.Find("Canvas/GameOverPanel").ActiveSelf);
        Assert.True(Host.RunUntil(() => c.IsPlaying, 300));
        Assert.Equal(0, c.Score);
        Assert.Equal("0", TextOf(c.m_scoreController!.Owner));
        Assert.Equal(best.ToString(), TextAt("Canvas/TopBar/BestBoard/Value"));
        Assert.Equal(45, c.SecondsLeft);
        Assert.All(Units, u => Assert.Equal(u.m_hidePosition.Y, u.Rect.AnchoredPosition.Y));
        // The first summon comes in the frame after the game starts, so one step is enough to see
        // it.
        Host.Step();
        // The first summon raises one figure anywhere; the caught one did not come back by itself.
        Assert.Single(Units, u => u.IsShowing);
    }
}
