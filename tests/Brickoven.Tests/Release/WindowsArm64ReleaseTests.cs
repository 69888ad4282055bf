using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// The download for Windows laptops on ARM, read the way Windows reads it before it runs anything: the
/// program's headers and icon, and the headers of every library beside it. Nothing here runs it.
/// </summary>
public sealed class WindowsArm64ReleaseTests : IClassFixture<WindowsArm64ReleaseTests.WinArm64Release>
{
    private readonly WinArm64Release _release;

    public WindowsArm64ReleaseTests(WinArm64Release release) => _release = release;

    [LinuxFact]
    public void TheProgramIsAnArm64WindowsAppWithTheIcon()
    {
        var exe = Path.Combine(_release.Folder, "Brickoven.exe");
        using var pe = new PEReader(File.OpenRead(exe));

        Assert.Equal(Machine.Arm64, pe.PEHeaders.CoffHeader.Machine);
        // A windows app: started from Explorer, it opens no console window beside it.
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);

        var resources = Resources(pe);
        var group = resources.Read(resources.First(GroupIcon));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(2))); // an icon, not a cursor
        var count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var sides = new List<int>();
        for (var i = 0; i < count; i++)
        {
            var entry = group.AsSpan(6 + 14 * i, 14);
            sides.Add(entry[0] == 0 ? 256 : entry[0]);
            var id = BinaryPrimitives.ReadUInt16LittleEndian(entry[12..]);
            var picture = resources.Read(resources.Find(Icon, id) ?? throw new Xunit.Sdk.XunitException($"the icon group names picture {id}, which is missing"));
            Assert.Equal(BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), picture.Length);
        }
        Assert.Equal(new[] { 16, 24, 32, 48, 64, 128, 256 }, sides);
    }

    [LinuxFact]
    public void EveryLibraryBesideItIsBuiltForArm64OrForAnyProcessor()
    {
        var dir = _release.Folder;
        var images = Directory.GetFiles(dir, "*.dll").Concat(Directory.GetFiles(dir, "*.exe")).ToList();
        foreach (var native in new[] { "SDL2.dll", "openal.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "coreclr.dll" })
            Assert.Contains(Path.Combine(dir, native), images);

        var wrong = new List<string>();
        foreach (var path in images)
        {
            using var pe = new PEReader(File.OpenRead(path));
            var headers = pe.PEHeaders;
            var machine = headers.CoffHeader.Machine;
            // Managed code compiled ahead for ARM64 says so; plain IL says I386 and runs on any processor
            // unless it asks for a 32-bit one.
            var anyProcessor = headers.CorHeader is { } cor && machine == Machine.I386
                && cor.Flags.HasFlag(CorFlags.ILOnly) && !cor.Flags.HasFlag(CorFlags.Requires32Bit);
            if (machine != Machine.Arm64 && !anyProcessor) wrong.Add($"{Path.GetFileName(path)} ({machine})");
        }
        Assert.Empty(wrong);
    }

    private const int Icon = 3, GroupIcon = 14;

    private static ResourceTable Resources(PEReader pe)
    {
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(directory.Size > 0, "the program has no resources, so no icon");
        return new ResourceTable(pe, directory.RelativeVirtualAddress);
    }

    /// <summary>
    /// A PE file's resource tree: type, then name or number, then language, each level a directory of
    /// 8-byte entries after a 16-byte head; offsets count from the tree's start, data addresses are RVAs.
    /// </summary>
    private sealed class ResourceTable(PEReader pe, int rva)
    {
        private readonly byte[] _tree = pe.GetSectionData(rva).GetContent().ToArray();

        /// <summary>The data entry of the first resource of a type (its first name, its first language).</summary>
        public int First(int type) => Descend(Descend(Descend(0, type) ?? throw new Xunit.Sdk.XunitException($"no resource of type {type}"), null)!.Value, null)!.Value;

        /// <summary>The data entry of resource <paramref name="id"/> of a type, in its first language, or null.</summary>
        public int? Find(int type, int id) =>
            Descend(0, type) is { } names && Descend(names, id) is { } languages ? Descend(languages, null) : null;

        public byte[] Read(int dataEntry)
        {
            var at = BinaryPrimitives.ReadInt32LittleEndian(_tree.AsSpan(dataEntry));
            var size = BinaryPrimitives.ReadInt32LittleEndian(_tree.AsSpan(dataEntry + 4));
            return pe.GetSectionData(at).GetContent(0, size).ToArray();
        }

        // The offset an entry of the directory at `directory` points at: the entry numbered `id`, or the first one.
        private int? Descend(int directory, int? id)
        {
            var entries = BinaryPrimitives.ReadUInt16LittleEndian(_tree.AsSpan(directory + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(_tree.AsSpan(directory + 14));
            for (var i = 0; i < entries; i++)
            {
                var entry = _tree.AsSpan(directory + 16 + 8 * i);
                var name = BinaryPrimitives.ReadUInt32LittleEndian(entry);
                if (id != null && name != id) continue;
                return (int)(BinaryPrimitives.ReadUInt32LittleEndian(entry[4..]) & 0x7fff_ffff);
            }
            return null;
        }
    }

    /// <summary>The win-arm64 download, unzipped.</summary>
    public sealed class WinArm64Release : ReleaseBuild
    {
        public WinArm64Release() : base("win-arm64") { }
    }
}
