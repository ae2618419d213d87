/*
 * Runs the web request and picture code against servers that misbehave: endless bodies, redirects
 * to other schemes or in long chains, and images that claim to be enormous. Each test registers
 * routes on a LoopbackServer, starts a request through Await, which drains the main-thread queue
 * until the callback fires, and checks the result kind. HugePng, Chunk and Crc32 build by hand a
 * PNG whose header and checksums hold while its pixel data is far too short.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Assets;
using Platform.Net;
using static Platform.Tests.Net.WebRequestTests;

namespace Platform.Tests.Net;

/// <summary>Servers that send too much, send us elsewhere or never answer.</summary>
public class HostileWebTests
{
    [Fact]
    public void A_body_larger_than_the_cap_is_stopped_while_it_arrives()
    {
        using var server = new LoopbackServer();
        // Counts over both requests below. If the first client hangs up soon after one cap, nearly
        // two caps remain for the second, enough to exceed its limit as well.
        long sent = 0;
        server.Route("/endless", async ctx =>
        {
            ctx.Response.SendChunked = true; // no Content-Length to check up front
            var chunk = new byte[64 * 1024];
            try
            {
                // The bound ends the handler even if the client keeps reading.
                while (sent < 3L * WebRequests.MaxBodyBytes)
                {
                    await ctx.Response.OutputStream.WriteAsync(chunk);
                    Interlocked.Add(ref sent, chunk.Length);
                }
            }
            catch (Exception) { } // the client hung up, as it should
            try { ctx.Response.Close(); } catch (Exception) { }
        });
        // Await gives up after 20 seconds, so the request's own 60 second timeout cannot be what
        // ends this transfer.
        var text = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/endless"), 60, cb));
        Assert.Equal(WebResultKind.DataProcessingError, text.Kind);
        Assert.Equal("", text.Text);
        var picture = Await<WebPictureResult>((q, cb) => WebRequests.GetPicture(q, server.Url("/endless"), 60, cb));
        Assert.Equal(WebResultKind.DataProcessingError, picture.Kind);
        Assert.Null(picture.Bytes);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("gopher://127.0.0.1/x")]
    [InlineData("file:///etc/passwd")]
    public void A_redirect_to_another_scheme_is_refused(string target)
    {
        using var server = new LoopbackServer();
        server.Route("/moved", ctx => { ctx.Response.Redirect(target); ctx.Response.Close(); return Task.CompletedTask; });
        using var log = Log.Capture();
        var r = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/moved"), 10, cb));
        Assert.Equal(WebResultKind.ConnectionError, r.Kind);
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(target.Split(':')[0] + ":"));
    }

    [Fact]
    public void Redirects_on_http_are_followed_up_to_the_limit()
    {
        using var server = new LoopbackServer();
        for (int i = 0; i < 8; i++)
        {
            // Each handler needs its own copy: the lambdas run after the loop, when a captured i
            // would be 8 for all of them.
            int next = i + 1;
            server.Route($"/r{i}", ctx => { ctx.Response.Redirect($"/r{next}"); ctx.Response.Close(); return Task.CompletedTask; });
        }
        server.Bytes("/r8", "end"u8.ToArray());
        server.Route("/three", ctx => { ctx.Response.Redirect("/r5"); ctx.Response.Close(); return Task.CompletedTask; });

        var near = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/three"), 10, cb)); // 4 hops
        Assert.Equal(WebResultKind.Success, near.Kind);
        Assert.Equal("end", near.Text);
        // Four hops pass and eight fail, so the test places the limit between 4 and 7 without
        // fixing the exact number.
        var far = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, server.Url("/r0"), 10, cb)); // 8 hops
        Assert.Equal(WebResultKind.ConnectionError, far.Kind);
        Assert.Contains("redirects", far.Error);
    }

    /// <summary>
    /// Finite values outside the range go to the nearest end, 300 or 0.05 seconds. Zero, negative,
    /// NaN and infinite values are not clamped but replaced by 30, so infinity gives a shorter wait
    /// than float.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1e7f, 300)]
    [InlineData(float.MaxValue, 300)]
    [InlineData(float.PositiveInfinity, 30)]
    [InlineData(float.NaN, 30)]
    [InlineData(-5f, 30)]
    [InlineData(0f, 30)]
    [InlineData(1e-9f, 0.05)]
    [InlineData(2.5f, 2.5)]
    public void Timeouts_are_kept_in_a_sane_range(float asked, double seconds)
    {
        Assert.Equal(seconds, WebRequests.ClampTimeout(asked).TotalSeconds, 3);
    }

    [Fact]
    public void An_absurd_timeout_still_answers()
    {
        // A closed port refuses at once, so the answer does not depend on the wait. float.MaxValue
        // seconds is beyond what a TimeSpan can hold and would throw if converted unclamped.
        int closed = LoopbackServer.FreePort();
        var r = Await<WebTextResult>((q, cb) => WebRequests.GetText(q, $"http://127.0.0.1:{closed}/x", float.MaxValue, cb));
        Assert.Equal(WebResultKind.ConnectionError, r.Kind);
    }

    [Fact]
    public void A_small_picture_declaring_a_huge_size_is_refused_before_decoding()
    {
        // This size means 400 million pixels, or 1.6 GB at four bytes each.
        var png = HugePng(20000, 20000);
        using var log = Log.Capture();
        Assert.Null(PixelTexture.DecodePng(png));
        // Finding the dimensions in the message shows that the declared size caused the refusal,
        // not the short pixel data.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("20000 x 20000"));

        using var server = new LoopbackServer();
        server.Bytes("/huge.png", png);
        var r = Await<WebPictureResult>((q, cb) => WebRequests.GetPicture(q, server.Url("/huge.png"), 10, cb));
        Assert.Equal(WebResultKind.DataProcessingError, r.Kind);
    }

    /// <summary>A valid PNG header for a grey picture of the given size with a tiny (short) body.</summary>
    static byte[] HugePng(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // IHDR holds the width in bytes 0 to 3 and the height in bytes 4 to 7, both big-endian as
        // PNG requires.
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth; colour type 0 (grey), default compression, filter, no interlace
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // One filter byte plus one byte per grey pixel makes a single row, 20001 bytes for a
            // width of 20000. The inner using must end before z is read, because ZLibStream writes
            // its last block and checksum on dispose.
            using (var d = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(new byte[width + 1]);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk as length, type, data and CRC. The length counts the data alone, while
    /// the CRC covers type and data but not the length.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        var crcBytes = new byte[4 + data.Length];
        head.AsSpan(4).CopyTo(crcBytes);
        data.CopyTo(crcBytes, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(crcBytes));
        s.Write(crc);
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial, starting from
    /// all ones and inverting the result. For the empty IEND chunk it runs over the four type
    /// letters only.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
