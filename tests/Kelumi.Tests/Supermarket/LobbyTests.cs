/*
 * Drives the lobby scene in a headless game and judges it by which scene objects are active or
 * have moved, what the persister holds and which events were broadcast. A test enters through
 * EnterLobby or Load, which load the scene, put an event recorder into it and, unless told
 * otherwise, tap the trip pop-up away. The recorder in rec is replaced at each lobby load, so its
 * counts cover the current visit, while the persister carries the aisle list and the cart from one
 * scene to the next. Tests move time on themselves with Step and RunSeconds, so the waits are game
 * time.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform.Scene;
using Tarvolen;

namespace Kelumi.Tests.Supermarket;

/// <summary>The real lobby with scripted input; the test content's lobby record lists "aisle3" (scene Candy) and "aisle7".</summary>
[Collection(EngineCollection.Name)]
public class LobbyTests : IDisposable
{
    readonly GameHost game;

    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own GameHost. Null leaves the
    /// seed and the clock start to GameHost.
    /// </summary>
    public LobbyTests() : this(null, null) { }

    /// <summary>The same tests under another seed and wall-clock start (see <see cref="AnotherRun"/>).</summary>
    protected LobbyTests(int? seed, DateTime? clockStart) => game = new GameHost(seed, clockStart);
    /// <summary>
    /// Null until Load has entered the lobby. A later visit puts a new recorder here, so events of
    /// the visit before are no longer counted.
    /// </summary>
    EventRecorder rec = null!;

    public void Dispose() => game.Dispose();

    const string Screen = "Canvas/MainScreen";
    const string Bg = Screen + "/Bg";

    /// <summary>Starts the game in the menu with a progress, then enters the lobby with a recorder in it.</summary>
    void EnterLobby(int? progress = null)
    {
        if (TarvolenEngineMissing) game.Start("Menu");
        // Has to be set before the load, because the aisle list is made on entering the lobby.
        // Null keeps the saved value, which is 0 in a fresh game and lists a single aisle.
        if (progress != null) game.Persister.GetSaveData().m_progress = progress.Value;
        Load("Lobby");
    }

    bool TarvolenEngineMissing => game.Scenes.Engine == null;

    /// <summary>
    /// Pass false for closePopup to watch the trip pop-up itself; otherwise it would cover the
    /// lobby during the test.
    /// </summary>
    void Load(string scene, bool closePopup = true)
    {
        game.Host.Loop.Scenes.LoadScene(scene);
        game.Host.Step();
        Assert.Equal(scene, game.Host.Loop.Scenes.ActiveSceneName);
        // The recorder can be added once the first step has made the scene's objects, and must be
        // there before the next two steps, or opening events such as ev_continue_game and
        // ev_list_done would be missed.
        if (scene == "Lobby") rec = EventRecorder.AddTo(game.Find(Screen + "/Swipe"));
        game.Host.Step(2);
        // A new trip opens with the pop-up of aisles to visit; a tap closes it.
        if (scene == "Lobby" && closePopup && game.Find(Screen + "/TripPopup").ActiveSelf)
        {
            game.Host.Tap(game.Find(Screen + "/TripPopup"));
            game.Host.Step();
        }
    }

    [Fact]
    public void A_new_trip_pops_up_its_aisles_one_by_one_and_the_pop_up_closes_by_itself_after_10_s()
    {
        game.Start("Menu");
        game.Persister.GetSaveData().m_progress = 1;
        Load("Lobby", closePopup: false);
        var popup = game.Find(Screen + "/TripPopup");
        Assert.True(popup.ActiveSelf);
        SceneObject Bubble(int k) => game.Find($"{Screen}/TripPopup/Panel/Bubble{k}");
        game.Host.RunSeconds(0.5f);
        Assert.True(Bubble(1).ActiveSelf && Bubble(2).ActiveSelf);
        // The panel has eight bubbles; with two aisles listed, numbers 3 to 8 have to stay hidden.
        for (int k = 3; k <= 8; k++) Assert.False(Bubble(k).ActiveSelf);
        var first = game.Persister.GetLastItemList("aisle")![0];
        // Compares sprite references, which shows that the bubbles follow the order of the drawn
        // list.
        Assert.Same(first.sprite, Bubble(1).Children[0].GetComponent<Platform.UI.UiImage>()!.Sprite);
        Assert.Equal(1, rec.Count("ev_tap_active"));
        // Brings the wait to about 9.5 s, just short of the limit; the next second takes it to
        // 10.5 s, just past it.
        game.Host.RunSeconds(9f);
        Assert.True(popup.ActiveSelf);
        game.Host.RunSeconds(1f);
        Assert.False(popup.ActiveSelf);
        game.Host.RunSeconds(2f);
        Assert.Equal(1, rec.Count("ev_done"));
    }

    SceneObject Blocker(int n, string name) => game.Find($"{Bg}/Arch_{name}/Blocker{name}");
    /// <summary>
    /// Aisle n has its name at index n - 1, so aisle3 is "sweet" and aisle7 is "fish".
    /// </summary>
    static readonly string[] Names = { "burger", "cake", "sweet", "toy", "cloth", "icecream", "fish", "sushi", "fruit", "houseware", "makeup", "juice" };

    [Fact]
    public void Only_listed_aisles_open_and_a_finished_aisle_closes_is_ticked_and_the_last_one_announces_completion_next_frame()
    {
        EnterLobby(progress: 1);
        Assert.Equal(new[] { "aisle3", "aisle7" }, game.Persister.GetItemList("aisle")!.Select(i => i.name).OrderBy(n => n));
        // An active blocker means a closed aisle: for n = 1 the test expects the "burger" blocker
        // to be active, for n = 3 the "sweet" one to be off.
        for (int n = 1; n <= 12; n++)
            Assert.Equal(n != 3 && n != 7, Blocker(n, Names[n - 1]).ActiveSelf);

        // Back from the sweet aisle (scene Candy): its lobby cart entry names aisle3.
        Load("Candy");
        // Stands for a played aisle: the cart entry carries the aisle's key, and the next lobby
        // load takes that aisle off the list.
        game.Persister.AddCartItem("aisle", new[] { Entry("aisle3") }, true);
        Load("Lobby");
        Assert.True(Blocker(3, "sweet").ActiveSelf);
        Assert.False(Blocker(7, "fish").ActiveSelf);
        Assert.Equal(new[] { "aisle7" }, game.Persister.GetItemList("aisle")!.Select(i => i.name));
        // The board keeps a card for the finished aisle and ticks it, although the persister's
        // remaining list no longer has that aisle.
        var list = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!;
        Assert.Equal(1, list.Containers.Single(c => c.GetItemName() == "aisle3").DoneCount);
        Assert.Equal(0, list.Containers.Single(c => c.GetItemName() == "aisle7").DoneCount);
        // One aisle is still to visit, so the trip is not complete yet.
        Assert.Equal(0, rec.Count("ev_list_done"));

        Load("Candy");
        game.Persister.AddCartItem("aisle", new[] { Entry("aisle7") }, true);
        Load("Lobby");
        Assert.True(Blocker(7, "fish").ActiveSelf);
        Assert.Equal(1, rec.Count("ev_list_done"));
        // Completion is timed against the lobby's own start event: if that came in frame 100,
        // ev_list_done must come in frame 101. Sending it earlier or later breaks this test.
        long started = rec.Events.First(e => e.id == "ev_continue_game").frame;
        Assert.Equal(started + 1, rec.Events.First(e => e.id == "ev_list_done").frame);
    }

    [Fact]
    public void A_lobby_entry_without_goods_ticks_nothing_off_and_announces_nothing()
    {
        EnterLobby(progress: 0);
        // The names are copied with ToList before the loop, so removing entries cannot disturb the
        // enumeration.
        foreach (var name in game.Persister.GetItemList("aisle")!.Select(i => i.name).ToList())
            game.Persister.RemoveListItem("aisle", name);
        // The list is now empty and the cart has an entry with no goods. An empty list alone must
        // not count as completing the trip; an aisle has to have been finished.
        game.Persister.AddCartItem("aisle", Array.Empty<CartItemData>(), true);
        Load("Lobby");
        game.Host.Step(3);
        Assert.Equal(0, rec.Count("ev_list_done"));
    }

    /// <summary>Within the few frames of movement that loading a scene takes.</summary>
    static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 8f, $"expected about {expected}, got {actual}");

    [Fact]
    public void Tapping_a_list_entry_turns_Pimi_toward_its_aisle_and_leads_into_the_aisle_scene()
    {
        EnterLobby(progress: 1);
        game.Host.RunSeconds(4f);
        var card = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == "aisle3");
        // Facing the street first, so the turn is visible.
        game.Find(Screen + "/BunnyRight").SetActive(false);
        game.Find(Screen + "/BunnyLeft").SetActive(true);
        // Looked up before the tap, while the card is still in place, and used just to explain a
        // failure.
        var hit = game.Host.Loop.Pointer.HitTest(Platform.Hosting.HeadlessHost.CentreOf(card.Owner));
        game.Host.Tap(card.Owner);
        Assert.True(rec.Events.Any(e => e.sender == LobbyController.SenderId), "hit " + hit?.Path + " events " + string.Join(",", rec.Events.Select(e => e.sender + ":" + e.id)));
        Assert.Equal("ev_turn_right", rec.Events.Last(e => e.sender == LobbyController.SenderId).id);
        Assert.True(game.Find(Screen + "/BunnyRight").ActiveSelf);
        Assert.False(game.Find(Screen + "/BunnyLeft").ActiveSelf);
        game.Host.Step(2);
        // The card for aisle3 sends the event named after its entrance, ev_sweet, and that leads
        // on to the Candy scene.
        Assert.Contains(rec.Events, e => e.sender == "list" && e.id == "ev_sweet");
        game.WaitForScene("Candy");
    }

    [Fact]
    public void The_hint_bubble_appears_two_seconds_into_the_trip_and_its_finger_points_at_the_first_remaining_entry()
    {
        EnterLobby();
        var hints = game.Find(Screen + "/Hints").GetComponent<HintControllerLobby>()!;
        // The two waits bracket the two-second mark: 1.8 s leaves the bubble hidden, and 2.2 s in
        // all must show it.
        game.Host.RunSeconds(1.8f);
        Assert.False(hints.IsBubbleShown);
        game.Host.RunSeconds(0.4f);
        Assert.True(hints.IsBubbleShown);

        game.Host.Tap(game.Find(Screen + "/HintBubble"));
        game.Host.Step(2);
        Assert.False(hints.IsBubbleShown);
        Assert.True(hints.IsFingerShown);
        var first = game.Persister.GetItemList("aisle")![0].name;
        var card = game.Find(Screen + "/ListPanel").GetComponent<KSMList>()!.Containers.Single(c => c.GetItemName() == first);
        var finger = game.Find(Screen + "/Finger").Rect.WorldPosition;
        // The finger belongs 20 to the right of the card's position and 90 off it in Y; anything
        // within 40 units of that point passes.
        Assert.True(Vector2.Distance(finger, card.Rect.WorldPosition + new Vector2(20, -90)) < 40, $"finger at {finger}, card at {card.Rect.WorldPosition}");
        Assert.Contains(rec.Events, e => e.sender == "hintcontroller" && e.id == "ev_play");
    }

    /// <summary>
    /// Builds the cart entry a finished aisle would leave. The lobby matches it to a card by the
    /// image name, so the key must be spelt as in the aisle list.
    /// </summary>
    static CartItemData Entry(string aisleKey)
    {
        var c = new CartItemData("list");
        c.AddImage(aisleKey);
        return c;
    }

    Vector2 Sky => new(1000, 1000);

    [Fact]
    public void A_swipe_broadcasts_once_per_direction_pans_the_panorama_and_idling_4s_sends_one_idle_event()
    {
        EnterLobby();
        // Several foot controllers sit on the same object. One walking is enough during the intro,
        // but all must have stopped after it.
        var feet = game.Find(Screen + "/BunnyRight").GetComponents<PimiFrontFootController>();
        Assert.Contains(feet, f => f.IsWalking);
        game.Host.RunSeconds(4f); // the walk in from the street
        Assert.Equal(1, rec.Count("ev_intro_done"));
        Assert.DoesNotContain(feet, f => f.IsWalking);
        var bg = game.Find(Bg).Rect;
        float x0 = bg.AnchoredPosition.X;
        var h = game.Host;
        var p = Sky;
        h.TouchDown(p);
        h.Step();
        // Ten moves of 30 take the finger from 1000 to 700, and the next five bring it back to
        // 850. A step after each move puts it in a frame of its own, yet each direction may be
        // announced just once.
        for (int i = 0; i < 10; i++) { p.X -= 30; h.TouchMove(p); h.Step(); }
        for (int i = 0; i < 5; i++) { p.X += 30; h.TouchMove(p); h.Step(); }
        h.TouchUp(p);
        h.Step();
        var swipes = rec.Events.Where(e => e.sender == LobbyController.SenderId && e.id.StartsWith("ev_swipe_")).Select(e => e.id);
        Assert.Equal(new[] { "ev_swipe_start", "ev_swipe_left", "ev_swipe_right", "ev_swipe_done" }, swipes);
        // The drag ends 150 to the left of where it began, so the panorama must have gone left by
        // more than 60.
        Assert.True(bg.AnchoredPosition.X < x0 - 60, $"panorama at {bg.AnchoredPosition.X}, started at {x0}");
        Assert.Equal(bg.AnchoredPosition.X, game.Find(Screen + "/Fg").Rect.AnchoredPosition.X, 3);

        // Idling is measured from the release: 3.9 s is too early and 4.1 s is enough. The 8 s
        // that follow would fit two more idle periods, so they show that the event does not
        // repeat.
        h.RunSeconds(3.9f);
        Assert.Equal(0, rec.Count("ev_idle"));
        h.RunSeconds(0.2f);
        Assert.Equal(1, rec.Count("ev_idle"));
        h.RunSeconds(8f);
        Assert.Equal(1, rec.Count("ev_idle"));
    }

    [Fact]
    public void The_cats_eyes_follow_a_moving_finger_not_a_resting_one_and_go_home_when_it_lifts()
    {
        EnterLobby();
        game.Host.RunSeconds(4f); // the walk in from the street; the eyes have settled long before
        var eye = game.Find(Bg + "/CashierCat/EyeL").Rect;
        var home = eye.LocalPosition;
        var p = Sky;
        game.Host.TouchDown(p);
        game.Host.Step(10);
        Assert.True(Vector2.Distance(home, eye.LocalPosition) < 0.5f, $"eye moved to {eye.LocalPosition} from {home} for a resting finger");
        // Four units of movement are enough to count as a moving finger.
        p.X += 4;
        game.Host.TouchMove(p);
        game.Host.Step(10);
        Assert.True(Vector2.Distance(home, eye.LocalPosition) > 3f, $"eye stayed at {eye.LocalPosition}");
        game.Host.TouchUp(p);
        game.Host.RunSeconds(2f);
        Assert.True(Vector2.Distance(home, eye.LocalPosition) < 0.5f, $"eye at {eye.LocalPosition}, home {home}");

        // Switched off mid-look, the eyes go home and stay there once switched on again, even
        // though the finger lifted while they were not looking.
        var look = eye.Owner.GetComponent<LookAtPointer>()!;
        // Gives the component event names of the test's own, so that it can be switched off and on
        // by calling OnReceiveEvent directly.
        look.m_deactivatedEvs.Add(new Tarvolen.Pretend.BaseReceiverEv { m_eventId = "ev_eyes_off" });
        look.m_activatedEvs.Add(new Tarvolen.Pretend.BaseReceiverEv { m_eventId = "ev_eyes_on" });
        game.Host.TouchDown(p);
        game.Host.Step();
        p.X += 4;
        game.Host.TouchMove(p);
        game.Host.Step(10);
        Assert.True(Vector2.Distance(home, eye.LocalPosition) > 3f, $"eye stayed at {eye.LocalPosition}");
        look.OnReceiveEvent(new Tarvolen.Pretend.BaseSenderEv("", "ev_eyes_off"), default);
        // No frame passes between the event and this check, so the eye has to be home when the
        // call returns, not glide there.
        Assert.True(Vector2.Distance(home, eye.LocalPosition) < 0.01f, $"eye at {eye.LocalPosition} when switched off");
        game.Host.TouchUp(p);
        game.Host.Step();
        look.OnReceiveEvent(new Tarvolen.Pretend.BaseSenderEv("", "ev_eyes_on"), default);
        game.Host.Step(10);
        Assert.True(Vector2.Distance(home, eye.LocalPosition) < 0.5f, $"eye drifted to {eye.LocalPosition} after switching on");
    }

    [Fact]
    public void The_door_alarm_sounds_once_while_Pimi_walks_out_with_goods_and_resets_when_that_ends()
    {
        EnterLobby();
        var sensor = game.Find(Bg + "/SensorLeft").GetComponent<SensorDetector>()!;
        var sfx = game.System.Sfx!;
        game.Host.RunSeconds(4f); // the walk in from the street
        // Shifts the hall so that the left sensor can react to Pimi, who is then turned to face
        // left.
        game.Find(Bg).Rect.SetX(1600);
        game.Find(Screen + "/BunnyRight").SetActive(false);
        game.Find(Screen + "/BunnyLeft").SetActive(true);
        game.Host.Step(5);
        Assert.False(sensor.IsOn); // an empty cart sets nothing off

        // The goods go under BunnyRight's cart although BunnyLeft is the one shown, so the sensor
        // has to find them there while BunnyRight is inactive.
        new SceneObject("goods", game.Find(Screen + "/BunnyRight/Cart/ItemPlace"));
        game.Host.Step(10);
        Assert.True(sensor.IsOn);
        // Ten frames have passed with the sensor on; a count of one shows that the alarm is not
        // started again in each of them.
        Assert.Equal(1, sfx.Sources.Count(s => s.IsPlaying() && s.GetAudioName() == "alarm"));
        var light = game.Find(Bg + "/SensorLeft/Light").GetComponent<Platform.UI.UiImage>()!;

        // Moving the hall back ends the walk out. The sensor must be off and its light all but
        // faded within ten frames.
        game.Find(Bg).Rect.SetX(0);
        game.Host.Step(10);
        Assert.False(sensor.IsOn);
        Assert.True(light.Color.A < 0.05f, $"sensor light alpha {light.Color.A} after the reset");
    }

    [Fact]
    public void Car_and_helicopter_resume_where_they_were_within_a_trip_and_start_afresh_after_a_flush()
    {
        EnterLobby(progress: 1);
        var heli = game.Find(Bg + "/Sky/Helicopter").Rect;
        var car = game.Find(Bg + "/Road/FamilyCar").Rect;
        var heliStart = heli.AnchoredPosition;
        var carStart = car.AnchoredPosition;
        game.Host.RunSeconds(4f);
        Assert.True(heli.AnchoredPosition.X > heliStart.X + 300);
        Assert.True(car.AnchoredPosition.X < carStart.X - 200);
        // Tapping an open entrance turns Pimi (which stores both) and leads into the aisle.
        game.Host.Tap(game.Find(Bg + "/Arch_sweet"));
        // Read straight after the tap, before the scene changes, because these are the values the
        // next lobby visit has to start from.
        var heliSaved = game.Persister.HeliPos;
        var carSaved = game.Persister.CarPos;
        Near(heli.AnchoredPosition.X, heliSaved.X);
        game.WaitForScene("Candy");

        Load("Lobby");
        heli = game.Find(Bg + "/Sky/Helicopter").Rect;
        car = game.Find(Bg + "/Road/FamilyCar").Rect;
        Near(heliSaved.X, heli.AnchoredPosition.X);
        Near(carSaved.X, car.AnchoredPosition.X);
        // The two face opposite ways: the helicopter has a negative X scale and the car a positive
        // one, and restoring a position must not reset that.
        Assert.True(heli.LocalScale.X < 0 && car.LocalScale.X > 0, "each keeps facing its way");

        // Drops the stored positions, so the next visit must begin at the places noted at the
        // start of the test.
        game.Persister.FlushTemporaryObjects();
        Load("Lobby");
        Near(heliStart.X, game.Find(Bg + "/Sky/Helicopter").Rect.AnchoredPosition.X);
        Near(carStart.X, game.Find(Bg + "/Road/FamilyCar").Rect.AnchoredPosition.X);
    }
}
