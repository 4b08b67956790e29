using System.Globalization;
using BriskWrapper.Platform;
using BriskWrapper.Platform.Sdk.Review;
using BriskWrapperCore;
using Raylib_cs;

namespace BriskWrapper.Bench.InGame;

/// <summary>
/// Opens the window and runs the in-app review flow over a stand-in game page, for a look or a
/// screenshot of the simulated review sheet: `review-demo [--seconds N]`. The window closes once
/// the flow has ended or after the given seconds.
/// </summary>
public sealed class ReviewDemoCommand : IBenchCommand
{
    public string name => "review-demo";

    public string description => "Shows the simulated in-app review sheet in the window";

    public Task<int> Run(string[] args)
    {
        var at = Array.IndexOf(args, "--seconds");
        var seconds = at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 30;
        DataDirectory.path = Path.Combine(Path.GetTempPath(), "briskwrapper-review-demo");
        var exit = 1;
        var elapsed = 0.0;
        AppHost.Run("BriskWrapper review demo", () =>
        {
            // The window's input goes to the simulated SDK's screen through the window's router, as in the client.
            BriskWrapper.Platform.UI.InputRouter.For(FrameLoop.main).input = new BriskWrapper.Platform.UI.RaylibInput();
            BriskWrapper.Platform.Sdk.Common.SdkSheets.presenter = new BriskWrapper.Platform.Sdk.Views.DrawnSheets();
            FrameLoop.main.AddDrawer(0, DrawGamePage);
            FrameLoop.main.AddUpdate(() =>
            {
                elapsed += FrameLoop.main.deltaTime;
                if (elapsed > seconds)
                {
                    AppHost.Quit();
                }
            });
            _ = Review(code => { exit = code; AppHost.Quit(); });
        });
        return Task.FromResult(exit);
    }

    private static async Task Review(Action<int> finished)
    {
        var shown = await IAReviewWindow.RequestReview();
        Log.Info("Review demo: flow ended " + (shown ? "without error" : "with an error") + ", stars submitted: "
            + (ReviewSheet.lastSubmitted?.ToString(CultureInfo.InvariantCulture) ?? "none"));
        finished(shown ? 0 : 2);
    }

    private static void DrawGamePage()
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(18, 92, 52, 255), new Color(11, 20, 40, 255));
        Raylib.DrawText("Briskfield", 24, 28, 36, Color.White);
        Raylib.DrawText("Season 3 - Matchday 12", 24, 72, 20, new Color(200, 214, 236, 255));
    }
}
