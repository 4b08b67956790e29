using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Decodes screencast JPEGs on a thread of its own, newest first: a frame that arrives while
/// another is decoded replaces the waiting one, and a decoded image not yet taken is replaced by
/// a newer one. The main thread only uploads what <see cref="Take"/> gives. The thread is its
/// own rather than the pool's, so a frame starts decoding the moment it arrives.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private Waiting? _waiting;
    private Decoded? _ready;
    private Thread? _worker;

    /// <summary>Hands in a frame (any thread) with a tag that comes back with its image; older waiting frames are dropped.</summary>
    public void Offer(byte[] jpeg, long tag = 0)
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        Volatile.Write(ref _waiting, new Waiting(jpeg, tag));
        if (_worker is null)
        {
            _worker = new Thread(Loop) { IsBackground = true, Name = "Frame decoder" };
            _worker.Start();
        }
        try
        {
            if (_signal.CurrentCount == 0)
            {
                _signal.Release();
            }
        }
        catch (SemaphoreFullException)
        {
        }
    }

    /// <summary>When the image <see cref="Take"/> gave last was decoded (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for the bench.</summary>
    public long lastTakenDecodedAt { get; private set; }

    /// <summary>The newest decoded image, or null; the caller unloads it.</summary>
    public Image? Take() => Take(out _);

    /// <summary>The newest decoded image and the tag it was offered with, or null; the caller unloads it.</summary>
    public Image? Take(out long tag)
    {
        var ready = Interlocked.Exchange(ref _ready, null);
        tag = ready?.tag ?? 0;
        if (ready is not null)
        {
            lastTakenDecodedAt = ready.decodedAt;
        }
        return ready?.image;
    }

    private void Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                _signal.Wait(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (Interlocked.Exchange(ref _waiting, null) is not { } waiting)
            {
                continue;
            }
            var image = Raylib.LoadImageFromMemory(".jpg", waiting.jpeg);
            if (image.Width <= 0 || image.Height <= 0)
            {
                Raylib.UnloadImage(image);
                continue;
            }
            if (Interlocked.Exchange(ref _ready, new Decoded(image, waiting.tag, System.Diagnostics.Stopwatch.GetTimestamp())) is { } dropped)
            {
                Raylib.UnloadImage(dropped.image);
            }
            if (_stop.IsCancellationRequested)
            {
                FreeReady();
            }
        }
    }

    /// <summary>Stops decoding without waiting; an image decoded meanwhile is freed by the worker.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        FreeReady();
    }

    private void FreeReady()
    {
        if (Interlocked.Exchange(ref _ready, null) is { } left)
        {
            Raylib.UnloadImage(left.image);
        }
    }

    private sealed record Waiting(byte[] jpeg, long tag);

    private sealed record Decoded(Image image, long tag, long decodedAt);
}
