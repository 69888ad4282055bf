using System.IO.Compression;
using System.Xml.Linq;
using Brickoven.Tests.Host;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// The Windows and macOS downloads, built by tools/release.sh here. Their programs cannot run on Linux,
/// so these read what the systems read at launch out of the archives: the manifest Windows takes from
/// Brickoven.exe's resources, the Info.plist and the bundle's layout macOS goes by.
/// </summary>
public sealed class OtherDownloadsTests : IClassFixture<OtherDownloadsTests.BuiltArchives>
{
    private readonly BuiltArchives _built;

    public OtherDownloadsTests(BuiltArchives built) => _built = built;

    [LinuxFact]
    public void TheWindowsProgramDeclaresPerMonitorDpiAwarenessAndCarriesItsNotices()
    {
        using var zip = ZipFile.OpenRead(_built.Archive("win-x64"));
        var folder = Path.GetFileNameWithoutExtension(_built.Archive("win-x64"));
        var exe = Read(zip, $"{folder}/Brickoven.exe");

        var manifest = XDocument.Parse(PortableExecutable.Manifest(exe) ?? throw new Xunit.Sdk.XunitException("Brickoven.exe has no manifest resource"));
        string? Setting(string name) => manifest.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        Assert.StartsWith("PerMonitorV2", Setting("dpiAwareness"));
        Assert.Equal("true/pm", Setting("dpiAware"));
        Assert.Equal("asInvoker", manifest.Descendants().Single(e => e.Name.LocalName == "requestedExecutionLevel").Attribute("level")?.Value);
        Assert.Equal(2, PortableExecutable.Subsystem(exe));   // a GUI program: no console window on a double-click

        var notices = System.Text.Encoding.UTF8.GetString(Read(zip, $"{folder}/THIRD-PARTY-NOTICES.txt"));
        Assert.Contains("Microsoft.NETCore.App.Runtime.win-x64", notices);
        Assert.Contains("SkiaSharp.NativeAssets.Win32", notices);
        Assert.Contains("GNU LESSER GENERAL PUBLIC LICENSE", notices);
    }

    [LinuxTheory]
    [InlineData("osx-arm64", 0x0100000C)]   // the Mach-O CPU types: arm64
    [InlineData("osx-x64", 0x01000007)]     // and x86-64
    public void TheMacBundleNeedsMacOS12AndKeepsItsDataInResources(string rid, int cpuType)
    {
        using var zip = ZipFile.OpenRead(_built.Archive(rid));
        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read(zip, "Brickoven.app/Contents/Info.plist")));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        string? Value(string key) => keys.SkipWhile(e => e.Name != "key" || e.Value != key).Skip(1).FirstOrDefault()?.Value;
        Assert.Equal("12.0", Value("LSMinimumSystemVersion"));
        Assert.Equal("Brickoven", Value("CFBundleExecutable"));
        Assert.Equal("brickoven", Value("CFBundleIconFile"));

        var program = zip.GetEntry("Brickoven.app/Contents/MacOS/Brickoven") ?? throw new Xunit.Sdk.XunitException("no Contents/MacOS/Brickoven");
        Assert.True(((program.ExternalAttributes >> 16) & 0x40) != 0, "the program kept its run bit");
        var head = Read(zip, program.FullName);
        Assert.Equal(0xFEEDFACF, BitConverter.ToUInt32(head, 0));
        Assert.Equal(cpuType, BitConverter.ToInt32(head, 4));

        var names = zip.Entries.Select(e => e.FullName).ToList();
        Assert.Contains("Brickoven.app/Contents/Resources/brickoven.icns", names);
        Assert.Contains("Brickoven.app/Contents/Resources/scenes/00-splash.yaml", names);
        Assert.Contains("Brickoven.app/Contents/Resources/Icon/brickoven.svg", names);
        Assert.Contains(names, n => n.StartsWith("Brickoven.app/Contents/Resources/assets/art/", StringComparison.Ordinal) && n.EndsWith(".svg", StringComparison.Ordinal));
        // Contents/MacOS holds code alone, as signing asks.
        Assert.DoesNotContain(names, n => n.StartsWith("Brickoven.app/Contents/MacOS/", StringComparison.Ordinal) && (n.EndsWith(".yaml") || n.EndsWith(".svg")));
        var notices = System.Text.Encoding.UTF8.GetString(Read(zip, "Brickoven.app/Contents/Resources/THIRD-PARTY-NOTICES.txt"));
        Assert.Contains($"Microsoft.NETCore.App.Runtime.{rid}", notices);
        Assert.Contains("SkiaSharp.NativeAssets.macOS", notices);
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException($"the archive has no {name}");
        using var s = entry.Open();
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>The Windows and macOS archives, built once for these tests.</summary>
    public sealed class BuiltArchives : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-archives-" + Guid.NewGuid().ToString("N"));
        private readonly string? _failure;

        public BuiltArchives()
        {
            if (!OperatingSystem.IsLinux()) return;
            var script = Path.Combine(HostProcess.SourceRoot, "tools", "release.sh");
            var (code, output, errors) = LinuxReleaseTests.UnpackedRelease.Exec("bash", new[] { script, "--out", _root, "win-x64", "osx-arm64", "osx-x64" },
                TimeSpan.FromMinutes(15), LinuxReleaseTests.UnpackedRelease.BuildEnvironment());
            if (code != 0) _failure = $"tools/release.sh exited with {code}\n{output}\n{errors}";
        }

        public string Archive(string rid)
        {
            if (_failure != null) throw new InvalidOperationException(_failure);
            return Directory.GetFiles(_root, $"Brickoven-*-{rid}.zip").Single();
        }

        public void Dispose()
        {
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }
    }
}

