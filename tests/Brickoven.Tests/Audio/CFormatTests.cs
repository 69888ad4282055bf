using Brickoven.Desktop.Audio;
using Xunit;

namespace Brickoven.Tests.Audio;

/// <summary>ALSA's messages, filled in from the arguments of its variadic call (strings by their address).</summary>
public sealed class CFormatTests
{
    // Stand-in addresses for C strings.
    private static readonly Dictionary<long, string> Strings = new() { [0x1000] = "0", [0x2000] = "No such file or directory", [0x3000] = "default" };

    private static string Fill(string format, params long[] args) =>
        CFormat.Fill(format, args.Select(a => (IntPtr)a).ToArray(), p => Strings.GetValueOrDefault((long)p));

    [Theory]
    [InlineData("cannot find card '%s'", new long[] { 0x1000 }, "cannot find card '0'")]
    [InlineData("function %s returned error: %s", new long[] { 0x3000, 0x2000 }, "function default returned error: No such file or directory")]
    [InlineData("Unknown PCM %s", new long[] { 0x3000 }, "Unknown PCM default")]
    [InlineData("%d %i %u", new long[] { -2, 0xFFFFFFFF, 0xFFFFFFFF }, "-2 -1 4294967295")]          // an int is the low 32 bits
    [InlineData("%ld %lu %zu", new long[] { -2, 5_000_000_000, 7 }, "-2 5000000000 7")]
    [InlineData("%x %X %o %#x", new long[] { 255, 255, 8, 16 }, "ff FF 10 0x10")]
    [InlineData("[%5s] [%-4d] [%03d] [%.3s]", new long[] { 0x1000, 7, 7, 0x2000 }, "[    0] [7   ] [007] [No ]")]
    [InlineData("%c%c at %p", new long[] { 'o', 'k', 0xbeef }, "ok at 0xbeef")]
    [InlineData("100%% sure, %s", new long[] { 0 }, "100% sure, (null)")]
    [InlineData("no arguments", new long[0], "no arguments")]
    public void A_message_is_filled_in_from_its_arguments(string format, long[] args, string expected)
    {
        Assert.Equal(expected, Fill(format, args));
    }

    [Theory]
    [InlineData("rate %f Hz for '%s'", new long[] { 0, 0x1000 }, "rate Hz for")]           // a double is not where the others are
    [InlineData("%*d items", new long[] { 3, 4 }, "items")]                                  // a * width
    [InlineData("%s %s %s %s %s", new long[] { 1, 2, 3, 4 }, "")]                           // more than were read
    [InlineData("cannot find card '%s'", new long[0], "cannot find card")]                 // none read (a 32-bit system)
    public void A_message_that_cannot_be_filled_safely_leaves_its_conversions_out(string format, long[] args, string expected)
    {
        var text = Fill(format, args);
        Assert.Equal(expected, text);
        Assert.DoesNotContain("%", text);
    }
}
