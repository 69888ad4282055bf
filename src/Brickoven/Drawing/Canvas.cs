using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// The picture of the last frame, kept between frames (a render target that keeps its contents), the size
/// of the letterboxed view. Only what changed is drawn into it; it is put on the screen whole each frame,
/// since what the back buffer holds after a present is not to be relied on.
/// </summary>
internal sealed class Canvas : IDisposable
{
    private readonly GraphicsDevice _device;
    private RenderTarget2D? _target;

    public Canvas(GraphicsDevice device) => _device = device;

    public RenderTarget2D? Target => _target;

    /// <summary>Makes the canvas this size; true when it is new, so nothing on it can be kept.</summary>
    public bool EnsureSize(int width, int height)
    {
        if (_target is { IsDisposed: false } t && t.Width == width && t.Height == height) return false;
        _target?.Dispose();
        _target = new RenderTarget2D(_device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents) { Name = "canvas" };
        return true;
    }

    /// <summary>Lets go of the canvas (a new one is made at the next draw).</summary>
    public void Drop()
    {
        _target?.Dispose();
        _target = null;
    }

    public void Dispose() => Drop();
}
