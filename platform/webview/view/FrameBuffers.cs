using Raylib_cs;

namespace BriskWrapper.Platform.WebView;

/// <summary>
/// Spare pixel buffers for decoded page frames, handed from one frame to the next. A fresh buffer
/// of a 540x960 frame (2 MiB) costs about 500 page faults on its first touch, and giving it back
/// to the system makes the decoder's own buffers fault again: together 3 ms of a 6 ms decode. A
/// few buffers of the current frame size are kept (one decoding, one waiting, one uploading);
/// any other is freed. Any thread.
/// </summary>
internal sealed class FrameBuffers : IDisposable
{
    private const int Kept = 3;

    private readonly object _gate = new();
    private readonly Stack<nint> _spare = new();
    private long _bytes;
    private bool _disposed;

    /// <summary>Spare buffers kept now, for the tests.</summary>
    public int spareCount
    {
        get
        {
            lock (_gate)
            {
                return _spare.Count;
            }
        }
    }

    /// <summary>A buffer of this many bytes, allocated as Raylib allocates image data; a spare one when there is one.</summary>
    public unsafe byte* Rent(long bytes)
    {
        lock (_gate)
        {
            if (bytes != _bytes)
            {
                // The frame size changed: the spares of the old size are of no more use.
                FreeSpares();
                _bytes = bytes;
            }
            else if (_spare.Count > 0)
            {
                return (byte*)_spare.Pop();
            }
        }
        return (byte*)Raylib.MemAlloc((uint)bytes);
    }

    /// <summary>Takes back an image's pixels once nobody reads them any more: kept when they fit the current frame size, freed otherwise.</summary>
    public unsafe void Return(Image image)
    {
        if (image.Data is null)
        {
            return;
        }
        var bytes = image.Format == PixelFormat.UncompressedR8G8B8A8 && image.Mipmaps == 1 ? (long)image.Width * image.Height * 4 : -1;
        lock (_gate)
        {
            if (!_disposed && bytes == _bytes && _spare.Count < Kept)
            {
                _spare.Push((nint)image.Data);
                return;
            }
        }
        Raylib.UnloadImage(image);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            FreeSpares();
        }
    }

    private unsafe void FreeSpares()
    {
        while (_spare.Count > 0)
        {
            Raylib.MemFree((void*)_spare.Pop());
        }
    }
}
