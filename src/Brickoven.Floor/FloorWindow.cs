/*
 * Opens a MonoGame window, draws one moving quad for a set number of seconds and reports the
 * stages of every frame to a WindowCost. The constructor fixes the window and timing settings;
 * MonoGame then calls LoadContent once and Update, Draw and EndDraw in a loop until Update asks to
 * exit. The calls on _cost follow that order and finish in UnloadContent. _elapsed ties the
 * methods together: it decides the exit, the quad's place and the time given with each frame.
 */
using Brickoven.Desktop.Hosting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Brickoven.Floor;

/// <summary>
/// The least a MonoGame window costs on this machine: the game's window settings (size, vsync, 60 fixed
/// updates a second, no sleep when unfocused), and a frame that only clears and draws one textured quad.
/// </summary>
public sealed class FloorWindow : Microsoft.Xna.Framework.Game
{
    private const int QuadPixels = 256;

    /// <summary>
    /// Handed in by the caller, who builds the report from it after the window has gone.
    /// </summary>
    private readonly WindowCost _cost;
    private readonly double _seconds;
    private SpriteBatch? _batch;
    private Texture2D? _quad;
    private double _elapsed;

    public FloorWindow(int width, int height, double seconds, WindowCost cost)
    {
        _cost = cost;
        _seconds = seconds;
        // The manager registers itself with the game when constructed, so no reference needs
        // keeping.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            GraphicsProfile = GraphicsProfile.HiDef,
            HardwareModeSwitch = false,
        };
        IsFixedTimeStep = true;
        // Integer division gives 166,666 ticks, just under 16.67 ms.
        TargetElapsedTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.Title = "Brickoven floor";
    }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _quad = new Texture2D(GraphicsDevice, QuadPixels, QuadPixels, false, SurfaceFormat.Color);
        var pixels = new Color[QuadPixels * QuadPixels];
        // Squares of 32 pixels make an 8 by 8 checkerboard: pixel (40, 10) gives 1 + 0, which is
        // odd, so it is brown.
        for (var y = 0; y < QuadPixels; y++)
            for (var x = 0; x < QuadPixels; x++)
                pixels[y * QuadPixels + x] = ((x / 32) + (y / 32)) % 2 == 0 ? Color.Orange : Color.SaddleBrown;
        _quad.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        _cost.UpdateStarting();
        _elapsed += gameTime.ElapsedGameTime.TotalSeconds;
        if (_elapsed >= _seconds) Exit();
        base.Update(gameTime);
        _cost.UpdateEnded();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(new Color(14, 14, 20));
        // The back buffer bounds the quad's path: at 1280 wide, x swings between 0 and 1024 and is
        // 512 when the sine is zero.
        var pp = GraphicsDevice.PresentationParameters;
        // Moving, so the quad is drawn anew each frame as a game's sprites are.
        var x = (float)((Math.Sin(_elapsed) + 1) * 0.5 * (pp.BackBufferWidth - QuadPixels));
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        _batch.Draw(_quad!, new Vector2(x, (pp.BackBufferHeight - QuadPixels) * 0.5f), Color.White);
        _batch.End();
        base.Draw(gameTime);
        _cost.DrawEnded();
    }

    protected override void EndDraw()
    {
        // The base call presents the frame, so FrameShown has to come after it.
        base.EndDraw();
        var pp = GraphicsDevice.PresentationParameters;
        // Screens of pixels drawn: one for the clear plus the quad's share. At 1280x720 that is 1
        // + 65,536 / 921,600, about 1.07.
        _cost.FrameShown("floor", _elapsed, 1 + QuadPixels * QuadPixels / (double)(pp.BackBufferWidth * pp.BackBufferHeight));
    }

    protected override void UnloadContent()
    {
        _cost.Finish();
        _quad?.Dispose();
        _batch?.Dispose();
        base.UnloadContent();
    }
}
