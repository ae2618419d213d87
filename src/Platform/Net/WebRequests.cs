using System.Net;
using Platform.Assets;
using Platform.Scene;

namespace Platform.Net;

public enum WebResultKind
{
    Success,
    /// <summary>No answer: refused, unreachable, name not found, timed out, or an address that is not http/https.</summary>
    ConnectionError,
    /// <summary>The server answered with a status outside 200..299.</summary>
    ProtocolError,
    /// <summary>The answer arrived but could not be used (not a picture, too large).</summary>
    DataProcessingError,
}

/// <summary>The outcome of a web GET. <see cref="Error"/> is empty on success.</summary>
public class WebResult
{
    internal WebResult(WebResultKind kind, int statusCode, string error)
    {
        Kind = kind;
        StatusCode = statusCode;
        Error = error;
    }

    public WebResultKind Kind { get; }
    public bool IsSuccess => Kind == WebResultKind.Success;
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; }
    public string Error { get; }
}

public sealed class WebTextResult : WebResult
{
    internal WebTextResult(WebResultKind kind, int status, string error, string text) : base(kind, status, error) => Text = text;

    /// <summary>The body as UTF-8 (or the server's charset); empty unless successful.</summary>
    public string Text { get; }
}

public sealed class WebPictureResult : WebResult
{
    internal WebPictureResult(WebResultKind kind, int status, string error, PixelTexture? picture, byte[]? bytes) : base(kind, status, error)
    {
        Picture = picture;
        Bytes = bytes;
    }

    /// <summary>The decoded picture, only on success.</summary>
    public PixelTexture? Picture { get; }
    /// <summary>The downloaded bytes as received, only on success.</summary>
    public byte[]? Bytes { get; }
}

/// <summary>
/// Web GET requests for a text document or a picture. The request runs off the main thread; the
/// callback is always handed to the main thread through the loop's queue (so it runs in the next
/// frame's first phase). Only absolute http and https addresses are fetched.
/// </summary>
public static class WebRequests
{
    /// <summary>Bodies larger than this are refused as a data-processing error.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    /// <summary>Redirects followed before a request gives up.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Timeouts are kept within this range (seconds); none or a bad one means the default.</summary>
    public const float MinTimeoutSeconds = 0.05f, MaxTimeoutSeconds = 300f, DefaultTimeoutSeconds = 30f;

