/*
 * Loads the GalleryViews scene in a headless host and checks, touch by touch, which card is
 * centred, whether the alert is up and which of the two screens is active. xUnit builds a new
 * instance for each test, so each has its own game and begins with Start. The properties look
 * their objects up by path on every use, so they need a loaded scene. Glides and tweens take
 * frames to finish, which is why the tests step the host before they read a settled state.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Hosting;
using Platform.Scene;
using Tarvolen.UI;

namespace Kelumi.Tests.Views;

/// <summary>The carousel, the yes/no alert and two screens as the gallery scene builds them from content, driven by scripted touches.</summary>
[Collection(EngineCollection.Name)]
public sealed class GalleryViewsTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    InfiniteScroll Scroll => game.Find("Canvas/CardsScreen/Carousel").GetComponent<InfiniteScroll>()!;
    UIAlert Alert => game.Find("Canvas/YesNoAlert").GetComponent<UIAlert>()!;
    CarouselController Cards => game.Find("Canvas/CardsController").GetComponent<CarouselController>()!;
    SceneObject CardsScreen => game.Find("Canvas/CardsScreen");
    SceneObject PickedScreen => game.Find("Canvas/PickedScreen");
    SceneObject Card(int i) => game.Find($"Canvas/CardsScreen/Carousel/Cards/Card{i}/Frame");

    /// <summary>
    /// Single throws unless exactly one card rests at distance 0, so reading this in the middle of
    /// a glide fails. Step until the row has settled first.
    /// </summary>
    int CentredIndex => Scroll.Units.Single(u => u.DistanceToCenter == 0f).Index;

    void Start()
    {
        game.Start("GalleryViews");
        game.Host.Step(60);
    }

    [Fact]
    public void StartsOnTheAuthoredCardWithItsDotLit()
    {
        Start();
        Assert.Equal(2, CentredIndex);
        Assert.Equal(2, Scroll.Indicator!.ActiveIndex);
        Assert.False(Alert.IsShown);
        Assert.True(CardsScreen.ActiveSelf);
        Assert.False(PickedScreen.ActiveSelf);
    }

    [Fact]
    public void TappingASideCardCentresItWithoutAsking()
    {
        Start();
        game.Host.Tap(Card(3));
        game.Host.Step(60);
        Assert.Equal(3, CentredIndex);
        Assert.Equal(3, Scroll.Indicator!.ActiveIndex);
        Assert.False(Alert.IsShown);
    }

    [Fact]
    public void TheMiddleCardAsksAndTheCrossOrATapBesideChangeNothing()
    {
        Start();
        game.Host.Tap(Card(2));
        Assert.True(Alert.IsShown);
        Assert.True(Alert.HasYes && Alert.HasNo);

        // Beside the box and on the dimmed carousel: the alert stays, the carousel stays.
        game.Host.Tap(new Vector2(150, 540));
        // The drag is 1100 units long, enough to move the row visibly if the alert let touches
        // through to it.
        game.Host.Drag(new Vector2(400, 300), new Vector2(1500, 300));
        game.Host.Step(30);
        Assert.True(Alert.IsShown);
        Assert.Equal(2, CentredIndex);

        game.Host.Tap("Canvas/YesNoAlert/Panel/No");
        game.Host.Step(30);
        Assert.False(Alert.IsShown);
        Assert.Equal(0, Cards.ChosenCount);
        Assert.True(CardsScreen.ActiveSelf);
        Assert.False(PickedScreen.ActiveSelf);
    }

    [Fact]
    public void TheTickChoosesTheCardAndSwitchesScreensWithTheirTweens()
    {
        Start();
        game.Host.Tap(Card(2));
        game.Host.Tap("Canvas/YesNoAlert/Panel/Yes");
        Assert.False(Alert.IsShown);
        Assert.Equal(1, Cards.ChosenCount);
        // The chosen number is counted from 1, so the card with index 2 is reported as 3.
        Assert.Equal(3, Cards.LastChosen);
        // Both screens are up while the hide and show tweens play, then only the chosen one.
        Assert.True(CardsScreen.ActiveSelf && PickedScreen.ActiveSelf);
        game.Host.Step(60);
        Assert.False(CardsScreen.ActiveSelf);
        Assert.True(PickedScreen.ActiveSelf);

        game.Host.Tap("Canvas/PickedScreen/Chosen");
        game.Host.Step(60);
        Assert.True(CardsScreen.ActiveSelf);
        Assert.False(PickedScreen.ActiveSelf);
    }

    [Fact]
    public void SwipingRoundTheRowComesBackToTheSameCard()
    {
        Start();
        var y = HeadlessHost.CentreOf(Card(2)).Y;
        for (int i = 0; i < 6; i++)
        {
            // Each swipe pulls the row 560 units to the left, and the 60 frames after it let the
            // nearest card glide to rest. Six swipes in the same direction end on index 2 again,
            // which a row that stopped at its last card could not do.
            game.Host.Drag(new Vector2(1500, y), new Vector2(940, y), frames: 12);
            game.Host.Step(60);
        }
        Assert.Equal(2, CentredIndex);
        Assert.Equal(2, Scroll.Indicator!.ActiveIndex);
    }
}
