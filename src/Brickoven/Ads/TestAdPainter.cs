/*
 * Paints the pictures of the test ads (banner strip, full-screen ad, consent dialog, inspector
 * panel) onto a Skia canvas given by the caller. TestAdRenderer picks the entry method by the kind
 * of thing shown, having first scaled the canvas from points to pixels, and keeps the result as a
 * texture. It may run several paintings at once on worker threads, so the methods here keep no
 * state between calls beyond constant colours and two shared typefaces. Each method paints back to
 * front, so the order of the draw calls decides what covers what.
 */
using Brickoven.Desktop.Rendering;
using Brickoven.Game.Ads.TestNetwork;
using SkiaSharp;

namespace Brickoven.Desktop.Ads;

/// <summary>
/// Paints what the test ad network shows, in points of the virtual screen. Test ads look like plain
/// office paperwork on purpose: grey, hatched, square, labelled "TEST AD", so nothing can be taken for
/// the game's own bright, rounded art. Buttons a child must find are big, white and high-contrast.
/// </summary>
internal static class TestAdPainter
{
    private static readonly SKColor Ink = new(0x26, 0x2b, 0x33);
    private static readonly SKColor Paper = new(0xe4, 0xe7, 0xeb);
    private static readonly SKColor Hatch = new(0xcf, 0xd4, 0xda);
    private static readonly SKColor Badge = new(0x1f, 0x3a, 0x5f);
    private static readonly SKColor Slate = new(0x2e, 0x34, 0x40);

    /// <summary>
    /// Lazy makes each face once even when two workers ask for it together. The faces are shared by
    /// later paintings, so no drawing method may dispose them.
    /// </summary>
    private static readonly Lazy<SKTypeface> Bold = new(() => Face(SKFontStyle.Bold));
    private static readonly Lazy<SKTypeface> Regular = new(() => Face(SKFontStyle.Normal));

    /// <summary>
    /// Looks up the rasterizer's font family in the wanted style. An empty family name, no match or
    /// an exception ends at Skia's default face, which ignores the style, so bold and regular text
    /// then look alike.
    /// </summary>
    private static SKTypeface Face(SKFontStyle style)
    {
        try
        {
            var family = TextRasterizer.FontFamily;
            if (family.Length > 0 && SKFontManager.Default.MatchFamily(family, style) is { } face) return face;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // No font manager: Skia's own face below.
        }
        return SKTypeface.Default;
    }

    /// <summary>
    /// Only the width and height of the bounds count: the picture starts at 0,0 and the renderer
    /// places the finished texture on the screen.
    /// </summary>
    public static void Banner(SKCanvas c, AdRect r, TestBannerView banner)
    {
        HatchedPaper(c, r);
        var mrec = banner.Kind == TestAdKind.MediumRectangle;
        if (mrec)
        {
            BadgeAt(c, new SKRect(12, 12, 132, 52), 24);
            Text(c, "Medium rectangle", 14, 92, 24, Ink, bold: true);
            Text(c, "300 × 250 · test network", 14, 124, 18, Ink);
            Text(c, "Nothing is fetched", 14, 170, 18, Ink);
            Text(c, "or personalised.", 14, 196, 18, Ink);
        }
        else
        {
            // The badge keeps 7 points free above and below, so a strip 50 high gets a badge 36
            // high. The text baselines beside it are fixed and do not follow the height.
            BadgeAt(c, new SKRect(6, 7, 106, r.Height - 7), 20);
            Text(c, banner.Size == Game.Ads.Networks.AdSize.SmartBanner ? "Smart banner" : "Banner", 116, 22, 18, Ink, bold: true);
            Text(c, "test network, not personalised", 116, 41, 13, Ink);
        }
    }

