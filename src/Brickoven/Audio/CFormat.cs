using System.Globalization;
using System.Text;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// Fills in a C printf format with the arguments of a variadic call, for the plain conversions a C
/// library's messages use: %s, %c, the whole numbers (%d %i %u %x %X %o, with h, l, ll, z, t, j) and %p.
/// A format with anything else (a floating-point number, a * width, more arguments than were taken)
/// cannot be filled safely: its conversions are then left out, never guessed at.
/// </summary>
internal static class CFormat
{
    /// <param name="format">the format text</param>
    /// <param name="arguments">the arguments as they arrived, each in a register's width</param>
    /// <param name="readString">reads a C string at an address (null for a null pointer)</param>
    public static string Fill(string format, IReadOnlyList<IntPtr> arguments, Func<IntPtr, string?> readString)
    {
        var filled = TryFill(format, arguments, readString);
        return filled ?? LeaveOut(format);
    }

    private static string? TryFill(string format, IReadOnlyList<IntPtr> arguments, Func<IntPtr, string?> readString)
    {
        var s = new StringBuilder(format.Length + 32);
        var next = 0;
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%') { s.Append(format[i]); continue; }
            if (i + 1 < format.Length && format[i + 1] == '%') { s.Append('%'); i++; continue; }
            var directive = Parse(format, i + 1, out var end);
            if (directive == null || next >= arguments.Count) return null;
            var (flags, width, precision, length, conversion) = directive.Value;
            var a = arguments[next++];
            string text;
            switch (conversion)
            {
                case 's':
                    text = a == IntPtr.Zero ? "(null)" : readString(a) ?? "";
                    if (precision is { } p && text.Length > p) text = text[..p];
                    break;
                case 'c':
                    text = ((char)(byte)a).ToString();
                    break;
                case 'p':
                    text = "0x" + ((ulong)(long)a).ToString("x", CultureInfo.InvariantCulture);
                    break;
                default:
                    text = Whole((long)a, length, conversion);
                    if (flags.Contains('#') && text != "0") text = conversion switch { 'x' => "0x", 'X' => "0X", 'o' => "0", _ => "" } + text;
                    break;
            }
            var pad = width - text.Length;
            if (pad > 0) text = flags.Contains('-') ? text + new string(' ', pad) : new string(flags.Contains('0') && conversion != 's' ? '0' : ' ', pad) + text;
            s.Append(text);
            i = end;
        }
        return s.ToString();
    }

    private static string Whole(long raw, string length, char conversion)
    {
        var signed = conversion is 'd' or 'i';
        // Narrower types arrive in a full register: only their own bits count.
        long value = length switch
        {
            "hh" => signed ? (sbyte)raw : (byte)raw,
            "h" => signed ? (short)raw : (ushort)raw,
            "" => signed ? (int)raw : (uint)raw,
            _ => raw,
        };
        var unsignedValue = length is "" or "h" or "hh" ? (ulong)value & (length == "" ? 0xFFFFFFFFUL : length == "h" ? 0xFFFFUL : 0xFFUL) : (ulong)value;
        return conversion switch
        {
            'd' or 'i' => value.ToString(CultureInfo.InvariantCulture),
            'u' => unsignedValue.ToString(CultureInfo.InvariantCulture),
            'x' => unsignedValue.ToString("x", CultureInfo.InvariantCulture),
            'X' => unsignedValue.ToString("X", CultureInfo.InvariantCulture),
            _ => Convert.ToString((long)unsignedValue, 8),
        };
    }

    // flags, width, precision, length, conversion of the conversion starting at `start` (after the %), or null.
    private static (string, int, int?, string, char)? Parse(string f, int start, out int end)
    {
        var i = start;
        var flags = new StringBuilder();
        while (i < f.Length && "-+ #0".Contains(f[i])) flags.Append(f[i++]);
        var width = 0;
        while (i < f.Length && char.IsAsciiDigit(f[i])) width = Math.Min(width * 10 + (f[i++] - '0'), 1000);
        int? precision = null;
        if (i < f.Length && f[i] == '.')
        {
            i++;
            precision = 0;
            while (i < f.Length && char.IsAsciiDigit(f[i])) precision = Math.Min(precision.Value * 10 + (f[i++] - '0'), 100_000);
        }
        var length = "";
        while (i < f.Length && "hlzjt".Contains(f[i]) && length.Length < 2) length += f[i++];
        end = i;
        if (i >= f.Length || !"diuxXocsp".Contains(f[i])) return null;
        return (flags.ToString(), width, precision, length, f[i]);
    }

    // The text with its conversions taken out (and the spaces or quotes left around them tidied).
    private static string LeaveOut(string format)
    {
        var s = new StringBuilder(format.Length);
        for (var i = 0; i < format.Length; i++)
        {
            if (format[i] != '%') { s.Append(format[i]); continue; }
            if (i + 1 < format.Length && format[i + 1] == '%') { s.Append('%'); i++; continue; }
            var j = i + 1;
            while (j < format.Length && !char.IsAsciiLetter(format[j])) j++;
            while (j < format.Length && "hlzjtqL".Contains(format[j])) j++;
            i = j; // past the conversion letter
        }
        return s.ToString().Replace("''", "").Replace("\"\"", "").Replace("  ", " ").Trim();
    }
}
