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

        var resources = ResourceTable.Of(pe);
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

    /// <summary>The win-arm64 download, unzipped.</summary>
    public sealed class WinArm64Release : ReleaseBuild
    {
        public WinArm64Release() : base("win-arm64") { }
    }
}