    /// <summary>
    /// The time passed in is the moment the picture is for, which may lie a second ahead, because
    /// the renderer paints the next countdown picture early. Take times from this argument, not
    /// from a clock.
    /// </summary>
    public static void FullScreen(SKCanvas c, AdRect r, FullScreenAdShow ad, double now)
    {
        c.Clear(Slate);
        // Each stripe climbs at 45 degrees, moving right by the full height. Starting at minus the
        // height lets the stripes cover the left side too: at height 720 the first runs from
        // (-720, 720) to (0, 0).
        using (var stripe = new SKPaint { Color = new SKColor(0x36, 0x3d, 0x4a), StrokeWidth = 18, IsAntialias = true })
            for (var x = -r.Height; x < r.Width; x += 60) c.DrawLine(x, r.Height, x + r.Height, 0, stripe);

        var card = new SKRect(190, 150, r.Width - 190, r.Height - 120);
        using (var paper = new SKPaint { Color = Paper, IsAntialias = true }) c.DrawRect(card, paper);
        using (var edge = new SKPaint { Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4, IsAntialias = true }) c.DrawRect(card, edge);
        BadgeAt(c, new SKRect(card.MidX - 190, card.Top + 40, card.MidX + 190, card.Top + 140), 70);
        Centred(c, Title(ad), card.MidX, card.Top + 210, 40, Ink, bold: true);
        Centred(c, ad.FromSecondNetwork ? "from the second test network" : "from the test network", card.MidX, card.Top + 258, 26, Ink);
        Centred(c, "Nothing here is fetched from the internet or personalised.", card.MidX, card.Top + 320, 22, Ink);
        if (ad.IsRewarded)
        {
            // Same call as for the close button below, so the reward text changes in the same
            // picture in which the cross appears.
            var left = ad.SecondsToClose(now);
            Centred(c, left > 0 ? $"The reward comes in {left} s" : "Reward earned!", card.MidX, card.Top + 372, 26, Badge, bold: true);
        }
        CloseButton(c, TestAdLayout.CloseButton, ad.SecondsToClose(now));
    }

    /// <summary>The consent question; <paramref name="held"/> is the answer being held (true: yes), filled to <paramref name="progress"/>.</summary>
    public static void Dialog(SKCanvas c, ConsentDialog dialog, bool? held, float progress)
    {
        // Clear replaces pixels rather than blending, leaving a black of alpha 150 of 255, about
        // 59 %. The game shows dimmed around the card once the texture is blended over it.
        c.Clear(new SKColor(0, 0, 0, 150));
        var d = TestAdLayout.Dialog;
        var card = new SKRect(d.X, d.Y, d.Right, d.Bottom);
        using (var paper = new SKPaint { Color = SKColors.White, IsAntialias = true }) c.DrawRoundRect(card, 18, 18, paper);
        using (var edge = new SKPaint { Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 4, IsAntialias = true }) c.DrawRoundRect(card, 18, 18, edge);
        Centred(c, dialog.Title, card.MidX, card.Top + 70, 40, Ink, bold: true);
        var y = card.Top + 135;
        // Lines break only at the newlines in the text; nothing wraps. Three lines leave y at 135
        // + 3 × 38 = 249 below the card's top, and the hold line follows 14 lower, while the
        // buttons stay put.
        foreach (var line in dialog.Text.Split('\n'))
        {
            Centred(c, line, card.MidX, y, 25, Ink);
            y += 38;
        }
        if (dialog.AsksToHold) Centred(c, dialog.HoldLine, card.MidX, y + 14, 24, Badge, bold: true);
        // With no answer held, null equals neither false nor true, so both buttons stay unfilled.
        // Variant 212 from the renderer arrives here as false and 12 / 24, filling this one
        // halfway.
        Button(c, TestAdLayout.DialogNo, dialog.NoText, new SKColor(0x54, 0x6e, 0x7a), held == false ? progress : 0);
        Button(c, TestAdLayout.DialogYes, dialog.YesText, new SKColor(0x2e, 0x7d, 0x32), held == true ? progress : 0);
    }

    public static void Inspector(SKCanvas c, InspectorPanel panel)
    {
        c.Clear(new SKColor(0, 0, 0, 120));
        var p = TestAdLayout.Inspector;
        var card = new SKRect(p.X, p.Y, p.Right, p.Bottom);
        using (var paper = new SKPaint { Color = new SKColor(0x26, 0x32, 0x38), IsAntialias = true }) c.DrawRect(card, paper);
        Text(c, "Test ad inspector", card.Left + 30, card.Top + 62, 34, SKColors.White, bold: true);
        var y = card.Top + 130;
        // Lines after the twelfth are left out; the twelfth has its baseline at 130 + 11 × 34 =
        // 504 below the card's top.
        foreach (var line in panel.Lines.Take(12))
        {
            Text(c, line, card.Left + 30, y, 20, new SKColor(0xec, 0xef, 0xf1));
            y += 34;
        }
        CloseButton(c, TestAdLayout.InspectorClose, 0);
    }

    /// <summary>
    /// A kind without an arm of its own is titled as an interstitial, so a new kind needs one here.
    /// </summary>
    private static string Title(FullScreenAdShow ad) => ad.Kind switch
    {
        TestAdKind.AppOpen => "App-open ad",
        TestAdKind.Rewarded or TestAdKind.SecondaryRewarded => "Rewarded ad",
        _ => "Interstitial ad",
    };

