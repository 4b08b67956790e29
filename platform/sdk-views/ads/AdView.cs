/*
 * Shows the current ad playback and turns pointer and back-key input into closing it or clicking
 * through. A SheetHost, made in the constructor and released by Dispose, calls back into this
 * class, and the callbacks read AdScreen.current anew, so the view keeps no ad alive by itself.
 * Press records which ad and which part were hit; Click then acts only if the release lands on the
 * same part of the same ad. Drawing and hit testing compute the same AdLayout from the window size
 * and check the same playback flags, so a change to what is visible has to be made in both.
 */
using System.Numerics;
using BriskWrapper.Platform.UI;
using Raylib_cs;

namespace BriskWrapper.Platform.Sdk.Views;

/// <summary>
/// The ad on screen while the simulated network shows one: a short animated match scene of the
/// sponsor, a countdown, the close button once the video has ended and, on an interstitial, a
/// "Learn more" button that leaves the application. It owns the window's input above every sheet:
/// a press and release on the close button (within one frame or not) closes the ad, on the video
/// or "Learn more" of an interstitial it clicks through, and the back key closes the ad. Main
/// thread; drawing needs the window.
/// </summary>
internal sealed class AdView : IDisposable
{
    /// <summary>
    /// The parts of the ad that react to a press; the video and the "Learn more" button share
    /// ClickThrough, so a press on one and a release on the other still counts.
    /// </summary>
    private enum Target
    {
        None,
        Close,
        ClickThrough,
    }

    /// <summary>
    /// Static, so views created one after another share one font object; the path comes from a
    /// callback, which reads the network's settings when it is invoked rather than here.
    /// </summary>
    private static readonly SdkFont _typeface = new("Ad network simulation", () => AdNetwork.settings.fontFile, 64, 256, warnWhenMissing: false);

    private readonly SheetHost _host;
    /// <summary>
    /// The ad that was current at the last press, compared by reference in Click so that a release
    /// cannot act on an ad that has since taken its place.
    /// </summary>
    private AdPlayback? _pressedOn;
    private Target _pressed;

    public AdView(FrameLoop loop)
    {
        // With no current ad, nothing is drawn and the back key does nothing. The closing callback
        // is empty, so it leaves the playback's state as it is.
        _host = new SheetHost(loop, InputOwner.Ad,
            draw: (width, height, pointer) =>
            {
                if (AdScreen.current is { } playback)
                {
                    Draw(playback, width, height, pointer);
                }
            },
            click: Click,
            back: () => AdScreen.current?.Close(),
            closing: () => { },
            press: Press);
    }

    private static Font font => _typeface.font;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The hit is judged by the ad's state at the moment of the press. Pressing the countdown
    /// circle just before the video ends stores None, so releasing after the close button has
    /// appeared does not close the ad.
    /// </summary>
    private void Press(Vector2 point, int width, int height)
    {
        _pressedOn = AdScreen.current;
        _pressed = _pressedOn is { } playback ? Hit(AdLayout.For(width, height), playback, point) : Target.None;
    }

    // A release on the part of the same ad that the press went to acts on it.
    private void Click(Vector2 pressed, Vector2 released, int width, int height)
    {
        // The part stored by Press is used instead of testing the pressed point again, because the
        // video may have ended in between and changed what lies there. Clearing it before the
        // early returns lets one press serve one release at most.
        var target = _pressed;
        _pressed = Target.None;
        if (AdScreen.current is not { } playback || !ReferenceEquals(playback, _pressedOn))
        {
            return;
        }
        if (target == Target.None || target != Hit(AdLayout.For(width, height), playback, released))
        {
            return;
        }
        if (target == Target.Close)
        {
            playback.Close();
        }
        else
        {
            playback.ClickThrough();
        }
    }

    private static void Draw(AdPlayback playback, int width, int height, Vector2 pointer)
    {
        var layout = AdLayout.For(width, height);
        var t = (float)playback.elapsed;
        // The backdrop uses the real window size, not the layout's, which has a minimum, and goes
        // first because the rest is painted over it.
        Raylib.DrawRectangle(0, 0, width, height, new Color(8, 12, 20, 255));
        DrawTopBar(layout, playback);
        PitchScene.Draw(layout.video, t, playback, font);
        DrawSponsor(layout, playback);
        DrawProgress(layout, playback);
        // A rewarded ad has no "Learn more" button, in line with Hit; the hint takes the button's
        // place until the video ends.
        if (playback.isRewarded && !playback.videoEnded)
        {
            Text.Centered(font, "Back (Esc) closes now, without the reward",
                new Vector2(width / 2f, layout.learnMore.Y + layout.learnMore.Height / 2), layout.titleSize * 0.42f,
                new Color(120, 132, 152, 255));
        }
        else if (!playback.isRewarded)
        {
            var hover = Raylib.CheckCollisionPointRec(pointer, layout.learnMore);
            Raylib.DrawRectangleRounded(layout.learnMore, 0.5f, 12, hover ? new Color(255, 214, 90, 255) : new Color(250, 190, 40, 255));
            Text.Centered(font, "Learn more", Center(layout.learnMore), layout.learnMore.Height * 0.42f, new Color(20, 24, 32, 255));
        }
    }

