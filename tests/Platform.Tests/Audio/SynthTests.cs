/*
 * Exercises the audio synthesiser in two ways: against the recipes in the content folder and
 * against small JSON recipes written inline. The checks on shipped clips share one lazily built
 * library, so the costly render happens once per run, while the music-on-demand test builds a
 * library of its own. Inline recipes go through RecipeParser.Parse and then
 * Synthesizer.RenderSamples, and the raw floats are measured for peak, offset, length or the
 * strength of one frequency. The parser is also tested alone, on pitches, note strings and recipes
 * it must refuse.
 */
using Platform.Assets;
using Platform.Audio;
using Platform.Audio.Synth;

namespace Platform.Tests.Audio;

public class SynthTests
{
    /// <summary>The repository's content folder, found above the test binaries.</summary>
    internal static ContentStore Content()
    {
        // Climbs from the test binaries to the drive root, since the depth of the output folder
        // depends on the build. The first ancestor with content/audio wins; a content folder
        // without audio is passed over, and running out of parents ends in the exception below.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "audio"))) return new ContentStore(c);
        }
        throw new InvalidOperationException("content/audio not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Rendered on first use and then shared by the tests that read Value, so they must not change
    /// the library or its clips.
    /// </summary>
    static readonly Lazy<ClipLibrary> Shipped = new(() =>
    {
        var lib = ClipLibrary.FromContent(Content());
        lib.RenderAll();
        return lib;
    });

    /// <summary>
    /// Only lists names and renders nothing, so enumerating the theory's cases stays cheap. Each
    /// recipe then passes or fails under its own name.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in ClipLibrary.ListNames(Content())) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_shipped_clip_renders_within_its_limits(string name)
    {
        using var log = Log.Capture();
        var clip = Shipped.Value.Get(name);
        Assert.NotNull(clip);
        Assert.Empty(log.Messages(LogLevel.Error));
        var s = clip!.Samples;
        float peak = Synthesizer.Peak(s);
        // The lower bound catches a clip that rendered as near silence, which the upper bound and
        // the finite check would both let through.
        Assert.InRange(peak, 0.05f, SynthRecipe.MaxPeak);
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        if (clip.Loopable)
        {
            Assert.InRange(clip.Length, 0.5f, 40f);
            // Seamless: wrapping from the last sample to the first is an ordinary step, not a click.
            var steps = new float[s.Length - 1];
            for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
            Array.Sort(steps);
            // Takes the 99th percentile rather than the maximum, so that a few sharp attacks
            // inside the loop can't excuse a click at the seam. With 1001 samples there are 1000
            // steps, and the one at index 990 is the limit.
            float typical = steps[(int)(steps.Length * 0.99)];
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"loop jump {MathF.Abs(s[0] - s[^1])} > typical step {typical}");
        }
        else
        {
            Assert.True(clip.Length <= 0.6f, $"{name} lasts {clip.Length:F2} s");
            // The end is held to a tighter limit than the start because playback stops dead there,
            // while an attack may already be rising on its first sample.
            Assert.True(MathF.Abs(s[^1]) < 0.01f && MathF.Abs(s[0]) < 0.05f, "effects start and end near silence");
        }
    }

    [Fact]
    public void Shipped_clips_cover_the_games_sounds_and_music_loops_last_20_to_40_seconds()
    {
        var lib = Shipped.Value;
        string[] used =
        [
            "pop", "obj_move", "list_checked", "list_wrong", "laundrybag", "cash", "sweetshovel", "closejar", "splash",
            "watersplash", "catcher_broken", "button_move", "arcade", "alarm", "collect", "hint", "bubblepop", "print",
            "tick", "spray", "bg_kids_menu", "bgm", "wackamole_music", "paint_music", "laugh-out-loud",
        ];
        Assert.All(used, n => Assert.Contains(n, lib.Names));
        foreach (var music in Music)
            Assert.InRange(lib.Get(music)!.Length, 20f, 40f);
        Assert.True(lib.Get("spray")!.Loopable);
        // Only the music waits to be asked for; every effect is made up front.
        Assert.Equal(Music.Order(StringComparer.Ordinal), lib.Names.Where(lib.IsOnDemand));
    }

