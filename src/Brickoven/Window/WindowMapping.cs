using System.Numerics;
using Brickoven.Desktop.Drawing;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Window coordinates (what the system's pointer events carry) to points of the game's screen and
/// back, through the letterbox. Window coordinates and back-buffer pixels differ on scaled displays.
/// </summary>
internal readonly record struct WindowMapping(Rectangle Box, Vector2 GameScreen, Vector2 PixelsPerWindowUnit)
{
    public static WindowMapping For(Rectangle box, Vector2 gameScreen, (int Width, int Height) window, (int Width, int Height) backBuffer) =>
        new(box, gameScreen, new Vector2(
            window.Width > 0 ? backBuffer.Width / (float)window.Width : 1f,
            window.Height > 0 ? backBuffer.Height / (float)window.Height : 1f));

    public Vector2 ToGame(Vector2 window) => Letterbox.ToVirtual(window * PixelsPerWindowUnit, Box, GameScreen);

    public Vector2 ToWindow(Vector2 game) =>
        new Vector2(Box.X + game.X / GameScreen.X * Box.Width, Box.Y + game.Y / GameScreen.Y * Box.Height) / PixelsPerWindowUnit;
}