    // Redirects are followed by hand so that every hop is checked for http/https.
    static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own
        MaxResponseContentBufferSize = MaxBodyBytes,
    };

    /// <summary>The timeout a request really gets for the one asked.</summary>
    public static TimeSpan ClampTimeout(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0) seconds = DefaultTimeoutSeconds;
        return TimeSpan.FromSeconds(Math.Clamp(seconds, MinTimeoutSeconds, MaxTimeoutSeconds));
    }

    static bool IsWebAddress(Uri uri) => uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The whole body, counted as it arrives; none when it grows past the cap.</summary>
    static async Task<byte[]?> ReadCapped(HttpResponseMessage response, CancellationToken ct, int maxBytes = MaxBodyBytes)
    {
        if (response.Content.Headers.ContentLength > maxBytes) return null;
        await using var stream = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = await stream.ReadAsync(buffer, ct).ConfigureAwait(false);
            if (n == 0) return body.ToArray();
            if (body.Length + n > maxBytes) return null;
            body.Write(buffer, 0, n);
        }
    }

    /// <summary>Fetches a text document; the callback runs on the current loop's main thread.</summary>
    public static void GetText(string url, float timeoutSeconds, Action<WebTextResult> callback) =>
        GetText(QueueOfCurrentLoop(), url, timeoutSeconds, callback);

    public static void GetText(MainThreadQueue mainThread, string url, float timeoutSeconds, Action<WebTextResult> callback)
        => GetText(mainThread, url, timeoutSeconds, callback, MaxBodyBytes);

    /// <summary>As <see cref="GetText(MainThreadQueue, string, float, Action{WebTextResult})"/>, refusing bodies over <paramref name="maxBytes"/>.</summary>
    public static void GetText(MainThreadQueue mainThread, string url, float timeoutSeconds, Action<WebTextResult> callback, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(callback);
        maxBytes = Math.Clamp(maxBytes, 0, MaxBodyBytes);
        Start(mainThread, url, timeoutSeconds, callback,
            (kind, status, error, _) => new WebTextResult(kind, status, error, ""),
            async (response, ct) =>
            {
                var bytes = await ReadCapped(response, ct, maxBytes).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (bytes == null) return new WebTextResult(WebResultKind.DataProcessingError, status, "the answer is too large", "");
                var encoding = System.Text.Encoding.UTF8;
                var charset = response.Content.Headers.ContentType?.CharSet;
                if (!string.IsNullOrEmpty(charset))
                {
                    try { encoding = System.Text.Encoding.GetEncoding(charset.Trim('"')); }
                    catch (ArgumentException) { }
                }
                return new WebTextResult(WebResultKind.Success, status, "", encoding.GetString(bytes));
            });
    }

    /// <summary>Fetches and decodes a picture (PNG or any format the codec reads); the callback runs on the main thread.</summary>
    public static void GetPicture(string url, float timeoutSeconds, Action<WebPictureResult> callback) =>
        GetPicture(QueueOfCurrentLoop(), url, timeoutSeconds, callback);

    public static void GetPicture(MainThreadQueue mainThread, string url, float timeoutSeconds, Action<WebPictureResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Start(mainThread, url, timeoutSeconds, callback,
            (kind, status, error, _) => new WebPictureResult(kind, status, error, null, null),
            async (response, ct) =>
            {
                var bytes = await ReadCapped(response, ct).ConfigureAwait(false);
                int status = (int)response.StatusCode;
                if (bytes == null) return new WebPictureResult(WebResultKind.DataProcessingError, status, "the answer is too large", null, null);
                var picture = PixelTexture.DecodePng(bytes);
                return picture == null
                    ? new WebPictureResult(WebResultKind.DataProcessingError, status, "the downloaded data is not a picture", null, null)
                    : new WebPictureResult(WebResultKind.Success, status, "", picture, bytes);
            });
    }

    static MainThreadQueue QueueOfCurrentLoop() =>
        GameLoop.Current?.MainThread ?? throw new InvalidOperationException("web requests need a running game loop");

    static void Start<T>(MainThreadQueue mainThread, string url, float timeoutSeconds, Action<T> callback,
        Func<WebResultKind, int, string, object?, T> failure, Func<HttpResponseMessage, CancellationToken, Task<T>> read)
        where T : WebResult
    {
        ArgumentNullException.ThrowIfNull(mainThread);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"web request refused (only http and https addresses): '{url}'");
            var refused = failure(WebResultKind.ConnectionError, 0, "only http and https addresses can be fetched", null);
            mainThread.Post(() => callback(refused));
            return;
        }
        var timeout = ClampTimeout(timeoutSeconds);
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                try
                {
                    result = await Fetch(uri, cts.Token, failure, read).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    result = failure(WebResultKind.ConnectionError, 0, $"request timed out after {timeout.TotalSeconds:0.##} s", null);
                }
            }
            catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
            {
                result = failure(WebResultKind.DataProcessingError, 0, "the answer is too large", null);
            }
            catch (HttpRequestException e)
            {
                result = failure(WebResultKind.ConnectionError, 0, e.Message, null);
            }
            catch (Exception e) when (e is IOException or WebException or InvalidOperationException)
            {
                result = failure(WebResultKind.ConnectionError, 0, e.Message, null);
            }
            catch (Exception e)
            {
                result = failure(WebResultKind.DataProcessingError, 0, e.Message, null);
            }
            mainThread.Post(() => callback(result));
        });
    }

    /// <summary>One GET, following at most <see cref="MaxRedirects"/> redirects that stay on http/https.</summary>
    static async Task<T> Fetch<T>(Uri uri, CancellationToken ct, Func<WebResultKind, int, string, object?, T> failure,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read) where T : WebResult
    {
        for (int hop = 0; ; hop++)
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and <= 399 && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects)
                    return failure(WebResultKind.ConnectionError, status, $"more than {MaxRedirects} redirects", null);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!IsWebAddress(next))
                {
                    Log.Error($"web request refused a redirect to a non-http(s) address: '{next}'");
                    return failure(WebResultKind.ConnectionError, status, "redirected to an address that is not http or https", null);
                }
                uri = next;
                continue;
            }
            if (status < 200 || status > 299)
                return failure(WebResultKind.ProtocolError, status, $"HTTP/1.1 {status} {response.ReasonPhrase}", null);
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
                return failure(WebResultKind.DataProcessingError, status, "the answer is too large", null);
            return await read(response, ct).ConfigureAwait(false);
        }
    }
}
