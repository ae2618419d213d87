using System.Runtime.InteropServices;

namespace Platform.Assets;

/// <summary>
/// RGBA8 pixels in memory outside the managed heap, freed by <see cref="Dispose"/>.
/// For a raster that is uploaded and let go: it leaves no garbage behind for the collector.
/// </summary>
public sealed unsafe class NativeRaster : IDisposable
{
    byte* data;

    public NativeRaster(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a raster needs a size ({width} × {height})");
        Width = width;
        Height = height;
        data = (byte*)NativeMemory.Alloc((nuint)width * (nuint)height * 4);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The first byte; null once disposed.</summary>
    public byte* Data => data;

    public Span<byte> Pixels => data == null ? throw new ObjectDisposedException(nameof(NativeRaster)) : new(data, Width * Height * 4);

    public void Dispose()
    {
        if (data == null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
