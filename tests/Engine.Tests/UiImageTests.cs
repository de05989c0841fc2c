/*
 * Checks how an image's box is cut, fitted and tinted, and how a texture takes its size from
 * encoded data and behaves once destroyed. The image tests share a 200x100 box at (100, 100) from
 * MakeImage, change one or two properties and compare the computed rectangles or colour, with y
 * growing downwards. The texture tests pass small hand-built headers to LoadImage, so no image
 * files are needed.
 */
using System.Numerics;
using Kiln.Rendering;
using Kiln.UI;

namespace Kiln.Tests;

public class UiImageTests
{
    /// <summary>
    /// The zero anchor is the top-left corner and the canvas scale is 1 at this display size, so
    /// the offset and size given to Place are also screen pixels.
    /// </summary>
    static UiImage MakeImage()
    {
        new HeadlessHost();
        Display.SetSize(1920, 1080);
        var canvas = UiBuild.Canvas("c");
        var img = UiBuild.Image(canvas.Object, "img", Color.White);
        img.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
        return img;
    }

    /// <summary>
    /// The filled part stays attached to its origin edge. Right at 0.25 keeps 200 * 0.25 = 50
    /// pixels, starting at 300 - 50 = 250; Bottom at 0.5 keeps 50 pixels, starting at y = 150.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100, 100, 50, 100)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250, 100, 50, 100)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 100, 150, 200, 50)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 100, 100, 200, 50)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 7f, 100, 100, 200, 100)]   // clamped to 1
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, -1f, 100, 100, 0, 100)]    // clamped to 0
    [InlineData(FillMethod.Radial360, FillOrigin.Top, 0.3f, 100, 100, 200, 100)]  // radial keeps the box
    public void Linear_fill_cuts_the_box(FillMethod method, FillOrigin origin, float amount, float x, float y, float w, float h)
    {
        var img = MakeImage();
        img.Fill = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        Assert.Equal(new RectF(x, y, w, h), img.FilledRect);
    }

    [Fact]
    public void Fill_uv_matches_the_cut_and_nan_is_empty()
    {
        var img = MakeImage();
        img.Fill = FillMethod.Horizontal;
        img.FillOrigin = FillOrigin.Right;
        img.FillAmount = 0.25f;
        // The texture is cut by the same share as the box, so the picture is cropped and not
        // squeezed: from the right, u starts at 1 - 0.25 = 0.75.
        Assert.Equal(new RectF(0.75f, 0, 0.25f, 1), img.FilledUv);
        // NaN compares false with every bound, so range checks alone would let it through; the
        // property has to turn it into 0.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }

    [Fact]
    public void Radial_fill_sweeps_clockwise_from_the_top()
    {
        var img = MakeImage();
        img.Rect.SizeDelta = new Vector2(100, 100); // box 100..200 square, centre (150,150)
        img.Fill = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.Top;
        img.FillAmount = 0.25f;
        // A quarter of 360 degrees is 90, measured from the top. The three points below lie at 45,
        // 315 and 135 degrees clockwise, so only the first is inside.
        Assert.Equal((0f, 90f), img.RadialSweep);
        Assert.True(img.RadialContains(new Vector2(180, 120)));   // upper right quarter
        Assert.False(img.RadialContains(new Vector2(120, 120)));  // upper left
        Assert.False(img.RadialContains(new Vector2(180, 180)));  // lower right
        // Turning the other way, the same quarter covers 270 to 360 degrees, which takes in the
        // upper left point at 315.
        img.FillClockwise = false;
        Assert.True(img.RadialContains(new Vector2(120, 120)));
    }

    [Fact]
    public void Preserve_aspect_fits_texture_centred()
    {
        var img = MakeImage(); // 200x100 box at (100,100)
        img.Texture = Texture.Blank("sq", 50, 50);
        img.PreserveAspect = true;
        // The smaller ratio wins: min(200/50, 100/50) = 2 gives 100x100, and the 100 spare pixels
        // are split evenly, so x = 100 + 50.
        Assert.Equal(new RectF(150, 100, 100, 100), img.DrawRect);
        img.Texture = Texture.Blank("wide", 400, 100);
        // Here min(200/400, 100/100) = 0.5 gives 200x50, with 25 pixels left above and below.
        Assert.Equal(new RectF(100, 125, 200, 50), img.DrawRect);
    }

    [Fact]
    public void Destroyed_texture_draws_untextured_and_is_logged_once()
    {
        var img = MakeImage();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var t = Texture.Blank("gone", 4, 4);
            img.Texture = t;
            t.Destroy();
            Assert.Null(img.Texture);
            // The second read is deliberate: a message logged on every read would give two lines
            // and fail Assert.Single.
            Assert.Null(img.Texture);
            Assert.Single(log.Lines, l => l.Message.Contains("destroyed texture 'gone'"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree()
    {
        var img = MakeImage();
        img.Color = new Color(1, 1, 1, 0.5f);
        var mid = UiBuild.Box(img.Object.Parent!, "mid");
        img.Object.SetParent(mid.Object, keepWorldPose: false);
        mid.Object.AddComponent(new UiGroup { Alpha = 0.5f });
        // The image now sits under mid, so Parent.Parent is the canvas object. This line depends
        // on the SetParent call above.
        img.Object.Parent!.Parent!.AddComponent(new UiGroup { Alpha = 0.4f });
        // The image's own alpha times both groups: 0.5 * 0.5 * 0.4 = 0.1.
        Assert.Equal(0.1f, img.FinalColor.A, 4);
        Assert.False(img.IsVisible == false);
        mid.Object.GetComponent<UiGroup>()!.Alpha = 0;
        Assert.False(img.IsVisible);
    }
}

public class TextureTests
{
    /// <summary>
    /// Width goes into bytes 16 to 19 and height into 20 to 23, high byte first, so 512 becomes 0,
    /// 0, 2, 0. No pixel data follows, so a successful load shows that the header is enough to give
    /// the size.
    /// </summary>
    static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    /// <summary>
    /// Height is written before width, two bytes each with the high byte first: 1080 becomes 4, 56.
    /// Sizes above 65535 would lose their upper bits.
    /// </summary>
    static byte[] JpegHeader(int w, int h) => new byte[]
    {
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x00, 0x00, // APP0, length 4
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03, 0, 0, 0, 0, 0, 0, 0, 0, 0,
    };

    [Fact]
    public void Loading_an_image_takes_its_own_size_and_bad_data_keeps_the_old_content()
    {
        var t = Texture.Blank("icon", 256, 256);
        Assert.True(t.LoadImage(PngHeader(512, 128)));
        Assert.Equal((512, 128, "png"), (t.Width, t.Height, t.EncodedFormat));
        Assert.True(t.LoadImage(JpegHeader(1920, 1080)));
        Assert.Equal((1920, 1080, "jpeg"), (t.Width, t.Height, t.EncodedFormat));
        // Taken after the two good loads, so the final check shows that rejected data, null
        // included, changes neither size nor version.
        int version = t.Version;
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.False(t.LoadImage(null));
        Assert.Equal((1920, 1080, version), (t.Width, t.Height, t.Version));
    }

    [Fact]
    public void Destroying_frees_the_content_once_and_refuses_later_loads()
    {
        var t = Texture.Blank("p", 2, 2);
        int freed = 0;
        t.Destroyed += _ => freed++;
        t.Destroy();
        t.Destroy();
        Assert.Equal(1, freed);
        Assert.Null(t.Pixels);
        // The header is one that a live texture accepts, so the refusal comes from the destroyed
        // state and not from the data.
        Assert.False(t.LoadImage(PngHeader(4, 4)));
    }
}
