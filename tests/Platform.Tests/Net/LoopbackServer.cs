/*
 * Answers HTTP requests on the loopback address with handlers that tests register by path. The
 * constructor takes a free port, starts the listener and launches the accept loop, which hands
 * each request to its own task so that a slow handler does not delay the others. A handler has to
 * close its response itself, and disposing the server stops the listener and with it the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Platform.Tests.Net;

/// <summary>A tiny HTTP server on 127.0.0.1 answering by path.</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    /// <summary>
    /// Request tasks read this without a lock, so register routes before sending requests.
    /// </summary>
    readonly Dictionary<string, Func<HttpListenerContext, Task>> routes = new();
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> hits = new();

    /// <summary>How many requests a path has had.</summary>
    public int Hits(string path) => hits.TryGetValue(path, out var n) ? n : 0;

    public LoopbackServer()
    {
        Port = FreePort();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Route(string path, Func<HttpListenerContext, Task> handler) => routes[path] = handler;

    public void Bytes(string path, byte[] body, int status = 200) => Route(path, async ctx =>
    {
        ctx.Response.StatusCode = status;
        await ctx.Response.OutputStream.WriteAsync(body);
        ctx.Response.Close();
    });

    /// <summary>
    /// Port 0 lets the system choose. The port is released before returning, so tests also use it
    /// as an address that refuses connections.
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, which is how the loop ends.
            try { ctx = await listener.GetContextAsync(); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    // Counted before the lookup, so paths answered with 404 count too.
                    // AbsolutePath leaves out the query: "/x?a=1" counts as "/x".
                    hits.AddOrUpdate(ctx.Request.Url!.AbsolutePath, 1, (_, n) => n + 1);
                    if (routes.TryGetValue(ctx.Request.Url!.AbsolutePath, out var h)) await h(ctx);
                    else { ctx.Response.StatusCode = 404; ctx.Response.Close(); }
                }
                catch { }
            });
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); listener.Close(); } catch { }
    }
}