    private static void HatchedPaper(SKCanvas c, AdRect r)
    {
        using var paper = new SKPaint { Color = Paper };
        c.DrawRect(0, 0, r.Width, r.Height, paper);
        using var hatch = new SKPaint { Color = Hatch, StrokeWidth = 6, IsAntialias = true };
        for (var x = -r.Height; x < r.Width; x += 22) c.DrawLine(x, r.Height, x + r.Height, 0, hatch);
        using var edge = new SKPaint { Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        // A stroke lies half on each side of its path, so the inset of 1.5 keeps the whole 3-point
        // edge inside the picture.
        c.DrawRect(1.5f, 1.5f, r.Width - 3, r.Height - 3, edge);
    }

    private static void BadgeAt(SKCanvas c, SKRect rect, float textSize)
    {
        using var fill = new SKPaint { Color = Badge };
        c.DrawRect(rect, fill);
        // Text is placed by its baseline, so it is lowered by about half the height of its
        // capitals to look centred: 25.2 points at size 70.
        Centred(c, "TEST AD", rect.MidX, rect.MidY + textSize * 0.36f, textSize, SKColors.White, bold: true);
    }

    // A white disc with a thick dark cross once it may be pressed; until then the seconds left in a ring.
    private static void CloseButton(SKCanvas c, AdRect r, int secondsLeft)
    {
        var centre = new SKPoint(r.Center.X, r.Center.Y);
        // Taken from the width alone, so the bounds should be square. The 4 points spared make
        // room for the shadow's shift to the right.
        var radius = r.Width / 2 - 4;
        using var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true };
        c.DrawCircle(centre.X + 4, centre.Y + 5, radius, shadow);
        if (secondsLeft > 0)
        {
            using var ring = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff, 200), Style = SKPaintStyle.Stroke, StrokeWidth = 8, IsAntialias = true };
            using var dark = new SKPaint { Color = new SKColor(0x1b, 0x1f, 0x26, 220), IsAntialias = true };
            c.DrawCircle(centre, radius, dark);
            // Half of the 8-point stroke is taken off the radius, so the ring's outer edge meets
            // the dark disc's.
            c.DrawCircle(centre, radius - 4, ring);
            Centred(c, secondsLeft.ToString(), centre.X, centre.Y + 20, 56, SKColors.White, bold: true);
            return;
        }
        using var disc = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var rim = new SKPaint { Color = Ink, Style = SKPaintStyle.Stroke, StrokeWidth = 6, IsAntialias = true };
        c.DrawCircle(centre, radius, disc);
        c.DrawCircle(centre, radius - 3, rim);
        using var cross = new SKPaint { Color = Ink, StrokeWidth = 14, StrokeCap = SKStrokeCap.Round, IsAntialias = true };
        var arm = radius * 0.42f;
        c.DrawLine(centre.X - arm, centre.Y - arm, centre.X + arm, centre.Y + arm, cross);
        c.DrawLine(centre.X - arm, centre.Y + arm, centre.X + arm, centre.Y - arm, cross);
    }

    // A held button fills from the left with a lighter shade as the hold goes on.
    private static void Button(SKCanvas c, AdRect r, string label, SKColor colour, float held = 0)
    {
        var rect = new SKRect(r.X, r.Y, r.Right, r.Bottom);
        using var fill = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawRoundRect(rect, 16, 16, fill);
        if (held > 0)
        {
            using var lit = new SKPaint { Color = new SKColor(0xff, 0xff, 0xff, 90), IsAntialias = true };
            // Without the save and restore the clip would stay on the canvas and cut off the label
            // and whatever is drawn next.
            c.Save();
            c.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + rect.Width * Math.Min(1, held), rect.Bottom));
            // The full rounded shape is drawn again under the clip, so the lit part keeps the
            // button's corners; at 0.5 its left half is lit.
            c.DrawRoundRect(rect, 16, 16, lit);
            c.Restore();
        }
        Centred(c, label, rect.MidX, rect.MidY + 13, 36, SKColors.White, bold: true);
    }

    private static void Text(SKCanvas c, string text, float x, float baseline, float size, SKColor colour, bool bold = false)
    {
        using var font = new SKFont(bold ? Bold.Value : Regular.Value, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawText(text, x, baseline, SKTextAlign.Left, font, paint);
    }

    /// <summary>
    /// Here x is the middle of the text, not its left end. Long text spreads both ways and is
    /// neither shrunk nor cut to the card.
    /// </summary>
    private static void Centred(SKCanvas c, string text, float x, float baseline, float size, SKColor colour, bool bold = false)
    {
        using var font = new SKFont(bold ? Bold.Value : Regular.Value, size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = colour, IsAntialias = true };
        c.DrawText(text, x, baseline, SKTextAlign.Center, font, paint);
    }
}
