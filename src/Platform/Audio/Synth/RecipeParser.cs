/*
 * Turns the JSON text of a synthesiser recipe into a SynthRecipe, or throws a RecipeException at
 * the first problem it meets. Parse opens the document and creates one Ctx, which carries the file
 * name for messages and the named voices through the readers. ReadRecipe checks the top-level
 * settings, then fills the voice table, and only then reads sounds and tracks, because those look
 * voices up by name. Voice settings are layered: ReadVoice starts from a base voice and replaces
 * only the fields present in the JSON. Track notes go through ParseNotes, which places them in
 * beats and gets frequencies from TryPitch. No state outlives a call, so separate calls do not
 * affect each other.
 */
using System.Globalization;
using System.Text.Json;
using Platform.Content;

namespace Platform.Audio.Synth;

/// <summary>A recipe that cannot be read; the message names the file and the JSON path.</summary>
public sealed class RecipeException(string message) : Exception(message);

/// <summary>
/// Reads a sound recipe (JSON). Strict: an unknown field, a value of the wrong kind or an unknown
/// voice name is an error naming the file and the place.
/// <code>
/// { "tempo": 480, "voices": { "bell": { "wave": "sine", "harmonics": [0.3], "decay": 0.3, "sustain": 0 } },
///   "sounds": [ { "voice": "bell", "at": 0, "dur": 0.1, "note": "C6", "repeat": 3, "every": 0.08, "step": 4 } ],
///   "tracks": [ { "voice": "bell", "notes": "C5 E5 G5/2 | r/2 A5+C6/2" } ] }
/// </code>
/// Notes: a pitch (C5, F#4, Bb3), a chord (C5+E5), "x" for the voice's own pitch or "r" for a
/// rest; "/beats" sets the length (kept for the following notes), ":v" a velocity; "|" is ignored.
/// </summary>
public static class RecipeParser
{
    /// <summary>
    /// A new field must be added both here and in ReadRecipe, since CheckKeys refuses names missing
    /// from this set. "about" is accepted but never read, so it can hold a free remark.
    /// </summary>
    static readonly HashSet<string> TopKeys = ["about", "sampleRate", "loop", "length", "bars", "beatsPerBar", "tempo", "peak", "level", "voices", "sounds", "tracks"];
    /// <summary>
    /// Shared by named voices, inline voices and sounds. "voice" is absent, so a voice definition
    /// cannot refer to another voice, and lookups cannot chain or form a cycle.
    /// </summary>
    static readonly HashSet<string> VoiceKeys =
    [
        "wave", "harmonics", "duty", "fmRatio", "fmIndex", "fmDecay", "attack", "decay", "sustain", "release", "volume",
        "freq", "note", "slide", "slideTime", "vibratoRate", "vibratoDepth", "vibratoDelay", "lowpass", "lowpassEnd",
        "highpass", "tremoloRate", "tremoloDepth",
    ];
    /// <summary>
    /// Only the timing fields of a sound; ReadEvent joins them with VoiceKeys, so a sound may also
    /// override voice settings directly.
    /// </summary>
    static readonly HashSet<string> EventKeys = ["voice", "at", "dur", "repeat", "every", "step", "fade"];
    /// <summary>
    /// Not joined with VoiceKeys: a track takes its voice as it stands, and a field such as "decay"
    /// written on the track is an error.
    /// </summary>
    static readonly HashSet<string> TrackKeys = ["voice", "notes", "volume", "start", "repeat", "gate", "transpose"];

    /// <summary>
    /// ClipLibrary calls this both to ask whether a recipe is music and to render it, and catches
    /// RecipeException in both places. Other exception types would bypass those handlers, so report
    /// recipe problems through Ctx.Fail.
    /// </summary>
    public static SynthRecipe Parse(string name, string json, string file)
    {
        // Malformed JSON is turned into a RecipeException too. The document is disposed on return,
        // so the readers must copy values out and never store a JsonElement in the result.
        using (var doc = ContentJson.Parse(json, (problem, _) => new RecipeException($"{file}: {problem}")))
        {
            var ctx = new Ctx(file);
            return ReadRecipe(name, doc.RootElement, ctx);
        }
    }

