using System.Buffers.Binary;
using System.Numerics;

namespace Platform.Assets;

/// <summary>
/// A fast 128-bit fingerprint of file contents (two 64-bit XXH64 lanes with different seeds), for
/// naming cache entries after what they were made from. Not for anything an adversary controls:
/// it only has to tell our own art files apart, and it spares loading the system's cryptography
/// library just to name cache files.
/// </summary>
public static class ContentHash
{
    const ulong P1 = 11400714785074694791UL, P2 = 14029467366897019727UL, P3 = 1609587929392839161UL,
        P4 = 9650029242287828579UL, P5 = 2870177450012600261UL;

    /// <summary>32 lowercase hex digits.</summary>
    public static string Hex(ReadOnlySpan<byte> data)
    {
        Span<byte> bytes = stackalloc byte[16];
        BinaryPrimitives.WriteUInt64BigEndian(bytes, XxHash64(data, 0));
        BinaryPrimitives.WriteUInt64BigEndian(bytes[8..], XxHash64(data, 0x9E3779B97F4A7C15UL));
        return Convert.ToHexStringLower(bytes);
    }

    /// <summary>XXH64 of <paramref name="data"/> with a seed.</summary>
    public static ulong XxHash64(ReadOnlySpan<byte> data, ulong seed)
    {
        int i = 0, n = data.Length;
        ulong h;
        if (n >= 32)
        {
            ulong v1 = seed + P1 + P2, v2 = seed + P2, v3 = seed, v4 = seed - P1;
            for (; i <= n - 32; i += 32)
            {
                v1 = Round(v1, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
                v2 = Round(v2, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 8)..]));
                v3 = Round(v3, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 16)..]));
                v4 = Round(v4, BinaryPrimitives.ReadUInt64LittleEndian(data[(i + 24)..]));
            }
            h = BitOperations.RotateLeft(v1, 1) + BitOperations.RotateLeft(v2, 7) + BitOperations.RotateLeft(v3, 12) + BitOperations.RotateLeft(v4, 18);
            h = Merge(Merge(Merge(Merge(h, v1), v2), v3), v4);
        }
        else h = seed + P5;
        h += (ulong)n;
        for (; i <= n - 8; i += 8)
            h = BitOperations.RotateLeft(h ^ Round(0, BinaryPrimitives.ReadUInt64LittleEndian(data[i..])), 27) * P1 + P4;
        if (i <= n - 4)
        {
            h = BitOperations.RotateLeft(h ^ BinaryPrimitives.ReadUInt32LittleEndian(data[i..]) * P1, 23) * P2 + P3;
            i += 4;
        }
        for (; i < n; i++)
            h = BitOperations.RotateLeft(h ^ data[i] * P5, 11) * P1;
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        h ^= h >> 32;
        return h;
    }

    static ulong Round(ulong acc, ulong lane) => BitOperations.RotateLeft(acc + lane * P2, 31) * P1;

    static ulong Merge(ulong acc, ulong v) => (acc ^ Round(0, v)) * P1 + P4;
}
