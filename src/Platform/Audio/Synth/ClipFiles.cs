/*
 * Turns sound file bytes into AudioClip objects and writes a clip back out as bytes. The two
 * readers work alike: they return a clip with a null error, or null with a text saying why the
 * input was refused, so a caller should test the result before using it. Both bring samples to
 * floats in −1..1, interleaved when stereo, and take one or two channels. The methods are static
 * and share no state.
 */
using System.Buffers.Binary;
using System.Text;

namespace Platform.Audio.Synth;

/// <summary>Sound files: WAV (PCM 8/16/24/32-bit or 32-bit float) both ways, Ogg Vorbis for reading.</summary>
public static class ClipFiles
{
    /// <summary>Decodes a WAV file; an error text says what is wrong.</summary>
    public static AudioClip? ReadWav(string name, ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF/WAVE file";
            return null;
        }
        // Filled in by the chunk walk and checked only after it, so fmt and data may come in
        // either order; a repeated chunk replaces the earlier one.
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // The declared size can exceed what is left in the file, so slices are taken by this
            // smaller count.
            long avail = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && avail >= 16)
            {
                var f = data.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // A rate above int.MaxValue turns negative here and is then refused by the range
                // check below.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // 0xFFFE marks the extensible header, where the actual format code is the first
                // two bytes of the sub-format field, 24 bytes into the chunk.
                if (format == 0xFFFE && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A truncated file keeps what it has; whole frames only.
                pcm = data.Slice(body, (int)avail);
                haveData = true;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes from the body.
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        if (!haveFmt || !haveData) { error = "no fmt or data chunk"; return null; }
        if (channels is < 1 or > 2) { error = $"{channels} channels (only mono and stereo)"; return null; }
        if (rate is < 4000 or > 192000) { error = $"sample rate {rate}"; return null; }
        bool isFloat = format == 3 && bits == 32;
        if (!isFloat && !(format == 1 && bits is 8 or 16 or 24 or 32))
        {
            error = $"format {format} with {bits} bits (PCM 8/16/24/32-bit or 32-bit float only)";
            return null;
        }
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 10 / 4 =
        // 2 frames, so 4 samples.
        int frames = pcm.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128; the wider ones are signed. For 24
            // bits, shifting up and back down by 8 extends the sign: FF FF FF becomes −1, not
            // 16777215.
            float v = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Float files can hold NaN, infinities or values beyond full scale.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Decodes an Ogg Vorbis file; an error text says what is wrong.</summary>
    public static AudioClip? ReadOgg(string name, byte[] data, out string? error)
    {
        error = null;
        try
        {
            using var reader = new NVorbis.VorbisReader(new MemoryStream(data, writable: false), true);
            if (reader.Channels is < 1 or > 2) { error = $"{reader.Channels} channels (only mono and stereo)"; return null; }
            // Only a starting capacity, capped at 1 << 24 floats; the list grows if more arrive.
            var all = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
            var chunk = new float[4096 * reader.Channels];
            int got;
            while ((got = reader.ReadSamples(chunk, 0, chunk.Length)) > 0)
                for (int i = 0; i < got; i++) all.Add(float.IsFinite(chunk[i]) ? Math.Clamp(chunk[i], -1f, 1f) : 0f);
            // Cuts a trailing partial frame: 7 floats in stereo keep 6.
            int whole = all.Count - all.Count % reader.Channels;
            return new AudioClip(name, all.GetRange(0, whole).ToArray(), reader.SampleRate, reader.Channels);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder exceptions end up here as a refusal, while running out of memory passes
            // through to the caller.
            error = "not a readable Ogg Vorbis file: " + e.Message;
            return null;
        }
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public static byte[] EncodeWav(AudioClip clip)
    {
        // May be the clip's own array, so it is only read here.
        var pcm = clip.Pcm16;
        int dataBytes = pcm.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8 bytes of tag and length: 44 − 8 = 36, plus the
        // samples.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(clip.SampleRate * clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        // Full scale is written as 32767 but ReadWav divides by 32768, so 1.0 reads back as about
        // 0.99997.
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], pcm[i]);
        return b;
    }
}
