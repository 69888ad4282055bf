using System.Diagnostics.CodeAnalysis;
using System.Collections.ObjectModel;
using System.Numerics;
using Brickoven.Engine.Tweening;

namespace Brickoven.Engine.Particles;

/// <summary>
/// The named particle looks the scenes use, tuned for a 10-unit-tall screen: big, bright and
/// friendly rather than realistic. A scene names a preset and may override single values.
/// </summary>
public static class ParticlePresets
{
    private static readonly Dictionary<string, ParticleSettings> ByName = new(StringComparer.OrdinalIgnoreCase)
    {
        ["stars"] = Stars(),
        ["confetti"] = Confetti(),
        ["smoke"] = Smoke(),
        ["dust"] = Dust(),
        ["pour"] = Pour(),
        ["sparkle"] = Sparkle(),
        ["trail"] = Trail(),
        ["steam"] = Steam(),
        ["crumbs"] = Crumbs(),
    };

    private static readonly ReadOnlyCollection<string> AllNames =
        Array.AsReadOnly(new[] { "stars", "confetti", "smoke", "dust", "pour", "sparkle", "trail", "steam", "crumbs" });

    public static IReadOnlyCollection<string> Names => AllNames;

    /// <summary>A fresh copy of the named preset (name case is ignored), free to change.</summary>
    public static bool TryGet(string? name, [MaybeNullWhen(false)] out ParticleSettings settings)
    {
        if (name is not null && ByName.TryGetValue(name, out var preset))
        {
            settings = preset.Clone();
            return true;
        }
        settings = null;
        return false;
    }

    // A success burst: golden stars fly out, drift down and shrink away.
    private static ParticleSettings Stars() => new()
    {
        Shape = ParticleShape.Star,
        MaxParticles = 48, Burst = 30, Rate = 0f,
        LifetimeMin = 1.1f, LifetimeMax = 1.7f,
        SpeedMin = 3.5f, SpeedMax = 8f, Angle = 90f, Spread = 360f,
        Gravity = new Vector2(0f, -3.5f), Drag = 1.7f,
        SizeStart = 0.65f, SizeEnd = 0.12f, SizeEase = Ease.EaseInCubic, SizeVariation = 0.3f,
        ColorStart = Color4.White, ColorEnd = Color4.Clear, ColorEase = Ease.EaseInQuart,
        Palette = [Hex("#FFD400"), Hex("#FFC21A"), Hex("#FFE45C"), Hex("#FFF2A6")],
        SpinMin = -220f, SpinMax = 220f,
        EmitBox = new Vector2(0.15f, 0.15f),
    };

    // A party popper: bright paper pieces shoot up, then flutter down slowly.
    private static ParticleSettings Confetti() => new()
    {
        Shape = ParticleShape.Confetti,
        MaxParticles = 120, Burst = 90, Rate = 0f,
        LifetimeMin = 2.5f, LifetimeMax = 3.5f,
        SpeedMin = 7f, SpeedMax = 12f, Angle = 90f, Spread = 60f,
        Gravity = new Vector2(0f, -4.5f), Drag = 1.3f,
        SizeStart = 0.28f, SizeEnd = 0.24f, SizeVariation = 0.25f,
        ColorStart = Color4.White, ColorEnd = Color4.Clear, ColorEase = Ease.EaseInQuint,
        Palette =
        [
            Hex("#FF4D4D"), Hex("#FF9F1C"), Hex("#FFE14D"), Hex("#4CD964"),
            Hex("#3FA9FF"), Hex("#B36BFF"), Hex("#FF6EC7"),
        ],
        SpinMin = -360f, SpinMax = 360f, Flutter = 2.5f,
        EmitBox = new Vector2(0.3f, 0.1f),
    };

    // Soft grey puffs that rise slowly, swell and fade; runs until stopped.
    private static ParticleSettings Smoke() => new()
    {
        Shape = ParticleShape.Puff,
        MaxParticles = 60, Burst = 3, Rate = 12f,
        LifetimeMin = 2.0f, LifetimeMax = 3.0f,
        SpeedMin = 0.5f, SpeedMax = 1.1f, Angle = 90f, Spread = 40f,
        Gravity = new Vector2(0f, 0.25f), Drag = 0.5f,
        SizeStart = 0.5f, SizeEnd = 1.7f, SizeEase = Ease.EaseOutQuad, SizeVariation = 0.2f,
        ColorStart = Hex("#8E959C", 0.65f), ColorEnd = Hex("#C9CDD1", 0f),
        SpinMin = -25f, SpinMax = 25f,
        EmitBox = new Vector2(0.25f, 0.08f),
    };

    // A short brown cloud kicked up from the ground.
    private static ParticleSettings Dust() => new()
    {
        Shape = ParticleShape.Puff,
        MaxParticles = 60, Burst = 14, Rate = 18f, Duration = 0.6f,
        LifetimeMin = 0.9f, LifetimeMax = 1.5f,
        SpeedMin = 0.8f, SpeedMax = 2.2f, Angle = 90f, Spread = 150f,
        Gravity = new Vector2(0f, -0.6f), Drag = 2.2f,
        SizeStart = 0.35f, SizeEnd = 1.1f, SizeEase = Ease.EaseOutQuad, SizeVariation = 0.25f,
        ColorStart = Hex("#B38B5D", 0.8f), ColorEnd = Hex("#D8BE94", 0f),
        SpinMin = -40f, SpinMax = 40f,
        EmitBox = new Vector2(0.5f, 0.1f),
    };

