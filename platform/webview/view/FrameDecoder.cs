using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Decodes screencast JPEGs on a thread of its own, newest first: a frame that arrives while
/// another is decoded replaces the waiting one, and a decoded image not yet taken is replaced by
/// a newer one. The main thread only uploads what <see cref="Take"/> gives. The thread is its
/// own rather than the pool's, so a frame starts decoding the moment it arrives. The owner is told
/// on that thread when a decode begins and when its image is ready (the window loop holds its
/// tick for a frame on its way, and shows a decoded one at once). Images come as RGBA, ready to upload,
/// in buffers that go round: the taker gives each image back with <see cref="Release"/> once uploaded.
/// </summary>
internal sealed class FrameDecoder(Action? decoding = null, Action? decoded = null) : IDisposable
{
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly FrameBuffers _buffers = new();
    private Waiting? _waiting;
    private Decoded? _ready;
    private Thread? _worker;
    private long _skipped;
    private long _replaced;

    /// <summary>Frames dropped before their decode began, because a newer one came in meanwhile (the decoder fell behind).</summary>
    public long framesSkipped => Interlocked.Read(ref _skipped);

    /// <summary>Decoded images dropped untaken, because a newer one was decoded before the window loop took it.</summary>
    public long framesReplaced => Interlocked.Read(ref _replaced);

    /// <summary>Hands in a frame (any thread) with a tag that comes back with its image; older waiting frames are dropped.</summary>
    public void Offer(byte[] jpeg, long tag = 0)
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        if (Interlocked.Exchange(ref _waiting, new Waiting(jpeg, tag)) is not null)
        {
            Interlocked.Increment(ref _skipped);
        }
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

    /// <summary>When the decode of the image <see cref="Take"/> gave last began (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), for the bench.</summary>
    public long lastTakenDecodeStartedAt { get; private set; }

    /// <summary>The newest decoded image, or null; the caller gives it back with <see cref="Release"/>.</summary>
    public Image? Take() => Take(out _);

    /// <summary>The newest decoded image and the tag it was offered with, or null; the caller gives it back with <see cref="Release"/>.</summary>
    public Image? Take(out long tag)
    {
        var ready = Interlocked.Exchange(ref _ready, null);
        tag = ready?.tag ?? 0;
        if (ready is not null)
        {
            lastTakenDecodedAt = ready.decodedAt;
            lastTakenDecodeStartedAt = ready.startedAt;
        }
        return ready?.image;
    }

    /// <summary>Gives back an image that <see cref="Take"/> gave, once its pixels are no longer read (any thread): its buffer carries a later frame.</summary>
    public void Release(Image image) => _buffers.Return(image);

    /// <summary>The spare buffers kept for the next frames, for the tests.</summary>
    internal int spareBuffers => _buffers.spareCount;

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
            var startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            decoding?.Invoke();
            var image = Raylib.LoadImageFromMemory(".jpg", waiting.jpeg);
            if (image.Width <= 0 || image.Height <= 0)
            {
                Raylib.UnloadImage(image);
                continue;
            }
            image = RgbaImage.From(image, _buffers);
            if (Interlocked.Exchange(ref _ready, new Decoded(image, waiting.tag, startedAt, System.Diagnostics.Stopwatch.GetTimestamp())) is { } dropped)
            {
                Interlocked.Increment(ref _replaced);
                _buffers.Return(dropped.image);
            }
            if (_stop.IsCancellationRequested)
            {
                FreeReady();
                return;
            }
            decoded?.Invoke();
        }
    }

    /// <summary>Stops decoding without waiting; an image decoded meanwhile is freed by the worker.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        FreeReady();
        _buffers.Dispose();
    }

    private void FreeReady()
    {
        if (Interlocked.Exchange(ref _ready, null) is { } left)
        {
            // Back to the buffers, which free whatever they hold or get once disposed.
            _buffers.Return(left.image);
        }
    }

    private sealed record Waiting(byte[] jpeg, long tag);

    private sealed record Decoded(Image image, long tag, long startedAt, long decodedAt);
}
