using System.Buffers;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using SkiaSharp;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Saves the back buffer as PNG files. The pixels are read on the main thread (it must be there, before
/// the frame is shown); the PNG is encoded and written on the thread pool so the game does not stall.
/// </summary>
public sealed class ScreenshotWriter
{
    private readonly string _directory;
    private readonly Action<string> _warn;
    private readonly List<Task> _writes = new();

    public ScreenshotWriter(string directory, Action<string> warn)
    {
        _directory = directory;
        _warn = warn;
        Directory.CreateDirectory(directory);
    }

    public int Saved { get; private set; }

    /// <summary>
    /// Makes the folder if need be and writes a test file there (removed at once): null when screenshots
    /// can be saved in it, else why not. Asked before the window opens, so a folder that cannot be written
    /// ends the run at the start with the reason, instead of every shot failing.
    /// </summary>
    public static string? CannotWriteTo(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            using var probe = new FileStream(Path.Combine(directory, $".brickoven-write-check-{Environment.ProcessId}"),
                FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    public void Capture(GraphicsDevice device, string fileName)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        // A screen of pixels is megabytes: a new array for each shot would land on the large-object
        // heap every few seconds and bring full collections with it, so the buffers are rented.
        var count = w * h * 4;
        var pixels = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            device.GetBackBufferData(pixels, 0, count);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            ArrayPool<byte>.Shared.Return(pixels);
            _warn($"Could not read the screen for a screenshot: {e.Message}");
            return;
        }
        var path = Path.Combine(_directory, fileName);
        Saved++;
        _writes.Add(Task.Run(() =>
        {
            try { Encode(pixels, w, h, path); }
            finally { ArrayPool<byte>.Shared.Return(pixels); }
        }));
    }

    private void Encode(byte[] pixels, int w, int h, string path)
    {
        try
        {
            // The screen is opaque; a blend may leave alpha below 255, which a viewer would show as holes.
            for (var i = 3; i < w * h * 4; i += 4) pixels[i] = 255;
            var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Opaque);
            var pin = GCHandle.Alloc(pixels, GCHandleType.Pinned);
            try
            {
                using var image = SKImage.FromPixels(info, pin.AddrOfPinnedObject(), info.RowBytes);
                using var data = image.Encode(SKEncodedImageFormat.Png, 100);
                using var file = File.Create(path);
                data.SaveTo(file);
            }
            finally
            {
                pin.Free();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _warn($"Could not save the screenshot {path}: {e.Message}");
        }
    }

    /// <summary>Waits for the files still being written (at exit).</summary>
    public void Flush()
    {
        try
        {
            Task.WaitAll(_writes.ToArray(), TimeSpan.FromSeconds(10));
        }
        catch (AggregateException) { }
        _writes.Clear();
    }
}
