using System.Numerics;
using Brickoven.Game.Ads.Networks;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>A rectangle of the virtual screen (1280x720 points, y down).</summary>
public readonly record struct AdRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}

/// <summary>
/// Where the test network puts what it shows, in points of the virtual screen. The screen is taken as a
/// 1280x720 tablet, so a banner keeps its usual 320x50 and the medium rectangle its 300x250.
/// </summary>
public static class TestAdLayout
{
    public const float ScreenWidth = 1280, ScreenHeight = 720;

    public static readonly AdRect FullScreen = new(0, 0, ScreenWidth, ScreenHeight);

    /// <summary>The close button of a full-screen ad: big and in the top-right corner, where children look for it.</summary>
    public static readonly AdRect CloseButton = new(ScreenWidth - 24 - 120, 24, 120, 120);

    public static readonly AdRect Dialog = new((ScreenWidth - 760) / 2, (ScreenHeight - 440) / 2, 760, 440);
    public static readonly AdRect DialogYes = new(Dialog.Right - 40 - 320, Dialog.Bottom - 40 - 110, 320, 110);
    public static readonly AdRect DialogNo = new(Dialog.X + 40, Dialog.Bottom - 40 - 110, 320, 110);

    public static readonly AdRect Inspector = new((ScreenWidth - 960) / 2, (ScreenHeight - 600) / 2, 960, 600);
    public static readonly AdRect InspectorClose = new(Inspector.Right - 20 - 90, Inspector.Y + 20, 90, 90);

    public static Vector2 SizeOf(AdSize size) => size switch
    {
        AdSize.SmartBanner => new Vector2(ScreenWidth, 50),
        AdSize.MediumRectangle => new Vector2(300, 250),
        _ => new Vector2(320, 50),
    };

    public static AdRect BannerBounds(AdSize size, AdPosition position)
    {
        var s = SizeOf(size);
        float left = 0, centre = (ScreenWidth - s.X) / 2, right = ScreenWidth - s.X;
        float top = 0, middle = (ScreenHeight - s.Y) / 2, bottom = ScreenHeight - s.Y;
        var (x, y) = position switch
        {
            AdPosition.Top => (centre, top),
            AdPosition.Bottom => (centre, bottom),
            AdPosition.TopLeft => (left, top),
            AdPosition.TopRight => (right, top),
            AdPosition.BottomLeft => (left, bottom),
            AdPosition.BottomRight => (right, bottom),
            _ => (centre, middle),
        };
        return new AdRect(x, y, s.X, s.Y);
    }
}
