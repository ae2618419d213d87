namespace Platform.Audio.Synth;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// One instrument: an oscillator (or noise) through an envelope and simple filters. Times in
/// seconds, frequencies in Hz, pitch changes in semitones.
/// </summary>
public sealed record VoiceSpec
{
    public Waveform Wave { get; init; } = Waveform.Sine;
    /// <summary>Extra partials of a sine voice: amplitude of the 2nd, 3rd ... harmonic.</summary>
    public float[] Harmonics { get; init; } = Array.Empty<float>();
    /// <summary>Pulse width of a square voice (0.05..0.95).</summary>
    public float Duty { get; init; } = 0.5f;
    /// <summary>Phase modulation: modulator at FmRatio × pitch, depth FmIndex radians falling with time constant FmDecay.</summary>
    public float FmRatio { get; init; } = 1f;
    public float FmIndex { get; init; }
    public float FmDecay { get; init; }
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.1f;
    /// <summary>Level held after the decay while the note lasts (0..1).</summary>
    public float Sustain { get; init; } = 1f;
    public float Release { get; init; } = 0.05f;
    public float Volume { get; init; } = 1f;
    /// <summary>Pitch when the event names none.</summary>
    public float Freq { get; init; } = 440f;
    /// <summary>Pitch glide over <see cref="SlideTime"/> (default: the note's length), exponential.</summary>
    public float Slide { get; init; }
    public float SlideTime { get; init; }
    public float VibratoRate { get; init; }
    public float VibratoDepth { get; init; }
    public float VibratoDelay { get; init; }
    /// <summary>Two-pole low-pass cutoff (0 = off), moving to <see cref="LowpassEnd"/> over the note when that is set.</summary>
    public float Lowpass { get; init; }
    public float LowpassEnd { get; init; }
    /// <summary>One-pole high-pass cutoff (0 = off).</summary>
    public float Highpass { get; init; }
    /// <summary>Amplitude wobble: rate in Hz and depth 0..1.</summary>
    public float TremoloRate { get; init; }
    public float TremoloDepth { get; init; }
}

/// <summary>One sound placed in time (seconds), optionally repeated with a pitch step.</summary>
public sealed record SoundEvent
{
    public required VoiceSpec Voice { get; init; }
    public float At { get; init; }
    /// <summary>Gate time: how long the note is held before its release.</summary>
    public float Dur { get; init; } = 0.1f;
    public float Freq { get; init; }
    public int Repeat { get; init; } = 1;
    public float Every { get; init; } = 0.1f;
    /// <summary>Semitones added per repetition.</summary>
    public float Step { get; init; }
    /// <summary>Volume factor per repetition.</summary>
    public float Fade { get; init; } = 1f;
}

/// <summary>A note of a track, in beats.</summary>
public readonly record struct NoteEvent(float Beat, float Beats, float[] Freqs, float Velocity);

/// <summary>A line of notes for one voice; in a loop it repeats to fill the clip.</summary>
public sealed record TrackSpec
{
    public required VoiceSpec Voice { get; init; }
    public required NoteEvent[] Notes { get; init; }
    /// <summary>The pattern's length in beats (the sum of its notes and rests).</summary>
    public float PatternBeats { get; init; }
    public float Volume { get; init; } = 1f;
    public float Start { get; init; }
    public bool? Repeat { get; init; }
    /// <summary>Fraction of a note's length that it is held before release.</summary>
    public float Gate { get; init; } = 0.9f;
}

/// <summary>A clip described as sound events and note tracks, rendered to PCM by <see cref="Synthesizer"/>.</summary>
public sealed record SynthRecipe
{
    /// <summary>The loudest a clip may be; the renderer never exceeds it.</summary>
    public const float MaxPeak = 0.9f;

    public string Name { get; init; } = "";
    public int SampleRate { get; init; } = 22050;
    public bool Loop { get; init; }
    /// <summary>Length in seconds; 0 = until the last sound has died away (not for loops).</summary>
    public float Length { get; init; }
    public float Tempo { get; init; } = 120f;
    /// <summary>
    /// Levelling: the clip is scaled to the standard loudness of its kind (<see cref="EffectLufs"/>,
    /// or <see cref="MusicLufs"/> for music), moved by <see cref="Level"/> LU, but never above Peak.
    /// </summary>
    public float Peak { get; init; } = 0.85f;
    /// <summary>LU above (or below) the standard loudness, for a clip meant to stand out or stay back.</summary>
    public float Level { get; init; }
    public IReadOnlyList<SoundEvent> Sounds { get; init; } = Array.Empty<SoundEvent>();
    public IReadOnlyList<TrackSpec> Tracks { get; init; } = Array.Empty<TrackSpec>();

    /// <summary>Effects are levelled here (LUFS over the ear's 100 ms window).</summary>
    public const float EffectLufs = -18f;
    /// <summary>Music sits a clear step under the effects, so taps are always heard over it.</summary>
    public const float MusicLufs = -24f;

    /// <summary>A loop of ten seconds or more is music; shorter loops (a spray hiss) are effects.</summary>
    public bool IsMusic => Loop && Length >= AudioClip.MusicSeconds;

    public float TargetLufs => (IsMusic ? MusicLufs : EffectLufs) + Level;
    public float SecondsPerBeat => 60f / Tempo;
}
