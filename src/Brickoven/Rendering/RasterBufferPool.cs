namespace Brickoven.Desktop.Rendering;

/// <summary>
/// A few fixed-size pixel buffers shared by the rasterizer and the uploads. Art is rasterized band by band
/// into one of these and the buffer comes back once the band is on the GPU, so making textures leaves no
/// large arrays for the garbage collector. <see cref="Rent"/> waits while every buffer is out, which also
/// keeps the rasterizer from running far ahead of the uploads. Safe to use from any thread.
/// </summary>
internal sealed class RasterBufferPool : IDisposable
{
    public const int DefaultBufferBytes = 1 << 20;
    public const int DefaultCount = 6;

    private readonly object _lock = new();
    private readonly Stack<byte[]> _free = new();
    private readonly int _count;
    private int _made;
    private bool _disposed;

    public RasterBufferPool(int count = DefaultCount, int bufferBytes = DefaultBufferBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferBytes, 4);
        _count = count;
        BufferBytes = bufferBytes;
    }

    public int BufferBytes { get; }

    /// <summary>Buffers that can be rented now without waiting.</summary>
    public int Available
    {
        get
        {
            lock (_lock)
                return _free.Count + _count - _made;
        }
    }

    /// <summary>A buffer of <see cref="BufferBytes"/>; waits for one to come back when all are out.</summary>
    /// <exception cref="ObjectDisposedException">The pool was disposed, before or while waiting.</exception>
    public byte[] Rent()
    {
        lock (_lock)
        {
            while (true)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (TryTakeLocked(out var buffer))
                    return buffer;
                Monitor.Wait(_lock);
            }
        }
    }

    /// <summary>Gives a rented buffer back; arrays that are not this pool's size are ignored.</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer is null || buffer.Length != BufferBytes)
            return;
        lock (_lock)
        {
            if (_free.Contains(buffer))
                return; // returned twice: never hand one buffer to two owners
            _free.Push(buffer);
            Monitor.Pulse(_lock);
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _free.Clear();
            Monitor.PulseAll(_lock);
        }
    }

    private bool TryTakeLocked(out byte[] buffer)
    {
        if (_free.TryPop(out buffer!))
            return true;
        if (_made < _count)
        {
            _made++;
            // Pinned only while Skia paints into it (see RasterCanvas): the pinned heap's budget is small,
            // and six of these made at start would set off full collections.
            buffer = GC.AllocateUninitializedArray<byte>(BufferBytes);
            return true;
        }
        return false;
    }
}

/// <summary>How a texture is cut into horizontal bands that each fit a pool buffer.</summary>
internal static class RasterBands
{
    public static int RowsPerBand(int width, int bufferBytes) => Math.Max(1, bufferBytes / (Math.Max(1, width) * 4));

    public static int Count(int width, int height, int bufferBytes)
    {
        int rows = RowsPerBand(width, bufferBytes);
        return (Math.Max(1, height) + rows - 1) / rows;
    }

    /// <summary>The first row and the number of rows of a band.</summary>
    public static (int Top, int Rows) Of(int band, int width, int height, int bufferBytes)
    {
        int rows = RowsPerBand(width, bufferBytes);
        int top = band * rows;
        return (top, Math.Clamp(height - top, 0, rows));
    }
}
