/*
 * Tests components that keep state or report events: picture choice, puzzles, random numbers, tray
 * selection, attaching, rubbing and animation. A test builds a small tree under Fam.Canvas, sets
 * the component fields, calls TestController.Start on the root and then calls the component's
 * methods itself. Events that go out are read from the heard list, into which a Probe writes
 * entries of the form "tag:eventId". Only the animation test has a GameLoop; in the others time
 * moves on only through the update calls the test makes.
 */
using System.Numerics;
using Platform;
using Platform.Animation;
using Platform.Assets;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Pretend;
using Tarvolen.Tests.Engine;
using Tarvolen.Tests.Pretend;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Tarvolen.Tests.Families;

public sealed class MoreStateTests
{
    /// <summary>
    /// Every picture is 50 high and the widths are 100, 200, 300 and 400, so a size check can tell
    /// them apart; Pics[2] is 300 × 50.
    /// </summary>
    static readonly Sprite[] Pics = Enumerable.Range(0, 4).Select(i => (Sprite)new TextureSprite("pic" + i, new PixelTexture(2, 2), 100 + 100 * i, 50)).ToArray();

    /// <summary>
    /// Names no sender and compares senders with Contain, so an event from the made-up sender "x"
    /// is accepted.
    /// </summary>
    static BaseReceiverEv Any(string ev, ComparisonType cmp = ComparisonType.Match) =>
        new() { m_type = EventScope.Global, m_eventId = ev, m_compareEvType = cmp, m_compareSenderType = ComparisonType.Contain };

    [Fact]
    public void An_arrayable_picks_its_picture_by_key_and_value_and_plays_the_keys_pictures_as_a_flip_book()
    {
        var root = Fam.Canvas();
        var o = Fam.Thing(root, "shirt", 0, 0, saveable: true);
        var img = o.GetComponent<UiImage>()!;
        var a = o.With<PtdArrayable>(p =>
        {
            p.m_target = img;
            // Two keys with two values each give four pictures: red small is Pics[0], red big
            // Pics[1], blue small Pics[2] and blue big Pics[3].
            p.m_keyData = new[]
            {
                new ArrayImageData { m_id = "red_shirt", m_valueData = new[] { new SpriteData { m_id = "small", m_sprite = Pics[0] }, new SpriteData { m_id = "big", m_sprite = Pics[1] } } },
                new ArrayImageData { m_id = "blue_shirt", m_valueData = new[] { new SpriteData { m_id = "small", m_sprite = Pics[2] }, new SpriteData { m_id = "big", m_sprite = Pics[3] } } },
            };
            p.m_defaultKeyId = "red_shirt";
            p.m_defaultValueId = "small";
            p.m_maxSize = 200;
            p.m_onAppearAlpha = 0.5f;
            // Matches by ending, and the whole event id then becomes the key: "blue_shirt" selects
            // the record with that id.
            p.m_keyEvs = new[] { new ArrayableEv { m_type = EventScope.Global, m_eventId = "_shirt", m_compareEvType = ComparisonType.EndsWith, m_compareSenderType = ComparisonType.Contain } };
            p.m_valueEvs = new[] { new ArrayableEv { m_type = EventScope.Global, m_eventId = "big", m_compareSenderType = ComparisonType.Contain } };
            p.m_animEvs = new[] { new ArrayableAnimEv { m_type = EventScope.Global, m_eventId = "ev_flip", m_compareSenderType = ComparisonType.Contain, m_duration = 0.1f } };
        });
        TestController.Start(root);
        // The defaults red_shirt and small lead to Pics[0]. That picture is 100 × 50, while the
        // image stays at the 100 × 100 given by Fam.Thing.
        Assert.Same(Pics[0], img.Sprite);
        Assert.Equal(new Vector2(100, 100), img.Rect.Size); // the first render keeps the size

        Assert.True(a.OnReceiveEvent(new BaseSenderEv("x", "blue_shirt"), EventScope.Global));
        Assert.Same(Pics[2], img.Sprite);
        // Pics[2] is 300 × 50 and m_maxSize is 200, so both sides shrink by 200/300, to 200 ×
        // 33.3.
        Assert.Equal(new Vector2(200, 50 * 200 / 300f), img.Rect.Size);
        Assert.Equal(0.5f, img.Color.A);
        Assert.True(a.OnReceiveEvent(new BaseSenderEv("x", "big"), EventScope.Global));
        // Only the value changed, so the key stays blue_shirt and the picture moves from Pics[2]
        // to Pics[3].
        Assert.Same(Pics[3], img.Sprite);
        Assert.Equal(("blue_shirt", "big"), (a.Key, a.Value));
        // The save key ends in the component id, so two arrayables with different ids on one
        // object do not overwrite each other's choice.
        Assert.True(o.Ptd().ObjectData.TryGetString(SaveKeys.ArrayableKey + a.ComponentId, out var key) && key == "blue_shirt");

        Assert.True(a.OnReceiveEvent(new BaseSenderEv("x", "ev_flip"), EventScope.Global));
        var seen = new List<Sprite?>();
        // Steps of 0.02 are finer than the flip duration of 0.1, so no picture is skipped. A
        // sprite is noted only when it differs from the last one, and the count check keeps
        // seen[^1] from reading an empty list.
        while (a.IsFlipping) { a.UpdateComponent(0.02f); if (seen.Count == 0 || seen[^1] != img.Sprite) seen.Add(img.Sprite); }
        // Just the pictures of the current key, blue_shirt, are played, in the order of its value
        // records.
        Assert.Equal(new[] { Pics[2], Pics[3] }, seen);

        Assert.False(a.OnReceiveEvent(new BaseSenderEv("x", "green"), EventScope.Global)); // matches no record
        // The id ends in "_shirt", so the event counts as handled and returns true, although no
        // record has that key and the old picture stays.
        Assert.True(a.OnReceiveEvent(new BaseSenderEv("x", "brown_shirt"), EventScope.Global)); // a key without pictures
        Assert.Same(Pics[3], img.Sprite);
    }

