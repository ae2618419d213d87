/*
 * Exercises KSMSystem in the game's real scenes: the sound switches, the language flip and the
 * rules for when background music starts, stops and carries over. Each test starts in the menu,
 * where the music is already playing, and then changes scene either directly through Load or
 * through the SceneTransitionManager. The music checks look at which players in Sfx are sounding
 * at that moment. The last test also checks that a finished track's clip can be garbage collected.
 */
using Kelumi.Supermarket;
using Platform.Audio;
using SceneTransition;

namespace Kelumi.Tests.Supermarket;

[Collection(EngineCollection.Name)]
public sealed class KSMSystemTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    bool MusicPlaying => game.System.Sfx!.IsSoundPlaying(Constants.SfxBackground);

    /// <summary>
    /// Loads directly, without the scene-change cover, and steps three frames so the new scene has
    /// started before anything is checked.
    /// </summary>
    void Load(string scene)
    {
        game.Host.Loop.Scenes.LoadScene(scene);
        game.Host.Step(3);
    }

    [Fact]
    public void Sound_switches_set_exact_volumes_and_the_language_flips_back()
    {
        game.Start("Menu");
        var sys = game.System;
        sys.IsSoundOn = false;
        Assert.Equal(0f, sys.Sfx!.Volume);
        Assert.False(sys.IsSoundOn);
        sys.IsSoundOn = true;
        Assert.Equal(1f, sys.Sfx.Volume);
        sys.IsBGMOn = false;
        Assert.Equal(0f, sys.Sfx.BGMVolume);

        bool first = game.Persister.GetSaveData().m_isLangIN;
        // Flipping twice ends on the starting language whatever the save held, and the save data
        // and IsLangInd must agree.
        sys.OnChangeLanguage();
        Assert.Equal(!first, sys.IsLangInd);
        sys.OnChangeLanguage();
        Assert.Equal(first, game.Persister.GetSaveData().m_isLangIN);
        Assert.Equal(first, sys.IsLangInd);
    }

    [Fact]
    public void The_menu_music_fades_out_in_half_a_second_but_keeps_playing_while_muted()
    {
        game.Start("Menu");
        var sys = game.System;
        Assert.True(MusicPlaying);
        sys.Mute = true;
        sys.StopBGM(2f, true);
        // One second is twice the fade time, so music that still plays shows that the muted call
        // had no effect.
        game.Host.RunSeconds(1f);
        Assert.True(MusicPlaying);
        sys.Mute = false;
        // The 2 acts as a speed: the fade lasts 1/2 = 0.5 s, and 0.55 s is just past its end.
        sys.StopBGM(2f, true);
        game.Host.RunSeconds(0.55f);
        Assert.False(MusicPlaying);
    }

    [Fact]
    public void Music_free_scenes_neither_start_nor_stop_the_music_and_it_restarts_only_when_stopped()
    {
        game.Start("Menu");
        var sys = game.System;
        int candy = game.Host.Loop.Scenes.GetBuildIndex("Candy");
        // Scenes are listed by build index. Candy now leaves the music as it finds it, playing or
        // silent.
        sys.m_stopBGMScene.Add(candy);
        Load("Candy");
        Assert.True(MusicPlaying); // already playing: it goes on
        sys.StopBGM();
        Load("Candy");
        Assert.False(MusicPlaying);
        Load("Lobby");
        Assert.True(MusicPlaying);
        Load("Menu");
        // Counts the players, because a second copy started on top of the first would still pass a
        // plain "is playing" check.
        Assert.Equal(1, sys.Sfx!.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == Constants.SfxBackground));

        // With this switch off, entering a scene no longer restarts stopped music, even in the
        // lobby, which did so above.
        sys.m_isUsingOneBGM = false;
        sys.StopBGM();
        Load("Lobby");
        Assert.False(MusicPlaying);
    }

    [Fact]
    public void The_menu_music_goes_on_into_the_lobby_and_a_games_own_track_is_let_go_once_it_has_given_way_back()
    {
        game.Start("Menu");
        var sfx = game.System.Sfx!;
        var transition = game.Scenes.System<SceneTransitionManager>()!;
        int MenuPlayers() => sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == Constants.SfxBackground);
        Assert.Equal(1, MenuPlayers());

        transition.ToScene("Lobby");
        game.WaitForScene("Lobby");
        Assert.Equal(1, MenuPlayers());

        transition.ToScene("WackaMole");
        game.WaitForScene("WackaMole");
        Assert.True(game.Host.RunUntil(() => sfx.IsSoundPlaying("wackamole_music") && MenuPlayers() == 0, 300));
        // Only a weak reference is kept, so the test itself doesn't hold the clip in memory.
        var track = Held(sfx, "wackamole_music");
        game.Host.Tap("Canvas/BackButton");
        game.WaitForScene("Menu");
        Assert.True(game.Host.RunUntil(() => !sfx.IsSoundPlaying("wackamole_music") && MenuPlayers() == 1, 300));
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees objects that the first one only queued for finalizing.
        GC.Collect();
        Assert.False(Alive(track));
    }

    /// <summary>
    /// Not inlined, so the strong reference to the clip ends with this method's frame and can't
    /// linger in the test's own.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference<AudioClip> Held(Tarvolen.Audio.SfxManager sfx, string name) =>
        new(sfx.Sources.First(s => s.IsPlaying() && s.GetAudioName() == name).Source.Clip!);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static bool Alive(WeakReference<AudioClip> clip) => clip.TryGetTarget(out _);
}
