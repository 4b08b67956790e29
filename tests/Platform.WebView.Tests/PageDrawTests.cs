using BriskWrapper.Platform;
using BriskWrapper.Platform.WebView;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests.WebView;

/// <summary>
/// A page frame in the client's own window frame (MSAA 4x, the host's clear): every pixel of the
/// frame as it came, the window's background around it, and what is drawn over it afterwards
/// still blended over the page.
/// The window is the process's one Raylib window and the run its one client run: it runs alone.
/// </summary>
[Collection(ClientRunCollection.Name)]
public sealed class PageDrawTests
{
    private const int Left = 10;
    private const int Top = 20;
    private const int Width = 64;
    private const int Height = 48;

    private static Color Source(int x, int y) => new((byte)(x * 4), (byte)(y * 5), (byte)((x + y) * 2), (byte)255);

    [Fact]
    public void PageIsDrawnPixelForPixelOverTheBackgroundAndBlendsWithWhatIsDrawnOverIt()
    {
        Environment.GetEnvironmentVariable("DISPLAY").ShouldNotBeNullOrEmpty("window tests run under Xvfb (scripts/test.sh starts it)");
        var context = SynchronizationContext.Current;
        var background = new Color(16, 24, 40, 255);
        var veil = new Color(255, 255, 255, 128);
        var read = new List<(int x, int y, Color expected, Color actual, int tolerance)>();
        try
        {
            TestRun.Fresh();
            AppHost.background = background;
            using var page = new PageTexture();
            var frames = 0;
            AppHost.Run("page draw test " + Environment.ProcessId, () => FrameLoop.main.AddDrawer(0, () =>
            {
                if (!page.loaded)
                {
                    var image = Raylib.GenImageColor(Width, Height, Color.Black);
                    for (var y = 0; y < Height; y++)
                    {
                        for (var x = 0; x < Width; x++)
                        {
                            Raylib.ImageDrawPixel(ref image, x, y, Source(x, y));
                        }
                    }
                    page.Upload(image).ShouldBeTrue();
                    Raylib.UnloadImage(image);
                }
                page.Draw(new Rectangle(Left, Top, Width, Height));
                // Over the right half of the page, half transparent.
                Raylib.DrawRectangle(Left + Width / 2, Top, Width / 2, Height, veil);
                if (++frames < 3)
                {
                    return;
                }
                Rlgl.DrawRenderBatchActive();
                var screen = Raylib.LoadImageFromScreen();
                try
                {
                    foreach (var (x, y) in new[] { (0, 0), (Left - 1, Top + 5), (Left + Width, Top + 5), (Left + 5, Top + Height), (200, 200) })
                    {
                        read.Add((x, y, background, Raylib.GetImageColor(screen, x, y), 0));
                    }
                    for (var y = 0; y < Height; y++)
                    {
                        for (var x = 0; x < Width; x++)
                        {
                            var source = Source(x, y);
                            var expected = x < Width / 2 ? source : new Color(Over(veil.R, source.R), Over(veil.G, source.G), Over(veil.B, source.B), (byte)255);
                            read.Add((Left + x, Top + y, expected, Raylib.GetImageColor(screen, Left + x, Top + y), x < Width / 2 ? 0 : 2));
                        }
                    }
                }
                finally
                {
                    Raylib.UnloadImage(screen);
                }
                AppHost.Quit();
            }), 320, 240);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(context);
            TestRun.Fresh();
        }

        read.Count.ShouldBe(5 + Width * Height, "the frame that reads the window ran");
        var wrong = read.Where(p => !Near(p.expected, p.actual, p.tolerance)).Take(5)
            .Select(p => $"({p.x}, {p.y}) {p.actual} where {p.expected} was drawn").ToList();
        wrong.ShouldBeEmpty();
    }

    private static byte Over(byte over, byte under) => (byte)Math.Round((over * 128 + under * 127) / 255.0);

    private static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance && a.A == b.A;
}
