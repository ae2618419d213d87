using Kelumi.Supermarket;

namespace Kelumi.Tests.Supermarket;

/// <summary>A second run setting: another seed, and a wall clock seconds before a new year begins.</summary>
public static class AnotherRun
{
    public const int Seed = 90210;
    public static readonly DateTime Clock = new(2031, 12, 31, 23, 59, 50, DateTimeKind.Utc);
}

/// <summary>Every lobby test again under the other seed and clock: a scene test must not depend on either.</summary>
[Collection(EngineCollection.Name)]
public sealed class LobbyTestsUnderAnotherSeedAndClock : LobbyTests
{
    public LobbyTestsUnderAnotherSeedAndClock() : base(AnotherRun.Seed, AnotherRun.Clock) { }
}

/// <summary>Every menu test again under the other seed and clock.</summary>
[Collection(EngineCollection.Name)]
public sealed class MenuTestsUnderAnotherSeedAndClock : MenuTests
{
    public MenuTestsUnderAnotherSeedAndClock() : base(AnotherRun.Seed, AnotherRun.Clock) { }
}

[Collection(EngineCollection.Name)]
public sealed class RepeatableRunTests
{
    /// <summary>The test aisle's list (all four of its items, in drawn order) for a trip at progress 5, under a seed.</summary>
    static string[] AisleList(int seed)
    {
        using var game = new GameHost(seed);
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = 5;
        game.Host.Loop.Scenes.LoadScene("TestAisle");
        game.Host.Step(3);
        return game.Persister.GetItemList("testaisle")!.Select(i => i.name).ToArray();
    }

    [Fact]
    public void The_seed_alone_decides_the_drawn_list()
    {
        var runs = Enumerable.Range(1, 5).Select(AisleList).ToList();
        Assert.All(runs, r => Assert.Equal(4, r.Length));
        Assert.Equal(runs[2], AisleList(3));
        Assert.True(runs.Select(r => string.Join(",", r)).Distinct().Count() > 1, "five seeds drew one list: the draw ignores the seed");
    }
}
