/*
 * Works out from a restore's assets JSON which packages ship for one runtime, and gathers what
 * each says about its licence. Read picks the runtime's target, keeps the packages with real
 * files, adds the runtime pack from the project's download dependencies and sorts the result by
 * id. For each package kept, Find locates the unpacked folder and Describe reads the nuspec and
 * licence files in it. A package that is listed but not on disk ends the run with an exception
 * instead of dropping out of the notices.
 */
using System.Text.Json;
using System.Xml.Linq;

namespace Brickoven.Notices;

/// <summary>A package whose files travel in a download, with what its package says about its licence.</summary>
public sealed record ShippedPackage(string Id, string Version, string Folder, string? LicenceExpression, string? LicenceFile,
    string? LicenceUrl, string? Copyright, string? ProjectUrl, IReadOnlyList<string> NoticeFiles);

/// <summary>
/// The packages a restore for one runtime put into the build: those of the target "net10.0/RID" with a
/// runtime or native file (the empty "_._" stand-ins of another system's packages do not count), and the
/// .NET runtime pack itself, which a self-contained build copies whole.
/// </summary>
public static class ShippedPackages
{
    public static IReadOnlyList<ShippedPackage> Read(string assetsJson, string rid)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsJson));
        var root = doc.RootElement;
        var folders = root.GetProperty("packageFolders").EnumerateObject().Select(p => p.Name).ToList();
        // The slash makes the whole runtime part match: "linux-x64" finds "net10.0/linux-x64",
        // while "x64" does not, nor does the plain "net10.0" target.
        var target = root.GetProperty("targets").EnumerateObject().FirstOrDefault(t => t.Name.EndsWith("/" + rid, StringComparison.Ordinal));
        // With no match, FirstOrDefault gives a default property whose value has the kind
        // Undefined, so this test catches it before anything is enumerated.
        if (target.Value.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{assetsJson} holds no restore for {rid}: publish for it first");

        var found = new List<ShippedPackage>();
        foreach (var library in target.Value.EnumerateObject())
        {
            // Entries of another type, such as project references, have no package folder to look
            // up.
            if (library.Value.GetProperty("type").GetString() != "package" || !ShipsFiles(library.Value)) continue;
            var (id, version) = Split(library.Name);
            found.Add(Describe(id, version, Find(folders, id, version)));
        }
        foreach (var framework in root.GetProperty("project").GetProperty("frameworks").EnumerateObject())
        {
            if (!framework.Value.TryGetProperty("downloadDependencies", out var downloads)) continue;
            foreach (var d in downloads.EnumerateArray())
            {
                var id = d.GetProperty("name").GetString()!;
                // The runtime pack is taken from the download dependencies, not the target's
                // libraries, so it does not pass through ShipsFiles.
                if (!id.Equals("Microsoft.NETCore.App.Runtime." + rid, StringComparison.OrdinalIgnoreCase)) continue;
                // The version is written as a range: "[1.2.3, 1.2.3]" loses its brackets, and the
                // part before the comma gives "1.2.3".
                var version = d.GetProperty("version").GetString()!.Trim('[', ']').Split(',')[0].Trim();
                found.Add(Describe(id, version, Find(folders, id, version)));
            }
        }
        return found.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase).ToList();
    }

    private static bool ShipsFiles(JsonElement library)
    {
        // One real file under any of these kinds is enough. A kind that is absent, or holds only
        // names like "lib/net10.0/_._", adds nothing.
        foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
            if (library.TryGetProperty(kind, out var files) && files.EnumerateObject().Any(f => !f.Name.EndsWith("/_._", StringComparison.Ordinal)))
                return true;
        return false;
    }

    private static (string, string) Split(string name)
    {
        var slash = name.IndexOf('/');
        return (name[..slash], name[(slash + 1)..]);
    }

    private static string Find(IEnumerable<string> folders, string id, string version)
    {
        foreach (var folder in folders)
        {
            // NuGet unpacks packages into lower-case id and version folders, which matters where
            // file names are case-sensitive. The first folder that has the package wins.
            var path = Path.Combine(folder, id.ToLowerInvariant(), version.ToLowerInvariant());
            if (Directory.Exists(path)) return path;
        }
        // This exception is an IOException, so Program reports it and exits with 1.
        throw new DirectoryNotFoundException($"the package {id} {version} is in none of the package folders");
    }

    private static ShippedPackage Describe(string id, string version, string folder)
    {
        var nuspec = Directory.GetFiles(folder, "*.nuspec").FirstOrDefault();
        XElement? metadata = null;
        if (nuspec != null)
            metadata = XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
        // Elements are matched by local name because the nuspec's XML namespace differs between
        // schema versions. A missing or blank element gives null, so callers need only one test.
        string? Meta(string name) => metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim() is { Length: > 0 } v ? v : null;
        var licence = metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
        var type = licence?.Attribute("type")?.Value;
        // Licence and notice files at the package's top, whatever their case.
        var notices = Directory.GetFiles(folder)
            .Where(f => Path.GetFileName(f).ToUpperInvariant() is var n && (n.StartsWith("LICENSE") || n.StartsWith("LICENCE") || n.Contains("NOTICE") || n.StartsWith("COPYING")))
            .Order(StringComparer.Ordinal).ToList();
        var licenceFile = type == "file" ? Path.Combine(folder, licence!.Value.Trim()) : null;
        // The scan above sees only the top folder and certain names, so a declared file such as
        // "docs/terms.txt" is added here, ahead of the sorted ones, unless its path is already
        // listed.
        if (licenceFile != null && !notices.Contains(licenceFile) && File.Exists(licenceFile)) notices.Insert(0, licenceFile);
        return new ShippedPackage(id, version, folder, type == "expression" ? licence!.Value.Trim() : null, licenceFile,
            Meta("licenseUrl"), Meta("copyright"), Meta("projectUrl"), notices);
    }
}
