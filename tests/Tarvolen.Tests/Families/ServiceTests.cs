/*
 * Checks components that depend on services outside the scene: sound, rewarded advertising and
 * saving screenshots. Each test puts one component on a small canvas, starts it through
 * TestController and passes events straight to OnReceiveEvent. The services are replaced or
 * steered from the test, by an audio rig, by calling the advertising callbacks directly, or by a
 * fake screen. Where timing matters, a headless host supplies frames and scene changes.
 */
using Platform.Assets;
using Platform.Hosting;
using Platform.Native;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Audio;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

[Collection(AudioCollection.Name)]
public sealed class StopAllSfxTests
{
    /// <summary>
    /// The filter list is filled in both cases and only the flag differs, so boop survives only
    /// when filtering is on.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "menu" })]
    [InlineData(true, new[] { "menu", "boop" })]
    public void A_stop_all_event_leaves_the_music_and_the_filtered_sounds_playing(bool filtered, string[] left)
    {
        using var rig = new AudioRig(pool: 4);
        // Names menu as music, which is why it keeps playing even without the filter.
        rig.Sfx.SetBGMName("menu", "game");
        foreach (var clip in new[] { "menu", "beep", "boop" }) rig.Sfx.PlaySound(clip, -1);
        rig.Step();
        var root = Fam.Canvas();
        var o = Tree.Obj(root, "stopper");
        var stop = o.With<PtdStopAllSfx>(s =>
        {
            s.SoundManager = rig.Sfx;
            s.m_onStopAllSfx = Tree.Hear("ev_quiet");
            s.m_isFiltered = filtered;
            s.m_filteredSounds = new[] { "boop" };
        });
        TestController.Start(root);
        Assert.True(stop.OnReceiveEvent(new BaseSenderEv("x", "ev_quiet"), EventScope.Global));
        rig.Step();
        // Keeps the order of this array, so the expected names must be listed in the same order.
        Assert.Equal(left, new[] { "menu", "beep", "boop" }.Where(rig.Sfx.IsSoundPlaying));
    }
}

public sealed class RewardTests
{
    /// <summary>
    /// Builds a shop with two rewards, hat and cape, where ev_watch_hat leads to ev_unlock_hat. It
    /// leaves OnStartGame to the test, because AdsOn has to be decided before that call.
    /// </summary>
    static (PtdAdsRewarded ads, List<string> heard, TestController gc) Rig()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var o = Tree.Obj(root, "shop");
        var ads = o.With<PtdAdsRewarded>(a => a.m_shouldWatchEvs = new[] { "hat", "cape" }.Select(r => new AdsRewardedEv
        {
            m_type = EventScope.Global, m_eventId = "ev_watch_" + r, m_compareSenderType = Tarvolen.ComparisonType.Contain,
            m_onRewardedEv = new BaseSenderEv("shop", "ev_unlock_" + r),
        }).ToArray());
        o.Listen(heard, "ev_unlock", EventScope.Internal);
        var gc = TestController.Start(root);
        return (ads, heard, gc);
    }

    [Fact]
    public void With_advertising_off_every_reward_is_granted_at_the_start_in_order_and_a_request_at_once()
    {
        var (ads, heard, _) = Rig();
        ads.OnStartGame();
        Assert.Equal(new[] { "shop:ev_unlock_hat", "shop:ev_unlock_cape" }, heard);
        // Empties the list so that the next check sees only what the request itself grants.
        heard.Clear();
        Assert.True(ads.OnReceiveEvent(new BaseSenderEv("x", "ev_watch_cape"), EventScope.Global));
        Assert.Equal(new[] { "shop:ev_unlock_cape" }, heard);
        Assert.False(ads.HasPendingReward);
    }

    [Fact]
    public void A_pending_reward_goes_out_once_and_a_report_with_nothing_pending_is_ignored()
    {
        var (ads, heard, _) = Rig();
        // Must come before OnStartGame, which would otherwise grant both rewards at once, as the
        // test above shows.
        ads.AdsOn = true;
        ads.OnStartGame();
        // Nothing has been requested yet, so this report has no reward to send.
        ads.OnRewarded();
        Assert.Empty(heard);
        ads.OnReceiveEvent(new BaseSenderEv("x", "ev_watch_hat"), EventScope.Global);
        Assert.True(ads.HasPendingReward);
        Assert.Empty(heard);
        ads.OnRewarded();
        // The first report already used up the pending reward, so this repeat adds no second
        // entry.
        ads.OnRewarded();
        Assert.Equal(new[] { "shop:ev_unlock_hat" }, heard);
    }
}

