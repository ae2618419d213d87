using System.Text.Json;
using Kelumi.Supermarket;

namespace Kelumi.Tests.Supermarket;

/// <summary>The shipped aisle records: loadable, lower-case item names with pictures, and a lobby list that only names aisles the build has.</summary>
public class AisleRecordTests
{
    static readonly string[] GameAisles = { "sweet", "fish", "toy", "fruit", "sushi", "juice", "burger", "icecream" };

    [Fact]
    public void Every_aisle_record_loads_with_lower_case_items_that_all_have_a_picture()
    {
        foreach (var id in GameAisles.Append("aisle"))
        {
            var a = KSMSystem.LoadAisle(GameHost.Real, id);
            Assert.True(a != null, $"aisle record {id} does not load");
            Assert.Equal(id, a!.m_aisleName);
            Assert.Equal(id == "aisle", a.m_isLobbyItem);
            foreach (var item in a.m_items.SelectMany(c => c.item))
            {
                Assert.Equal(item.name.ToLowerInvariant(), item.name);
                Assert.True(item.sprite != null, $"{id}/{item.name} has no picture");
            }
            if (id != "aisle") Assert.NotEmpty(a.m_items.SelectMany(c => c.item));
        }
    }

    [Fact]
    public void The_lobby_lists_only_aisles_whose_scene_is_in_the_build_and_at_least_one()
    {
        var build = JsonDocument.Parse(GameHost.Real.Store.ReadText("build.json")!).RootElement.GetProperty("scenes")
            .EnumerateArray().Select(e => e.GetString()).ToHashSet();
        var lobby = KSMSystem.LoadAisle(GameHost.Real, "aisle")!;
        // A lobby with nothing to enter leaves the child in front of closed barriers.
        Assert.NotEmpty(lobby.m_items[0].item);
        foreach (var entry in lobby.m_items[0].item)
        {
            Assert.True(KSMSceneAisleMapping.Mapping.TryGetValue(entry.name, out var scene), $"{entry.name} is no lobby aisle key");
            Assert.Contains(scene, build);
        }
    }
}
