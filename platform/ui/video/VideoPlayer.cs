using Raylib_cs;

namespace BriskWrapper.Platform.UI;

/// <summary>
/// Plays an <see cref="IVideoSource"/> in its rectangle on the frame clock. When the end is
/// reached it raises <see cref="endReached"/> once and stops on the last picture (or starts over
/// when <see cref="isLooping"/>).
/// </summary>
public class VideoPlayer : Widget
{
    public IVideoSource? source;
    public bool isLooping;

    /// <summary>Starts playing when the player is shown.</summary>
    public bool playOnShow = true;

    public Color background = Theme.background;

    public VideoPlayer(IVideoSource? source = null)
    {
        this.source = source;
    }

    /// <summary>The end of the video was reached (each time round when looping).</summary>
    public event Action? endReached;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the video.</summary>
    public float time { get; set; }

    public float duration => source?.duration ?? 0;

    public void Play()
    {
        if (time >= duration)
        {
            time = 0;
        }
        isPlaying = source is not null;
    }

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        time = 0;
    }

    protected override void OnShown()
    {
        if (playOnShow)
        {
            Play();
        }
    }

    protected override void OnHidden() => isPlaying = false;

    protected internal override void OnUpdate(float deltaTime)
    {
        if (!isPlaying || source is null)
        {
            return;
        }
        time += deltaTime;
        if (time < duration)
        {
            return;
        }
        if (isLooping && duration > 0)
        {
            time %= duration;
        }
        else
        {
            time = duration;
            isPlaying = false;
        }
        endReached?.Invoke();
    }

    protected internal override void OnDraw(DrawList draw)
    {
        draw.FillRect(rect, 0, background);
        if (source is not null)
        {
            draw.PushClip(rect);
            source.DrawFrame(draw, rect, Math.Clamp(time, 0, duration));
            draw.PopClip();
        }
    }
}
