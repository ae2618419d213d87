namespace Platform.Audio.Synth;

/// <summary>
/// Renders a recipe to mono float PCM. Every note is rendered on its own and added into the clip;
/// in a loop a note that rings past the end carries on at the start, so the clip is exactly
/// periodic and wraps without a click. The result is levelled to a standard loudness (LUFS) under
/// the recipe's peak.
/// Deterministic: the same recipe always gives the same samples.
/// </summary>
public static class Synthesizer
{
    const float TwoPi = MathF.PI * 2f;

    public static AudioClip Render(SynthRecipe recipe)
    {
        var samples = RenderSamples(recipe);
        return new AudioClip(recipe.Name, samples, recipe.SampleRate, 1, recipe.Loop);
    }

    public static float[] RenderSamples(SynthRecipe r)
    {
        int sr = r.SampleRate;
        float spb = r.SecondsPerBeat;
        float lengthSec = r.Length > 0 ? r.Length : NaturalLength(r);
        int n = Math.Max(1, (int)MathF.Round(lengthSec * sr));
        var buf = new float[n];
        uint seed = Seed(r.Name);

        int evIndex = 0;
        foreach (var e in r.Sounds)
        {
            for (int k = 0; k < e.Repeat; k++)
            {
                float at = e.At + k * e.Every;
                float freq = e.Freq * MathF.Pow(2f, e.Step * k / 12f);
                float vol = MathF.Pow(e.Fade, k);
                RenderNote(buf, r.Loop, (int)MathF.Round(at * sr), e.Dur, freq, e.Voice, vol, sr, seed + (uint)(evIndex * 7919 + k * 104729));
            }
            evIndex++;
        }

        float totalBeats = lengthSec / spb;
        foreach (var t in r.Tracks)
        {
            bool repeat = t.Repeat ?? r.Loop;
            int passes = repeat && t.PatternBeats > 0 ? (int)MathF.Ceiling((totalBeats - t.Start) / t.PatternBeats - 1e-4f) : 1;
            for (int p = 0; p < passes; p++)
            {
                foreach (var note in t.Notes)
                {
                    float beat = t.Start + p * t.PatternBeats + note.Beat;
                    if (repeat && beat >= totalBeats - 1e-4f) break;
                    int start = (int)MathF.Round(beat * spb * sr);
                    float gate = note.Beats * t.Gate * spb;
                    for (int c = 0; c < note.Freqs.Length; c++)
                        RenderNote(buf, r.Loop, start, gate, note.Freqs[c], t.Voice, note.Velocity * t.Volume, sr, seed + (uint)(evIndex++ * 7919));
                }
            }
        }

        RemoveDc(buf, r.Loop, sr);
        if (!r.Loop) FadeTail(buf, sr);
        Normalise(buf, r.Peak, r.TargetLufs, sr);
        return buf;
    }

    /// <summary>Until the last event or note has fully died away, plus a hair.</summary>
    static float NaturalLength(SynthRecipe r)
    {
        float end = 0;
        foreach (var e in r.Sounds)
            end = MathF.Max(end, e.At + (e.Repeat - 1) * e.Every + e.Dur + e.Voice.Release);
        foreach (var t in r.Tracks)
            foreach (var note in t.Notes)
                end = MathF.Max(end, (t.Start + note.Beat + note.Beats * t.Gate) * r.SecondsPerBeat + t.Voice.Release);
        return end + 0.01f;
    }

