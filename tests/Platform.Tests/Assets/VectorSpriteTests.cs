using Platform.Assets;

namespace Platform.Tests.Assets;

public class VectorSpriteTests
{
    // Left half red, right half transparent; the top quarter of the left half is blue.
    const string Halves =
        "<svg xmlns='http://www.w3.org/2000/svg' width='64' height='32'>" +
        "<rect x='0' y='0' width='32' height='32' fill='#ff0000'/>" +
        "<rect x='0' y='0' width='32' height='8' fill='#0000ff' fill-opacity='0.5'/></svg>";

    static VectorSprite Make(string svg)
    {
        var s = VectorSprite.FromSvg("t", svg, out var error);
        Assert.True(s != null, error);
        return s!;
    }

    [Theory]
    [InlineData("width='100' height='50'", 100, 50)]
    [InlineData("viewBox='10 10 30 40'", 30, 40)]
    [InlineData("width='100%' height='100%' viewBox='0 0 30 40'", 30, 40)]
    [InlineData("width='20' height='10' viewBox='0 0 200 100'", 20, 10)]
    public void Native_size_comes_from_width_height_or_view_box(string attributes, float w, float h)
    {
        var s = Make($"<svg xmlns='http://www.w3.org/2000/svg' {attributes}><rect width='5' height='5'/></svg>");
        Assert.Equal((w, h), (s.Width, s.Height));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='10'")]
    public void Unreadable_svg_gives_none_with_a_reason(string text)
    {
        Assert.Null(VectorSprite.FromSvg("t", text, out var error));
        Assert.NotEqual("", error);
    }

    [Fact]
    public void Raster_is_straight_alpha_bottom_row_first_at_the_requested_scale()
    {
        var s = Make(Halves);
        var t = s.GetPixels(0.5f);
        Assert.Equal((32, 16), (t.Width, t.Height));
        var red = t.GetPixel(4, 4);          // near the bottom on screen: red
        Assert.Equal((255, 0, 0, 255), Bytes(red));
        var top = t.GetPixel(4, t.Height - 1); // top row: blue at half opacity over red
        Assert.Equal(PixelTexture.ToByte(1f), PixelTexture.ToByte(top.A));
        Assert.InRange(PixelTexture.ToByte(top.B), 120, 135);
        var clear = t.GetPixel(t.Width - 2, 4);
        Assert.Equal(0, PixelTexture.ToByte(clear.A));

        // Semi-transparent only picture: colour must not be darkened by premultiplication.
        var ghost = Make("<svg xmlns='http://www.w3.org/2000/svg' width='4' height='4'><rect width='4' height='4' fill='#ffffff' fill-opacity='0.25'/></svg>");
        var g = ghost.GetPixels(1f).GetPixel(1, 1);
        Assert.Equal(255, PixelTexture.ToByte(g.R));
        Assert.InRange(PixelTexture.ToByte(g.A), 60, 68);
    }

    static (int, int, int, int) Bytes(Color c) =>
        (PixelTexture.ToByte(c.R), PixelTexture.ToByte(c.G), PixelTexture.ToByte(c.B), PixelTexture.ToByte(c.A));

    /// <summary>
    /// A parsed picture keeps only its recording, not the parsed document; the raster made for an
    /// upload (outside the managed heap) has the very pixels of the kept one.
    /// </summary>
    [Fact]
    public void Parsed_picture_drops_its_document_and_its_upload_raster_matches_the_kept_one()
    {
        var s = Make(Halves);
        Assert.False(s.HoldsDocument);
        var kept = s.GetPixels(0.75f);
        using var upload = s.RenderNative(0.75f);
        Assert.Equal((kept.Width, kept.Height), (upload.Width, upload.Height));
        Assert.True(upload.Pixels.SequenceEqual(kept.Pixels));
        Assert.Equal((255, 0, 0, 255), Bytes(kept.GetPixel(4, 4)));
    }

    [Fact]
    public void Rasters_are_cached_by_the_rounded_scale_and_the_last_two_are_kept()
    {
        var s = Make(Halves);
        var a = s.GetPixels(1.0f);
        Assert.Same(a, s.GetPixels(1.02f));   // within the same 1/16 step
        var b = s.GetPixels(2f);
        Assert.NotSame(a, b);
        Assert.Same(a, s.GetPixels(1f));
        s.GetPixels(3f);                      // evicts the least recently used (2×)
        Assert.Equal(2, s.CachedRasterCount);
        Assert.Same(a, s.GetPixels(1f));
        Assert.NotSame(b, s.GetPixels(2f));
    }

    [Theory]
    [InlineData(1f, 64, 32)]
    [InlineData(0.26f, 16, 8)]       // rounds to 4/16
    [InlineData(0f, 4, 2)]           // at least one step
    [InlineData(float.NaN, 4, 2)]
    [InlineData(1000f, 4096, 2048)]  // capped, aspect kept
    public void Pixel_size_follows_the_rounded_scale_and_the_cap(float scale, int w, int h)
    {
        var s = Make(Halves);
        Assert.Equal((w, h), s.PixelSizeFor(scale));
    }

    [Fact]
    public void Alpha_hit_test_reads_the_mask_with_v_up()
    {
        var s = Make(Halves);
        Assert.Equal(1f, s.AlphaAt(0.25f, 0.5f), 2);
        Assert.Equal(0f, s.AlphaAt(0.75f, 0.5f), 2);
        Assert.Equal(0f, s.AlphaAt(-0.1f, 0.5f));
        Assert.Equal(0f, s.AlphaAt(0.25f, float.NaN));
    }
}
