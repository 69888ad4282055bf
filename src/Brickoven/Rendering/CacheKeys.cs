namespace Brickoven.Desktop.Rendering;

/// <summary>What a cached texture shows; art and text share one memory budget.</summary>
internal abstract record CacheKey;

/// <summary>An art name at one size bucket (see <see cref="SizeBuckets"/>).</summary>
internal sealed record ArtKey(string Art, int Width, int Height) : CacheKey;

internal sealed record TextKey(string Text, int PixelHeight, bool Bold, float Outline) : CacheKey;

/// <summary>One horizontal band of an art texture being rasterized (see <see cref="RasterBands"/>).</summary>
internal readonly record struct BandKey(ArtKey Key, int Band);
