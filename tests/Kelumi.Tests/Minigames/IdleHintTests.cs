using System.Numerics;
using Kelumi.Minigames;
using Kelumi.Minigames.Sushi;
using Kelumi.Minigames.Sweet;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Scene;

namespace Kelumi.Tests.Minigames;

/// <summary>A step the test sets: the piece to touch, where it goes, and whether the aisle waits for the child at all.</summary>
public sealed class ScriptedHintStep : Component, IHintStep
{
    public SceneObject? m_source;
    public SceneObject? m_target;
    public bool Waiting = true;

    public bool GetHintStep(ref HintStep step)
    {
        if (!Waiting) return false;
        step.Source = m_source;
        step.Target = m_target;
        return true;
    }
}

/// <summary>The idle finger: on a small aisle of its own, and on every aisle that shows one, on the shipped content.</summary>
[Collection(EngineCollection.Name)]
public sealed class IdleHintTests
{
    const string Screen = AisleTrip.Screen;

    [Fact]
    public void The_finger_waits_for_quiet_glides_from_the_piece_to_its_place_and_goes_on_any_touch_while_busy_or_once_done()
    {
        using var game = new GameHost();
        game.Start("Menu");
        game.Host.Loop.Scenes.LoadScene("HintAisle");
        game.WaitForScene("HintAisle");
        var hint = game.Find(Screen).GetComponent<IdleHint>()!;
        var step = game.Find(Screen).GetComponent<ScriptedHintStep>()!;
        var finger = game.Find(Screen + "/Finger");
        var piece = game.Find(Screen + "/Piece").Rect;
        var place = game.Find(Screen + "/Place").Rect;
        float scale = finger.Root.Rect.LocalScale.X;
        var offset = hint.m_offset * scale;

        void QuietUntilShown(string why)
        {
            game.Host.RunSeconds(hint.m_delay - 0.3f);
            Assert.False(finger.ActiveSelf, why + ": shown before the wait was over");
            Assert.True(game.Host.RunUntil(() => finger.ActiveSelf, 30), why + ": no finger after the wait");
        }

        QuietUntilShown("at the start");
        // It starts below the piece, not on it, and glides to below its place.
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, piece.WorldPosition + offset) < 2f);
        Assert.Equal(finger.Parent!.Children.Count - 1, finger.GetSiblingIndex());
        game.Host.RunSeconds(hint.m_glide);
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, place.WorldPosition + offset) < 2f);
        game.Host.RunSeconds(hint.m_pause + hint.m_glide / 2f);
        var midway = (piece.WorldPosition + place.WorldPosition) / 2f + offset;
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, midway) < 30f, "the glide does not start over");

        // A touch anywhere hides it in the same frame, and the wait starts over once the finger is lifted.
        var empty = new Vector2(game.Host.Loop.ScreenWidth * 0.9f, game.Host.Loop.ScreenHeight * 0.9f);
        game.Host.TouchDown(empty);
        game.Host.Step();
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 1f);
        Assert.False(finger.ActiveSelf, "shown under a finger held down");
        game.Host.TouchUp(empty);
        QuietUntilShown("after a touch");

        // While the aisle moves on its own, or something covers it, there is none.
        step.Waiting = false;
        game.Host.Step();
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 1f);
        Assert.False(finger.ActiveSelf);
        step.Waiting = true;
        QuietUntilShown("after an animation");
        game.Find(Screen + "/Busy").SetActive(true);
        game.Host.Step();
        Assert.False(finger.ActiveSelf);
        game.Find(Screen + "/Busy").SetActive(false);

        // A tap: the finger bobs just below the piece.
        step.m_target = null;
        QuietUntilShown("for a tap");
        for (int i = 0; i < 30; i++)
        {
            game.Host.Step();
            Assert.True(Vector2.Distance(finger.Rect.WorldPosition, piece.WorldPosition + offset) <= hint.m_bob * scale + 1f);
        }

        // The list done, the aisle is finished: nothing more to do there...
        game.Persister.GetItemList("testaisle")!.Clear();
        game.Host.Step();
        Assert.False(finger.ActiveSelf);
        game.Host.RunSeconds(hint.m_delay + 1f);
        Assert.False(finger.ActiveSelf);

        // ...but the button that takes the goods away, once it shows, is tapped.
        var done = game.Find(Screen + "/Done");
        done.SetActive(true);
        game.Find(Screen + "/Busy").SetActive(true);
        QuietUntilShown("on the done button");
        Assert.Same(done, hint.ShownSource);
        Assert.Null(hint.ShownTarget);
    }

    /// <summary>Each aisle: its lobby entry, arch, scene and record, and the pieces the finger should show for the record's first item.</summary>
    public sealed record Aisle(string Entry, string Arch, string Key, Func<GameHost, string, SceneObject> Source, Func<GameHost, string, SceneObject?> Target)
    {
        public override string ToString() => Key;
    }

    static SceneObject Named(GameHost g, string under, string name) => Below(g.Find(under), name) ?? throw new Xunit.Sdk.XunitException($"no {name} below {under}");

    static SceneObject? Below(SceneObject o, string name)
    {
        foreach (var c in o.Children)
            if ((c.Name == name ? c : Below(c, name)) is { } found) return found;
        return null;
    }

    public static TheoryData<Aisle> Aisles => new()
    {
        // The sweet shop at first: the box of the listed sweet is tapped, the scoop scoops it.
        new("aisle3", "sweet", "sweet", (g, n) => g.Find(Screen).GetComponent<SweetController>()!.SweetBoxes.Single(b => b.SweetsName == n).Owner, (_, _) => null),
        new("aisle4", "toy", "toy", (g, n) => g.Find(Screen + "/Heap/" + n),
            (g, n) => g.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == n).Owner),
        new("aisle7", "fish", "fish", (g, _) => g.Find(Screen + "/Net"), (g, n) => g.Find(Screen + "/Pond/" + n)),
        new("aisle6", "icecream", "icecream", (g, n) => g.Find(Screen + "/Tub_" + n), (_, _) => null),
        new("aisle1", "burger", "burger", (g, n) => g.Find(Screen + "/Tray_" + n), (_, _) => null),
        // Any plate of the listed sushi riding the belt.
        new("aisle8", "sushi", "sushi", (g, n) => g.Find(Screen).GetComponent<IdleHint>()!.ShownSource is { } plate
            && plate.GetComponent<SushiObject>()?.sushiName == n ? plate : throw new Xunit.Sdk.XunitException("no plate of " + n),
            (g, _) => g.Find(Screen + "/Tray/Stack")),
        new("aisle10", "houseware", "houseware", (g, n) => Named(g, Screen + "/Goods", n), (g, _) => g.Find(Screen + "/Basket")),
        new("aisle5", "cloth", "cloth", (g, n) => Named(g, Screen + "/Rack", n), (g, _) => Named(g, Screen + "/Pimi", "DropArea")),
        new("aisle11", "makeup", "makeup", (g, n) => g.Find(Screen + "/" + n),
            (g, n) => g.Find(Screen + (n.StartsWith("nail_") ? "/Mirror/Hand" : "/Mirror/Face"))),
        new("aisle2", "cake", "cake", (g, n) => g.Find(Screen + "/CakeShelf/Cake_" + n), (_, _) => null),
    };

    [Theory]
    [MemberData(nameof(Aisles))]
    public void Left_alone_in_an_aisle_the_child_sees_the_finger_at_what_to_touch_next(Aisle aisle)
    {
        using var game = new GameHost(shippedOnly: true);
        game.Start("Menu");
        string item = game.System.GetAisleData(aisle.Key)!.m_items[0].item[0].name;
        AisleTrip.Plan(game, aisle.Key, new[] { item }, aisle.Entry, 4);
        AisleTrip.WalkInAndTapCard(game, aisle.Entry, $"Arch_{aisle.Arch}/Blocker{aisle.Arch}");
        AisleTrip.ArriveIn(game, KSMSceneAisleMapping.Mapping[aisle.Entry]);
        var hint = game.Find(Screen).GetComponent<IdleHint>()!;
        var finger = game.Find(Screen + "/Finger");

        game.Host.RunSeconds(hint.m_delay - 0.5f);
        Assert.False(finger.ActiveSelf, "shown before the wait was over");
        Assert.True(game.Host.RunUntil(() => hint.IsShown, aisle.Key == "sushi" ? 900 : 60), "no finger after the wait");
        var source = aisle.Source(game, item);
        Assert.Same(source, hint.ShownSource);
        Assert.Same(aisle.Target(game, item), hint.ShownTarget);
        float scale = finger.Root.Rect.LocalScale.X;
        Assert.True(Vector2.Distance(finger.Rect.WorldPosition, source.Rect.WorldPosition + hint.m_offset * scale) < 2f,
            $"the finger is at {finger.Rect.WorldPosition}, not below {source.Path} at {source.Rect.WorldPosition}");

        // Showing and gliding costs nothing per frame.
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(90);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
