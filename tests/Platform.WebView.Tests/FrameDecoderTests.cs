using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// The screencast decoder without a window: images come out ready to upload (four bytes a pixel)
/// with exactly the pixels of the JPEG, whatever its size, also in a buffer that carried an
/// earlier frame; an image still held is never written over; and the owner hears when a decode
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

    /// <summary>A JPEG of the given size whose colours run the other way, so that its pixels differ from <see cref="Jpeg"/>'s everywhere.</summary>
    private static byte[] OtherJpeg(TempFolder folder, int width, int height)
    {
        var image = Raylib.GenImageGradientLinear(width, height, 120, new Color(20, 230, 90, 255), new Color(240, 30, 160, 255));
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var path = folder.File($"other-{width}x{height}.jpg");
        ((bool)Raylib.ExportImage(image, path)).ShouldBeTrue();
        Raylib.UnloadImage(image);
        return File.ReadAllBytes(path);
    }

    /// <summary>Fails unless every pixel of the image is the plain decode's of the JPEG.</summary>
    private static void ShouldHaveThePixelsOf(Image image, byte[] jpeg)
    {
        var reference = Raylib.LoadImageFromMemory(".jpg", jpeg);
        try
        {
            image.Format.ShouldBe(PixelFormat.UncompressedR8G8B8A8);
            (image.Width, image.Height).ShouldBe((reference.Width, reference.Height));
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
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
        }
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
        var plain = reference.Format;
        Raylib.UnloadImage(reference);
        try
        {
            plain.ShouldBe(PixelFormat.UncompressedR8G8B8, "the plain decode gives three bytes a pixel");
            (image.Width, image.Height).ShouldBe((width, height));
            ShouldHaveThePixelsOf(image, jpeg);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public unsafe void A_released_frame_s_buffer_carries_the_next_frame_with_that_frame_s_pixels_only()
    {
        using var folder = new TempFolder();
        var first = Jpeg(folder, 540, 960);
        var second = OtherJpeg(folder, 540, 960);
        using var decoder = new FrameDecoder();
        var image = Decoded(decoder, first, 1);
        var buffer = (nint)image.Data;
        decoder.Release(image);
        decoder.spareBuffers.ShouldBe(1);

        var next = Decoded(decoder, second, 2);
        ((nint)next.Data).ShouldBe(buffer, "the released buffer is used again");
        ShouldHaveThePixelsOf(next, second);
        decoder.Release(next);

        // Another size: the old buffers go, the new frame is whole.
        var resized = OtherJpeg(folder, 541, 317);
        var other = Decoded(decoder, resized, 3);
        decoder.spareBuffers.ShouldBe(0, "buffers of the old size are not kept");
        ShouldHaveThePixelsOf(other, resized);
        decoder.Release(other);
        decoder.spareBuffers.ShouldBe(1);
    }

    [Fact]
    public unsafe void An_image_still_held_is_never_written_over_by_later_frames()
    {
        using var folder = new TempFolder();
        var first = Jpeg(folder, 64, 48);
        var second = OtherJpeg(folder, 64, 48);
        using var decoder = new FrameDecoder();
        var held = Decoded(decoder, first, 1);
        var later = new List<Image>();
        try
        {
            // More frames than the decoder keeps spare buffers, released and not.
            for (var tag = 2; tag <= 6; tag++)
            {
                var image = Decoded(decoder, second, tag);
                ((nint)image.Data).ShouldNotBe((nint)held.Data);
                if (tag % 2 == 0)
                {
                    decoder.Release(image);
                }
                else
                {
                    later.Add(image);
                }
            }
            ShouldHaveThePixelsOf(held, first);
            var buffers = later.Select(image => (nint)image.Data).Append((nint)held.Data).ToList();
            buffers.Distinct().Count().ShouldBe(buffers.Count, "two images held at once never share a buffer");
        }
        finally
        {
            decoder.Release(held);
            later.ForEach(decoder.Release);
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