    static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char c in name) h = (h ^ c) * 16777619;
        return h | 1;
    }

    static float Envelope(VoiceSpec v, float t, float gate, float gateLevel)
    {
        if (t >= gate)
        {
            if (v.Release <= 0) return 0;
            float x = 1f - (t - gate) / v.Release;
            return x <= 0 ? 0 : gateLevel * x * x;
        }
        return Held(v, t);
    }

    static float Held(VoiceSpec v, float t)
    {
        if (t < v.Attack) return t / v.Attack;
        float td = t - v.Attack;
        if (v.Decay <= 0) return v.Sustain;
        return v.Sustain + (1f - v.Sustain) * MathF.Exp(-td * 4.6f / v.Decay);
    }

    /// <summary>
    /// Adds one note into the buffer; in a loop indices wrap around the end. A phase-modulated note
    /// whose sidebands would pass half the sample rate is rendered at a multiple of the rate and
    /// filtered down, so its upper partials vanish instead of folding back as inharmonic tones.
    /// </summary>
    static void RenderNote(float[] buf, bool wrap, int start, float gate, float freq, VoiceSpec v, float gain, int sr, uint seed)
    {
        int os = Oversampling(v, freq, sr);
        if (os == 1)
        {
            RenderNoteAt(buf, wrap, start, gate, freq, v, gain, sr, seed);
            return;
        }
        int count = (int)MathF.Ceiling((gate + v.Release) * sr) + 1;
        if (wrap) count = Math.Min(count, buf.Length);
        var hi = new float[count * os];
        RenderNoteAt(hi, false, 0, gate, freq, v, gain, sr * os, seed);
        Decimate(hi, os, buf, wrap, start);
    }

    /// <summary>How many times the rate a note needs so that its strong partials stay under half of it.</summary>
    static int Oversampling(VoiceSpec v, float freq, int sr)
    {
        if (v.FmIndex == 0 || v.Wave != Waveform.Sine) return 1;
        // Sidebands at f ± n·ratio·f carry energy up to about n = index + 2.
        float top = freq * (1f + MathF.Abs(v.FmRatio) * (MathF.Abs(v.FmIndex) + 2f)) * MathF.Pow(2f, MathF.Max(v.Slide, 0f) / 12f);
        float nyquist = sr * 0.5f;
        if (top < nyquist * 0.9f) return 1;
        return top < nyquist * 1.8f ? 2 : 4;
    }

    const int FirHalf = 48;

    /// <summary>A windowed-sinc low-pass for going down <paramref name="os"/> times (cut just under the new half rate).</summary>
    static float[] DecimationFilter(int os)
    {
        int half = FirHalf * os;
        var h = new float[2 * half + 1];
        double fc = 0.46 / os, sum = 0;
        for (int i = -half; i <= half; i++)
        {
            double x = i == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * i) / (Math.PI * i);
            double w = 0.42 + 0.5 * Math.Cos(Math.PI * i / half) + 0.08 * Math.Cos(2 * Math.PI * i / half); // Blackman
            h[i + half] = (float)(x * w);
            sum += x * w;
        }
        for (int i = 0; i < h.Length; i++) h[i] = (float)(h[i] / sum);
        return h;
    }

    static readonly float[][] DecimationFilters = { Array.Empty<float>(), Array.Empty<float>(), DecimationFilter(2), Array.Empty<float>(), DecimationFilter(4) };

    /// <summary>Filters the high-rate note and adds every os-th sample into the clip from <paramref name="start"/>.</summary>
    static void Decimate(float[] hi, int os, float[] buf, bool wrap, int start)
    {
        var h = DecimationFilters[os];
        int half = h.Length / 2, n = buf.Length;
        int outCount = hi.Length / os + half / os + 1; // the filter's tail rings a little past the note
        for (int o = 0; o < outCount; o++)
        {
            int idx = start + o;
            if (idx >= n)
            {
                if (!wrap) break;
                idx %= n;
            }
            int c = o * os;
            double acc = 0;
            int lo = Math.Max(0, c - half), top = Math.Min(hi.Length - 1, c + half);
            for (int j = lo; j <= top; j++) acc += hi[j] * h[c - j + half];
            buf[idx] += (float)acc;
        }
    }

    static void RenderNoteAt(float[] buf, bool wrap, int start, float gate, float freq, VoiceSpec v, float gain, int sr, uint seed)
    {
        gain *= v.Volume;
        if (gain <= 0) return;
        int n = buf.Length;
        int count = (int)MathF.Ceiling((gate + v.Release) * sr);
        if (!wrap && start >= n) return;
        if (wrap) count = Math.Min(count, n); // a note never laps itself
        float gateLevel = Held(v, gate);
        float dt = 1f / sr;
        double phase = 0, modPhase = 0;
        float lp1 = 0, lp2 = 0, hpLow = 0;
        float lpA = Coef(v.Lowpass, sr), hpA = Coef(v.Highpass, sr);
        float slideTime = v.SlideTime > 0 ? v.SlideTime : Math.Max(gate, 1e-3f);
        uint rng = seed == 0 ? 1u : seed;
        int idx = start % n;
        if (idx < 0) idx += n;

        // Envelope, pitch and modulation change slowly: work them out every few samples and
        // interpolate in between (a fraction of the cost, no audible steps).
        const int Block = 16;
        float envA = 0, envB = Envelope(v, 0, gate, gateLevel), fA = 0, fB = Pitch(v, freq, 0, slideTime);
        float fmA = 0, fmB = FmDepth(v, 0), trA = 0, trB = Tremolo(v, 0);
        for (int i = 0; i < count; i++, idx++)
        {
            if (idx >= n)
            {
                if (!wrap) break;
                idx -= n;
            }
            int j = i % Block;
            if (j == 0)
            {
                float tNext = (i + Block) * dt;
                if (envB <= 0 && i * dt >= gate) break;
                envA = envB; fA = fB; fmA = fmB; trA = trB;
                envB = Envelope(v, tNext, gate, gateLevel);
                fB = Pitch(v, freq, tNext, slideTime);
                fmB = FmDepth(v, tNext);
                trB = Tremolo(v, tNext);
            }
            float k = j * (1f / Block);
            float t = i * dt;
            float env = envA + (envB - envA) * k;
            float f = fA + (fB - fA) * k;
            double inc = f / sr;

            float s;
            switch (v.Wave)
            {
                case Waveform.Noise:
                    rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                    s = (rng / (float)uint.MaxValue) * 2f - 1f;
                    break;
                case Waveform.Square:
                    // Minus its mean (2·duty − 1): an uneven pulse would otherwise push the cone off centre.
                    s = Square((float)phase, (float)inc, v.Duty) - (2f * v.Duty - 1f);
                    break;
                case Waveform.Saw:
                    s = 2f * (float)phase - 1f - PolyBlep((float)phase, (float)inc);
                    break;
                case Waveform.Triangle:
                    // Its partials fall as 1/n², so aliasing stays inaudible without band limiting.
                    s = 4f * MathF.Abs((float)phase - 0.5f) - 1f;
                    break;
                default:
                {
                    float p = (float)phase;
                    if (v.FmIndex != 0) p += (fmA + (fmB - fmA) * k) * (1f / TwoPi) * Sine((float)modPhase);
                    s = Sine(p);
                    for (int h = 0; h < v.Harmonics.Length; h++)
                        if ((h + 2) * f < sr * 0.45f) s += v.Harmonics[h] * Sine(p * (h + 2));
                    break;
                }
            }
            phase += inc;
            if (phase >= 1) phase -= Math.Floor(phase);
            modPhase += inc * v.FmRatio;
            if (modPhase >= 1) modPhase -= Math.Floor(modPhase);

            if (v.Lowpass > 0)
            {
                if (v.LowpassEnd > 0 && (i & 31) == 0)
                {
                    float along = MathF.Min(t / MathF.Max(gate + v.Release, 1e-3f), 1f);
                    lpA = Coef(v.Lowpass * MathF.Pow(v.LowpassEnd / v.Lowpass, along), sr);
                }
                lp1 += lpA * (s - lp1);
                lp2 += lpA * (lp1 - lp2);
                s = lp2;
            }
            if (v.Highpass > 0)
            {
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            if (v.TremoloDepth > 0) s *= trA + (trB - trA) * k;

            buf[idx] += s * env * gain;
        }
    }

    const int SineSize = 4096;
    static readonly float[] SineTable = MakeSineTable();

    static float[] MakeSineTable()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>sin(2π·cycles) from a table with linear interpolation (error below 1e-6).</summary>
    static float Sine(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SineSize;
        int i = (int)x;
        if (i >= SineSize) i = SineSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    static float Pitch(VoiceSpec v, float freq, float t, float slideTime)
    {
        float f = freq;
        if (v.Slide != 0) f *= MathF.Pow(2f, v.Slide / 12f * MathF.Min(t / slideTime, 1f));
        if (v.VibratoDepth != 0 && t > v.VibratoDelay)
        {
            float ramp = MathF.Min((t - v.VibratoDelay) / 0.15f, 1f);
            f *= MathF.Pow(2f, v.VibratoDepth * ramp * MathF.Sin(TwoPi * v.VibratoRate * t) / 12f);
        }
        return f;
    }

    static float FmDepth(VoiceSpec v, float t) => v.FmDecay > 0 ? v.FmIndex * MathF.Exp(-t / v.FmDecay) : v.FmIndex;

    static float Tremolo(VoiceSpec v, float t) => 1f - v.TremoloDepth * (0.5f - 0.5f * MathF.Cos(TwoPi * v.TremoloRate * t));

    static float Coef(float cutoff, int sr) => cutoff <= 0 ? 1f : 1f - MathF.Exp(-TwoPi * MathF.Min(cutoff, sr * 0.45f) / sr);

    static float Square(float phase, float inc, float duty)
    {
        float s = phase < duty ? 1f : -1f;
        s += PolyBlep(phase, inc);
        float p2 = phase - duty;
        if (p2 < 0) p2 += 1f;
        s -= PolyBlep(p2, inc);
        return s;
    }

    /// <summary>Softens the step of a naive waveform at phase 0 (band limiting).</summary>
    static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0;
    }

    /// <summary>
    /// Takes what is left of a constant offset (a decaying burst or a slide can leave some) out of a
    /// one-shot through a gentle high-pass (about 10 Hz), which leaves no step at its start. Loops
    /// are left exactly periodic: their oscillators carry no offset.
    /// </summary>
    static void RemoveDc(float[] buf, bool loop, int sr)
    {
        if (loop) return;
        float r = 1f - TwoPi * 10f / sr;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float y = buf[i] - x1 + r * y1;
            x1 = buf[i];
            y1 = y;
            buf[i] = y;
        }
    }

    static void FadeTail(float[] buf, int sr)
    {
        int m = Math.Min(buf.Length, sr / 200);
        for (int i = 0; i < m; i++) buf[buf.Length - 1 - i] *= (float)i / m;
    }

    /// <summary>Scales to the target loudness (LUFS), but never past the peak target.</summary>
    static void Normalise(float[] buf, float peakTarget, float targetLufs, int sr)
    {
        float peak = Peak(buf);
        if (peak <= 1e-9f) return;
        double lufs = Loudness.Lufs(buf, sr);
        float gain = lufs > -150 ? (float)Math.Pow(10, (targetLufs - lufs) / 20) : float.MaxValue;
        gain = MathF.Min(peakTarget / peak, gain);
        for (int i = 0; i < buf.Length; i++) buf[i] *= gain;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float peak = 0;
        foreach (var x in buf) peak = MathF.Max(peak, MathF.Abs(x));
        return peak;
    }

    /// <summary>The RMS of the loudest 50 ms stretch (windows every 25 ms): how loud the clip sounds at its loudest.</summary>
    public static float LoudestWindowRms(ReadOnlySpan<float> buf, int sr)
    {
        int w = Math.Max(1, sr / 20), hop = Math.Max(1, w / 2);
        if (buf.Length <= w) return Rms(buf);
        float best = 0;
        for (int s = 0; s + w <= buf.Length; s += hop) best = MathF.Max(best, Rms(buf.Slice(s, w)));
        return best;
    }

    static float Rms(ReadOnlySpan<float> b)
    {
        if (b.Length == 0) return 0;
        double sum = 0;
        foreach (var x in b) sum += x * x;
        return (float)Math.Sqrt(sum / b.Length);
    }
}
