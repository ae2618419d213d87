/*
 * Checks the view manager, the alert and the drag, scroll and mask components by driving them from
 * code instead of a running game. The view manager tests mostly use fake views and tweens, move
 * time on with Run, and compare the texts that a Listener collected with the expected order of
 * states. The other tests build scene objects under a canvas, add them to the loop of a
 * HeadlessHost, step it, and then tap, drag or call the component. xUnit creates a new instance of
 * the class for each test case, so hosts, alerts and answer lists are not shared between cases.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Core;
using Tarvolen.Tween;
using Tarvolen.UI;

namespace Tarvolen.Tests.Framework;

public sealed class ViewManagerTests
{
    /// <summary>A tween that runs for a fixed time once played.</summary>
    sealed class TimedTween : ITween
    {
        /// <summary>
        /// Compared with the sum of the dt values passed to UpdateTween, so it must be in the same
        /// unit; Run passes 0.05 per step.
        /// </summary>
        readonly float duration;
        float elapsed;
        public TimedTween(string id, float duration) { TweenId = id; this.duration = duration; }
        public string TweenId { get; }
        public bool IsPlaying { get; private set; }
        public int Plays { get; private set; }
        public void Setup() { }
        /// <summary>
        /// Play restarts from zero even while the tween runs, and the count goes up each time, so a
        /// test can tell whether the manager started this tween.
        /// </summary>
        public void Play() { elapsed = 0; IsPlaying = true; Plays++; }
        public void Stop() => IsPlaying = false;
        public void FastForward() => IsPlaying = false;
        /// <summary>
        /// Returns whether the tween still runs after this step, so the step that finishes it
        /// already answers false. With a duration of 0.1 and steps of 0.05, the first call returns
        /// true and the second returns false.
        /// </summary>
        public bool UpdateTween(float dt)
        {
            if (!IsPlaying) return false;
            elapsed += dt;
            if (elapsed >= duration) IsPlaying = false;
            return IsPlaying;
        }
    }

    sealed class View : IView
    {
        public View(string id, bool isDefault, params ITween[] tweens) { ViewData = new ViewData(id, isDefault); Tweens = tweens; }
        public ViewData ViewData { get; }
        public IReadOnlyList<ITween> Tweens { get; }
        /// <summary>
        /// Starts as true, so a false value later proves that the manager hid the view, and a true
        /// value on an ignored view proves that it was left alone.
        /// </summary>
        public bool Visible { get; set; } = true;
    }

    /// <summary>
    /// Keeps each call as text such as "a WillDisappear", so one comparison checks the view, the
    /// state and the order together.
    /// </summary>
    sealed class Listener : IViewListener
    {
        public List<string> Heard { get; } = new();
        public void OnChangeVisibility(string viewId, int state) => Heard.Add($"{viewId} {(ViewState)state}");
    }

    /// <summary>
    /// The ids differ in letter case from the "onshowscreen" and "onhidescreen" given to the
    /// manager, so these tests also depend on tween ids being matched without regard to case. The
    /// third tween has neither id and must stay unplayed.
    /// </summary>
    static View Tweened(string id, bool isDefault) =>
        new(id, isDefault, new TimedTween("OnShowScreen", 0.3f), new TimedTween("onhidescreen", 0.2f), new TimedTween("tw_other", 0.1f));

    /// <summary>
    /// The listener is added before StartView, so it also hears the opening of the default view.
    /// With tweened views the manager is returned while that opening still plays; call Run first
    /// when a test needs it at rest.
    /// </summary>
    static (CViewManager, Listener) Manager(bool stackable, params IView[] views)
    {
        var m = new CViewManager(TweenerType.Simultaneous, stackable, "onshowscreen", "onhidescreen");
        var l = new Listener();
        m.AddViewListener(l);
        foreach (var v in views) m.AddView(v, v.ViewData.m_isDefault);
        m.StartView();
        return (m, l);
    }

    /// <summary>
    /// Advances in steps of 0.05 rather than one jump, so tweens of different length end in
    /// different updates. Half a second outlasts both the 0.3 show tween and the 0.2 hide tween.
    /// </summary>
    static void Run(CViewManager m, float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f) m.UpdateViewManager(0.05f);
    }

    [Fact]
    public void ViewsWithoutTweensSwitchAtOnceAndSilently()
    {
        var a = new View("a", true);
        var b = new View("b", false);
        var (m, l) = Manager(false, a, b);
        Assert.True(a.Visible);
        Assert.False(b.Visible);
        Assert.True(m.SwitchView("b", true));
        Assert.False(a.Visible);
        Assert.True(b.Visible);
        Assert.False(m.IsTransitioning);
        // Covers the opening as well as the switch, because the listener was attached before both.
        Assert.Empty(l.Heard);
    }

    [Fact]
    public void ShowingBHidesAWithItsTweensInTheSameCallAndTellsListeners()
    {
        var a = Tweened("a", true);
        var b = Tweened("b", false);
        var (m, l) = Manager(false, a, b);
        // Lets the opening of the default view finish. Without this the manager would still be in
        // transition and, not being stackable, would refuse the switch below; the entries from the
        // opening are then cleared.
        Run(m, 0.5f);
        l.Heard.Clear();

        Assert.True(m.SwitchView("b", true));
        Assert.Equal(new[] { "a WillDisappear", "b WillAppear" }, l.Heard);
        Assert.True(a.Visible); // until its hide tween ends
        Assert.True(b.Visible);
        Assert.Equal(0, ((TimedTween)a.Tweens[2]).Plays); // only the show and hide ids are played
        // The new view counts as the top from the moment the switch is accepted, not from the end
        // of its show tween.
        Assert.Same(b, m.Top);

        // A switch while the chunk plays is refused.
        Assert.False(m.SwitchView("a", true));
        Run(m, 0.5f);
        // The 0.2 hide tween is shorter than the 0.3 show tween, and the expected order has the
        // old view gone before the new one has fully appeared.
        Assert.Equal(new[] { "a WillDisappear", "b WillAppear", "a DidDisappear", "b DidAppear" }, l.Heard);
        Assert.False(a.Visible);
        Assert.True(b.Visible);
        Assert.False(m.IsTransitioning);
        Assert.Single(m.Showings);
    }

    [Fact]
    public void AStackableManagerShowsOverTheTopAndGoesOnDuringTransitions()
    {
        var a = Tweened("a", true);
        var b = Tweened("b", false);
        var c = new View("c", false);
        var (m, _) = Manager(true, a, b, c);
        // The opening still plays here, yet both switches below are accepted, unlike in the
        // manager that is not stackable.
        Assert.True(m.IsTransitioning);
        Assert.True(m.SwitchView("b", true));
        Assert.True(m.SwitchView("c", true));
        Run(m, 0.5f);
        Assert.True(a.Visible && b.Visible && c.Visible);
        // Showings runs from the bottom of the stack to the top, in the order in which the views
        // were shown.
        Assert.Equal(new IView[] { a, b, c }, m.Showings);
        Assert.True(m.SwitchView("b", false)); // not the top: it leaves the stack all the same
        Run(m, 0.5f);
        Assert.False(b.Visible);
        Assert.Equal(new IView[] { a, c }, m.Showings);
    }

    [Theory]
    [InlineData("missing", true)]
    [InlineData("a", true)]   // already shown
    [InlineData("b", false)]  // already hidden
    public void SwitchesThatChangeNothingAnswerFalse(string id, bool flag)
    {
        var (m, l) = Manager(false, new View("a", true), new View("b", false));
        Assert.False(m.SwitchView(id, flag));
        Assert.Empty(l.Heard);
    }

    [Fact]
    public void ASecondViewWithTheSameIdIsIgnored()
    {
        var first = new View("a", true);
        var second = new View("a", false);
        var (m, _) = Manager(false, first, second);
        Assert.Same(first, m.GetView("a"));
        // Had the duplicate been added, StartView would have hidden it like other views that are
        // not the default.
        Assert.True(second.Visible); // never touched
    }

    [Fact]
    public void ScreensAndNavigatorsFromSceneObjects()
    {
        var host = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var s1 = new SceneObject("One", canvas).AddComponent<CScreen>();
        s1.m_data = new ViewData("one", true);
        var s2 = new SceneObject("Two", canvas).AddComponent<CScreen>();
        s2.m_data = new ViewData("two", false);
        var button = new SceneObject("Button", canvas);
        button.Rect.SizeDelta = new Vector2(200, 200);
        button.AddComponent<UiImage>();
        var nav = button.AddComponent<ScreenNavigator>();
        // A tap on this object asks for the screen "two" to be shown; the same id decides which
        // visibility calls reach the badge.
        nav.m_data = new ViewNavigatorData("two", true, new Tarvolen.Audio.SfxData("pop"));
        var badge = new SceneObject("Badge", canvas);
        nav.m_listeners = new SceneObject?[] { badge };
        var manager = new SceneObject("Screens", canvas).AddComponent<CScreenManager>();
        manager.m_viewComponents = new ViewComponent?[] { s1, s2, nav };
        host.Loop.AddRoot(canvas);

        manager.InitSceneController(null!);
        Assert.True(s1.Visible);
        Assert.False(s2.Visible);
        host.Step(1);
        host.Tap(button);
        Assert.False(s1.Visible);
        Assert.True(s2.Visible);
        // Without tweens no listener hears of it, so the badge keeps its state; a tweened screen tells it.
        nav.OnChangeVisibility("two", (int)ViewState.WillDisappear);
        Assert.False(badge.ActiveSelf);
        // The id is compared with letter case here, so "TWO" leaves the badge off although the
        // state is DidAppear.
        nav.OnChangeVisibility("TWO", (int)ViewState.DidAppear);
        Assert.False(badge.ActiveSelf);
        nav.OnChangeVisibility("two", (int)ViewState.DidAppear);
        Assert.True(badge.ActiveSelf);
    }
}

public sealed class AlertTests
{
    readonly HeadlessHost host = new();
    readonly UIAlert alert;
    readonly SceneObject yes, no;
    readonly List<string> answers = new();

    public AlertTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var root = new SceneObject("Alert", canvas);
        root.Rect.AnchorMin = Vector2.Zero;
        root.Rect.AnchorMax = Vector2.One;
        root.Rect.SizeDelta = Vector2.Zero;
        var dim = new SceneObject("Dim", root);
        dim.Rect.AnchorMin = Vector2.Zero;
        dim.Rect.AnchorMax = Vector2.One;
        dim.Rect.SizeDelta = Vector2.Zero;
        dim.AddComponent<UiImage>();
        // The buttons are 230 wide and their positions lie 400 apart, which leaves a gap of 170,
        // so one tap cannot hit both.
        yes = Button(root, "Yes", -200);
        no = Button(root, "No", 200);
        alert = root.AddComponent<UIAlert>();
        alert.m_buttonYes = yes;
        alert.m_buttonNo = no;
        alert.m_title = new SceneObject("Title", root).AddComponent<UiText>();
        host.Loop.AddRoot(canvas);
        host.Step(1);
    }

    static SceneObject Button(SceneObject parent, string name, float x)
    {
        var b = new SceneObject(name, parent);
        b.Rect.SizeDelta = new Vector2(230, 230);
        b.Rect.AnchoredPosition = new Vector2(x, -185);
        b.AddComponent<UiImage>();
        return b;
    }

    /// <summary>
    /// Show has to come first, because it drops the handlers bound earlier; binding before it would
    /// leave the alert without answers.
    /// </summary>
    void Ask() => alert.Show(true).SetTitle("Hapus? / Erase?").BindYes(() => answers.Add("yes")).BindNo(() => answers.Add("no"));

    [Fact]
    public void StartsHidden() => Assert.False(alert.IsShown);

    [Theory]
    [InlineData("Yes", "yes")]
    [InlineData("No", "no")]
    public void ATappedButtonAnswersOnceAndHidesTheAlert(string button, string answer)
    {
        Ask();
        Assert.True(alert.HasYes && alert.HasNo);
        host.Tap(button == "Yes" ? yes : no);
        Assert.Equal(new[] { answer }, answers);
        Assert.False(alert.IsShown);
        // Calling the handlers directly needs no visible button, so the unchanged list shows that
        // the first answer used up both bindings.
        alert.OnYes();
        alert.OnNo();
        Assert.Equal(new[] { answer }, answers);
    }

    [Fact]
    public void ATapBesideTheButtonsDoesNothing()
    {
        Ask();
        host.Tap(new Vector2(100, 100));
        host.Drag(new Vector2(300, 300), new Vector2(900, 300));
        Assert.True(alert.IsShown);
        Assert.Empty(answers);
        Assert.True(alert.HasYes && alert.HasNo);
    }

    [Fact]
    public void ShowingClearsWhatWasBoundBefore()
    {
        alert.BindYes(() => answers.Add("yes"));
        alert.Show(true);
        Assert.False(alert.HasYes);
        Assert.False(alert.HasNo);
        Assert.Equal("", alert.m_title!.Text);
        // With nothing bound, the call adds no answer but still closes the alert.
        alert.OnYes();
        Assert.Empty(answers);
        Assert.False(alert.IsShown);
    }

    [Fact]
    public void AnAlertPlacedInactiveStaysShownWhenShownByCode()
    {
        // Needs its own host, since the alert of the fixture has already been through a step while
        // active. This one is inactive before its first step, and the step after Show must not
        // hide it again.
        var h = new HeadlessHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var root = new SceneObject("Alert", canvas);
        var button = new SceneObject("Yes", root);
        var a = root.AddComponent<UIAlert>();
        a.m_buttonYes = button;
        root.SetActive(false);
        h.Loop.AddRoot(canvas);
        h.Step(1);
        // A null handler still counts as bound, as the check of HasYes below expects.
        a.Show(true).BindYes(null);
        h.Step(1);
        Assert.True(a.IsShown);
        Assert.True(a.HasYes);
    }

    [Fact]
    public void AnAnswerMayAskAgain()
    {
        // The handler itself opens the next question. The alert must therefore hide and drop its
        // old handlers before it calls this one, or the new question would be closed or lose its
        // bindings.
        alert.Show(true).BindYes(Ask);
        alert.OnYes();
        Assert.True(alert.IsShown);
        Assert.True(alert.HasYes);
    }
}

public sealed class DragComponentTests
{
    /// <summary>
    /// The reference height equals the screen height, so at widths of 1920 and above one canvas
    /// unit is one pixel and a wider screen only adds room at the sides.
    /// </summary>
    static (HeadlessHost host, SceneObject canvas) Canvas1080(int width)
    {
        var host = new HeadlessHost(screenWidth: width, screenHeight: 1080);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchMode = ScreenMatchMode.Expand;
        host.Loop.AddRoot(canvas);
        return (host, canvas);
    }

    [Theory]
    [InlineData(1920, 0f, 0f, 0f)]
    [InlineData(2560, 0f, 320f, 320f)]
    [InlineData(2560, 100f, 220f, 420f)]
    public void TheStripStaysWithinItsFrameAtEveryWidth(int width, float frameX, float left, float right)
    {
        var (host, canvas) = Canvas1080(width);
        var frame = new SceneObject("Frame", canvas);
        frame.Rect.SizeDelta = new Vector2(1920, 1080);
        frame.Rect.AnchoredPosition = new Vector2(frameX, 0);
        var strip = new SceneObject("Strip", canvas);
        strip.Rect.SizeDelta = new Vector2(3000, 600);
        strip.AddComponent<UiImage>();
        var s = strip.AddComponent<UIScrollable>();
        s.m_reference = frame.Rect;
        host.Step(2);
        // The limits come from the space beside the frame. For width 2560 and frameX 100, half of
        // 2560 - 1920 is 320, so left is 320 - 100 = 220 and right is 320 + 100 = 420. The strip
        // starts at left and may move between -right and left.
        Assert.Equal(left, s.Left, 2);
        Assert.Equal(right, s.Right, 2);
        Assert.Equal(left, strip.Rect.AnchoredPosition.X, 2);

        // A move of 5000 exceeds the range in each row, so the strip must stop exactly at the
        // limit; in the first row both limits are 0 and it cannot move.
        s.Move(new Vector2(-5000, 0));
        Assert.Equal(-right, strip.Rect.AnchoredPosition.X, 2);
        s.Move(new Vector2(5000, 0));
        Assert.Equal(left, strip.Rect.AnchoredPosition.X, 2);
    }

    [Fact]
    public void AFreelyDraggedElementFollowsTheFingerOnTop()
    {
        var (host, canvas) = Canvas1080(1920);
        var item = new SceneObject("Item", canvas);
        item.Rect.SizeDelta = new Vector2(200, 200);
        item.AddComponent<UiImage>();
        item.AddComponent<UIDraggable>();
        var other = new SceneObject("Other", canvas);
        other.Rect.SizeDelta = new Vector2(50, 50);
        other.Rect.AnchoredPosition = new Vector2(700, 0);
        other.AddComponent<UiImage>();
        host.Step(1);
        host.Drag(new Vector2(960, 540), new Vector2(1260, 440), frames: 10);
        // The item was created before its sibling and had index 0; index 1 means that dragging
        // moved it to the end, where it is drawn last.
        Assert.Equal(1, item.GetSiblingIndex());
        // The first few pixels only tell a swipe from a tap.
        Assert.InRange(item.Rect.AnchoredPosition.X, 230f, 300f);
        Assert.InRange(item.Rect.AnchoredPosition.Y, -100f, -75f);
    }

    [Fact]
    public void AMaskClipsItsObject()
    {
        var (host, canvas) = Canvas1080(1920);
        var o = new SceneObject("Masked", canvas);
        // The test adds no RectMask itself, so the one found after the step was created by the
        // UIMask.
        o.AddComponent<UIMask>();
        host.Step(1);
        Assert.NotNull(o.GetComponent<RectMask>());
    }
}
