using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using Brickoven.Tests.Host;
using SkiaSharp;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// One download, built by tools/release.sh for one runtime and unpacked into a scratch folder the way a
/// family unpacks it (tar for Linux, a zip for Windows). The folder goes when the tests are done.
/// </summary>
public abstract class ReleaseBuild : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-release-" + Guid.NewGuid().ToString("N"));
    private readonly string? _folder;
    private readonly string? _failure;

    protected ReleaseBuild(string rid)
    {
        if (!OperatingSystem.IsLinux()) return;
        Directory.CreateDirectory(Scratch);
        Directory.CreateDirectory(Home);
        Directory.CreateDirectory(EmptyPath);
        var built = Path.Combine(_root, "built");
        var script = Path.Combine(HostProcess.SourceRoot, "tools", "release.sh");
        var (code, output, errors) = ReleaseRun.Exec("bash", new[] { script, "--out", built, rid }, TimeSpan.FromMinutes(15), BuildEnvironment());
        if (code != 0)
        {
            _failure = $"tools/release.sh exited with {code}\n{output}\n{errors}";
            return;
        }
        var archive = Directory.GetFiles(built, $"Brickoven-*-{rid}.*").SingleOrDefault();
        if (archive == null)
        {
            _failure = $"tools/release.sh made no {rid} download:\n" + output;
            return;
        }
        var unpacked = Path.Combine(_root, "unpacked");
        Directory.CreateDirectory(unpacked);
        if (archive.EndsWith(".zip", StringComparison.Ordinal))
            ZipFile.ExtractToDirectory(archive, unpacked);
        else if ((code = ReleaseRun.Exec("tar", new[] { "-xzf", archive, "-C", unpacked }, TimeSpan.FromMinutes(5), null).Code) != 0)
        {
            _failure = $"tar could not unpack {archive} (exit code {code})";
            return;
        }
        _folder = Directory.GetDirectories(unpacked).Single();
        File.Delete(archive);
    }

    /// <summary>The unpacked folder, Brickoven-VERSION-RID.</summary>
    public string Folder => _folder ?? throw new InvalidOperationException(_failure ?? "the release was not built");

    public string Scratch => Path.Combine(_root, "scratch");
    private string Home => Path.Combine(_root, "home");
    private string EmptyPath => Path.Combine(_root, "empty-path");

    /// <summary>A family's machine: no .NET anywhere on PATH or in the environment, an empty home and config folder.</summary>
    public Dictionary<string, string> PlayerEnvironment()
    {
        var env = new Dictionary<string, string>
        {
            ["PATH"] = EmptyPath,
            ["HOME"] = Home,
            ["XDG_CONFIG_HOME"] = Path.Combine(Home, ".config"),
            ["LANG"] = "C.UTF-8",
        };
        foreach (var keep in new[] { "DISPLAY", "XAUTHORITY" })
            if (Environment.GetEnvironmentVariable(keep) is { Length: > 0 } v) env[keep] = v;
        return env;
    }

    // The test runner's MSBuild settings would steer the script's own dotnet commands; they go.
    internal static Dictionary<string, string> BuildEnvironment()
    {
        var env = new Dictionary<string, string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            var key = (string)e.Key;
            if (!key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) && !key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                env[key] = (string?)e.Value ?? "";
        }
        return env;
    }

    public virtual void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }
}

/// <summary>Running a download's program from a test, and waiting on what it shows.</summary>
public static class ReleaseRun
{
    // Run by sh inside a mount namespace of its own: every file of the library on the machine is covered
    // with an empty file, then the loader's cache is asked where it lives, and the run stops if one is still there.
    private const string HideLibrary = """
        empty="$1"; lib="$2"; shift 2
        for f in /lib/*/$lib*.so* /usr/lib/*/$lib*.so* /usr/lib/$lib*.so* /usr/local/lib/$lib*.so* /usr/local/lib/*/$lib*.so*; do
          [ -s "$f" ] && /bin/mount --bind "$empty" "$f"
        done
        for f in $(/sbin/ldconfig -p | sed -n "s/.*$lib[^ ]*\.so.* => //p"); do
          [ -s "$f" ] && { echo "$lib is still readable at $f" >&2; exit 97; }
        done
        exec "$@"
        """;

    /// <summary>
    /// The command line that runs <paramref name="program"/> with OpenSSL out of reach: what a machine
    /// without libssl installed would show. Needs unshare (util-linux) and user namespaces, or root.
    /// </summary>
    public static (string Program, List<string> Args) WithoutLibssl(string program, IEnumerable<string> args, string scratch) =>
        Without("libssl", program, args, scratch);

    /// <summary>The same with ICU's libraries (libicuuc, libicui18n, libicudata …) out of reach.</summary>
    public static (string Program, List<string> Args) WithoutLibicu(string program, IEnumerable<string> args, string scratch) =>
        Without("libicu", program, args, scratch);

    private static (string Program, List<string> Args) Without(string library, string program, IEnumerable<string> args, string scratch)
    {
        var empty = Path.Combine(scratch, "empty-library");
        File.WriteAllBytes(empty, Array.Empty<byte>());
        var wrapped = new List<string> { "--mount", "--map-root-user", "/bin/sh", "-c", HideLibrary, "sh", empty, library, program };
        wrapped.AddRange(args);
        return ("/usr/bin/unshare", wrapped);
    }

    public static ProcessStartInfo Info(string program, IEnumerable<string> args, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        return info;
    }

    public static (int Code, string Output, string Errors) Exec(string program, IEnumerable<string> args, TimeSpan timeout, Dictionary<string, string>? environment)
    {
        using var p = Process.Start(Info(program, args, environment))!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            return (-1, output.Result, errors.Result + $"\n(stopped after {timeout.TotalMinutes} min)");
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Waits until <paramref name="probe"/> finds something; fails as soon as the game has ended.</summary>
    public static T WaitFor<T>(Func<T?> probe, Process game, string what, TimeSpan guard) where T : class
    {
        // Only a guard against a hung game: the wait ends as soon as the game shows what is asked.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < guard)
        {
            if (probe() is { } found) return found;
            Assert.False(game.HasExited, $"the game ended before {what} was seen (exit code {(game.HasExited ? game.ExitCode : 0)})");
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no {what} after {clock.Elapsed.TotalSeconds:F0} s");
    }

    /// <summary>The first screenshot in <paramref name="folder"/> whose name ends so and that decodes whole, or null.</summary>
    public static string? Screenshot(string folder, string ending) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ending).Order(StringComparer.Ordinal).FirstOrDefault(Decodes) : null;

    private static bool Decodes(string path)
    {
        try
        {
            using var b = SKBitmap.Decode(path);
            return b != null;
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            return false;
        }
    }
}

/// <summary>
/// A PE file's resource tree: type, then name or number, then language, each level a directory of
/// 8-byte entries after a 16-byte head; offsets count from the tree's start, data addresses are RVAs.
/// </summary>
internal sealed class ResourceTable(PEReader pe, int rva)
{
    /// <summary>The program's resources; fails the test when it has none.</summary>
    public static ResourceTable Of(PEReader pe)
    {
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(directory.Size > 0, "the program has no resources");
        return new ResourceTable(pe, directory.RelativeVirtualAddress);
    }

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
