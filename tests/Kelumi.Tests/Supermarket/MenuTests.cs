/*
 * Drives the menu scene by taps and checks its buttons, language, sound and rating star, along
 * with what is written to disk. A test calls game.Start to open the menu; calling it a second time
 * in the same test acts as a restart that reads the files saved before. After such a restart,
 * objects fetched earlier belong to the previous run and have to be fetched again. Language,
 * progress and the rating flag are read from the game's save text, and the volumes from a separate
 * file in the same folder.
 */
using Kelumi.Supermarket;

namespace Kelumi.Tests.Supermarket;

/// <summary>
/// Left open for inheritance so that the same tests can run again under another seed and clock; a
/// new test here must pass whatever these are. Classes in one xUnit collection do not run in
/// parallel with each other.
/// </summary>
[Collection(EngineCollection.Name)]
public class MenuTests : IDisposable
{
    readonly GameHost game;

    public MenuTests() : this(null, null) { }

    /// <summary>
    /// Takes the seed and clock start from a derived class, and must hand them on before any test
    /// starts the game.
    /// </summary>
    protected MenuTests(int? seed, DateTime? clockStart) => game = new GameHost(seed, clockStart);

    public void Dispose() => game.Dispose();

    const string Panel = "Canvas/SettingPanel/Panel";

    [Fact]
    public void A_fresh_start_writes_the_defaults_and_shows_Indonesian_and_no_prize_buttons()
    {
        game.Start("Menu");
        // Compares the whole save text, so a new saved field, another default or another field
        // order makes this test fail.
        Assert.Equal("{\"m_progress\":0,\"m_isLangIN\":true,\"m_isRateClicked\":false}", game.SaveText);
        Assert.True(game.Find($"{Panel}/LanguageButton/LangIN").ActiveSelf);
        Assert.False(game.Find($"{Panel}/LanguageButton/LangEN").ActiveSelf);
        // No progress has been made yet, so both prize buttons must stay hidden.
        Assert.False(game.Find("Canvas/PaintButton").ActiveSelf);
        Assert.False(game.Find("Canvas/WackaMoleButton").ActiveSelf);
        Assert.Equal("Ayo Belanja!", game.Find("Canvas/Ribbon/Label").GetComponent<Platform.UI.UiText>()!.Text);
    }

    [Fact]
    public void English_chosen_in_the_menu_survives_play_and_a_restart_and_is_saved_at_once()
    {
        var host = game.Start("Menu");
        host.Tap("Canvas/SettingsButton");
        host.Step();
        Assert.True(game.Find("Canvas/SettingPanel").ActiveSelf);
        host.Tap($"{Panel}/LanguageButton");
        host.Step();
        Assert.True(game.Find($"{Panel}/LanguageButton/LangEN").ActiveSelf);
        Assert.Equal("Let's Go Shopping!", game.Find("Canvas/Ribbon/Label").GetComponent<Platform.UI.UiText>()!.Text);
        // Written when it happens: a window closed now keeps English.
        Assert.Contains("\"m_isLangIN\":false", game.SaveText);

        // Leaves the menu and goes through a scene change before restarting, so the choice must
        // also outlast whatever is saved along the way.
        host.Tap($"{Panel}/Close");
        host.Tap("Canvas/PlayButton");
        game.WaitForScene("Lobby");

        // The second start is the restart: the language has to come from the save, since the test
        // does not choose it again.
        game.Start("Menu");
        Assert.False(game.System.IsLangInd);
        Assert.True(game.Find($"{Panel}/LanguageButton/LangEN").ActiveSelf);
        Assert.False(game.Find($"{Panel}/LanguageButton/LangIN").ActiveSelf);
    }