    /// <summary>
    /// State of a single Parse call: what Fail needs to name the place, and the voices read so far.
    /// </summary>
    sealed class Ctx(string file)
    {
        public string File = file;
        /// <summary>
        /// Filled by ReadRecipe and looked up by BaseVoice; names are case-sensitive.
        /// </summary>
        public Dictionary<string, VoiceSpec> Voices = new(StringComparer.Ordinal);
        public RecipeException Fail(string path, string what) => new($"{File}: {path}: {what}");
    }

    static SynthRecipe ReadRecipe(string name, JsonElement root, Ctx ctx)
    {
        // This must come first: enumerating or looking up properties on an element that is not an
        // object throws InvalidOperationException, not RecipeException. The other readers check
        // the kind first for the same reason.
        if (root.ValueKind != JsonValueKind.Object) throw ctx.Fail("$", "a recipe is a JSON object");
        CheckKeys(root, TopKeys, "$", ctx);
        // The cast drops any fraction before the range check, so 22050.9 becomes 22050.
        int rate = (int)Num(root, "sampleRate", "$", ctx, 22050);
        if (rate is < 8000 or > 96000) throw ctx.Fail("$.sampleRate", "must be between 8000 and 96000");
        float tempo = Num(root, "tempo", "$", ctx, 120);
        if (!(tempo > 0)) throw ctx.Fail("$.tempo", "must be above 0");
        bool loop = Bool(root, "loop", "$", ctx, false);
        float length = Num(root, "length", "$", ctx, 0);
        // Bars are converted to seconds: 8 bars of 4 beats at tempo 120 give 8 * 4 * 60 / 120 = 16
        // seconds. The tempo check above keeps this from dividing by zero.
        if (root.TryGetProperty("bars", out _))
        {
            if (length > 0) throw ctx.Fail("$.bars", "give either length or bars");
            length = Num(root, "bars", "$", ctx, 0) * Num(root, "beatsPerBar", "$", ctx, 4) * 60f / tempo;
        }
        // Placed after the bars conversion so that a length computed from bars obeys the same
        // limits; its error then names $.length. Zero passes here and is refused only for a loop.
        if (length < 0 || length > 120) throw ctx.Fail("$.length", "must be between 0 and 120 seconds");
        if (loop && length <= 0) throw ctx.Fail("$", "a loop needs a length (or bars)");
        float peak = Num(root, "peak", "$", ctx, 0.85f);
        if (!(peak > 0) || peak > SynthRecipe.MaxPeak) throw ctx.Fail("$.peak", $"must be above 0 and at most {SynthRecipe.MaxPeak}");
        float level = Num(root, "level", "$", ctx, 0f);
        if (!(level >= -12 && level <= 6)) throw ctx.Fail("$.level", "must be between -12 and 6 (LU from the standard level)");

        // Read before sounds and tracks, wherever "voices" stands in the JSON, so a sound may
        // precede the voice it names in the file.
        if (root.TryGetProperty("voices", out var voices))
        {
            if (voices.ValueKind != JsonValueKind.Object) throw ctx.Fail("$.voices", "must be an object of named voices");
            foreach (var v in voices.EnumerateObject())
                ctx.Voices[v.Name] = ReadVoice(v.Value, new VoiceSpec(), $"$.voices.{v.Name}", ctx, VoiceKeys);
        }

        var sounds = new List<SoundEvent>();
        if (root.TryGetProperty("sounds", out var se))
        {
            if (se.ValueKind != JsonValueKind.Array) throw ctx.Fail("$.sounds", "must be an array");
            int i = 0;
            foreach (var e in se.EnumerateArray()) sounds.Add(ReadEvent(e, $"$.sounds[{i++}]", ctx));
        }
        var tracks = new List<TrackSpec>();
        if (root.TryGetProperty("tracks", out var te))
        {
            if (te.ValueKind != JsonValueKind.Array) throw ctx.Fail("$.tracks", "must be an array");
            int i = 0;
            foreach (var t in te.EnumerateArray()) tracks.Add(ReadTrack(t, $"$.tracks[{i++}]", ctx));
        }
        // Empty arrays count as absent here.
        if (sounds.Count == 0 && tracks.Count == 0) throw ctx.Fail("$", "a recipe needs sounds or tracks");

        return new SynthRecipe
        {
            Name = name, SampleRate = rate, Loop = loop, Length = length, Tempo = tempo, Peak = peak,
            Level = level, Sounds = sounds, Tracks = tracks,
        };
    }

