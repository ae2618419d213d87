using Platform.Audio;
using Platform.Audio.Synth;
using Platform.Scene;
using Tarvolen.Audio;

namespace Tarvolen.Tests.Audio;

/// <summary>The audio tests swap the process-wide audio device, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AudioCollection
{
    public const string Name = "audio device";
}

/// <summary>A sound device that keeps frame time and remembers every voice it was asked for.</summary>
public sealed class FakeAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public required string Clip;
        public required bool Loop;
        public float Volume;
        public float Remaining;
        public bool Stopped;
        /// <summary>The loudest this voice has been set to while it was sounding.</summary>
        public float LoudestHeard;
    }

    public readonly List<Voice> Voices = new();
    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        Voices.Add(new Voice { Clip = clip.Name, Loop = loop, Volume = volume, Remaining = clip.Length, LoudestHeard = volume });
        return Voices.Count - 1;
    }

    public void Stop(int voice) => Voices[voice].Stopped = true;

    public void SetVolume(int voice, float volume)
    {
        var v = Voices[voice];
        v.Volume = volume;
        if (!v.Stopped) v.LoudestHeard = MathF.Max(v.LoudestHeard, volume);
    }

    public bool IsPlaying(int voice) => !Voices[voice].Stopped;

    public void Update(float dt)
    {
        foreach (var v in Voices)
        {
            if (v.Stopped || v.Loop) continue;
            v.Remaining -= dt;
            if (v.Remaining <= 0) v.Stopped = true;
        }
    }

    public int Plays(string clip) => Voices.Count(v => v.Clip == clip);
    public Voice? Sounding(string clip) => Voices.LastOrDefault(v => v.Clip == clip && !v.Stopped);
    /// <summary>True when the clip ever sounded above silence.</summary>
    public bool Heard(string clip) => Voices.Any(v => v.Clip == clip && v.LoudestHeard > 0);
}

/// <summary>An audio system object with an effects manager (and optionally a music manager) on a fake device.</summary>
public sealed class AudioRig : IDisposable
{
    public const float Frame = 1f / 60f;
    readonly IAudioDevice previousDevice;
    public readonly FakeAudioDevice Device = new();
    public readonly SceneObject Root = new("Audio");
    public readonly AudioSystem System;
    public readonly SfxManager Sfx;
    public readonly BgmManager? Bgm;

    /// <summary>Clips by name with their lengths in seconds.</summary>
    public static ClipLibrary Clips(params (string name, float seconds)[] clips)
        => ClipLibrary.FromClips(clips.Select(c => new AudioClip(c.name, new float[(int)(c.seconds * 1000)], 1000)));

    public AudioRig(int pool = 3, BgmLevelsData[]? playlists = null, ClipLibrary? clips = null)
    {
        previousDevice = AudioSource.Device;
        AudioSource.Device = Device;
        clips ??= Clips(("beep", 0.5f), ("boop", 0.3f), ("menu", 2f), ("game", 2f), ("a", 1f), ("b", 1f), ("c", 1f), ("long", 5f));
        System = Root.AddComponent<AudioSystem>();
        var sfxObject = new SceneObject("Sfx");
        sfxObject.SetParent(Root, false);
        Sfx = sfxObject.AddComponent<SfxManager>();
        Sfx.Clips = clips;
        Sfx.m_sources = SfxManager.CreatePool(sfxObject, pool);
        if (playlists != null)
        {
            var bgmObject = new SceneObject("Bgm");
            bgmObject.SetParent(Root, false);
            Bgm = bgmObject.AddComponent<BgmManager>();
            Bgm.Clips = clips;
            Bgm.m_bgms = playlists;
            Bgm.m_sourceSound = SfxManager.CreatePool(bgmObject, 1)[0];
        }
        System.InitSystem();
    }

    public void Step(float dt = Frame)
    {
        Device.Update(dt);
        System.UpdateSystem(dt);
    }

    /// <summary>Runs frames for about <paramref name="seconds"/>.</summary>
    public void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += Frame) Step();
    }

    /// <summary>Seconds of frames until the condition holds (or the limit passes).</summary>
    public float RunUntil(Func<bool> condition, float limit = 30f)
    {
        float t = 0;
        while (!condition() && t < limit)
        {
            Step();
            t += Frame;
        }
        return t;
    }

    public int InUse => Sfx.m_sources.Count(s => s.IsInUse);

    public void Dispose() => AudioSource.Device = previousDevice;
}
