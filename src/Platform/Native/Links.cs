using System.Diagnostics;

namespace Platform.Native;

/// <summary>
/// Opens web links with the desktop's handler. Only absolute http and https addresses are opened;
/// anything else (files, custom schemes, relative or malformed text) is refused with a log line,
/// because link addresses can come from downloaded data.
/// </summary>
public static class Links
{
    static readonly object gate = new();
    static Func<Uri, bool> opener = OpenWithDesktop;

    /// <summary>Replaces how an accepted link is opened (tests; other desktops). Returns the previous opener.</summary>
    public static Func<Uri, bool> SetOpener(Func<Uri, bool> newOpener)
    {
        ArgumentNullException.ThrowIfNull(newOpener);
        lock (gate)
        {
            var old = opener;
            opener = newOpener;
            return old;
        }
    }

    /// <summary>True when the text is an absolute http or https address.</summary>
    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Opens the link; false (and a log line) when it is refused or could not be handed over.</summary>
    public static bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            Log.Error($"link refused (only http and https addresses open): '{url}'");
            return false;
        }
        Func<Uri, bool> o;
        lock (gate) o = opener;
        try
        {
            return o(uri!);
        }
        catch (Exception e)
        {
            Log.Error($"could not open link {uri}: {e.Message}");
            return false;
        }
    }

    static bool OpenWithDesktop(Uri uri)
    {
        // The address is one argument of its own; no shell ever sees it.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = false, RedirectStandardError = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        if (p == null)
        {
            Log.Error($"could not open link {uri}: xdg-open did not start");
            return false;
        }
        return true;
    }
}
