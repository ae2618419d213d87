using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>One mouse button going down or up, where the pointer was at that moment (y down, window pixels).</summary>
internal readonly record struct MouseButtonEvent(int Button, bool Pressed, Vector2 Position);

/// <summary>
/// Every mouse button transition, in order. raylib keeps only the state after each event poll,
/// so a press and release that arrive in one poll (an X click sent as one event, a touchpad tap,
/// a slow frame) leave no trace there. Its window layer hands each transition to a button
/// callback that raylib installs; we put ours in front of it and chain to raylib's, so raylib's
/// own state stays as it was. raylib does not export the window layer's functions, but the Linux
/// library keeps its full symbol table: the setter is found there and checked against exported
/// functions before it is called. Where that is not possible, <see cref="Installed"/> stays false
/// and the caller reads raylib's state as before.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    static readonly List<MouseButtonEvent> queue = new();
    static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> previous;
    static delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr> setCallback;
    static bool lookedUp;
    static string? unavailable;

    public static bool Installed { get; private set; }

    /// <summary>Puts the recorder in front of raylib's callback on the current window; false (and why) when it cannot.</summary>
    public static bool Install(out string? why)
    {
        lock (queue) queue.Clear();
        Installed = false;
        if (!lookedUp)
        {
            lookedUp = true;
            try { unavailable = FindSetter(); }
            catch (Exception e) { unavailable = e.Message; }
        }
        why = unavailable;
        if (why != null) return false;
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero)
        {
            why = "there is no window";
            return false;
        }
        var old = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, &OnButton);
        if (old == null)
        {
            // Nothing to chain to: put raylib's handling back as it was (none) and read its state instead.
            setCallback(window, null);
            why = "raylib has no button callback on its window";
            return false;
        }
        previous = old;
        Installed = true;
        return true;
    }

    /// <summary>Moves the transitions recorded since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<MouseButtonEvent> into)
    {
        lock (queue)
        {
            into.AddRange(queue);
            queue.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        var chained = previous;
        if (chained != null) chained(window, button, action, mods);
        try
        {
            // The pointer position raylib holds now is the one of this event: events arrive in order.
            var at = Raylib.GetMousePosition();
            lock (queue)
            {
                if (queue.Count < 256) queue.Add(new MouseButtonEvent(button, action != 0, at));
            }
        }
        catch (Exception)
        {
            // Never let an exception unwind into native code.
        }
    }

    /// <summary>Finds the window layer's button-callback setter in the loaded raylib; null when found, else why not.</summary>
    static string? FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return "raylib's window layer is not reachable on this system";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return "raylib's library was not found";
        var anchors = new[] { "InitWindow", "CloseWindow", "GetWindowHandle" };
        var exported = anchors.Select(n => NativeLibrary.TryGetExport(lib, n, out var a) ? (long)a : 0).ToArray();
        if (exported.Any(a => a == 0)) return "raylib's exports are missing";
        var path = MappedFile(exported[0]);
        if (path == null) return "raylib's library file was not found";
        const string setter = "glfwSetMouseButtonCallback";
        var symbols = ElfSymbols.Functions(File.ReadAllBytes(path), anchors.Append(setter).ToHashSet());
        if (!symbols.TryGetValue(setter, out var setterValue) || anchors.Any(a => !symbols.ContainsKey(a)))
            return "raylib's library keeps no symbol table";
        long load = exported[0] - symbols[anchors[0]];
        for (int i = 1; i < anchors.Length; i++)
            if (exported[i] - symbols[anchors[i]] != load) return "raylib's symbol table does not match the loaded library";
        setCallback = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, IntPtr>)(load + setterValue);
        return null;
    }

    /// <summary>The file mapped at an address of this process.</summary>
    static string? MappedFile(long address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash < 0 || space < dash) continue;
            if (!long.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !long.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end))
                continue;
            if (address < start || address >= end) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}

/// <summary>Function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
internal static class ElfSymbols
{
    const int SymbolTable = 2, Function = 2;

    /// <summary>The values of the wanted function symbols that the file defines (none when it is no such file or is stripped).</summary>
    public static Dictionary<string, long> Functions(byte[] elf, IReadOnlySet<string> wanted)
    {
        var found = new Dictionary<string, long>();
        var f = elf.AsSpan();
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            return found;
        long shoff = Read64(f, 0x28);
        int shentsize = Read16(f, 0x3A), shnum = Read16(f, 0x3C);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > f.Length) return found;
        for (int s = 0; s < shnum; s++)
        {
            var sh = f.Slice((int)(shoff + (long)s * shentsize), 64);
            if (Read32(sh, 4) != SymbolTable) continue;
            long off = Read64(sh, 0x18), size = Read64(sh, 0x20), entsize = Read64(sh, 0x38);
            int link = Read32(sh, 0x28);
            if (entsize < 24 || link >= shnum || off < 0 || off + size > f.Length) continue;
            var strHeader = f.Slice((int)(shoff + (long)link * shentsize), 64);
            long strOff = Read64(strHeader, 0x18), strSize = Read64(strHeader, 0x20);
            if (strOff < 0 || strOff + strSize > f.Length) continue;
            var strings = f.Slice((int)strOff, (int)strSize);
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                var sym = f.Slice((int)e, 24);
                if ((sym[4] & 0xF) != Function || Read16(sym, 6) == 0) continue; // defined functions only
                int name = Read32(sym, 0);
                if (name <= 0 || name >= strings.Length) continue;
                var rest = strings[name..];
                int nul = rest.IndexOf((byte)0);
                var text = System.Text.Encoding.ASCII.GetString(nul < 0 ? rest : rest[..nul]);
                if (wanted.Contains(text)) found[text] = Read64(sym, 8);
            }
        }
        return found;
    }

    static int Read16(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(s[at..]);
    static int Read32(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(s[at..]);
    static long Read64(ReadOnlySpan<byte> s, int at) => System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(s[at..]);
}
