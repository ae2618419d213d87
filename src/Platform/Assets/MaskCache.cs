using System.Buffers.Binary;
using Platform.IO;

namespace Platform.Assets;

/// <summary>
/// One-bit masks made from pictures (which pixels lie inside a shape), kept between runs so a
/// picture need not be rasterised again just to know its shape. Entries are run-length coded rows
/// with a checksum, named by a key that says what they were made from (a picture's content key and
/// the mask's size); masks recorded with the build are read first. An entry that is damaged or of
/// another size is logged, removed from the data folder and made again by the caller.
/// </summary>
public sealed class MaskCache
{
    public const string Folder = "cache/masks";
    public const string Extension = ".mask";

    // "KMK" and the format's version.
    static ReadOnlySpan<byte> Magic => "KMK1"u8;
    const int HeaderSize = 4 + 4 + 4 + 8;

    readonly DataFiles files;
    readonly string? shipped;

    public MaskCache(DataFiles files) => this.files = files ?? throw new ArgumentNullException(nameof(files));

    /// <summary>Masks recorded when the game was built, read before the data folder's and never written.</summary>
    public string? ShippedFolder
    {
        get => shipped;
        // Looked at once: a build without recorded masks costs no per-mask lookups.
        init => shipped = value != null && Directory.Exists(value) ? value : null;
    }

    /// <summary>Hits and writes since start (for tests and the log).</summary>
    public int Hits => Volatile.Read(ref hits);
    public int Writes => Volatile.Read(ref writes);
    int hits, writes;

    /// <summary>How an entry is named in a folder of them.</summary>
    public static string FileOf(string key) => key + Extension;

    static string PathOf(string key) => Folder + "/" + FileOf(key);

    /// <summary>
    /// Sets to 1 the inside pixels of the mask stored under <paramref name="key"/> in
    /// <paramref name="target"/> (row y starts at y × <paramref name="stride"/>; other pixels are
    /// left as they are). False, with the target untouched, when there is no good entry of this size.
    /// </summary>
    public bool TryLoad(string key, int width, int height, Span<byte> target, int stride)
    {
        if (!DataFiles.IsPlainName(FileOf(key))) return false;
        if (shipped != null && TryLoadShipped(key, width, height, target, stride))
        {
            Interlocked.Increment(ref hits);
            return true;
        }
        var path = PathOf(key);
        var bytes = files.ReadBytes(path, long.MaxValue, out var outcome);
        if (outcome != ReadOutcome.Read) return false;
        if (!Decode(bytes, width, height, target, stride))
        {
            Log.Warning($"mask cache: {path} did not read back as a {width}×{height} mask; it is removed and the mask made again");
            files.Delete(path);
            return false;
        }
        Interlocked.Increment(ref hits);
        return true;
    }

    bool TryLoadShipped(string key, int width, int height, Span<byte> target, int stride)
    {
        // The key is checked to be a plain name: it names a file inside the folder, never a path.
        var file = Path.Combine(shipped!, FileOf(key));
        byte[] bytes;
        // Missing only for art changed since the build.
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (DataFiles.IsFileError(e)) { return false; }
        if (Decode(bytes, width, height, target, stride)) return true;
        Log.Warning($"mask cache: the built-in {FileOf(key)} did not read back; the mask is made again");
        return false;
    }

    /// <summary>
    /// Keeps a mask (row y of <paramref name="mask"/> at y × <paramref name="stride"/>; non-zero is
    /// inside). It is coded at once and written on a worker thread, one at a time and in order.
    /// </summary>
    public void Store(string key, int width, int height, ReadOnlySpan<byte> mask, int stride)
    {
        if (!DataFiles.IsPlainName(FileOf(key))) return;
        var bytes = Encode(width, height, mask, stride);
        var path = PathOf(key);
        lock (writeGate)
            writing = writing.ContinueWith(_ =>
            {
                if (files.WriteBytes(path, bytes)) Interlocked.Increment(ref writes);
            }, TaskScheduler.Default);
    }

    readonly object writeGate = new();
    Task writing = Task.CompletedTask;

    /// <summary>Waits until every mask handed to <see cref="Store"/> is written.</summary>
    public void Flush()
    {
        Task pending;
        lock (writeGate) pending = writing;
        pending.Wait();
    }

    /// <summary>
    /// The stored form: a header (magic, width, height, checksum of the rest) and each row as
    /// alternating lengths of outside and inside runs (the first may be 0), as 7-bit varints.
    /// </summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> mask, int stride)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a mask has at least one pixel");
        var body = new List<byte>(height * 4);
        for (int y = 0; y < height; y++)
        {
            var row = mask.Slice(y * stride, width);
            bool inside = false;
            int x = 0;
            while (x < width)
            {
                int run = 0;
                while (x < width && (row[x] != 0) == inside) { x++; run++; }
                WriteVarint(body, run);
                inside = !inside;
            }
        }
        var bytes = new byte[HeaderSize + body.Count];
        Magic.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), height);
        for (int i = 0; i < body.Count; i++) bytes[HeaderSize + i] = body[i];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes.AsSpan(12), ContentHash.XxHash64(bytes.AsSpan(HeaderSize), 0));
        return bytes;
    }

    static void WriteVarint(List<byte> to, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            to.Add((byte)(v | 0x80));
            v >>= 7;
        }
        to.Add((byte)v);
    }

    /// <summary>Decodes into the target; false (the target untouched) unless the bytes are a whole, intact mask of this size.</summary>
    public static bool Decode(ReadOnlySpan<byte> bytes, int width, int height, Span<byte> target, int stride)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual(Magic)) return false;
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != width || BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]) != height) return false;
        var body = bytes[HeaderSize..];
        if (BinaryPrimitives.ReadUInt64LittleEndian(bytes[12..]) != ContentHash.XxHash64(body, 0)) return false;
        if (width <= 0 || height <= 0 || stride < width || target.Length < (height - 1) * stride + width) return false;
        // Checked whole before anything is written, so a bad entry leaves the target as it was.
        if (!Walk(body, width, height, default, 0)) return false;
        return Walk(body, width, height, target, stride);
    }

    /// <summary>Reads every run; with a target, fills the inside runs with 1. False at the first run that does not fit.</summary>
    static bool Walk(ReadOnlySpan<byte> body, int width, int height, Span<byte> target, int stride)
    {
        bool write = !target.IsEmpty;
        int p = 0;
        for (int y = 0; y < height; y++)
        {
            int x = 0;
            bool inside = false;
            while (x < width)
            {
                if (!ReadVarint(body, ref p, out int run) || run > width - x) return false;
                if (inside && write) target.Slice(y * stride + x, run).Fill(1);
                x += run;
                inside = !inside;
            }
        }
        return p == body.Length;
    }

    static bool ReadVarint(ReadOnlySpan<byte> body, ref int p, out int value)
    {
        value = 0;
        for (int shift = 0; shift < 32; shift += 7)
        {
            if (p >= body.Length) return false;
            byte b = body[p++];
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0) return value >= 0;
        }
        return false;
    }
}