    /// <summary>
    /// Finds the voice a sound or track builds on: the default when "voice" is absent, a named one
    /// from the table, or one defined in place. A named voice is returned as the shared instance,
    /// so callers must not modify it.
    /// </summary>
    static VoiceSpec BaseVoice(JsonElement o, string path, Ctx ctx)
    {
        if (!o.TryGetProperty("voice", out var v)) return new VoiceSpec();
        if (v.ValueKind == JsonValueKind.String)
        {
            var n = v.GetString()!;
            if (ctx.Voices.TryGetValue(n, out var known)) return known;
            throw ctx.Fail(path + ".voice", $"unknown voice '{n}'");
        }
        if (v.ValueKind == JsonValueKind.Object) return ReadVoice(v, new VoiceSpec(), path + ".voice", ctx, VoiceKeys);
        throw ctx.Fail(path + ".voice", "must be a voice name or a voice object");
    }

    static SoundEvent ReadEvent(JsonElement e, string path, Ctx ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Fail(path, "a sound is an object");
        var allowed = new HashSet<string>(EventKeys);
        allowed.UnionWith(VoiceKeys);
        CheckKeys(e, allowed, path, ctx);
        // The sound's own fields are laid over its base voice: with "voice": "bell" and "decay":
        // 0.1, only the decay differs from bell. Null skips the key check, because the voice keys
        // alone would refuse "at" or "dur", and the joined set was checked above.
        var voice = ReadVoice(e, BaseVoice(e, path, ctx), path, ctx, null);
        float dur = Num(e, "dur", path, ctx, 0.1f);
        // Truncated before the check: 2.9 repeats twice, while 0.9 becomes 0 and is refused.
        int repeat = (int)Num(e, "repeat", path, ctx, 1);
        if (dur < 0 || repeat < 1 || repeat > 64) throw ctx.Fail(path, "dur must be ≥ 0 and repeat 1..64");
        return new SoundEvent
        {
            Voice = voice,
            At = Math.Max(0, Num(e, "at", path, ctx, 0)),
            Dur = dur,
            Freq = voice.Freq,
            Repeat = repeat,
            Every = Num(e, "every", path, ctx, 0.1f),
            Step = Num(e, "step", path, ctx, 0),
            Fade = Num(e, "fade", path, ctx, 1),
        };
    }

    static TrackSpec ReadTrack(JsonElement t, string path, Ctx ctx)
    {
        if (t.ValueKind != JsonValueKind.Object) throw ctx.Fail(path, "a track is an object");
        CheckKeys(t, TrackKeys, path, ctx);
        var voice = BaseVoice(t, path, ctx);
        if (!t.TryGetProperty("notes", out var n) || n.ValueKind != JsonValueKind.String)
            throw ctx.Fail(path + ".notes", "a track needs a notes string");
        float transpose = Num(t, "transpose", path, ctx, 0);
        // The voice's frequency is what "x" in the notes stands for.
        var notes = ParseNotes(n.GetString()!, voice.Freq, transpose, out float beats, path + ".notes", ctx);
        // Null records that the recipe did not say, which is distinct from an explicit false.
        bool? repeat = t.TryGetProperty("repeat", out _) ? Bool(t, "repeat", path, ctx, false) : null;
        float gate = Num(t, "gate", path, ctx, 0.9f);
        if (!(gate > 0) || gate > 4) throw ctx.Fail(path + ".gate", "must be above 0 and at most 4");
        return new TrackSpec
        {
            Voice = voice, Notes = notes, PatternBeats = beats,
            Volume = Num(t, "volume", path, ctx, 1), Start = Num(t, "start", path, ctx, 0), Repeat = repeat, Gate = gate,
        };
    }

