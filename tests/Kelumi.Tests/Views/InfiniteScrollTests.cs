/*
 * Builds a five-card carousel with its dot row in code, without a scene, and checks its positions,
 * indices, scales, sounds and end events. The constructor wires the tree, then each test calls
 * Init, which binds the scroll to the recording Owner and clears the end counter. Most tests move
 * the row with Scroll and let it glide with Run, which calls the scroll's own update at 60 frames
 * per second; the drag test also goes through the headless host. The expected numbers follow from
 * the 600-unit card distance.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.UI;
using Tarvolen.Audio;

namespace Kelumi.Tests.Views;

/// <summary>
/// The endless carousel on its own: five 500-wide cards 600 units apart in an 1800-wide area
/// (a card is out of view beyond 1150 from the centre), with a dot row.
/// </summary>
public sealed class InfiniteScrollTests
{
    sealed class Owner : IInfiniteScrollOwner
    {
        /// <summary>
        /// Counted from 1, with 0 for no choice yet: 4 starts the carousel on index 3, while 0 and
        /// 1 both start it on index 0.
        /// </summary>
        public int LastChosen { get; set; }
        public List<string> Sounds { get; } = new();
        public void PlayScrollSound(SfxData sfx) => Sounds.Add(sfx.m_sfxName);
    }

    readonly HeadlessHost host = new();
    readonly Owner owner = new();
    readonly InfiniteScroll scroll;
    readonly InfiniteScrollIndicator dots;
    /// <summary>
    /// Number of OnEndScroll events since Init returned.
    /// </summary>
    int ends;

    public InfiniteScrollTests()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var area = new SceneObject("Area", canvas);
        area.Rect.SizeDelta = new Vector2(1800, 400);
        area.AddComponent<UiImage>();
        scroll = area.AddComponent<InfiniteScroll>();
        scroll.m_offset = new Vector2(600, 0);
        scroll.m_beginScrollSound = new SfxData("whoosh");
        scroll.m_endScrollSound = new SfxData("tick");
        area.AddComponent<InfiniteScrollAutoCenter>();
        for (int i = 0; i < 5; i++)
        {
            var card = new SceneObject("Card" + i, area);
            card.Rect.SizeDelta = new Vector2(500, 300);
            card.Rect.LocalScale = new Vector2(0.8f, 0.8f);
            card.AddComponent<InfiniteScrollUnit>();
        }
        var row = new SceneObject("Dots", area);
        dots = row.AddComponent<InfiniteScrollIndicator>();
        var dot = new SceneObject("indikator_0", row);
        dot.Rect.SizeDelta = new Vector2(100, 140);
        dot.AddComponent<UiImage>();
        var unit = dot.AddComponent<InfiniteScrollIndicatorUnit>();
        unit.m_activeState = new SceneObject("On", dot);
        dots.m_indicatorTemplate = unit;
        host.Loop.AddRoot(canvas);
    }

    /// <summary>
    /// Starts the carousel and runs three frames so that it settles. The counter is cleared last,
    /// so an end event raised while settling does not count towards a test's expected single one.
    /// </summary>
    void Init(int lastChosen = 0, bool glide = false)
    {
        owner.LastChosen = lastChosen;
        scroll.m_playScrollAtBegin = glide;
        scroll.InitInfiniteScroll(owner);
        scroll.OnEndScroll.Subscribe(_ => ends++);
        Run(0.05f);
        ends = 0;
    }

    /// <summary>
    /// Turns seconds into whole 60ths, so 0.1 becomes 6 updates. Rounding, not truncating, keeps a
    /// float just under a whole number from losing a frame.
    /// </summary>
    void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++) scroll.UpdateInfiniteScroll(1f / 60f);
    }

    /// <summary>
    /// Demands exactly one card at distance 0, so it throws while the row is between two cards.
    /// </summary>
    InfiniteScrollUnit Centred => scroll.Units.Single(u => u.DistanceToCenter == 0f);

    /// <summary>The row is gapless: list order is left to right, one card distance apart, indices in turn.</summary>
    void AssertRowIntact()
    {
        var u = scroll.Units;
        for (int i = 1; i < u.Count; i++)
        {
            Assert.Equal(600f, u[i].RT.AnchoredPosition.X - u[i - 1].RT.AnchoredPosition.X, 3);
            Assert.Equal((u[i - 1].Index + 1) % u.Count, u[i].Index);
        }
        // A card is active exactly when it overlaps the area, so recycled cards that land out of
        // view must be switched off.
        foreach (var c in u) Assert.Equal(scroll.Overlaps(c.RT), c.Owner.ActiveSelf);
    }

    /// <summary>
    /// Moving the row left by one card distance centres the next index, moving it right the
    /// previous one. Eleven steps go round the five cards more than twice, so the wrap is crossed
    /// repeatedly in both directions.
    /// </summary>
    [Theory]
    [InlineData(-600f, new[] { 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1 })]
    [InlineData(600f, new[] { 4, 3, 2, 1, 0, 4, 3, 2, 1, 0, 4 })]
    public void SwipingWrapsRoundAndRecyclesEveryCard(float step, int[] centredAfterEachStep)
    {
        Init();
        Assert.Equal(0, Centred.Index);
        var recycled = new HashSet<int>();
        foreach (int expected in centredAfterEachStep)
        {
            var before = scroll.Units.ToDictionary(u => u.Index, u => u.RT.AnchoredPosition.X);
            scroll.Scroll(new Vector2(step, 0));
            // A card that merely moved along is at its old position plus the step. One that is
            // elsewhere was carried to the other end of the row, and by the end all five must have
            // been.
            foreach (var u in scroll.Units)
                if (MathF.Abs(u.RT.AnchoredPosition.X - (before[u.Index] + step)) > 1f) recycled.Add(u.Index);
            Assert.Equal(expected, Centred.Index);
            AssertRowIntact();
        }
        Assert.Equal(5, recycled.Count);
    }

    [Fact]
    public void OneLongJumpLeavesNoGap()
    {
        Init();
        // 2400 is four card distances, so index 4 lands in the centre in one call. Neighbours at
        // 600 are inside the 1150 limit and those at 1200 are outside, which leaves three active
        // cards.
        scroll.Scroll(new Vector2(-2400, 0));
        Assert.Equal(4, Centred.Index);
        AssertRowIntact();
        Assert.Equal(3, scroll.Units.Count(u => u.Owner.ActiveSelf));
    }

    [Fact]
    public void ReleasingGlidesTheNearestCardToTheCentreAndEndsOnce()
    {
        Init();
        scroll.Scroll(new Vector2(-100, 0)); // card 0 is 100 left of the centre
        var ev = new PointerEvent();
        scroll.OnBeginDrag(ev);
        Assert.True(scroll.IsDragging);
        scroll.OnEndDrag(ev);
        Assert.False(scroll.IsDragging);
        Assert.Equal(new[] { "whoosh", "tick" }, owner.Sounds);
        var card = scroll.FindUnitByIndex(0)!;
        Run(0.1f);
        Assert.Equal(-50f, card.RT.AnchoredPosition.X, 2); // 500 units per second
        // The first 6 frames covered 50 of the 100 units. These 8 frames cover the other 50 and
        // leave two spare, after which the position must be exactly 0.
        Run(0.1f + 2f / 60f);
        Assert.Equal(0f, card.RT.AnchoredPosition.X);
        Assert.Equal(1, ends);
        Run(0.5f);
        Assert.Equal(1, ends);
        Assert.Equal(0, dots.ActiveIndex);
    }

    [Fact]
    public void TheCentredCardIsEnlargedAndFarCardsKeepTheirScale()
    {
        Init();
        // The scale is 1.0 at the centre and falls evenly to the set-up 0.8 at 300 units, half a
        // card distance: at 150 it is 0.9. After 300 units of scrolling cards 0 and 1 are equally
        // far away, so both are at 0.8.
        Assert.Equal(0.8f + 0.2f, scroll.FindUnitByIndex(0)!.RT.LocalScale.X, 4);
        Assert.Equal(0.8f, scroll.FindUnitByIndex(1)!.RT.LocalScale.X, 4);
        scroll.Scroll(new Vector2(-150, 0)); // halfway to half a card distance
        Assert.Equal(0.9f, scroll.FindUnitByIndex(0)!.RT.LocalScale.X, 4);
        scroll.Scroll(new Vector2(-150, 0)); // 300 away: the set-up scale
        Assert.Equal(0.8f, scroll.FindUnitByIndex(0)!.RT.LocalScale.X, 4);
        Assert.Equal(0.8f, scroll.FindUnitByIndex(1)!.RT.LocalScale.X, 4);
    }

    [Fact]
    public void ADotCentresItsCardAndOnlyItLights()
    {
        Init();
        Assert.Equal(5, dots.Units.Count);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "indikator_" + i), dots.Units.Select(d => d.Owner.Name));
        dots.Units[3].OnPointerClick(new PointerEvent());
        // The dot lights on the click itself, before the row has glided to its card.
        Assert.Equal(3, dots.ActiveIndex);
        Assert.Single(dots.Units, d => d.IsActive);
        Run(4f);
        Assert.Equal(3, Centred.Index);
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(5, 4)]
    public void StartsOnTheCardChosenLast(int lastChosen, int centred)
    {
        Init(lastChosen);
        Assert.Equal(centred, Centred.Index);
        Assert.Equal(centred, dots.ActiveIndex);
        AssertRowIntact();
    }

    [Fact]
    public void AStartCardThatDoesNotExistFallsBackToTheFirst()
    {
        // There are five cards, so 9 points past the end and the row starts on index 0.
        Init(9);
        Assert.Equal(0, Centred.Index);
    }

    [Fact]
    public void ADragFollowsTheFingerAndTheDotsFollowTheCentredCard()
    {
        Init();
        host.Step(1);
        var centre = HeadlessHost.CentreOf(scroll.Owner);
        // 1300 units are two card distances and 100 more, so the card with index 2 is nearest on
        // release and the following 3 seconds bring it to rest.
        host.Drag(centre, centre - new Vector2(1300, 0), frames: 20);
        host.Step(1);
        Run(3f);
        // About two cards to the left, then centred on the card nearest the middle.
        Assert.Equal(2, Centred.Index);
        Assert.Equal(2, dots.ActiveIndex);
        AssertRowIntact();
    }
}
