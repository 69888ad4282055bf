/*
 * Checks the release archives as data, without starting the programs in them. xUnit creates one
 * BuiltArchives for the class, whose constructor runs the release script a single time for three
 * runtimes; the tests then ask it for an archive by runtime identifier. They pull entries into
 * memory through Read and compare headers, XML and entry names, so nothing is unpacked to disk. A
 * failed build is kept as text and thrown when a test asks for an archive, which puts the script's
 * output in that test's result.
 */
using System.IO.Compression;
using System.Reflection.PortableExecutable;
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
        // The zip's top folder must bear the archive's own name: only the last extension goes, so
        // dots in a version stay.
        var folder = Path.GetFileNameWithoutExtension(_built.Archive("win-x64"));
        using var pe = new PEReader(new MemoryStream(Read(zip, $"{folder}/Brickoven.exe")));

        // The manifest Windows reads at launch is the program's RT_MANIFEST resource.
        var resources = ResourceTable.Of(pe);
        // GetString keeps a byte order mark, and XDocument.Parse rejects one before the root
        // element, so it is trimmed first.
        var manifest = XDocument.Parse(System.Text.Encoding.UTF8.GetString(resources.Read(resources.First(ManifestType))).TrimStart('\uFEFF'));
        // Matches on the local name because manifest settings sit in differing XML namespaces; a
        // missing setting gives null and fails the assertion.
        string? Setting(string name) => manifest.Descendants().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
        Assert.StartsWith("PerMonitorV2", Setting("dpiAwareness"));
        Assert.Equal("true/pm", Setting("dpiAware"));
        Assert.Equal("asInvoker", manifest.Descendants().Single(e => e.Name.LocalName == "requestedExecutionLevel").Attribute("level")?.Value);
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);   // no console window on a double-click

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
        // A plist dict lists each key element followed by its value as a sibling, so the value is
        // the element after the matching key. Null when the key is absent.
        string? Value(string key) => keys.SkipWhile(e => e.Name != "key" || e.Value != key).Skip(1).FirstOrDefault()?.Value;
        Assert.Equal("12.0", Value("LSMinimumSystemVersion"));
        Assert.Equal("Brickoven", Value("CFBundleExecutable"));
        Assert.Equal("brickoven", Value("CFBundleIconFile"));

        var program = zip.GetEntry("Brickoven.app/Contents/MacOS/Brickoven") ?? throw new Xunit.Sdk.XunitException("no Contents/MacOS/Brickoven");
        // The upper 16 bits hold the Unix mode, and 0x40 is the owner's execute bit: 0755 (0x1ED)
        // has it, 0644 (0x1A4) does not.
        Assert.True(((program.ExternalAttributes >> 16) & 0x40) != 0, "the program kept its run bit");
        var head = Read(zip, program.FullName);
        // The magic of a single-architecture 64-bit Mach-O file; the CPU type follows it at offset
        // 4.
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

    private const int ManifestType = 24;

    /// <summary>
    /// Copies the whole entry because a zip entry's stream cannot seek, which PEReader needs; a
    /// missing entry fails the test by name.
    /// </summary>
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
            // Exec returns -1 when the time limit stops the script, so a timeout is recorded as a
            // failure too.
            var (code, output, errors) = ReleaseRun.Exec("bash", new[] { script, "--out", _root, "win-x64", "osx-arm64", "osx-x64" },
                TimeSpan.FromMinutes(15), ReleaseBuild.BuildEnvironment());
            if (code != 0) _failure = $"tools/release.sh exited with {code}\n{output}\n{errors}";
        }

        public string Archive(string rid)
        {
            if (_failure != null) throw new InvalidOperationException(_failure);
            // Single throws unless exactly one zip matches, so the script must leave one archive
            // per runtime in this folder.
            return Directory.GetFiles(_root, $"Brickoven-*-{rid}.zip").Single();
        }

        public void Dispose()
        {
            // The folder is absent when the script did not run or stopped before making it.
            if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        }
    }
}
