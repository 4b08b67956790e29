using System.Numerics;
using BriskWrapper.Platform.Sdk.SignIn;
using BriskWrapper.TestSupport;
using Raylib_cs;
using Shouldly;
using Xunit;

namespace BriskWrapper.Tests;

/// <summary>The sheet's choice logic, driven through the same click path as the mouse (no window needed).</summary>
public sealed class SignInSheetTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private static readonly TestIdentity[] _identities =
    [
        SignInScope.Identity("a", "A", "a@x", "", "", ""),
        SignInScope.Identity("b", "B", "b@x", "", "", ""),
    ];

    private readonly FrameHarness _harness = new();

    public void Dispose()
    {
        SignInSheet.current?.Cancel();
        _harness.Dispose();
    }

    private Task<SheetChoice> Show()
    {
        Task<SheetChoice>? shown = null;
        _harness.OnMain(() => shown = SignInSheet.Show("Sign in", DemoToken.google, Color.Blue, _identities, requireWindow: false));
        return shown!;
    }

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public async Task A_click_on_a_row_picks_that_identity()
    {
        var result = Show();
        var layout = SheetLayout.For(Width, Height, _identities.Length);

        SignInSheet.current!.Click(Center(layout.rows[1]), Center(layout.rows[1]), Width, Height);

        result.IsCompleted.ShouldBeTrue();
        (await result).ShouldBe(SheetChoice.Picked(1));
        SignInSheet.current.ShouldBeNull();
    }

    [Fact]
    public void Pressing_on_one_row_and_releasing_on_another_picks_nothing()
    {
        var result = Show();
        var layout = SheetLayout.For(Width, Height, _identities.Length);

        SignInSheet.current!.Click(Center(layout.rows[0]), Center(layout.rows[1]), Width, Height);
        SignInSheet.current!.Click(new Vector2(5, 5), new Vector2(5, 5), Width, Height); // the dimmed window above the sheet

        result.IsCompleted.ShouldBeFalse();
    }

    [Fact]
    public async Task The_cancel_button_cancels()
    {
        var result = Show();
        var cancel = Center(SheetLayout.For(Width, Height, _identities.Length).cancel);

        SignInSheet.current!.Click(cancel, cancel, Width, Height);

        (await result).cancelled.ShouldBeTrue();
    }

    [Fact]
    public async Task One_sheet_at_a_time_and_none_without_a_window()
    {
        var first = Show();
        Task<SheetChoice>? second = null;
        Task<SheetChoice>? windowless = null;
        _harness.OnMain(() =>
        {
            second = SignInSheet.Show("Again", DemoToken.google, Color.Blue, _identities, requireWindow: false);
            windowless = SignInSheet.Show("Window", DemoToken.google, Color.Blue, _identities);
        });

        (await second!).error.ShouldBe("Another sign-in is in progress");
        (await windowless!).error.ShouldBe("No window to show the sign-in sheet in");
        first.IsCompleted.ShouldBeFalse();
    }

    [Fact]
    public void The_rows_fit_between_the_header_and_the_cancel_button()
    {
        var layout = SheetLayout.For(Width, Height, 3);

        layout.panel.Y.ShouldBeGreaterThan(0);
        layout.rows.Count.ShouldBe(3);
        (layout.rows[2].Y + layout.rows[2].Height).ShouldBeLessThanOrEqualTo(layout.cancel.Y);
        layout.rows[0].Y.ShouldBeGreaterThanOrEqualTo(layout.header.Y + layout.header.Height);
        (layout.cancel.Y + layout.cancel.Height).ShouldBeLessThanOrEqualTo(Height);
    }
}