/// <summary>What Windows reads from a program file before it runs it, read here from the bytes.</summary>
internal static class PortableExecutable
{
    private const int ManifestType = 24; // RT_MANIFEST

    /// <summary>The optional header's subsystem: 2 a GUI program, 3 a console one.</summary>
    public static int Subsystem(byte[] pe) => BitConverter.ToUInt16(pe, OptionalHeader(pe) + 68);

    /// <summary>The text of the first manifest in the resources, or null when there is none.</summary>
    public static string? Manifest(byte[] pe)
    {
        var optional = OptionalHeader(pe);
        var coff = optional - 20;
        var sections = BitConverter.ToUInt16(pe, coff + 2);
        var sectionTable = optional + BitConverter.ToUInt16(pe, coff + 16);
        var directories = optional + (BitConverter.ToUInt16(pe, optional) == 0x20b ? 112 : 96);
        var resourceRva = BitConverter.ToUInt32(pe, directories + 2 * 8);
        if (resourceRva == 0) return null;

        int FileOffset(uint rva)
        {
            for (var i = 0; i < sections; i++)
            {
                var s = sectionTable + i * 40;
                var size = Math.Max(BitConverter.ToUInt32(pe, s + 8), BitConverter.ToUInt32(pe, s + 16));
                var start = BitConverter.ToUInt32(pe, s + 12);
                if (rva >= start && rva < start + size) return (int)(BitConverter.ToUInt32(pe, s + 20) + (rva - start));
            }
            throw new InvalidDataException($"no section holds the address {rva:x}");
        }

        var root = FileOffset(resourceRva);
        // type -> name -> language -> data; the first name and language of the manifest type.
        var level = Entry(pe, root, root, ManifestType);
        if (level == null) return null;
        level = Entry(pe, root, level.Value, null);
        level = level == null ? null : Entry(pe, root, level.Value, null);
        if (level == null) return null;
        var data = level.Value;
        return System.Text.Encoding.UTF8.GetString(pe, FileOffset(BitConverter.ToUInt32(pe, data)), (int)BitConverter.ToUInt32(pe, data + 4)).TrimStart('\uFEFF');
    }

    private static int OptionalHeader(byte[] pe)
    {
        var header = BitConverter.ToInt32(pe, 0x3C);
        if (BitConverter.ToUInt32(pe, header) != 0x00004550) throw new InvalidDataException("not a PE file");
        return header + 4 + 20;
    }

    // The entry of a resource directory with that id (or its first entry), as an offset in the file.
    private static int? Entry(byte[] pe, int root, int directory, int? id)
    {
        var count = BitConverter.ToUInt16(pe, directory + 12) + BitConverter.ToUInt16(pe, directory + 14);
        for (var i = 0; i < count; i++)
        {
            var e = directory + 16 + i * 8;
            if (id != null && BitConverter.ToUInt32(pe, e) != id) continue;
            return root + (int)(BitConverter.ToUInt32(pe, e + 4) & 0x7FFFFFFF);
        }
        return null;
    }
}
