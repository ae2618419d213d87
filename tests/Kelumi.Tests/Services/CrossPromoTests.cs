/*
 * Runs the promotion flow end to end: a game host shows the Menu scene while a loopback server
 * hands out the document and its icons. A test calls Serve first, then Start, which points the
 * manager at that server and steps frames until the download ends. ChangeScene moves the manual
 * clock and reloads the menu, which is when the manager may download again. The clock, the link
 * opener and the URL are static hooks, replaced for the test and put back in Dispose.
 */
using CrossPromo;
using Kelumi.Tests.Supermarket;
using Platform;
using Platform.Assets;
using Platform.Hosting;
using Platform.Native;
using Platform.Tests.Net;
using Tarvolen.Core;

namespace Kelumi.Tests.Services;

/// <summary>The promotion download against a real server on 127.0.0.1, and what the child then sees.</summary>
[Collection(EngineCollection.Name)]
public sealed class CrossPromoTests : IDisposable
{
    readonly GameHost game = new();
    readonly LoopbackServer server = new();
    readonly ManualClock clock = new(new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc));
    /// <summary>
    /// Collects links instead of opening them, so an empty list proves that no link got through.
    /// </summary>
    readonly List<string> opened = new();
    readonly Func<Uri, bool> previousOpener;

    public CrossPromoTests()
    {
        CrossPromoUtils.Clock = clock;
        previousOpener = Links.SetOpener(u => { opened.Add(u.ToString()); return true; });
        // The letter sets the red part of the picture: a gives shade 0 and red 0, d gives shade 3
        // and red 0.6.
        foreach (var n in new[] { "a", "b", "c", "d" }) server.Bytes($"/icons/{n}.png", Picture(n[0] - 'a'));
    }

    public void Dispose()
    {
        // These settings are static and would otherwise carry over into the next test in the
        // process.
        CrossPromoManager.UrlOverride = null;
        CrossPromoUtils.Clock = new SystemClock();
        Links.SetOpener(previousOpener);
        server.Dispose();
        game.Dispose();
    }

    static byte[] Picture(int shade)
    {
        var t = new PixelTexture(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, new Color(0.2f * shade, 0.5f, 1f, 1f));
        return t.EncodePng();
    }

    string Icon(string n) => server.Url($"/icons/{n}.png");

    /// <summary>
    /// Pop-up links get a "p" before the name, so they differ from a banner's link with the same
    /// picture. Leaving out popups writes an empty list, not a missing one.
    /// </summary>
    string Document(string[] banners, string[]? popups = null) =>
        "{\"banners\":[" + string.Join(",", banners.Select(b => $"{{\"img\":\"{Icon(b)}\",\"url\":\"https://example.org/{b}\"}}")) + "],"
        + "\"popups\":[" + string.Join(",", (popups ?? Array.Empty<string>()).Select(b => $"{{\"img\":\"{Icon(b)}\",\"url\":\"https://example.org/p{b}\"}}")) + "]}";

    void Serve(string json) => server.Bytes("/promo.json", System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Looked up on each use, because a test may start the game more than once.
    /// </summary>
    CrossPromoManager Manager => TarvEngine.Of(game.Host.Loop)!.GetSystem<CrossPromoManager>()!;
    string DataPath(string relative) => Path.Combine(game.Folder, relative);
    string StoredText => File.ReadAllText(DataPath(CrossPromoPersister.filename));

    HeadlessHost Start(bool adsOn = false, float timeout = 5f)
    {
        // Set before the game starts, so that the first download already goes to the loopback
        // server; the timeout and the advertising switch need the manager and follow after.
        CrossPromoManager.UrlOverride = server.Url("/promo.json");
        var host = game.Start("Menu");
        Manager.m_requestTimeout = timeout;
        Manager.SetAdsStatus(adsOn);
        Settle();
        return host;
    }

    /// <summary>Frames until the download is over; the server answers in real time, so frames wait for it.</summary>
    void Settle()
    {
        // Uses the real time, since the manual clock moves only when a test advances it; after 20
        // seconds the assertion below fails instead of the loop hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (Manager.IsDownloading && DateTime.UtcNow < until)
        {
            game.Host.Step();
            // Gives the server time to answer between frames.
            Thread.Sleep(2);
        }
        Assert.False(Manager.IsDownloading, "the download never ended");
    }

    /// <summary>A scene change, after which the manager may download again.</summary>
    void ChangeScene(TimeSpan after)
    {
        // The clock moves before the scene loads, so the interval check made on the change sees
        // the new time.
        clock.Advance(after);
        game.Host.Loop.Scenes.LoadNow("Menu");
        // Settle returns at once while IsDownloading is false, so these frames give a download the
        // chance to begin first.
        game.Host.Step(2);
        Settle();
    }

    BannerIcon[] ShownIcons() => Manager.m_banner!.m_icons.Where(i => i.Owner.ActiveSelf).ToArray();

    [Fact]
    public void A_first_download_stores_document_and_pictures_and_the_menu_shows_the_strip()
    {
        Serve(Document(new[] { "a", "b", "c" }));
        var host = Start();
        Assert.Contains(Icon("c"), StoredText);
        foreach (var n in new[] { "a", "b", "c" }) Assert.True(File.Exists(DataPath($"crosspromo/{n}.png")));
        // The strip appears only after m_iconDelay; the extra half second leaves room for it to
        // finish showing.
        host.RunSeconds(Manager.m_iconDelay + 0.5f);
        Assert.True(Manager.m_banner!.IsVisible());
        var icons = ShownIcons();
        Assert.Equal(3, icons.Length);
        // Three icons share the strip with equal gaps at both ends.
        var ys = icons.Select(i => i.Rect.AnchoredPosition.Y).ToArray();
        Assert.Equal(ys[0] - ys[1], ys[1] - ys[2], 2);
        float length = Manager.m_banner.Rect.LocalRect.Height, s = icons[0].Rect.LocalRect.Height * Manager.m_banner.m_scaleSize;
        // Three icons leave four gaps. With a length of 400 and icons of 80, the gap is (400 -
        // 240) / 4 = 40 and the first centre lies at 200 - 40 - 40 = 120, followed by 0 and -120.
        float gap = (length - 3 * s) / 4;
        Assert.Equal(length / 2 - gap - s / 2, ys[0], 1); // the first icon one gap from the top
        Assert.Equal(0.388f, Manager.m_banner.m_bgImage!.Color.A, 3);

        // A tap asks the grown-ups first; only then does the link open.
        host.Tap(icons[0].Owner);
        Assert.Empty(opened);
        Assert.True(Manager.Gate!.IsOpen);
    }

    [Fact]
    public void Inside_the_interval_nothing_is_downloaded_and_an_equal_document_fetches_only_missing_pictures()
    {
        Serve(Document(new[] { "a", "b" }));
        Start();
        Assert.Equal(1, server.Hits("/promo.json"));
        // Five minutes is inside the download interval, so the hit count stays at 1; the two hours
        // further down are past it.
        ChangeScene(TimeSpan.FromMinutes(5));
        Assert.Equal(1, server.Hits("/promo.json"));

        // With b gone and the document unchanged, only b may be fetched again: a stays at one hit
        // and b reaches two.
        File.Delete(DataPath("crosspromo/b.png"));
        // Compared at the end to show that an equal document is not written to disk again.
        var written = File.GetLastWriteTimeUtc(DataPath(CrossPromoPersister.filename));
        ChangeScene(TimeSpan.FromHours(2));
        Assert.Equal(2, server.Hits("/promo.json"));
        Assert.Equal(1, server.Hits("/icons/a.png"));
        Assert.Equal(2, server.Hits("/icons/b.png"));
        Assert.Equal(written, File.GetLastWriteTimeUtc(DataPath(CrossPromoPersister.filename)));
    }

    [Fact]
    public void A_shorter_document_replaces_the_stored_one_and_one_banner_sits_on_a_clear_strip()
    {
        Serve(Document(new[] { "a", "b", "c" }, new[] { "a", "b", "c" }));
        var host = Start(adsOn: true);
        Serve(Document(new[] { "d" }, new[] { "d" }));
        ChangeScene(TimeSpan.FromHours(2));
        Assert.DoesNotContain(Icon("a"), StoredText);
        host.RunSeconds(Manager.m_iconDelay + 0.5f);
        Assert.Single(ShownIcons());
        // A single icon gets a fully transparent background, where three icons gave 0.388.
        Assert.Equal(0f, Manager.m_banner!.m_bgImage!.Color.A);
        // The pop-up list shrank from three entries to one, so 0 is the only index that still
        // fits.
        Assert.Equal(0, Manager.m_popup!.Index);
    }

    [Fact]
    public void With_advertising_off_no_pop_up_shows_and_closing_it_moves_to_the_next_entry_wrapping()
    {
        Serve(Document(new[] { "a" }, new[] { "a", "b" }));
        var host = Start(adsOn: false);
        // One second is too short for a new download, so this change only lets the pop-up react to
        // the advertising switch.
        ChangeScene(TimeSpan.FromSeconds(1));
        host.RunSeconds(Manager.m_popupDelay + 0.5f);
        Assert.False(Manager.m_popup!.IsVisible());
        Assert.True(Manager.m_banner!.IsVisible()); // the strip does not follow the advertising switch

        Manager.SetAdsStatus(true);
        ChangeScene(TimeSpan.FromSeconds(1));
        host.RunSeconds(Manager.m_popupDelay + 0.5f);
        Assert.True(Manager.m_popup.IsVisible());
        // There are two pop-ups, so closing goes from index 0 to 1 and then back to 0.
        Manager.m_popup.OnClose();
        Assert.Equal(1, Manager.m_popup.Index);
        Manager.m_popup.OnClose();
        Assert.Equal(0, Manager.m_popup.Index);
    }

    /// <summary>
    /// The first string does more than label a case: the test compares it with "missing lists", so
    /// renaming that entry changes what is checked. The huge document carries 5,242,880 padding
    /// characters.
    /// </summary>
    public static TheoryData<string, string> Hostile => new()
    {
        { "bad json", "{\"banners\":[{\"img\":" },
        { "not an object", "[1,2,3]" },
        { "huge", "{\"banners\":[],\"pad\":\"" + new string('x', 5 * 1024 * 1024) + "\"}" },
        { "missing lists", "{\"banners\":null}" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_document_leaves_the_stored_set_in_use(string what, string json)
    {
        Serve(Document(new[] { "a", "b" }));
        var host = Start();
        var stored = StoredText;
        Serve(json);
        // Capturing starts after the first download, so only messages caused by the bad document
        // count.
        using var log = Log.Capture();
        ChangeScene(TimeSpan.FromHours(2));
        // An object with a null list is still readable and may replace the stored set, so that
        // case is exempt here and in the icon count below.
        Assert.True(stored == StoredText || what == "missing lists", what);
        Assert.Empty(log.Messages(LogLevel.Error));
        host.RunSeconds(Manager.m_iconDelay + 0.5f);
        if (what != "missing lists") Assert.Equal(2, ShownIcons().Length);
    }

    [Fact]
    public void Picture_names_that_could_leave_the_cache_and_links_that_are_not_web_links_go_nowhere()
    {
        server.Bytes("/evil/x.png", Picture(1));
        // The first two entries have picture names that try to climb out of the folder and must
        // leave no file. The last two have ordinary pictures, which are cached, but links that
        // must not open.
        var json = "{\"banners\":["
            + $"{{\"img\":\"{server.Url("/icons/..%2F..%2Fescape.png")}\",\"url\":\"https://example.org\"}},"
            + $"{{\"img\":\"{server.Url("/evil/..")}\",\"url\":\"https://example.org\"}},"
            + $"{{\"img\":\"{server.Url("/evil/x.png")}\",\"url\":\"javascript:alert(1)\"}},"
            + $"{{\"img\":\"{Icon("a")}\",\"url\":\"file:///etc/passwd\"}}"
            + "],\"popups\":[]}";
        Serve(json);
        var host = Start();
        var files = Directory.EnumerateFiles(game.Folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(game.Folder, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("logs/")).OrderBy(f => f).ToArray();
        // Pictures land only in the cache, under plain names; the rest are the game's own save files.
        Assert.Equal(new[] { "crosspromo/a.png", "crosspromo/x.png" }, files.Where(f => f.StartsWith("crosspromo/")).ToArray());
        // The pattern allows no slash, so a stray file in any other subfolder fails here too.
        Assert.All(files.Where(f => !f.StartsWith("crosspromo/")), f => Assert.Matches("^[a-z]+\\.txt$", f));

        host.RunSeconds(Manager.m_iconDelay + 0.5f);
        var gate = Manager.Gate!;
        // The gate is answered correctly, digit by digit, so an expected 12 taps Key1 and then
        // Key2. The links must therefore be refused on their own account and not because the gate
        // stayed closed.
        foreach (var icon in ShownIcons())
        {
            host.Tap(icon.Owner);
            if (gate.IsOpen)
                foreach (var d in gate.Expected.ToString()) host.Tap(gate.Owner.Find($"Layer/Panel/Key{d}")!);
        }
        Assert.Empty(opened);
    }

    [Fact]
    public void A_picture_that_is_not_one_or_a_server_that_never_answers_keeps_the_stored_set()
    {
        Serve(Document(new[] { "a" }));
        Start(timeout: 0.5f);
        var stored = StoredText;
        // Three bytes that do not decode as a picture; the document naming them is well formed,
        // yet it must not replace the stored one.
        server.Bytes("/icons/bad.png", new byte[] { 1, 2, 3 });
        Serve("{\"banners\":[{\"img\":\"" + server.Url("/icons/bad.png") + "\",\"url\":\"\"}],\"popups\":[]}");
        ChangeScene(TimeSpan.FromHours(2));
        Assert.Equal(stored, StoredText);
        Assert.False(File.Exists(DataPath("crosspromo/bad.png")));

        // The answer is held back for five seconds, well past the half-second timeout given to
        // Start.
        server.Route("/promo.json", async ctx => { await Task.Delay(5000); ctx.Response.Close(); });
        ChangeScene(TimeSpan.FromHours(2));
        Assert.Equal(stored, StoredText);
        // A failed download may try again at the very next scene change.
        Assert.True(Manager.Persister!.IsIntervalValid(Manager.m_loadJsonInterval));
    }

    [Fact]
    public void Offline_the_stored_icons_still_show()
    {
        Serve(Document(new[] { "a", "b" }));
        Start();
        // The test's own Dispose closes the server again, so LoopbackServer must accept a second
        // call, and Url must still work for the Start below.
        server.Dispose();
        // The second start uses the same game folder, so the icons can only come from what the
        // first one stored.
        var host = Start(timeout: 0.5f);
        host.RunSeconds(Manager.m_iconDelay + 0.5f);
        Assert.Equal(2, ShownIcons().Length);
    }
}
