/*
 * The picture selection screen is tested through the files that painting leaves behind. A test
 * paints in the paint scene or writes the saved files itself, then starts PaintSelect, which reads
 * them. The same GameHost and data folder serve both scenes, so the order matters: files must be
 * in place before the selection screen starts. Cards are found by level, and a region's image has
 * a texture only once its thumbnail has loaded.
 */
using System.Numerics;
using Kelumi.Supermarket;
using Kelumi.Tests.Supermarket;
using Platform.Assets;
using Tarvolen.Drawing;

namespace Kelumi.Tests.Coloring;

/// <summary>The picture selection screen over the real content: cards with the child's own paintings, and the ways in and out.</summary>
[Collection(EngineCollection.Name)]
public sealed class PaintSelectTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    DrawingLevelController Select => game.Host.Loop.FindFirst<DrawingLevelController>()!;
    DrawingController Paint => game.Host.Loop.FindFirst<DrawingController>()!;
    ThumbnailTextureLoader Card(int level) => Select.Cards.Single(c => c.m_level == level);
    /// <summary>
    /// Picture point to screen point, with y turned round: the picture's centre (600, 400) lands on
    /// (920, 560).
    /// </summary>
    static Vector2 At(float x, float y) => new(920 + x - 600, 560 + 400 - y);
    string Data(string relative) => Path.Combine(game.Folder, relative);

    /// <summary>
    /// Counts the card's regions that have received a thumbnail; 0 means the card still has its own
    /// look.
    /// </summary>
    static int Shown(ThumbnailTextureLoader card) => card.Regions.Count(r => r.m_img.Texture != null);

    static int Painted(PixelTexture t)
    {
        int n = 0;
        // Pixels take four bytes with alpha last, so the loop visits bytes 3, 7, 11 and so on.
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > 0) n++;
        return n;
    }

    /// <summary>Paints the left window of picture 1 and the sky of picture 3 (chosen last).</summary>
    void PaintTwoPictures()
    {
        game.Start("paint");
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12);
        // A step of 2 from picture 1 leads to picture 3, which also becomes the picture chosen
        // last.
        Paint.ChangePicture(2);
        game.Host.Drag(At(60, 60), At(200, 80), frames: 8);
    }

    [Fact]
    public void Cards_show_the_saved_paintings_the_start_card_first_one_thumbnail_a_frame_and_unvisited_cards_keep_their_look()
    {
        PaintTwoPictures();
        // Only one frame is run, so that the loading can be watched while it is still going on.
        game.Start("PaintSelect", frames: 1);
        // The row starts on the picture chosen last, and that card loads first.
        Assert.Equal(3, Select.Cards[0].m_level);
        Assert.True(Card(3).CanTapToLevel || Select.m_infiniteScroll!.AutoCenter!.IsCentring);
        int total = Select.Cards.Sum(Shown);
        // The limit of 200 frames turns loading that never finishes into a failed assertion below
        // instead of an endless loop.
        for (int frame = 0; frame < 200 && !Select.ThumbnailsLoaded; frame++)
        {
            game.Host.Step();
            int now = Select.Cards.Sum(Shown);
            // The number shown may stay the same or rise by one; two new thumbnails in one frame,
            // or one lost, fails.
            Assert.InRange(now - total, 0, 1);
            total = now;
        }
        Assert.True(Select.ThumbnailsLoaded);

        var window = Card(1).Regions.Single(r => r.m_filename == "window_left.png").m_img;
        Assert.NotNull(window.Texture);
        Assert.True(Painted(window.Texture!) > 200);
        // The image takes the thumbnail's pixel size: half the region's drawing grid.
        int gridW = 266 + 2 * CanvasBase.Margin, gridH = 216 + 2 * CanvasBase.Margin;
        Assert.Equal(new Vector2(SaveTextureController.ThumbSize(gridW, 0.5f), SaveTextureController.ThumbSize(gridH, 0.5f)), window.Rect.SizeDelta);
        Assert.Equal(window.Texture!.Width, (int)window.Rect.SizeDelta.X);
        Assert.True(Painted(Card(3).Regions.Single(r => r.m_filename == "background.png").m_img.Texture!) > 0);
        // Picture 2 was never opened, so it has no thumbnails to show.
        Assert.Equal(0, Shown(Card(2)));
    }

    [Fact]
    public void A_tap_glides_a_card_to_the_middle_a_tap_on_the_middle_card_opens_its_picture_and_back_leads_home()
    {
        game.Start("PaintSelect");
        game.Host.RunSeconds(1f);
        Assert.True(Card(1).CanTapToLevel);
        var sfx = game.System.Sfx!;
        // The colouring music takes over from the menu's.
        Assert.True(sfx.IsSoundPlaying(DrawingLevelController.Music));
        Assert.False(sfx.IsSoundPlaying("bg_kids_menu"));
        var card2 = Card(2).Owner.Find("Frame")!;
        var picture = card2.Find("level2")!.Rect;
        // Taken before the touch, so the dip and the exact return after lifting can both be
        // measured against it.
        float scale = picture.LocalScale.X;
        // The landing finger is answered at once: a sound and the picture dipping.
        var at = Platform.Hosting.HeadlessHost.CentreOf(card2);
        game.Host.TouchDown(at, 0);
        game.Host.Step();
        Assert.True(sfx.IsSoundPlaying("pop"));
        Assert.True(picture.LocalScale.X < scale);
        game.Host.TouchUp(at, 0);
        game.Host.Step();
        Assert.Equal(scale, picture.LocalScale.X);
        game.Host.RunSeconds(1f);
        // Card 2 was not in the middle, so the first tap only brings it there; the second tap,
        // further down, opens the picture.
        Assert.Equal("PaintSelect", game.Host.Loop.Scenes.ActiveSceneName);
        Assert.True(Card(2).CanTapToLevel);

        game.Host.Tap(card2);
        game.WaitForScene("paint");
        Assert.Equal("level2", Paint.Picture!.Name);
        // The choice is written to disk, which is how the row can start on card 2 after coming
        // back.
        Assert.Contains("\"m_lastSelectedLevel\":2", File.ReadAllText(Data(DrawingLevelPersister.FileName)));

        game.Host.Tap("Canvas/Back");
        game.WaitForScene("PaintSelect");
        game.Host.RunSeconds(1f);
        Assert.True(Card(2).CanTapToLevel);
        Assert.True(sfx.IsSoundPlaying(DrawingLevelController.Music));
        game.Host.Tap("Canvas/Back");
        game.WaitForScene("Menu");
        game.Host.RunSeconds(1f);
        Assert.False(sfx.IsSoundPlaying(DrawingLevelController.Music));
        Assert.True(sfx.IsSoundPlaying("bg_kids_menu"));
    }

    public static TheoryData<string> DamagedThumbnails() => new() { "not a picture", "wrong size" };

    [Theory]
    [MemberData(nameof(DamagedThumbnails))]
    public void A_damaged_thumbnail_is_kept_aside_and_only_its_region_keeps_the_cards_look(string damage)
    {
        game.Start("paint");
        game.Host.Drag(At(300, 460), At(640, 470), frames: 12); // the left window
        game.Host.Drag(At(600, 400), At(620, 420), frames: 4); // the door
        var file = Data("paint/progress_thumbnail/level1/window_left.png");
        // The two kinds of damage fail at different points: a 10 by 10 PNG decodes but does not
        // fit the region, while the four bytes cannot be decoded at all.
        File.WriteAllBytes(file, damage == "wrong size" ? new PixelTexture(10, 10).EncodePng() : new byte[] { 0x89, 1, 2, 3 });

        game.Start("PaintSelect");
        // Loads every card at once, so the test need not step through one thumbnail per frame.
        Select.Cards.ToList().ForEach(c => c.LoadAll());
        Assert.Null(Card(1).Regions.Single(r => r.m_filename == "window_left.png").m_img.Texture);
        Assert.NotNull(Card(1).Regions.Single(r => r.m_filename == "door.png").m_img.Texture);
        // The damaged file must leave its place but not be lost: it is found beside it under a
        // name with .corrupt- added.
        Assert.False(File.Exists(file));
        Assert.NotEmpty(Directory.GetFiles(Path.GetDirectoryName(file)!, "window_left.png.corrupt-*"));
    }

    /// <summary>
    /// Only 5 matches a card. Both 12 and -3 match none, so the row falls back to card 1, and must
    /// do so without logging an error.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(12, 1)]
    [InlineData(-3, 1)]
    public void The_row_starts_on_the_picture_chosen_last_or_on_the_first_when_no_card_has_it(int saved, int centred)
    {
        Directory.CreateDirectory(game.Folder);
        // Written before the scene starts, because the row picks its starting card from this file.
        File.WriteAllText(Data(DrawingLevelPersister.FileName), "{\"m_lastSelectedLevel\":" + saved + "}");
        using var log = Platform.Log.Capture();
        game.Start("PaintSelect");
        game.Host.RunSeconds(2f);
        Assert.True(Card(centred).CanTapToLevel);
        Assert.DoesNotContain(log.Lines, l => l.Level == Platform.LogLevel.Error);
    }
}
