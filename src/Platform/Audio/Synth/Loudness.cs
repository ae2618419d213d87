namespace Platform.Audio.Synth;

/// <summary>
/// Loudness as listeners hear it: K-weighted (a high shelf for the head, a high-pass for the ear),
/// gated mean square in LUFS, the broadcast measure, over 100 ms blocks so short effects and long
/// loops are measured alike. Also the plain figures a clip check needs.
/// </summary>
public static class Loudness
{
    /// <summary>Integrated loudness of mono samples in LUFS; −∞ (as −200) for silence.</summary>
    public static double Lufs(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (samples.Length == 0) return -200;
        var k = KWeighted(samples, sampleRate);
        int block = Math.Max(1, sampleRate / 10), hop = Math.Max(1, block / 4);
        var powers = new List<double>();
        // A sound shorter than the ear's window is heard as that much quieter: pad it with silence.
        if (k.Length <= block) powers.Add(MeanSquare(k, 0, k.Length) * k.Length / block);
        else
            for (int s = 0; s + block <= k.Length; s += hop) powers.Add(MeanSquare(k, s, block));

        // Absolute gate at −70 LUFS, then a relative gate 10 LU under the loudness of what remains.
        double abs = FromLufs(-70);
        double mean = Mean(powers, abs);
        if (mean <= 0) return -200;
        double rel = mean * Math.Pow(10, -10 / 10.0);
        double gated = Mean(powers, Math.Max(abs, rel));
        return gated <= 0 ? -200 : ToLufs(gated);
    }

    static double Mean(List<double> powers, double gate)
    {
        double sum = 0;
        int n = 0;
        foreach (var p in powers)
            if (p > gate) { sum += p; n++; }
        return n == 0 ? 0 : sum / n;
    }

    static double ToLufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);
    static double FromLufs(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

    static double MeanSquare(double[] x, int start, int count)
    {
        double s = 0;
        for (int i = start; i < start + count; i++) s += x[i] * x[i];
        return s / Math.Max(1, count);
    }

    /// <summary>The samples through the two K-weighting filters, designed for this sample rate.</summary>
    static double[] KWeighted(ReadOnlySpan<float> x, int fs)
    {
        // Stage 1: high shelf, +4 dB above about 1.7 kHz.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * Math.Min(f0, fs * 0.49) / fs);
        double vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double b0 = (vh + vb * k / q + k * k) / a0, b1 = 2 * (k * k - vh) / a0, b2 = (vh - vb * k / q + k * k) / a0;
        double a1 = 2 * (k * k - 1) / a0, a2 = (1 - k / q + k * k) / a0;
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        // Stage 2: high-pass at about 38 Hz.
        f0 = 38.13547087602444; q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / fs);
        a0 = 1 + k / q + k * k;
        a1 = 2 * (k * k - 1) / a0; a2 = (1 - k / q + k * k) / a0;
        x1 = x2 = y1 = y2 = 0;
        for (int i = 0; i < y.Length; i++)
        {
            double xi = y[i];
            double v = (xi - 2 * x1 + x2) / a0 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = xi; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>The mean of the samples (a constant offset that only moves the speaker cone).</summary>
    public static double DcOffset(ReadOnlySpan<float> samples)
    {
        double s = 0;
        foreach (var v in samples) s += v;
        return samples.Length == 0 ? 0 : s / samples.Length;
    }

    /// <summary>Seconds from the start until the sound first reaches <paramref name="dbfs"/> (∞ when never).</summary>
    public static double TimeToLevel(ReadOnlySpan<float> samples, int sampleRate, double dbfs)
    {
        float level = (float)Math.Pow(10, dbfs / 20);
        for (int i = 0; i < samples.Length; i++)
            if (MathF.Abs(samples[i]) >= level) return (double)i / sampleRate;
        return double.PositiveInfinity;
    }
}