    static readonly string[] Music = ["bg_kids_menu", "bgm", "wackamole_music", "paint_music", "laugh-out-loud"];

    /// <summary>
    /// Uses a fresh library because Shipped has already rendered everything, and sets the worker
    /// flag before the first Request. The reference is made by the direct route, parsing the same
    /// JSON and rendering it whole, then converting to 16-bit. Comparing after conversion means
    /// that the two routes must agree exactly, with no tolerance.
    /// </summary>
    [Fact]
    public async Task Music_rendered_on_demand_on_a_worker_is_the_full_render_sample_for_sample()
    {
        var store = Content();
        var lib = ClipLibrary.FromContent(store);
        lib.RenderMusicOnWorker = true;
        foreach (var name in Music)
        {
            var track = await lib.Request(name).WaitAsync(TimeSpan.FromSeconds(60));
            var full = AudioClip.ToPcm16(Synthesizer.Render(RecipeParser.Parse(name, store.ReadText($"audio/{name}.json")!, name)));
            Assert.True(full.Pcm16.AsSpan().SequenceEqual(track!.Pcm16), name);
            Assert.True(track.IsMusic, name);
        }
    }

    /// <summary>Effects that are meant to sit apart from the others (listed in the audio README).</summary>
    static readonly string[] StandApart = [];