    [Fact]
    public void A_select_list_key_survives_a_reload_and_steps_on_from_the_saved_position()
    {
        // Each call builds a new tree with the same settings, so the second shirt can play the
        // part of the object after a reload. The out parameter hands over the object whose saved
        // data is needed.
        PtdArrayable Shirt(out SceneObject o)
        {
            var root = Fam.Canvas();
            o = Fam.Thing(root, "shirt", 0, 0, saveable: true);
            var a = o.With<PtdArrayable>(p =>
            {
                // The index picks the picture: red has Pics[0], blue Pics[1] and green Pics[2].
                p.m_keyData = new[] { "red", "blue", "green" }.Select((k, i) => new ArrayImageData { m_id = k, m_valueData = new[] { new SpriteData { m_id = "v", m_sprite = Pics[i] } } }).ToArray();
                p.m_defaultKeyId = "red";
                p.m_defaultValueId = "v";
                // Red stands in both lists, but only the second list has step events. From the
                // default red, two ev_next steps pass blue and end at green.
                p.m_selectKeyEvs = new[]
                {
                    new SelectArrayEv { m_ids = new[] { "red" } },
                    new SelectArrayEv
                    {
                        m_ids = new[] { "red", "blue", "green" },
                        m_selectEvs = new[]
                        {
                            new SelectableEv { m_type = EventScope.Global, m_eventId = "ev_next", m_compareSenderType = ComparisonType.Contain, m_delta = 1 },
                            new SelectableEv { m_type = EventScope.Global, m_eventId = "ev_prev", m_compareSenderType = ComparisonType.Contain, m_delta = -1 },
                        },
                    },
                };
            });
            TestController.Start(root);
            return a;
        }

        var first = Shirt(out var o1);
        first.OnReceiveEvent(new BaseSenderEv("x", "ev_next"), EventScope.Global);
        first.OnReceiveEvent(new BaseSenderEv("x", "ev_next"), EventScope.Global);
        Assert.Equal("green", first.Key);

        var again = Shirt(out var o2);
        // The pairs are copied into new KVData objects, so the two shirts share no saved entries.
        foreach (var kv in o1.Ptd().ObjectData.kv) o2.Ptd().ObjectData.InsertPair(new KVData(kv.k, kv.v));
        // Has to follow the copying, because the saved pairs must be in place when the component
        // restores its key.
        again.OnLoaded();
        Assert.Equal("green", again.Key);
        Assert.Same(Pics[2], o2.GetComponent<UiImage>()!.Sprite);
        again.OnReceiveEvent(new BaseSenderEv("x", "ev_prev"), EventScope.Global);
        // One step back from green at position 2 gives blue at position 1. A shirt that restored
        // only the key, with its position back at 0, would not land on blue.
        Assert.Equal("blue", again.Key);
    }