public sealed class RewardSceneEndTests
{
    [Fact]
    public void A_pending_reward_is_dropped_when_its_scene_ends()
    {
        // Kept outside the scene factory so that the component can still be examined after its
        // scene has gone.
        PtdAdsRewarded? ads = null;
        var provider = new CodeSceneProvider()
            .Add("A", () =>
            {
                var root = Fam.Canvas();
                ads = Tree.Obj(root, "shop").With<PtdAdsRewarded>(a => a.m_shouldWatchEvs = new[]
                {
                    new AdsRewardedEv { m_type = EventScope.Global, m_eventId = "ev_watch", m_compareSenderType = Tarvolen.ComparisonType.Contain, m_onRewardedEv = new BaseSenderEv("shop", "ev_gift") },
                });
                return new[] { root };
            })
            .Add("B", () => new[] { new SceneObject("empty") });
        var host = new HeadlessHost(provider, new[] { "A", "B" });
        host.Start("A");
        // The scene's roots exist only after the host has started, so the controller can take them
        // over only now.
        TestController.Start(host.Loop.Roots.ToArray());
        ads!.AdsOn = true;
        ads.OnReceiveEvent(new BaseSenderEv("x", "ev_watch"), EventScope.Global);
        Assert.True(ads.HasPendingReward);
        host.Loop.Scenes.LoadScene("B");
        // LoadScene is followed by frames, in which the change of scene and the dropping of the
        // reward take place.
        host.Step(2);
        Assert.False(ads.HasPendingReward);
    }
}

[Collection(ScreenCaptureCollection.Name)]
public sealed class ScreenCaptureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each one writes to its own temporary folder.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "capture-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Answers at once, inside the request. Any delay the test sees therefore comes from the
    /// component and not from the screen.
    /// </summary>
    sealed class FakeScreen : IScreenCapture
    {
        public void RequestScreenCapture(Action<PixelTexture> onCaptured) => onCaptured(new PixelTexture(4, 3));
    }

    [Theory]
    [InlineData("shop_photo_", "shop_photo_")]
    [InlineData("../../outside/shop_photo_", "shop_photo_")]
    public void A_capture_is_saved_at_the_end_of_the_frame_inside_the_pictures_folder_under_a_new_name(string name, string expected)
    {
        ScreenshotBridge.SetPicturesFolder(() => folder);
        PtdScreenCapture? capture = null;
        var host = new HeadlessHost(new CodeSceneProvider().Add("S", () =>
        {
            var root = Fam.Canvas();
            var o = Tree.Obj(root, "camera");
            capture = o.With<PtdScreenCapture>(c =>
            {
                c.m_fileName = name;
                c.m_captureEvs = new[] { new ScreenCaptureEv { m_type = EventScope.Global, m_eventId = "ev_snap", m_compareSenderType = Tarvolen.ComparisonType.Contain } };
            });
            return new[] { root };
        }), new[] { "S" });
        host.Loop.ScreenCapture = new FakeScreen();
        host.Start("S");
        TestController.Start(host.Loop.Roots.ToArray());
        Assert.True(capture!.OnReceiveEvent(new BaseSenderEv("x", "ev_snap"), EventScope.Global));
        // The event alone saves nothing. The picture is written during the following step.
        Assert.Null(capture.LastSavedPath);
        host.Step();
        var first = capture.LastSavedPath!;
        Assert.Equal(Path.Combine(folder, ScreenshotBridge.FolderName), Path.GetDirectoryName(first));
        // After the name comes a GUID in its usual form of 8, 4, 4, 4 and 12 hex digits. In the
        // second case the leading folders are dropped, and only the last part of the name is kept.
        Assert.Matches("^" + expected + "[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.png$", Path.GetFileName(first));
        Assert.True(File.Exists(first));
        // A second picture does not replace the first.
        capture.OnReceiveEvent(new BaseSenderEv("x", "ev_snap"), EventScope.Global);
        host.Step();
        Assert.NotEqual(first, capture.LastSavedPath);
        Assert.True(File.Exists(first) && File.Exists(capture.LastSavedPath));
    }

    /// <summary>
    /// Runs after each case, also a failed one. The folder may not exist if nothing was saved, and
    /// deleting a missing directory would throw.
    /// </summary>
    public void Dispose()
    {
        ScreenshotBridge.SetPicturesFolder(null);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}

/// <summary>
/// The pictures folder is set through a static method and so holds for the whole process. A test
/// running in parallel would see it change, which is why this collection runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreenCaptureCollection
{
    public const string Name = "screen capture";
}
