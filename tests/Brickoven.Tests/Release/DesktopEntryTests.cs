/*
 * Runs the desktop-entry install script from a made-up download folder with an awkward name, then
 * parses the entry it wrote and checks it against the real paths. Unpack has to fill the folder
 * before Script is called, because the script is run from a copy inside it. Value picks out a
 * key's line, UnescapeString undoes its string escapes, and ExecArguments builds on that to split
 * the command line, whose program is then started through Run. The other test expects a refusal
 * with nothing installed, and Dispose clears the scratch tree both work in.
 */
using System.Diagnostics;
using System.Text;
using Brickoven.Tests.Host;
using Xunit;

namespace Brickoven.Tests.Release;

/// <summary>
/// tools/release/install-desktop-entry.sh run from folders whose names a shell, sed or a menu would
/// trip on. The entry's Exec line is read back the way a menu reads it, and the program it names is run.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so the random name keeps one row's entry and icon
    /// out of the next row's checks.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-entry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The tree is missing if a case ends before Unpack creates it, and Delete would throw
        // then.
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [LinuxTheory]
    [InlineData("Brickoven-1.0.0-linux-x64")]
    [InlineData("My Games/Brickoven")]
    [InlineData("Tom & Jerry")]
    [InlineData("100% fun")]
    [InlineData("say \"cheese\"")]
    [InlineData(@"back\slash")]
    [InlineData("pipe|line")]
    [InlineData("$HOME and `date`")]
    [InlineData(@"it's all: & % "" \ | $ ; * ? # ( ) < > ~")]
    public void The_entry_names_the_program_in_its_folder_whatever_the_folder_is_called(string folderName)
    {
        var folder = Path.Combine(_root, "games", folderName);
        var program = Path.Combine(folder, "Brickoven");
        Unpack(folder);
        // The data folder has awkward characters too, so the Icon path is tested for escaping as
        // well as the program's path.
        var data = Path.Combine(_root, "data with space & 50%");

        var (code, output, errors) = Script(folder, data);
        Assert.True(code == 0, $"exit {code}\n{output}\n{errors}");
        var entry = Path.Combine(data, "applications", "brickoven.desktop");
        var icon = Path.Combine(data, "icons", "hicolor", "256x256", "apps", "brickoven.png");
        var lines = File.ReadAllLines(entry);
        // Comparing with a one-element array proves that a path with spaces stays one argument.
        // Exec doubles its percent signs while TryExec and Icon take string escapes only: "100%
        // fun" must stand as 100%% in Exec and as 100% in TryExec.
        Assert.Equal(new[] { program }, ExecArguments(Value(lines, "Exec")));
        Assert.Equal(program, UnescapeString(Value(lines, "TryExec")));
        Assert.Equal(icon, UnescapeString(Value(lines, "Icon")));
        Assert.True(File.Exists(icon));
        Assert.Equal("Brickoven", Value(lines, "Name"));
        // The validator is optional. Where it is installed, anything it prints to standard output
        // fails the test, even with exit code 0.
        if (Which("desktop-file-validate") is { } validate)
        {
            var (valid, said, complaints) = Run(validate, new[] { entry }, null);
            Assert.True(valid == 0 && said.Trim().Length == 0, $"desktop-file-validate: {said}{complaints}");
        }

        // What the menu would start: the program itself, with no argument.
        var marker = Path.Combine(_root, "started");
        // Starts the path parsed from the entry, not the program variable, so the entry itself has
        // to lead to a file that runs.
        Assert.Equal(0, Run(ExecArguments(Value(lines, "Exec"))[0], Array.Empty<string>(), new() { ["MARKER"] = marker }).Code);
        Assert.Equal("started with 0 arguments", File.ReadAllText(marker).Trim());

        (code, output, errors) = Script(folder, data, "--remove");
        Assert.True(code == 0, $"--remove: exit {code}\n{output}\n{errors}");
        Assert.False(File.Exists(entry));
        Assert.False(File.Exists(icon));
    }

    [LinuxFact]
    public void A_folder_name_with_a_line_break_is_refused_and_no_entry_is_left()
    {
        var folder = Path.Combine(_root, "two\nlines");
        Unpack(folder);
        var data = Path.Combine(_root, "data");

        var (code, _, errors) = Script(folder, data);
        Assert.Equal(1, code);
        Assert.Contains("line break", errors);
        Assert.False(File.Exists(Path.Combine(data, "applications", "brickoven.desktop")));
    }

    // The parts of the download the script reads, with a stand-in program that says how it was started.
    private static void Unpack(string folder)
    {
        Directory.CreateDirectory(folder);
        var tools = Path.Combine(HostProcess.SourceRoot, "tools", "release");
        File.Copy(Path.Combine(tools, "brickoven.desktop"), Path.Combine(folder, "brickoven.desktop"));
        File.Copy(Path.Combine(tools, "install-desktop-entry.sh"), Path.Combine(folder, "install-desktop-entry.sh"));
        // Four bytes are enough here: the test asks only whether the icon file exists and never
        // decodes it.
        File.WriteAllBytes(Path.Combine(folder, "brickoven.png"), new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' });
        var program = Path.Combine(folder, "Brickoven");
        File.WriteAllText(program, "#!/bin/sh\necho \"started with $# arguments\" > \"$MARKER\"\n");
        // A newly written file has no run bit, and Run starts it directly, which would fail
        // without one.
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// XDG_DATA_HOME sends the entry and icon into the test's own tree, away from the menu of
    /// whoever runs the tests. Naming /bin/sh as the program means the script's copy needs no run
    /// bit.
    /// </summary>
    private static (int Code, string Output, string Errors) Script(string folder, string data, params string[] args) =>
        Run("/bin/sh", new[] { Path.Combine(folder, "install-desktop-entry.sh") }.Concat(args),
            new() { ["XDG_DATA_HOME"] = data, ["HOME"] = Path.GetTempPath(), ["PATH"] = "/usr/bin:/bin" });

    private static string Value(string[] lines, string key)
    {
        // Fails on a missing key and on a repeated one. Matching from the line's start keeps
        // "TryExec=" from being taken for "Exec=".
        var line = Assert.Single(lines, l => l.StartsWith(key + "=", StringComparison.Ordinal));
        return line[(key.Length + 1)..];
    }

    // A string value's escapes: \s \n \t \r \\.
    private static string UnescapeString(string value)
    {
        var s = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\') { s.Append(value[i]); continue; }
            // Steps onto the character after the backslash; the loop's own i++ then passes it, so
            // the second half of an escaped backslash is not read as a new escape.
            Assert.True(++i < value.Length, "a string value ends in a lone backslash");
            s.Append(value[i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new Xunit.Sdk.XunitException($"unknown escape \\{c}") });
        }
        return s.ToString();
    }

    // The Exec key as a menu reads it: string escapes first, then the arguments split at spaces, a quoted
    // argument taking \" \` \$ \\ as its escapes, reserved characters only inside quotes, %% for a percent sign.
    private static string[] ExecArguments(string value)
    {
        // The two layers must come off in this order. For the folder back\slash the file holds
        // four backslashes: this call leaves two, and the quote rules below leave one.
        var line = UnescapeString(value);
        var args = new List<string>();
        var arg = new StringBuilder();
        // any records that an argument has begun, so "" counts as an empty argument while a run of
        // spaces adds none.
        bool quoted = false, any = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                // A closing quote does not end the argument; only a space or the line's end does,
                // so "a b"c reads as the single argument a bc.
                if (c == '"') { quoted = false; continue; }
                if (c == '\\')
                {
                    Assert.True(i + 1 < line.Length && line[i + 1] is '"' or '`' or '$' or '\\', $"a backslash in quotes escapes only \" ` $ \\: {line}");
                    c = line[++i];
                }
                else Assert.False(c is '`' or '$', $"an unescaped {c} in quotes: {line}");
                arg.Append(c);
                continue;
            }
            if (c == ' ')
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
                continue;
            }
            if (c == '"') { quoted = any = true; continue; }
            Assert.False("\t\n'\\><~|&;$*?#()`".Contains(c), $"a reserved character {c} outside quotes: {line}");
            arg.Append(c);
            any = true;
        }
        Assert.False(quoted, $"an unclosed quote: {line}");
        if (any) args.Add(arg.ToString());
        // Percent signs are resolved after splitting, so the rule is the same inside and outside
        // quotes: 100%% becomes 100%, while a single % before any other character, or at the end,
        // fails.
        return args.Select(a =>
        {
            var s = new StringBuilder();
            for (var i = 0; i < a.Length; i++)
            {
                if (a[i] != '%') { s.Append(a[i]); continue; }
                Assert.True(i + 1 < a.Length && a[i + 1] == '%', $"a field code in the program's path: {a}");
                s.Append('%');
                i++;
            }
            return s.ToString();
        }).ToArray();
    }

    /// <summary>
    /// Gives the first match in this order, or null when no folder has the file.
    /// </summary>
    private static string? Which(string name) =>
        new[] { "/usr/bin", "/bin", "/usr/local/bin" }.Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>
    /// The given variables are laid over the inherited environment, and null leaves it as it is.
    /// ArgumentList hands over each argument whole, so no quoting is needed here.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string program, IEnumerable<string> args, Dictionary<string, string>? environment)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        // Both streams are read while the program runs; one that filled an unread pipe would block
        // and never exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{program} did not finish");
        return (p.ExitCode, output.Result, errors.Result);
    }
}

/// <summary>A table of Linux-only cases: skipped, saying why, on other systems.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        // xUnit skips a test whose Skip is not null and shows the text as the reason.
        if (!OperatingSystem.IsLinux()) Skip = "Linux only";
    }
}