    private static void DrawTopBar(AdLayout layout, AdPlayback playback)
    {
        // The badge is 28 high and starts 14 above the close button's centre, so the two line up
        // at any window size.
        var badge = new Rectangle(layout.margin, layout.margin + layout.closeRadius - 14, 44, 28);
        Raylib.DrawRectangleRounded(badge, 0.3f, 8, new Color(250, 190, 40, 255));
        Text.Centered(font, "Ad", Center(badge), 18, new Color(20, 24, 32, 255));
        var label = playback.isRewarded ? "Rewarded video" : "Sponsored";
        Text.Left(font, label, new Vector2(badge.X + badge.Width + 12, Center(badge).Y), 20, new Color(200, 208, 220, 255));
        var center = layout.closeCenter;
        var radius = layout.closeRadius;
        // The cross replaces the countdown under the same flag that lets Hit return Close.
        if (playback.videoEnded)
        {
            Raylib.DrawCircleV(center, radius, new Color(240, 240, 245, 255));
            var d = radius * 0.42f;
            var ink = new Color(20, 24, 32, 255);
            Raylib.DrawLineEx(center - new Vector2(d, d), center + new Vector2(d, d), 4, ink);
            Raylib.DrawLineEx(center + new Vector2(-d, d), center + new Vector2(d, -d), 4, ink);
            return;
        }
        // A duration of zero or less counts as complete, which avoids a division by zero.
        var fraction = playback.duration <= 0 ? 1f : (float)(playback.elapsed / playback.duration);
        Raylib.DrawCircleV(center, radius, new Color(30, 38, 54, 255));
        // Raylib measures angles from the right, so -90 starts the ring at the top; a quarter of
        // the video fills it from -90 to 0, the upper right quarter.
        Raylib.DrawRing(center, radius - 5, radius, -90, -90 + 360 * fraction, 48, new Color(250, 190, 40, 255));
        // Rounding up shows 5 for 4.2 seconds left, and 0 only once nothing remains.
        var seconds = (int)Math.Ceiling(playback.remainingSeconds);
        Text.Centered(font, seconds.ToString(), center, radius, Color.White);
    }

    private static void DrawSponsor(AdLayout layout, AdPlayback playback)
    {
        var x = layout.width / 2f;
        Text.Centered(font, playback.sponsorName, new Vector2(x, layout.sponsorY), layout.titleSize, Color.White);
        Text.Centered(font, playback.sponsorTagline, new Vector2(x, layout.sponsorY + layout.titleSize * 1.1f),
            layout.titleSize * 0.55f, new Color(170, 184, 204, 255));
    }

    private static void DrawProgress(AdLayout layout, AdPlayback playback)
    {
        var bar = layout.progress;
        Raylib.DrawRectangleRounded(bar, 1f, 8, new Color(40, 48, 66, 255));
        var fraction = playback.duration <= 0 ? 1f : (float)(playback.elapsed / playback.duration);
        if (fraction > 0)
        {
            Raylib.DrawRectangleRounded(bar with { Width = bar.Width * fraction }, 1f, 8, new Color(250, 190, 40, 255));
        }
        var seconds = (int)Math.Ceiling(playback.remainingSeconds);
        string status;
        // The rewarded text follows rewardGranted rather than videoEnded, so it promises the
        // reward until it has really been granted. An amount of 10 is written without decimals.
        if (playback.isRewarded)
        {
            status = playback.rewardGranted
                ? $"Reward earned: {playback.reward.amount:0.##} {playback.reward.type}"
                : $"Reward in {seconds} s";
        }
        else
        {
            status = playback.videoEnded ? "You can close the ad now" : $"Video ends in {seconds} s";
        }
        Text.Centered(font, status, new Vector2(layout.width / 2f, bar.Y + bar.Height + layout.titleSize * 0.6f),
            layout.titleSize * 0.5f, playback.rewardGranted ? new Color(120, 230, 140, 255) : new Color(220, 226, 236, 255));
    }

    /// <summary>
    /// Maps a point to the part that reacts there now, for both press and release. On a rewarded ad
    /// nothing reacts until the video has ended, and then only the close button does.
    /// </summary>
    private static Target Hit(AdLayout layout, AdPlayback playback, Vector2 point)
    {
        // The reach is 6 pixels wider than the drawn circle: with a radius of 30, a point 36 away
        // still counts.
        if (playback.videoEnded && Vector2.Distance(point, layout.closeCenter) <= layout.closeRadius + 6)
        {
            return Target.Close;
        }
        if (!playback.isRewarded
            && (Raylib.CheckCollisionPointRec(point, layout.learnMore) || Raylib.CheckCollisionPointRec(point, layout.video)))
        {
            return Target.ClickThrough;
        }
        return Target.None;
    }

    private static Vector2 Center(Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}
