/*
 * Builds .ico and .icns files from the game's SVG through IconFiles, then walks the bytes by hand.
 * Png rasterizes the drawing at one size and feeds both containers as well as the transparency
 * test. The ICO test follows a directory of offsets and the ICNS test a chain of entries that
 * carry their own lengths; each decodes every picture and keeps a running position that must end
 * at the file's length.
 */
using System.Buffers.Binary;
using Brickoven.Desktop.Rendering;
using Brickoven.IconMaker;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>The downloads' icon files, read back the way Windows and macOS read them.</summary>
public class IconFilesTests
{
    private static readonly string Svg = Path.Combine(HostProcess.SourceRoot, "src", "Brickoven", "Icon", "brickoven.svg");

    private static byte[] Png(int size) => IconFiles.Png(SvgRasterizer.Rasterize(Svg, size, size));

    // The sizes Windows asks an icon for, and macOS's icon types with their sizes.
    private static readonly int[] IcoSizes = { 16, 24, 32, 48, 64, 128, 256 };
    private static readonly (int Size, string Type)[] IcnsTypes =
        { (16, "icp4"), (32, "icp5"), (64, "icp6"), (128, "ic07"), (256, "ic08"), (512, "ic09"), (1024, "ic10") };

    [Fact]
    public void TheIconFilesCarryTheSizesTheSystemsAskFor()
    {
        // The tests below build their files from the local tables, so this keeps those in step
        // with the lists in IconFiles, order included.
        Assert.Equal(IcoSizes, IconFiles.IcoSizes);
        Assert.Equal(IcnsTypes, IconFiles.IcnsTypes);
    }

    [Fact]
    public void TheIcoDirectoryPointsAtOnePngOfEachSize()
    {
        var ico = IconFiles.Ico(IcoSizes.Select(s => (s, Png(s))).ToList());

        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(7, count);
        // The header takes 6 bytes and each directory entry 16, so with 7 entries the first
        // picture must start at 6 + 16 * 7 = 118.
        var end = 6 + 16 * count;
        for (var i = 0; i < count; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // The side is stored in one byte, which cannot hold 256, so 0 stands for it.
            var side = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(IcoSizes[i], side);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            Assert.Equal(end, offset); // pictures follow one another with no gap
            end += length;
            using var picture = SKBitmap.Decode(ico.AsSpan(offset, length));
            Assert.Equal((side, side), (picture.Width, picture.Height));
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void TheIcnsLengthsAddUpAndEachEntryIsAPngOfItsTypesSize()
    {
        var icns = IconFiles.Icns(IcnsTypes.Select(t => (t.Type, Png(t.Size))).ToList());

        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(icns, 0, 4));
        // ICNS numbers are big-endian, unlike ICO's, and this length counts the whole file with
        // its 8-byte header.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        foreach (var (size, type) in IcnsTypes)
        {
            Assert.Equal(type, System.Text.Encoding.ASCII.GetString(icns, at, 4));
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 4-byte type and 4-byte length, so the PNG is 8
            // bytes shorter, and adding the full length lands on the next entry.
            using var picture = SKBitmap.Decode(icns.AsSpan(at + 8, length - 8));
            Assert.Equal((size, size), (picture.Width, picture.Height));
            at += length;
        }
        Assert.Equal(icns.Length, at);
    }

    [Fact]
    public void TheIconIsOpaqueInItsMiddleAndClearInItsCorners()
    {
        // Decoding the finished PNG, not the raster, also shows that transparency survives the
        // encoding.
        using var picture = SKBitmap.Decode(Png(64));
        Assert.Equal(255, picture.GetPixel(32, 32).Alpha);
        Assert.Equal(0, picture.GetPixel(0, 0).Alpha);
    }
}