    // A falling stream from a spout, about 2.3 units long. Set ColorStart to what pours
    // (cement, water, milk, flour); FadeOnly keeps that tint for the whole fall.
    private static ParticleSettings Pour() => new()
    {
        Shape = ParticleShape.Drop,
        MaxParticles = 48, Rate = 55f,
        LifetimeMin = 0.45f, LifetimeMax = 0.6f,
        SpeedMin = 1.2f, SpeedMax = 1.6f, Angle = -90f, Spread = 6f,
        Gravity = new Vector2(0f, -10f),
        SizeStart = 0.24f, SizeEnd = 0.18f, SizeVariation = 0.15f,
        ColorStart = Hex("#D9D4CC"), ColorEnd = new Color4(1f, 1f, 1f, 0.8f), FadeOnly = true,
        AlignToVelocity = true,
        EmitBox = new Vector2(0.06f, 0f),
    };

    // Twinkles over something shiny or clean; runs until stopped.
    private static ParticleSettings Sparkle() => new()
    {
        Shape = ParticleShape.Star,
        MaxParticles = 40, Burst = 5, Rate = 14f,
        LifetimeMin = 0.6f, LifetimeMax = 1.0f,
        SpeedMin = 0.1f, SpeedMax = 0.4f, Angle = 90f, Spread = 360f,
        Gravity = new Vector2(0f, 0.2f),
        SizeStart = 0.45f, SizeEnd = 0f, SizeEase = Ease.EaseInCubic, SizeVariation = 0.35f,
        ColorStart = Color4.White, ColorEnd = Color4.WhiteWithAlpha(0.4f), ColorEase = Ease.EaseInQuad,
        Palette = [Color4.White, Hex("#FFF6B3"), Hex("#D6F4FF"), Hex("#FFE08A")],
        SpinMin = -240f, SpinMax = 240f,
        EmitBox = new Vector2(0.7f, 0.5f),
    };

    // Dark streaks flying out of an explosion, arcing down as they slow.
    private static ParticleSettings Trail() => new()
    {
        Shape = ParticleShape.Spark,
        MaxParticles = 40, Burst = 20, Rate = 0f,
        LifetimeMin = 0.7f, LifetimeMax = 1.2f,
        SpeedMin = 5f, SpeedMax = 9f, Angle = 90f, Spread = 360f,
        Gravity = new Vector2(0f, -6f), Drag = 1.8f,
        SizeStart = 0.7f, SizeEnd = 0.2f, SizeVariation = 0.3f,
        ColorStart = Hex("#3B3431"), ColorEnd = Hex("#6B625C", 0f), ColorEase = Ease.EaseInQuad,
        AlignToVelocity = true,
        EmitBox = new Vector2(0.2f, 0.2f),
    };

    // Thin white wisps rising from something hot; runs until stopped.
    private static ParticleSettings Steam() => new()
    {
        Shape = ParticleShape.Puff,
        MaxParticles = 40, Rate = 7f,
        LifetimeMin = 1.4f, LifetimeMax = 2.2f,
        SpeedMin = 0.35f, SpeedMax = 0.7f, Angle = 90f, Spread = 20f,
        Gravity = new Vector2(0f, 0.25f), Drag = 0.4f,
        SizeStart = 0.3f, SizeEnd = 1.1f, SizeEase = Ease.EaseOutQuad, SizeVariation = 0.2f,
        ColorStart = Color4.WhiteWithAlpha(0.6f), ColorEnd = Color4.Clear,
        SpinMin = -30f, SpinMax = 30f,
        EmitBox = new Vector2(0.25f, 0.04f),
    };

    // Little bits of crust that hop up and tumble down.
    private static ParticleSettings Crumbs() => new()
    {
        Shape = ParticleShape.Square,
        MaxParticles = 40, Burst = 16, Rate = 0f,
        LifetimeMin = 0.7f, LifetimeMax = 1.1f,
        SpeedMin = 1.5f, SpeedMax = 3.5f, Angle = 90f, Spread = 120f,
        Gravity = new Vector2(0f, -10f), Drag = 0.3f,
        SizeStart = 0.17f, SizeEnd = 0.14f, SizeVariation = 0.35f,
        ColorStart = Color4.White, ColorEnd = Color4.Clear, ColorEase = Ease.EaseInQuart,
        Palette = [Hex("#C98A4B"), Hex("#E3AE6B"), Hex("#9C6234"), Hex("#F2D08C")],
        SpinMin = -540f, SpinMax = 540f,
        EmitBox = new Vector2(0.2f, 0.05f),
    };

    private static Color4 Hex(string hex, float alpha = 1f) =>
        Color4.TryParseHex(hex, out var color)
            ? color.WithAlpha(alpha)
            : throw new ArgumentException($"Bad preset colour '{hex}'.", nameof(hex));
}
