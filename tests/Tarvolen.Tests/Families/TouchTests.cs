using Platform.Hosting;
using Platform.Scene;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;

namespace Tarvolen.Tests.Families;

[Collection(EngineCollection.Name)]
public sealed class TouchTests
{
    static readonly List<string> Journal = new();

    static void Bell(SceneObject screen, int startIdx, bool delay = false)
    {
        var bell = Fam.Thing(screen, "bell", 0, 0, saveable: true);
        bell.With<PtdTappable>(t =>
        {
            t.m_startIdx = startIdx;
            t.m_tapData = new[] { "ding0", "ding1", "ding2" }.Select(e => new TapSenderEv { m_senderId = "bell", m_eventId = e }).ToArray();
            t.m_hasNextTapDelay = delay;
            t.m_delayTapTime = 0.5f;
        });
        bell.Listen(Journal, "ding", EventScope.Internal);
    }

    [Fact]
    public void A_tap_cycle_continues_where_it_stopped_after_a_scene_change()
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, 0)), ("Other", _ => { }));
        game.Start("Play");
        for (int i = 0; i < 4; i++) game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { "bell:ding1", "bell:ding2", "bell:ding0", "bell:ding1" }, Journal);

        game.GoTo("Other");
        game.GoTo("Play");
        Journal.Clear();
        game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { "bell:ding2" }, Journal);
    }

    [Theory]
    [InlineData(7, "bell:ding0")] // past the end: lowered to the last record, so the first tap sends record 0
    [InlineData(1, "bell:ding2")]
    public void The_first_tap_sends_the_record_after_the_start(int startIdx, string expected)
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, startIdx)));
        game.Start("Play");
        game.Host.Tap(game.Find("bell"));
        Assert.Equal(new[] { expected }, Journal);
    }

    [Fact]
    public void A_tap_during_the_delay_is_ignored_entirely()
    {
        Journal.Clear();
        using var game = new PretendGame(("Play", s => Bell(s, 0, delay: true)));
        game.Start("Play");
        var bell = game.Find("bell");
        game.Host.Tap(bell);
        game.Host.Tap(bell);
        Assert.Equal(new[] { "bell:ding1" }, Journal);
        Assert.Equal(1, bell.GetComponent<PtdTappable>()!.Index);
        game.Host.RunSeconds(0.6f);
        game.Host.Tap(bell);
        Assert.Equal(new[] { "bell:ding1", "bell:ding2" }, Journal);
    }

    static void Button(SceneObject screen, bool additive)
    {
        var b = Fam.Thing(screen, "button", 0, 0);
        b.With<PtdPressable>(p =>
        {
            p.m_duration = 1f;
            p.m_isAdditive = additive;
            p.m_hasExceedEv = true;
            p.m_exceedDurationEv = new BaseSenderEv("button", "held");
            p.m_hasReleaseEv = true;
            p.m_releaseEv = new BaseSenderEv("button", "released");
        });
        b.Listen(Journal, "held", EventScope.Internal);
    }

    static void Hold(PretendGame game, float seconds)
    {
        var at = HeadlessHost.CentreOf(game.Find("button"));
        game.Host.TouchDown(at);
        game.Host.RunSeconds(seconds);
        game.Host.TouchUp(at);
        game.Host.Step();
    }

    [Fact]
    public void Holding_fires_after_each_full_duration_unless_additive_where_held_time_adds_up_once()
    {
        Journal.Clear();
        using (var game = new PretendGame(("Play", s => Button(s, additive: false))))
        {
            game.Start("Play");
            Hold(game, 2.5f);
            Assert.Equal(2, Journal.Count);
            Journal.Clear();
            Hold(game, 0.6f);
            Hold(game, 0.6f);
            Assert.Empty(Journal); // holding must be continuous
        }
        using (var game = new PretendGame(("Play", s => Button(s, additive: true))))
        {
            game.Start("Play");
            Hold(game, 0.6f);
            Assert.Empty(Journal);
            Hold(game, 0.6f);
            Assert.Single(Journal);
            Hold(game, 3f);
            Assert.Single(Journal);
        }
    }
}
