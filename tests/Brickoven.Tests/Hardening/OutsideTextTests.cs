/*
 * Checks how outside text is quoted in the log, how the consent answer is saved over planted files
 * and links, and which files may be read whole. The log tests work on strings in memory. The two
 * file classes each build a scratch folder of their own, put links, leftovers or sized files in
 * it, and compare both the result and the untouched neighbours afterwards.
 */
using Brickoven.Engine.Platform;
using Brickoven.Game.Ads.TestNetwork;
using Xunit;

namespace Brickoven.Tests.Hardening;

/// <summary>Text from outside quoted in the log: escaped so it cannot forge a line, and capped so it cannot flood one.</summary>
public class LogTextTests
{
    [Theory]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("cr\rtab\tnul\0", "cr\\rtab\\tnul\\u0000")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("right\u202eleft\u2028next", "right\\u202eleft\\u2028next")]
    [InlineData("pizza 🍕 für alle", "pizza 🍕 für alle")]
    public void Quoting_escapes_control_characters_and_keeps_the_rest(string text, string expected)
    {
        Assert.Equal(expected, LogText.Quote(text));
        // Quoting twice must equal quoting once, so text may pass through more than one layer that
        // quotes. This holds only while a backslash is left as it is: escaping it would turn \n
        // into \\n on the second pass.
        Assert.Equal(expected, LogText.Quote(LogText.Quote(text)));
    }

    [Fact]
    public void A_long_quote_is_cut_to_three_hundred_characters()
    {
        var quoted = LogText.Quote(new string('x', 5000));

        Assert.Equal(new string('x', 300) + "…", quoted);
        // The cut text is 301 characters long with its mark, yet a second pass must neither cut it
        // again nor add another mark.
        Assert.Equal(quoted, LogText.Quote(quoted));
    }

    [Fact]
    public void The_log_keeps_its_own_line_breaks_but_nothing_after_one_can_pose_as_a_line()
    {
        var log = new EngineLog(null);

        // Two line breaks with different fates: the one before "   at" is followed by spaces and
        // stays as it is, while the one before "error:" gets two spaces put after it. The carriage
        // return and the escape character are written out as text.
        log.Error("boom\n   at Oven.Bake()\nerror: forged\r\u001b[2J");

        var (_, line) = Assert.Single(log.Recent);
        Assert.Equal("boom\n   at Oven.Bake()\n  error: forged\\r\\u001b[2J", line);
        Assert.All(line.Split('\n').Skip(1), l => Assert.StartsWith(" ", l));
    }
}

/// <summary>The consent answer is written through a temporary file that is made new, whatever was planted under its name.</summary>
public sealed class ConsentFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-consent-" + Guid.NewGuid().ToString("N"));

    public ConsentFileTests() => Directory.CreateDirectory(Path.Combine(_root, "config"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Lies one folder below the decoy files, which therefore change only if a write follows a
    /// link.
    /// </summary>
    private string Consent => Path.Combine(_root, "config", FileConsentStore.FileName);

    [Theory]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link to nothing")]
    [InlineData("a file left by a stopped run")]
    public void Whatever_has_the_temporary_name_is_replaced_and_never_written_through(string planted)
    {
        var elsewhere = Path.Combine(_root, "precious.txt");
        File.WriteAllText(elsewhere, "keep me");
        // Repeats the temporary name the store is expected to use. If the store used another, the
        // planted entry would stay behind and the check for leftovers below would fail.
        var temporary = Consent + ".tmp";
        switch (planted)
        {
            case "a link to a file elsewhere": File.CreateSymbolicLink(temporary, elsewhere); break;
            case "a link to nothing": File.CreateSymbolicLink(temporary, Path.Combine(_root, "missing")); break;
            // Half a JSON object, as a run stopped in the middle of writing would leave it.
            default: File.WriteAllText(temporary, "{ \"adsAll"); break;
        }
        var warnings = new List<string>();

        new FileConsentStore(Consent, warnings.Add).Save(ConsentAnswer.AdsRefused);

        Assert.Empty(warnings);
        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        // Writing through the dangling link would have created this file.
        Assert.False(File.Exists(Path.Combine(_root, "missing")));
        Assert.Null(new FileInfo(Consent).LinkTarget);
        // Neither a file nor a link may remain under the temporary name, and the link is asked for
        // separately so that one leading nowhere counts too.
        Assert.False(File.Exists(temporary) || new FileInfo(temporary).LinkTarget != null);
        // A second store has to read the answer from disk, so nothing remembered by the first can
        // satisfy the check.
        Assert.Equal(ConsentAnswer.AdsRefused, new FileConsentStore(Consent).Load());
    }

    /// <summary>
    /// Here the link sits at the final name instead of the temporary one, so the last step of
    /// saving must replace the entry in the folder and not write to where it leads.
    /// </summary>
    [Fact]
    public void A_consent_file_that_is_a_link_is_replaced_by_the_answer_and_its_target_kept()
    {
        var elsewhere = Path.Combine(_root, "precious.txt");
        File.WriteAllText(elsewhere, "keep me");
        File.CreateSymbolicLink(Consent, elsewhere);

        new FileConsentStore(Consent).Save(ConsentAnswer.AdsAllowed);

        Assert.Equal("keep me", File.ReadAllText(elsewhere));
        Assert.Null(new FileInfo(Consent).LinkTarget);
        Assert.Equal(ConsentAnswer.AdsAllowed, new FileConsentStore(Consent).Load());
    }
}

/// <summary>Files read whole only when they are regular and within their cap.</summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "brickoven-regular-" + Guid.NewGuid().ToString("N"));

    public RegularFileTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The cap is inclusive: 100 bytes pass a cap of 100 and 101 do not. An empty file passes even
    /// a cap of zero and gives an empty array.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(101, 100, false)]
    [InlineData(0, 0, true)]
    public void A_regular_file_is_read_up_to_its_cap(int size, int cap, bool read)
    {
        var path = Path.Combine(_root, "file");
        File.WriteAllBytes(path, new byte[size]);

        if (read) Assert.Equal(size, RegularFile.ReadAllBytes(path, cap).Length);
        else Assert.Contains("bigger than", Assert.Throws<UnsafeFileException>(() => RegularFile.ReadAllBytes(path, cap)).Message);
    }

    [Fact]
    public void A_link_is_read_when_it_leads_to_a_regular_file_and_refused_when_it_leads_to_a_device()
    {
        var target = Path.Combine(_root, "target");
        File.WriteAllText(target, "{}");
        File.CreateSymbolicLink(Path.Combine(_root, "good"), target);
        // Reading /dev/null would yield no bytes at all, well within the cap, so only a check of
        // the kind of file can refuse it.
        File.CreateSymbolicLink(Path.Combine(_root, "null"), "/dev/null");

        Assert.Equal("{}", RegularFile.ReadAllText(Path.Combine(_root, "good"), 100));
        Assert.Contains("character device", Assert.Throws<UnsafeFileException>(() => RegularFile.ReadAllText(Path.Combine(_root, "null"), 100)).Message);
        // A missing file keeps its ordinary exception, which lets a caller tell "not there" from
        // "refused"; Assert.Throws accepts that exact type only.
        Assert.Throws<FileNotFoundException>(() => RegularFile.ReadAllText(Path.Combine(_root, "missing"), 100));
    }
}
