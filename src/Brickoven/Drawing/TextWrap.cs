using System.Text;

namespace Brickoven.Desktop.Drawing;

/// <summary>
/// Breaks a text into lines of about a given width for UI texts that wrap. Widths are estimated from
/// the line height (a friendly sans face is about half as wide as it is tall per letter); results are
/// kept, so a text that stays the same costs nothing per frame.
/// </summary>
internal sealed class TextWrap
{
    public const float AverageLetterWidth = 0.52f;

    private readonly Dictionary<(string Text, int Letters), string> _wrapped = new();

    public string Wrap(string text, float wrapWidth, float lineHeight)
    {
        if (wrapWidth <= 0 || lineHeight <= 0) return text;
        var letters = Math.Max(1, (int)(wrapWidth / (lineHeight * AverageLetterWidth)));
        if (text.Length <= letters) return text;
        var key = (text, letters);
        if (_wrapped.TryGetValue(key, out var done)) return done;
        if (_wrapped.Count > 512) _wrapped.Clear();
        return _wrapped[key] = Break(text, letters);
    }

    public static string Break(string text, int letters)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (sb.Length > 0) sb.Append('\n');
            var lineLength = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (lineLength > 0 && lineLength + 1 + word.Length > letters)
                {
                    sb.Append('\n');
                    lineLength = 0;
                }
                else if (lineLength > 0)
                {
                    sb.Append(' ');
                    lineLength++;
                }
                sb.Append(word);
                lineLength += word.Length;
            }
        }
        return sb.ToString();
    }
}