    /// <summary>
    /// Measures each shipped clip once, then judges the effects against their own median and the
    /// music against that same median. Faults are gathered in a list instead of asserted one by
    /// one, so a single run reports every clip that needs adjusting.
    /// </summary>
    [Fact]
    public void Levels_are_balanced_music_sits_under_the_effects_and_every_effect_speaks_at_once()
    {
        var lib = Shipped.Value;
        var fx = new Dictionary<string, double>();
        var music = new Dictionary<string, double>();
        var faults = new List<string>();
        foreach (var n in lib.Names)
        {
            var c = lib.Get(n)!;
            double lufs = Loudness.Lufs(c.Samples, c.SampleRate);
            // A loop shorter than 10 seconds counts as an effect here, so it must meet the
            // effects' level and onset limits.
            bool isMusic = c.Loopable && c.Length >= 10f;
            (isMusic ? music : fx)[n] = lufs;
            double dc = Loudness.DcOffset(c.Samples);
            if (Math.Abs(dc) > 0.001) faults.Add($"{n}: DC offset {dc:0.0000}");
            if (!isMusic)
            {
                double onset = Loudness.TimeToLevel(c.Samples, c.SampleRate, -30) * 1000;
                if (onset > 5) faults.Add($"{n}: first heard after {onset:0.0} ms");
            }
        }
        var sorted = fx.Where(p => !StandApart.Contains(p.Key)).Select(p => p.Value).Order().ToArray();
        // For an even count this is the upper of the two middle values: with 20 effects it is
        // index 10, the eleventh quietest.
        double median = sorted[sorted.Length / 2];
        // With a median of -18, an effect at -21.5 is 3.5 away and is reported, whether it errs
        // loud or quiet. Music is tested on one side only: at -22 it is just 4 under and fails, at
        // -23 it passes, and there is no limit on how quiet it may be.
        foreach (var (n, l) in fx)
            if (!StandApart.Contains(n) && Math.Abs(l - median) > 3) faults.Add($"{n}: {l - median:+0.0;-0.0} LU from the effects' median");
        foreach (var (n, l) in music)
            if (median - l < 5) faults.Add($"{n}: music only {median - l:0.0} dB under the effects");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The two aliases come from the 7th and 9th multiples: 22050 - 14651 = 7399 and 22050 - 18837
    /// = 3213. Neither is a true partial, so energy there can only be folding. The limit of -45 dB
    /// is about 0.0056 of the carrier's amplitude. The last assertion keeps a renderer from passing
    /// by simply dropping the sidebands.
    /// </summary>
    [Fact]
    public void A_bright_bell_folds_no_partials_back_under_half_the_sample_rate()
    {
        // C7 with ratio 2: true partials at odd multiples of 2093 Hz (2093, 6279, 10465). At 22050 Hz
        // the ones above 11025 would fold back to 7399 and 3213 Hz.
        const string json = """
            { "sounds": [ { "wave": "sine", "freq": 2093, "fmRatio": 2, "fmIndex": 3, "attack": 0.005, "decay": 0, "sustain": 1, "release": 0.05, "dur": 0.4 } ] }
            """;
        var s = Synthesizer.RenderSamples(RecipeParser.Parse("bell", json, "bell.json"));
        double carrier = Tone(s, 2093, 22050);
        foreach (var alias in new[] { 7399.0, 3213.0 })
            Assert.True(20 * Math.Log10(Tone(s, alias, 22050) / carrier) < -45, $"{alias} Hz stands {20 * Math.Log10(Tone(s, alias, 22050) / carrier):0} dB under the carrier");
        Assert.True(20 * Math.Log10(Tone(s, 6279, 22050) / carrier) > -20, "the real sidebands are kept");
    }

    /// <summary>
    /// A plain square between +1 and -1 that is high for a fifth of its period averages 0.2 - 0.8 =
    /// -0.6, so the renderer has to remove that mean for this to pass.
    /// </summary>
    [Fact]
    public void An_uneven_square_wave_has_no_offset()
    {
        const string json = """{ "sounds": [ { "wave": "square", "duty": 0.2, "note": "C4", "attack": 0.002, "decay": 0, "sustain": 1, "release": 0.01, "dur": 0.4 } ] }""";
        var s = Synthesizer.RenderSamples(RecipeParser.Parse("sq", json, "sq.json"));
        Assert.InRange(Loudness.DcOffset(s), -0.002, 0.002);
    }

    /// <summary>Magnitude of one frequency (Goertzel, Hann-windowed).</summary>
    static double Tone(float[] s, double hz, int sr)
    {
        // The window falls to zero at both ends, which keeps a strong carrier from leaking into
        // the weak frequencies measured beside it. The result isn't scaled by length, so only
        // ratios between tones of the same buffer mean anything. Needs at least two samples, as
        // the window divides by Length - 1.
        double w = 2 * Math.PI * hz / sr, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (s.Length - 1));
            double v = s[i] * win + c * s1 - s2;
            s2 = s1;
            s1 = v;
        }
        return Math.Sqrt(s1 * s1 + s2 * s2 - c * s1 * s2);
    }

    /// <summary>
    /// The noise sound is what makes the repeat worth testing: both renders must draw the same
    /// random sequence. The expected length comes to 4630 samples.
    /// </summary>
    [Fact]
    public void Rendering_is_deterministic_and_normalised_to_the_recipe()
    {
        const string json = """
            { "peak": 0.5, "level": 6, "sounds": [ { "wave": "noise", "dur": 0.1, "lowpass": 3000 },
              { "wave": "square", "note": "A4", "at": 0.05, "dur": 0.1 } ] }
            """;
        var a = Synthesizer.RenderSamples(RecipeParser.Parse("x", json, "x.json"));
        var b = Synthesizer.RenderSamples(RecipeParser.Parse("x", json, "x.json"));
        Assert.Equal(a, b);
        Assert.Equal(0.5f, Synthesizer.Peak(a), 3);
        // Until the last sound has died away: 0.05 + 0.1 + release 0.05 + 0.01.
        Assert.Equal((int)MathF.Round(0.21f * 22050), a.Length);
    }

    /// <summary>
    /// The note runs from 0.9 to 1.2 s, so 0.2 s of it, about 4410 samples, passes the end and must
    /// be added at the start. The first 4000 samples lie inside that tail. Samples 6000 to 15999
    /// lie after it and before the note begins at 19845, so they must be silent.
    /// </summary>
    [Fact]
    public void A_loop_wraps_a_ringing_note_onto_its_start()
    {
        // One long note at the very end of a one-second loop: its tail must sound at the start.
        const string json = """
            { "loop": true, "length": 1, "level": 6,
              "sounds": [ { "wave": "sine", "freq": 440, "at": 0.9, "dur": 0.3, "attack": 0.01, "decay": 0, "sustain": 1, "release": 0 } ] }
            """;
        var s = Synthesizer.RenderSamples(RecipeParser.Parse("l", json, "l.json"));
        Assert.Equal(22050, s.Length);
        Assert.True(Synthesizer.Peak(s.AsSpan(0, 4000)) > 0.9f * Synthesizer.Peak(s), "the tail carried over to the start");
        Assert.True(Synthesizer.Peak(s.AsSpan(6000, 10000)) < 1e-6f, "silence between the tail and the note");
    }

    /// <summary>
    /// Counted in semitones from A4 = 440 Hz: C4 is nine below, 440 × 2^(-9/12) = 261.63, and F#5
    /// is nine above. The rows cover both sharps and flats.
    /// </summary>
    [Theory]
    [InlineData("C4", 261.63f)]
    [InlineData("A4", 440f)]
    [InlineData("F#5", 739.99f)]
    [InlineData("Bb3", 233.08f)]
    public void Note_names_are_equal_tempered(string note, float hz)
    {
        Assert.True(RecipeParser.TryPitch(note, out var f));
        Assert.Equal(hz, f, 1);
    }

    [Fact]
    public void Notes_keep_their_length_until_changed_and_rests_advance_time()
    {
        // Starts run 0, 1, 3, 5, 7. The rest inherits the length 2 from E5, takes beats 3 to 5 and
        // yields no entry, so index 2 is the chord. The x takes its pitch from the 100f argument,
        // and its 0.5 beats bring the total to 7.5.
        var notes = RecipeParser.ParseNotes("C5 E5/2 r G5+C6 | x/0.5:0.5", 100f, 0, out var beats);
        Assert.Equal(7.5f, beats); // the bar line is ignored
        Assert.Equal([0f, 1f, 5f, 7f], notes.Select(n => n.Beat));
        Assert.Equal([1f, 2f, 2f, 0.5f], notes.Select(n => n.Beats));
        Assert.Equal(2, notes[2].Freqs.Length);
        Assert.Equal(100f, notes[3].Freqs[0]);
        Assert.Equal(0.5f, notes[3].Velocity);
    }

    /// <summary>
    /// Each expected text is a fragment of the message, mostly the JSON path of the bad value. 1e39
    /// is valid JSON and fits a double but exceeds the float range of about 3.4e38, so it must be
    /// refused rather than become infinity.
    /// </summary>
    [Theory]
    [InlineData("""{ "sounds": [ { "wave": "sine", "colour": 1 } ] }""", "$.sounds[0].colour: unknown field")]
    [InlineData("""{ "sounds": [ { "wave": "organ" } ] }""", "$.sounds[0].wave")]
    [InlineData("""{ "sounds": [ { "attack": "slow" } ] }""", "$.sounds[0].attack: must be a number")]
    [InlineData("""{ "tracks": [ { "voice": "nope", "notes": "C5" } ] }""", "unknown voice 'nope'")]
    [InlineData("""{ "tracks": [ { "notes": "C5 H5" } ] }""", "'H5' is not a note")]
    [InlineData("""{ "loop": true, "sounds": [ {} ] }""", "a loop needs a length")]
    [InlineData("""{ "peak": 1.5, "sounds": [ {} ] }""", "$.peak")]
    [InlineData("""{ "sounds": [ { "harmonics": [1, 1e39] } ] }""", "$.sounds[0].harmonics[1]")]
    [InlineData("""{ }""", "needs sounds or tracks")]
    [InlineData("""{ "sounds": [ """, "not valid JSON")]
    public void Bad_recipes_are_refused_with_the_file_and_place(string json, string expected)
    {
        var e = Assert.Throws<RecipeException>(() => RecipeParser.Parse("bad", json, "audio/bad.json"));
        Assert.StartsWith("audio/bad.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
