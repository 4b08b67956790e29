using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// The screencast decoder without a window: images come out ready to upload (four bytes a pixel)
/// with exactly the pixels of the JPEG, whatever its size, and the owner hears when a decode
/// begins and when its image is ready, in that order.
/// </summary>
public sealed class FrameDecoderTests
{
    private static readonly TimeSpan _ceiling = TimeSpan.FromSeconds(30);

    /// <summary>A JPEG of the given size with a different colour in every pixel's neighbourhood, from Raylib's own encoder.</summary>
    private static byte[] Jpeg(TempFolder folder, int width, int height)
    {
        var image = Raylib.GenImageGradientLinear(width, height, 30, new Color(250, 20, 40, 255), new Color(10, 200, 230, 255));
        var noise = Raylib.GenImageWhiteNoise(width, height, 0.3f);
        Raylib.ImageDraw(ref image, noise, new Rectangle(0, 0, width, height), new Rectangle(0, 0, width, height), new Color(255, 255, 255, 90));
        Raylib.UnloadImage(noise);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var path = folder.File($"frame-{width}x{height}.jpg");
        ((bool)Raylib.ExportImage(image, path)).ShouldBeTrue();
        Raylib.UnloadImage(image);
        return File.ReadAllBytes(path);
    }

    private static Image Decoded(FrameDecoder decoder, byte[] jpeg, long tag)
    {
        decoder.Offer(jpeg, tag);
        var deadline = DateTime.UtcNow + _ceiling;
        while (DateTime.UtcNow < deadline)
        {
            if (decoder.Take(out var taken) is { } image)
            {
                taken.ShouldBe(tag);
                return image;
            }
            Thread.Sleep(2);
        }
        throw new TimeoutException("the decoder gave no image");
    }

    [Theory]
    // Widths that are not a multiple of four pixels leave a tail after the four-pixel steps.
    [InlineData(1, 1)]
    [InlineData(5, 3)]
    [InlineData(7, 2)]
    [InlineData(541, 317)]
    [InlineData(540, 960)]
    public void A_frame_comes_out_as_rgba_with_the_pixels_of_the_jpeg(int width, int height)
    {
        using var folder = new TempFolder();
        var jpeg = Jpeg(folder, width, height);
        using var decoder = new FrameDecoder();
        var image = Decoded(decoder, jpeg, 7);
        var reference = Raylib.LoadImageFromMemory(".jpg", jpeg);
        try
        {
            reference.Format.ShouldBe(PixelFormat.UncompressedR8G8B8, "the plain decode gives three bytes a pixel");
            image.Format.ShouldBe(PixelFormat.UncompressedR8G8B8A8);
            (image.Width, image.Height).ShouldBe((width, height));
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var pixel = Raylib.GetImageColor(image, x, y);
                    var expected = Raylib.GetImageColor(reference, x, y);
                    if (!pixel.Equals(expected))
                    {
                        throw new ShouldAssertException($"pixel {x},{y} is {pixel}; the JPEG has {expected}");
                    }
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(reference);
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_owner_hears_of_each_decode_as_it_begins_and_once_its_image_is_ready()
    {
        using var folder = new TempFolder();
        var jpeg = Jpeg(folder, 64, 48);
        var events = new System.Collections.Concurrent.ConcurrentQueue<(string what, string? thread)>();

        using (var decoder = new FrameDecoder(
            () => events.Enqueue(("decoding", Thread.CurrentThread.Name)),
            () => events.Enqueue(("decoded", Thread.CurrentThread.Name))))
        {
            for (var tag = 1; tag <= 3; tag++)
            {
                var image = Decoded(decoder, jpeg, tag);
                Raylib.UnloadImage(image);
                var deadline = DateTime.UtcNow + _ceiling;
                while (events.Count < tag * 2 && DateTime.UtcNow < deadline)
                {
                    Thread.Sleep(2);
                }
            }
        }
        events.Select(e => e.what).ShouldBe(["decoding", "decoded", "decoding", "decoded", "decoding", "decoded"]);
        events.ShouldAllBe(e => e.thread == "Frame decoder", "told on the decoder's thread, never the caller's");
    }

    [Fact]
    public void A_broken_frame_gives_no_image_and_is_not_announced_as_ready()
    {
        var decoding = 0;
        var ready = 0;
        using var decoder = new FrameDecoder(() => Interlocked.Increment(ref decoding), () => Interlocked.Increment(ref ready));
        using var folder = new TempFolder();
        var good = Jpeg(folder, 8, 8);
        decoder.Offer([0xFF, 0xD8, 0xFF, 0x00, 0x12, 0x34], 1);
        // The good frame only once the broken one's decode began, so that it cannot replace it unseen.
        var deadline = DateTime.UtcNow + _ceiling;
        while (Volatile.Read(ref decoding) == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
        }
        var image = Decoded(decoder, good, 2);
        Raylib.UnloadImage(image);
        Volatile.Read(ref decoding).ShouldBe(2);
        Volatile.Read(ref ready).ShouldBe(1, "only the good frame was ready");
    }
}