    [Fact]
    public void Two_presses_of_the_sound_button_restore_volumes_and_mute()
    {
        var host = game.Start("Menu");
        var sfx = game.System.Sfx!;
        // Keeps the three values as found, so the second press is checked against the real
        // starting state and not against fixed numbers.
        var before = (sfx.Volume, sfx.BGMVolume, sfx.TotalMute);
        host.Tap("Canvas/SettingsButton");
        host.Tap($"{Panel}/SoundButton");
        Assert.Equal((0f, 0f, true), (sfx.Volume, sfx.BGMVolume, sfx.TotalMute));
        Assert.True(game.Find($"{Panel}/SoundButton/SoundOff").ActiveSelf);
        Assert.False(game.Find($"{Panel}/SoundButton/SoundOn").ActiveSelf);
        host.Tap($"{Panel}/SoundButton");
        Assert.Equal(before, (sfx.Volume, sfx.BGMVolume, sfx.TotalMute));
        Assert.True(game.Find($"{Panel}/SoundButton/SoundOn").ActiveSelf);
    }

    [Fact]
    public void A_button_answers_the_moment_the_finger_lands_and_acts_on_release()
    {
        var host = game.Start("Menu");
        var sfx = game.System.Sfx!;
        var play = game.Find("Canvas/PlayButton");
        var at = Platform.Hosting.HeadlessHost.CentreOf(play);
        var scale = play.Rect.LocalScale;
        // Press and release are sent separately, because Tap would do both and hide which of them
        // triggers what.
        host.TouchDown(at);
        host.Step();
        Assert.True(sfx.IsSoundPlaying(KSMMenu.PressSfx), "the press sounds in the frame the finger lands");
        Assert.True(play.Rect.LocalScale.X < scale.X, "and the button looks pressed");
        host.Step(5);
        // Five frames with the finger still down must not begin a scene change; that waits for the
        // release below.
        Assert.False(TarvEngineTransitionBusy()); // nothing happens until the finger lifts
        host.TouchUp(at);
        game.WaitForScene("Lobby");
    }

    [Fact]
    public void The_sound_choice_is_saved_at_once_and_a_restart_keeps_it_and_toggles_back_cleanly()
    {
        var host = game.Start("Menu");
        host.Tap("Canvas/SettingsButton");
        host.Tap($"{Panel}/SoundButton");
        // Volumes are kept in the PtdPersister file, not in the save text that holds the language.
        var ptd = File.ReadAllText(Path.Combine(game.Folder, Tarvolen.Pretend.PtdPersister.FileName));
        Assert.Contains("\"m_soundVolume\":0,\"m_bgmVolume\":0", ptd);

        game.Start("Menu");
        // Fetched after the restart, as the sound system of the first run is not the one now
        // playing.
        var sfx = game.System.Sfx!;
        Assert.Equal((0f, 0f), (sfx.Volume, sfx.BGMVolume));
        Assert.True(game.Find($"{Panel}/SoundButton/SoundOff").ActiveSelf);
        host = game.Host;
        host.Tap("Canvas/SettingsButton");
        host.Tap($"{Panel}/SoundButton"); // one press brings everything back
        // This run began with both volumes at 0, so there is no louder pair from before to go back
        // to; the press must give full volume, 1 and 1, and lift the mute.
        Assert.Equal((1f, 1f, false), (sfx.Volume, sfx.BGMVolume, sfx.TotalMute));
        Assert.True(sfx.IsSoundPlaying(KSMMenu.SoundOnSfx), "a chime says the sound is back");
        Assert.True(game.Find($"{Panel}/SoundButton/SoundOn").ActiveSelf);
    }