    /// <summary>
    /// Builds a voice from b, with each field absent from o keeping b's value. Pass strictKeys when
    /// o is purely a voice; pass null when the caller has already checked a wider set of keys.
    /// </summary>
    static VoiceSpec ReadVoice(JsonElement o, VoiceSpec b, string path, Ctx ctx, HashSet<string>? strictKeys)
    {
        if (o.ValueKind != JsonValueKind.Object) throw ctx.Fail(path, "a voice is an object");
        if (strictKeys != null) CheckKeys(o, strictKeys, path, ctx);
        var wave = b.Wave;
        if (o.TryGetProperty("wave", out var w))
        {
            // Enum.TryParse also accepts numeric text, so "2" would select a wave by its number;
            // the int.TryParse test refuses that. Case is ignored.
            if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), true, out wave) || int.TryParse(w.GetString(), out _))
                throw ctx.Fail(path + ".wave", "must be sine, triangle, square, saw or noise");
        }
        var harmonics = b.Harmonics;
        if (o.TryGetProperty("harmonics", out var h))
        {
            if (h.ValueKind != JsonValueKind.Array) throw ctx.Fail(path + ".harmonics", "must be an array of numbers");
            var list = new List<float>();
            int i = 0;
            foreach (var x in h.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())) throw ctx.Fail($"{path}.harmonics[{i}]", "must be a finite number");
                list.Add(x.GetSingle());
                i++;
            }
            // The list replaces the base voice's harmonics as a whole; an empty array removes
            // them.
            harmonics = list.ToArray();
        }
        float freq = Num(o, "freq", path, ctx, b.Freq);
        // A note wins over "freq" when both are given, though "freq" must still be a valid number.
        if (o.TryGetProperty("note", out var nt))
        {
            if (nt.ValueKind != JsonValueKind.String || !TryPitch(nt.GetString()!, out freq))
                throw ctx.Fail(path + ".note", "must be a note name such as C5 or F#4");
        }
        // Makes a copy, so a named voice used by several sounds keeps its own settings. Duty is
        // pulled into 0.05..0.95 silently, unlike the fields checked below.
        var v = b with
        {
            Wave = wave,
            Harmonics = harmonics,
            Duty = Math.Clamp(Num(o, "duty", path, ctx, b.Duty), 0.05f, 0.95f),
            FmRatio = Num(o, "fmRatio", path, ctx, b.FmRatio),
            FmIndex = Num(o, "fmIndex", path, ctx, b.FmIndex),
            FmDecay = Num(o, "fmDecay", path, ctx, b.FmDecay),
            Attack = Num(o, "attack", path, ctx, b.Attack),
            Decay = Num(o, "decay", path, ctx, b.Decay),
            Sustain = Num(o, "sustain", path, ctx, b.Sustain),
            Release = Num(o, "release", path, ctx, b.Release),
            Volume = Num(o, "volume", path, ctx, b.Volume),
            Freq = freq,
            Slide = Num(o, "slide", path, ctx, b.Slide),
            SlideTime = Num(o, "slideTime", path, ctx, b.SlideTime),
            VibratoRate = Num(o, "vibratoRate", path, ctx, b.VibratoRate),
            VibratoDepth = Num(o, "vibratoDepth", path, ctx, b.VibratoDepth),
            VibratoDelay = Num(o, "vibratoDelay", path, ctx, b.VibratoDelay),
            Lowpass = Num(o, "lowpass", path, ctx, b.Lowpass),
            LowpassEnd = Num(o, "lowpassEnd", path, ctx, b.LowpassEnd),
            Highpass = Num(o, "highpass", path, ctx, b.Highpass),
            TremoloRate = Num(o, "tremoloRate", path, ctx, b.TremoloRate),
            TremoloDepth = Num(o, "tremoloDepth", path, ctx, b.TremoloDepth),
        };
        // Checks the merged result, so values inherited from b are covered as well.
        if (v.Attack < 0 || v.Decay < 0 || v.Release < 0 || v.Sustain is < 0 or > 1 || !(v.Freq > 0) || v.Volume < 0)
            throw ctx.Fail(path, "attack, decay and release must be ≥ 0, sustain 0..1, freq above 0, volume ≥ 0");
        return v;
    }

    /// <summary>Parses a notes string into beat-placed notes; the pattern length is returned in beats.</summary>
    public static NoteEvent[] ParseNotes(string text, float ownFreq, float transpose, out float totalBeats, string path = "notes", string file = "notes")
        => ParseNotes(text, ownFreq, transpose, out totalBeats, path, new Ctx(file));

    /// <summary>
    /// Walks the tokens with a running beat. "C5 E5 G5/2 | r/2 A5+C6/2" places C5 at 0, E5 at 1, G5
    /// at 2 for two beats, rests from 4 to 6, and puts the chord at 6, for a total of 8. Blank text
    /// gives no notes and 0 beats.
    /// </summary>
    static NoteEvent[] ParseNotes(string text, float ownFreq, float transpose, out float totalBeats, string path, Ctx ctx)
    {
        var list = new List<NoteEvent>();
        // Declared outside the loop so a length carries on to later tokens, including one set by a
        // rest: in "r/2 A5" the A5 also lasts 2 beats. Velocity, declared inside, returns to 1 for
        // each token.
        float beat = 0, len = 1;
        // Semitones to a frequency ratio: 12 gives 2, -12 gives 0.5. It applies to "x" as well as
        // to named pitches.
        float shift = MathF.Pow(2f, transpose / 12f);
        foreach (var raw in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (raw == "|") continue;
            string tok = raw;
            float vel = 1;
            // Velocity is cut off before the length, so the order must be "C5/2:0.8". In
            // "C5:0.8/2" the text after the colon is "0.8/2", which is refused as a bad velocity.
            int colon = tok.IndexOf(':');
            if (colon >= 0)
            {
                if (!float.TryParse(tok[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out vel) || vel < 0 || vel > 2)
                    throw ctx.Fail(path, $"bad velocity in '{raw}'");
                tok = tok[..colon];
            }
            int slash = tok.IndexOf('/');
            if (slash >= 0)
            {
                if (!float.TryParse(tok[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out len) || !(len > 0) || len > 64)
                    throw ctx.Fail(path, $"bad length in '{raw}'");
                tok = tok[..slash];
            }
            if (tok is "r" or "-")
            {
                beat += len;
                continue;
            }
            // A single note is a chord of one part; an empty part, as in "C5+", fails as not a
            // note.
            var parts = tok.Split('+');
            var freqs = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
            {
                if (parts[i] == "x") freqs[i] = ownFreq * shift;
                else if (TryPitch(parts[i], out var f)) freqs[i] = f * shift;
                else throw ctx.Fail(path, $"'{raw}' is not a note (C5, F#4, Bb3, x or r)");
            }
            list.Add(new NoteEvent(beat, len, freqs, vel));
            beat += len;
        }
        totalBeats = beat;
        return list.ToArray();
    }

    /// <summary>Equal-tempered pitch of a note name, A4 = 440 Hz.</summary>
    public static bool TryPitch(string s, out float freq)
    {
        freq = 0;
        if (s.Length < 2) return false;
        // Semitones from A within the same octave; octaves start at C, so C to G lie below A and B
        // above it. The letter may be in either case.
        int semis = char.ToUpperInvariant(s[0]) switch
        {
            'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue,
        };
        if (semis == int.MinValue) return false;
        int i = 1;
        // Only a lower-case 'b' is a flat. In "bb3" the first letter is the note B and the second
        // its flat.
        if (s[i] == '#') { semis++; i++; }
        else if (s[i] == 'b') { semis--; i++; }
        // NumberStyles.None refuses signs and spaces, leaving octaves 0 to 9. The length test
        // catches "C#", which has no octave.
        if (i >= s.Length || !int.TryParse(s.AsSpan(i), NumberStyles.None, CultureInfo.InvariantCulture, out int octave) || octave > 9)
            return false;
        // For C5, -9 + 12 = 3 semitones above A4, about 523.25 Hz; for Bb3, 2 - 1 - 12 = -11,
        // about 233.08 Hz.
        semis += (octave - 4) * 12;
        freq = 440f * MathF.Pow(2f, semis / 12f);
        return true;
    }

    static void CheckKeys(JsonElement o, HashSet<string> allowed, string path, Ctx ctx)
    {
        foreach (var p in o.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw ctx.Fail($"{path}.{p.Name}", "unknown field");
    }

    /// <summary>
    /// The fallback serves only an absent field; an explicit null is an error. The caller must pass
    /// a JSON object and do its own range checks.
    /// </summary>
    static float Num(JsonElement o, string key, string path, Ctx ctx, float fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw ctx.Fail($"{path}.{key}", "must be a number");
        var f = v.GetSingle();
        // A number too large for a float can arrive as infinity; stopping it here lets callers
        // compare ranges without handling infinity or NaN.
        if (!float.IsFinite(f)) throw ctx.Fail($"{path}.{key}", "must be finite");
        return f;
    }

    static bool Bool(JsonElement o, string key, string path, Ctx ctx, bool fallback)
    {
        if (!o.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw ctx.Fail($"{path}.{key}", "must be true or false");
        return v.GetBoolean();
    }
}
