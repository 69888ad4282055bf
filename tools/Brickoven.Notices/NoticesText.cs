/*
 * Builds one plain text from the package list: the game's own licence, a one-line summary of each
 * package, then a section for each with its details and the text of its notice files. For walks
 * the list twice in the order given, so sorting is left to the caller, and Licence words the
 * licence alike in both passes. Notice files are read from disk here, so the package folders must
 * still exist when it runs.
 */
using System.Text;

namespace Brickoven.Notices;

/// <summary>The notices file: the game's own licence, then every package with its licence and notice files in full.</summary>
public static class NoticesText
{
    public static string For(IReadOnlyList<ShippedPackage> packages, string? gameLicence)
    {
        var s = new StringBuilder();
        s.AppendLine("Brickoven and the parts it is built from");
        s.AppendLine("=======================================");
        s.AppendLine();
        s.AppendLine("Brickoven");
        s.AppendLine("---------");
        s.AppendLine(gameLicence?.TrimEnd() ?? "No licence file for Brickoven itself was given when this download was built.");
        s.AppendLine();
        s.AppendLine("This download also holds the following packages, each under its own licence:");
        foreach (var p in packages) s.AppendLine($"  {p.Id} {p.Version}: {Licence(p)}");
        foreach (var p in packages)
        {
            s.AppendLine();
            var title = $"{p.Id} {p.Version}";
            s.AppendLine(title);
            s.AppendLine(new string('-', title.Length));
            s.AppendLine($"Licence: {Licence(p)}");
            if (p.Copyright != null) s.AppendLine($"Copyright: {p.Copyright}");
            if (p.ProjectUrl != null) s.AppendLine($"Project: {p.ProjectUrl}");
            foreach (var file in p.NoticeFiles)
            {
                s.AppendLine();
                s.AppendLine($"[{Path.GetFileName(file)}]");
                // Windows line ends in the package's file become \n and trailing white space goes,
                // while AppendLine closes the block with the platform's own line end.
                s.AppendLine(File.ReadAllText(file).Replace("\r\n", "\n").TrimEnd());
            }
        }
        return s.ToString();
    }

    /// <summary>
    /// An expression wins over a file, and a file over a plain URL. Escaping turns the spaces of
    /// "MIT OR Apache-2.0" into %20 so that the link stays in one piece.
    /// </summary>
    private static string Licence(ShippedPackage p) =>
        p.LicenceExpression != null ? $"{p.LicenceExpression} (https://licenses.nuget.org/{Uri.EscapeDataString(p.LicenceExpression)})"
        : p.LicenceFile != null ? $"the package's {Path.GetFileName(p.LicenceFile)}, below"
        : p.LicenceUrl ?? "not stated in the package";
}