    [Fact]
    public void A_puzzle_is_solved_once_when_every_tappable_shows_its_solved_record()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        // Each tile has two records and counts as solved at index 1, so a single tap per tile is
        // enough.
        var taps = Enumerable.Range(0, 2).Select(i => Fam.Thing(root, "tile" + i, 200 * i, 0).With<PtdTappable>(t =>
        {
            t.m_tapData = new[] { new TapSenderEv { m_eventId = "a" }, new TapSenderEv { m_eventId = "b" } };
            t.m_isPuzzleable = true;
            t.m_puzzleableIdx = 1;
        })).ToArray();
        var board = Tree.Obj(root, "board");
        // The solved event carries the board as its sender, and the probe on that same board
        // listens in the Internal scope.
        var puzzle = board.With<PtdPuzzleable>(p => { p.m_puzzleables = taps; p.m_onSolvedEv = new PuzzleableEv(new BaseSenderEv("board", "ev_solved")); });
        board.Listen(heard, "ev_solved", EventScope.Internal);
        TestController.Start(root);
        taps[0].OnTap(Vector2.Zero);
        puzzle.UpdateComponent(0.1f);
        // One of the two tiles is still on its first record, so the update must report nothing.
        Assert.Empty(heard);
        taps[1].OnTap(Vector2.Zero);
        puzzle.UpdateComponent(0.1f);
        // A second update in the solved state: if the event were sent on every update, the list
        // would hold two entries.
        puzzle.UpdateComponent(0.1f);
        Assert.Equal(new[] { "board:ev_solved" }, heard);
    }

    [Fact]
    public void Random_numbers_include_both_bounds_and_go_out_in_the_event_id()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var o = Tree.Obj(root, "dice");
        // The drawn number is appended to the event id, so 2 goes out as "ev_rolled2".
        var r = o.With<PtdRandomNumber>(p => p.m_randomNumberEvs = new[]
        {
            new RandomNumberEvent { m_type = EventScope.Global, m_eventId = "ev_roll", m_compareSenderType = ComparisonType.Contain,
                m_onRandomNumberEv = new RandomNumberSenderEv { m_senderId = "dice", m_eventId = "ev_rolled", m_minNumber = 1, m_maxNumber = 3 } },
        });
        // Listen compares by prefix, so "ev_rolled" catches the ids whatever number follows.
        o.Listen(heard, "ev_rolled", EventScope.Internal);
        TestController.Start(root);
        // With evenly spread numbers the chance that one of the three is missing after 200 rolls
        // is below 1e-34, so the test does not fail by bad luck.
        for (int i = 0; i < 200; i++) r.OnReceiveEvent(new BaseSenderEv("x", "ev_roll"), EventScope.Global);
        // Distinct and OrderBy remove the random order and the repeats; a 0 or a 4 would show up
        // as an extra entry.
        Assert.Equal(new[] { "dice:ev_rolled1", "dice:ev_rolled2", "dice:ev_rolled3" }, heard.Distinct().OrderBy(s => s));
    }

    [Fact]
    public void A_tray_tap_picks_the_nearest_picture_within_200_and_nothing_farther()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var tray = Fam.Thing(root, "tray", 0, 0, 1000);
        var first = new SceneObject("scoop", tray).At(0, 0);
        first.AddComponent<UiImage>();
        var sel = tray.With<PtdSelection>(s =>
        {
            s.m_reference = first.GetComponent<UiImage>();
            s.m_spriteFolder = "gallery/scoops";
            s.m_maxSize = 100;
            s.m_hasSelectedEv = true;
            s.m_senderId = "tray";
        });
        tray.Listen(heard, "", EventScope.Internal);
        TestController.Start(root);
        // The items come in alphabetical order of their keys, which is why index 2 below is the
        // strawberry.
        Assert.Equal(new[] { "lemon", "mint", "strawberry" }, sel.Items.Select(i => i.Key));
        sel.Items[2].Value.AnchoredPosition = new Vector2(300, 0);
        // OnTap is given world positions, so the tray's own position is added to each offset.
        var origin = tray.Rect.WorldPosition;
        // About 36 units from the strawberry at (300, 0), well within 200.
        sel.OnTap(origin + new Vector2(280, 30));
        // This point is about 390 units from the strawberry and 250 below the middle of the tray,
        // so no picture is near enough and no second event goes out.
        sel.OnTap(origin + new Vector2(0, -250));
        Assert.Equal(new[] { "tray:strawberry" }, heard);
    }

    [Fact]
    public void An_attach_event_puts_the_thing_into_the_area_and_the_saved_record_finds_that_area_again()
    {
        var root = Fam.Canvas();
        var hook = Fam.Thing(root, "hook", 300, 0);
        var slot = new SceneObject("slot", hook).At(0, -40);
        var bag = Fam.Thing(root, "bag", -200, 0);
        var attach = bag.With<PtdAttachable>(a => a.m_attachEvs = new[]
        {
            new AttachEv { m_type = EventScope.Global, m_eventId = "ev_hang", m_compareSenderType = ComparisonType.Contain, m_parentArea = slot.Rect,
                m_onAttachedEv = new BaseSenderEv("bag", "ev_hung") },
        });
        TestController.Start(root);
        // The logical parent is filled in after Start but before the event that needs it.
        attach.m_attachEvs[0].m_parent = hook.Ptd();
        var world = bag.Rect.WorldPosition;
        Assert.True(attach.OnReceiveEvent(new BaseSenderEv("x", "ev_hang"), EventScope.Global));
        Assert.Same(hook.Ptd(), bag.Ptd().Parent);
        Assert.Same(slot, bag.Parent);
        // Reparenting keeps the world position: the bag at (-200, 0) now lies at (-500, 40) as
        // seen from the slot at (300, -40).
        Assert.Equal(world, bag.Rect.WorldPosition);
        var record = bag.Ptd().ObjectData;
        // Attaching wrote into the bag's save data, and ProvideData finds the attach record with
        // the same area from it. Data without such an entry gives null, as the next check shows.
        Assert.Same(slot.Rect, attach.ProvideData(record)!.m_area);
        Assert.Null(attach.ProvideData(new SaveObjectData("other")));
    }

    [Fact]
    public void Rubbing_counts_one_overlap_per_finished_target_tween_up_to_the_maximum()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var sponge = Fam.Thing(root, "sponge", 0, 0);
        var plate = Fam.Thing(root, "plate", 0, 0, 200);
        var wobble = plate.AddComponent<TweenScale>();
        wobble.m_tweenData.m_id = "tw_wobble";
        // The tween lasts 0.2 seconds, and its id is the one the rubbing component is told to play
        // on its target.
        wobble.m_scaleData = new[] { new ScaleData(new Vector2(1.1f, 1.1f), 0.2f, Easing.Linear, 0f) };
        var rub = sponge.With<PtdDragStay>(d =>
        {
            d.m_onCollidingTweenId = "tw_wobble";
            d.m_maxCount = 2;
            d.m_hasCounterEv = true;
            d.m_onIncrementedEv = new BaseSenderEv("sponge", "ev_rub");
            d.m_hasExceedMaxEv = true;
            d.m_onExceedMaxEv = new BaseSenderEv("sponge", "ev_clean");
        });
        sponge.Listen(heard, "ev_", EventScope.Internal);
        TestController.Start(root);
        // The target is set by hand, so the test does not have to drag the sponge onto the plate
        // first.
        rub.m_target = plate.Ptd();
        rub.OnStartSwipe(new SwipeEventData(Vector2.Zero, Vector2.Zero));
        void Swipe() => rub.OnSwiping(new SwipeEventData(new Vector2(1, 0), Vector2.Zero));
        Swipe();
        Swipe(); // the plate still wobbles: no second count
        Assert.Equal(1, rub.Counter);
        // 30 updates of 0.01 make 0.3 seconds, longer than the 0.2 of the tween, so the plate is
        // at rest again and the next swipe can count.
        for (int i = 0; i < 30; i++) plate.Ptd().UpdateObject(0.01f);
        Swipe();
        for (int i = 0; i < 30; i++) plate.Ptd().UpdateObject(0.01f);
        Swipe();
        // The counted swipes bring the counter to its maximum of 2. After that there is one
        // ev_clean and no third ev_rub.
        Assert.Equal(new[] { "sponge:ev_rub", "sponge:ev_rub", "sponge:ev_clean" }, heard);
    }

    [Fact]
    public void A_swipe_that_did_not_start_a_drag_rubs_nothing()
    {
        var root = Fam.Canvas();
        var heard = new List<string>();
        var sponge = Fam.Thing(root, "sponge", 0, 0);
        var plate = Fam.Thing(root, "plate", 0, 0, 200);
        plate.AddComponent<TweenScale>().m_tweenData.m_id = "tw_wobble";
        var rub = sponge.With<PtdDragStay>(d =>
        {
            // Keeps OnStartSwipe from starting a drag; the target and the swipe are the same as in
            // the rubbing test, so only this flag can stop the count.
            d.m_isInactive = true;
            d.m_onCollidingTweenId = "tw_wobble";
            d.m_hasCounterEv = true;
            d.m_onIncrementedEv = new BaseSenderEv("sponge", "ev_rub");
        });
        sponge.Listen(heard, "ev_", EventScope.Internal);
        TestController.Start(root);
        rub.m_target = plate.Ptd();
        rub.OnStartSwipe(new SwipeEventData(Vector2.Zero, Vector2.Zero));
        rub.OnSwiping(new SwipeEventData(new Vector2(1, 0), Vector2.Zero));
        Assert.Equal(0, rub.Counter);
        Assert.Empty(heard);
    }

    [Fact]
    public void An_animation_reports_its_start_and_a_one_time_end_then_returns_to_the_default()
    {
        // The jump clip is 0.5 long and does not loop, so it can reach an end; idle loops and is
        // the state to return to.
        var json = """
        { "layers": [ { "states": [
            { "name": "idle", "clip": { "name": "idle", "length": 1, "loop": true } },
            { "name": "jump", "clip": { "name": "jump", "length": 0.5 } } ] } ] }
        """;
        var loop = new GameLoop();
        var root = Fam.Canvas();
        loop.AddRoot(root);
        var heard = new List<string>();
        var o = Tree.Obj(root, "frog");
        var animator = o.AddComponent<Animator>();
        animator.Controller = AnimatorController.Parse("frog", json);
        var anim = o.With<PtdAnimationEvent>(a =>
        {
            a.m_defaultAnim = "idle";
            a.m_animationProperties = new List<AnimationProperty> { new() { m_animName = "jump", m_isOneTimeAnim = true, m_intervalToDefaultAnim = 0.2f } };
            a.m_onPlayAnimation = new List<PlayAnim> { new() { m_onPlay = Any("ev_jump"), m_animName = "jump" } };
        });
        // The reported ids are the animation name with "_start" or "_complete" added, and the
        // prefix "jump" catches both while leaving out anything about idle.
        o.Listen(heard, "jump", EventScope.Internal);
        var gc = TestController.Start(root);
        foreach (var p in gc.Objects) p.OnStartGame();
        // One step before the event lets the animator settle in its default state.
        loop.Step(0.01f);
        Assert.True(anim.OnReceiveEvent(new BaseSenderEv("x", "ev_jump"), EventScope.Global));
        // 80 steps of 0.01 make 0.8 seconds, which covers the 0.5 of the clip and the 0.2 wait
        // before the default, with 0.1 to spare.
        for (int i = 0; i < 80; i++) loop.Step(0.01f);
        Assert.Equal(new[] { "frog:jump_start", "frog:jump_complete" }, heard);
        Assert.Equal("idle", animator.CurrentStateName);
    }
}