    [Fact]
    public void A_rate_press_answered_at_the_gate_opens_the_link_and_stops_the_stars_also_after_a_restart()
    {
        var opened = new List<Uri>();
        // Swaps the platform's link opener for one that records the address and reports success,
        // so no browser opens. The opener is shared by the whole process, which is why the
        // previous one is put back in the finally block, even when an assert fails.
        var previous = Platform.Native.Links.SetOpener(u => { opened.Add(u); return true; });
        try
        {
            var host = StartMenuWithRateLink("https://example.org/rate");
            var anim = game.Find("Canvas/Rate").GetComponent<RateUsAnim>()!;
            Assert.True(game.Find("Canvas/Rate").ActiveSelf);
            host.Tap("Canvas/Rate");
            var gate = Tarvolen.Core.TarvEngine.Of(host.Loop)!.GetSystem<Kelumi.Services.ParentalGate>()!;
            // Types the gate's answer digit by digit: for 42 it would tap Key4 and then Key2.
            // There is no confirming key, so the last digit has to open the link.
            foreach (var d in gate.Expected.ToString()) host.Tap(gate.Owner.Find($"Layer/Panel/Key{d}")!);
            Assert.True(anim.IsClicked);
            Assert.Equal(new[] { "https://example.org/rate" }, opened.Select(u => u.ToString()));
            Assert.Contains("\"m_isRateClicked\":true", game.SaveText);
            // The link is set again because it belongs to the running game, whereas the clicked
            // flag must come back from the save.
            StartMenuWithRateLink("https://example.org/rate");
            Assert.True(game.Find("Canvas/Rate").GetComponent<RateUsAnim>()!.IsClicked);
        }
        finally
        {
            Platform.Native.Links.SetOpener(previous);
        }
    }

    [Fact]
    public void Without_a_rate_link_the_star_is_hidden_and_its_flag_stays_unspent()
    {
        var host = game.Start("Menu");
        var rate = game.Find("Canvas/Rate");
        Assert.False(rate.ActiveSelf);
        // The hidden star cannot be hit by a tap, so the click is delivered to the button
        // directly. With no link to open, it must leave the flag unset.
        game.Find("Canvas/Rate").GetComponent<KSMMenuButton>()!.OnPointerClick(new Platform.Input.PointerEvent());
        host.Step();
        Assert.False(rate.GetComponent<RateUsAnim>()!.IsClicked);
        Assert.Contains("\"m_isRateClicked\":false", game.SaveText);

        // Once a link is set, the star shows (still twinkling).
        StartMenuWithRateLink("https://example.org/rate");
        Assert.True(game.Find("Canvas/Rate").ActiveSelf);
        Assert.False(game.Find("Canvas/Rate").GetComponent<RateUsAnim>()!.IsClicked);
    }

    /// <summary>The menu, entered again after the rating page link was set in the running game.</summary>
    Platform.Hosting.HeadlessHost StartMenuWithRateLink(string link)
    {
        var host = game.Start("Menu");
        // Can be set only once the game is running, and the menu has by then been built without
        // it. Loading the menu again lets the star see the link.
        game.System.RateAndroid = link;
        host.Loop.Scenes.LoadNow("Menu");
        host.Step(3);
        return host;
    }

    [Fact]
    public void The_ribbon_starts_the_trip_like_the_play_button()
    {
        var host = game.Start("Menu");
        host.Tap("Canvas/Ribbon");
        game.WaitForScene("Lobby");
    }

    [Fact]
    public void The_menu_music_keeps_playing_into_the_lobby()
    {
        var host = game.Start("Menu");
        var sfx = game.System.Sfx!;
        Assert.True(sfx.IsSoundPlaying(Constants.SfxBackground));
        host.Tap("Canvas/PlayButton");
        bool broke = false;
        // The condition notes any check at which the music is silent and ends the run when the
        // lobby is active and the transition is over. A short gap during the change is therefore
        // caught too.
        Assert.True(host.RunUntil(() =>
        {
            broke |= !sfx.IsSoundPlaying(Constants.SfxBackground);
            return host.Loop.Scenes.ActiveSceneName == "Lobby" && host.Loop.FrameCount > 0
                && !TarvEngineTransitionBusy();
        }, 600));
        Assert.False(broke);
        // Exactly one source may play the music: the lobby must carry on the menu's sound, not
        // start a second one over it.
        Assert.Equal(1, sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == Constants.SfxBackground));
    }

    /// <summary>
    /// Without a transition manager this counts as not busy.
    /// </summary>
    bool TarvEngineTransitionBusy() =>
        game.Scenes.System<SceneTransition.SceneTransitionManager>()?.IsChanging ?? false;
}
