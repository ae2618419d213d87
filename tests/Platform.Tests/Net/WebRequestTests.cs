/*
 * Covers the ordinary outcomes of text and picture requests: success, an HTTP error status, a
 * failed connection and data that cannot be decoded. Requests run against a LoopbackServer and
 * report through a MainThreadQueue, which Await drains in place of a game loop. Each test then
 * compares the result kind with the status, error text and payload that belong to it.
 */
using System.Net;
using System.Net.Sockets;
using Platform.Assets;
using Platform.Net;

namespace Platform.Tests.Net;

public class WebRequestTests
{
    /// <summary>
    /// Starts a request and returns its result as if it were synchronous. The callback sits in the
    /// queue until Drain runs it on this thread, so result needs no lock.
    /// </summary>
    internal static T Await<T>(Action<MainThreadQueue, Action<T>> start) where T : class
    {
        var queue = new MainThreadQueue();
        T? result = null;
        int mainThread = Environment.CurrentManagedThreadId;
        int calledOn = -1;
        start(queue, r => { result = r; calledOn = Environment.CurrentManagedThreadId; });
        // A callback that never comes ends the wait after 20 seconds and shows up as the null
        // assertion below, not as a hung test run.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (result == null && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            queue.Drain();
        }
        Assert.NotNull(result);
        Assert.Equal(mainThread, calledOn); // delivered by the main-thread drain, never by the worker
        return result!;
    }

    [Fact]
    public void Text_success_and_protocol_error_carry_body_and_status()
    {
        using var server = new LoopbackServer();
        // The é takes two bytes in UTF-8, so decoding with a single-byte encoding would change the
        // text and fail the comparison.
        server.Bytes("/doc.json", System.Text.Encoding.UTF8.GetBytes("{\"a\":\"héllo\"}"));

        var ok = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/doc.json"), 10, cb));
        Assert.Equal(WebResultKind.Success, ok.Kind);
        Assert.Equal("{\"a\":\"héllo\"}", ok.Text);
        Assert.Equal(200, ok.StatusCode);
        Assert.Equal("", ok.Error);

        // No route matches, so the server answers 404 with no body. An answer with an error status
        // is a ProtocolError, unlike the cases where no answer arrives.
        var missing = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/nope"), 10, cb));
        Assert.Equal(WebResultKind.ProtocolError, missing.Kind);
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("404", missing.Error);
        Assert.Equal("", missing.Text);
    }

    [Fact]
    public void Refused_connection_timeout_and_bad_addresses_are_connection_errors()
    {
        int closed = LoopbackServer.FreePort();
        var refused = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, $"http://127.0.0.1:{closed}/x", 10, cb));
        Assert.Equal(WebResultKind.ConnectionError, refused.Kind);
        Assert.NotEqual("", refused.Error);

        using var server = new LoopbackServer();
        // The handler waits 5 seconds against a timeout of 0.3, a gap wide enough that a slow
        // machine does not change the outcome.
        server.Route("/slow", async ctx => { await Task.Delay(5000); ctx.Response.Close(); });
        var slow = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/slow"), 0.3f, cb));
        Assert.Equal(WebResultKind.ConnectionError, slow.Kind);
        Assert.Contains("timed out", slow.Error);

        using var log = Log.Capture();
        // An unsupported scheme still reports through the callback instead of throwing, and also
        // logs the address.
        var file = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, "file:///etc/passwd", 10, cb));
        Assert.Equal(WebResultKind.ConnectionError, file.Kind);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("file:///etc/passwd"));
    }

    [Fact]
    public void Pictures_decode_or_report_a_data_processing_error()
    {
        using var server = new LoopbackServer();
        // Unequal sides reveal swapped width and height, and a single red corner pixel reveals a
        // flipped image.
        var tex = new PixelTexture(3, 2);
        tex.SetPixel(0, 0, new Color(1, 0, 0, 1));
        server.Bytes("/icon.png", tex.EncodePng());
        // Sent with status 200, so the transfer succeeds and only the decoding can fail.
        server.Bytes("/bad.png", new byte[] { 1, 2, 3, 4, 5 });

        var ok = Await<WebPictureResult>((q, cb) => WebRequests.GetPicture(q, server.Url("/icon.png"), 10, cb));
        Assert.Equal(WebResultKind.Success, ok.Kind);
        Assert.Equal(3, ok.Picture!.Width);
        Assert.Equal(new Color(1, 0, 0, 1), ok.Picture.GetPixel(0, 0));
        Assert.NotNull(ok.Bytes);

        var bad = Await<WebPictureResult>((q, cb) => WebRequests.GetPicture(q, server.Url("/bad.png"), 10, cb));
        Assert.Equal(WebResultKind.DataProcessingError, bad.Kind);
        Assert.Null(bad.Picture);
        Assert.NotEqual("", bad.Error);

        var missing = Await<WebPictureResult>((q, cb) => WebRequests.GetPicture(q, server.Url("/gone.png"), 10, cb));
        Assert.Equal(WebResultKind.ProtocolError, missing.Kind);
        Assert.Equal(404, missing.StatusCode);
    }
}
