using System.Globalization;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Note names and the sequence notation of recipes.
/// A sequence is a line of tokens separated by spaces; "|" may mark bars and is ignored.
/// A token is a pitch and an optional length in beats after a colon (default 1 beat):
/// "C5", "F#4:2", "Bb3:1/2", a chord "C4+E4+G4:2", a rest "r:1", or "x", a hit at the layer's own
/// frequency (the only pitch a noise layer takes).
/// </summary>
public static class NoteNotation
{
    private static readonly int[] SemitoneOfLetter = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3"; false when the text is not one.</summary>
    public static bool TryParseNoteName(string text, out double frequency)
    {
        frequency = 0;
        if (text.Length < 2) return false;
        var letter = char.ToUpperInvariant(text[0]);
        if (letter is < 'A' or > 'G') return false;
        var semitone = SemitoneOfLetter[letter - 'A'];
        var rest = text.AsSpan(1);
        if (rest[0] == '#') { semitone++; rest = rest[1..]; }
        else if (rest[0] == 'b') { semitone--; rest = rest[1..]; }
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave is < -1 or > 9)
            return false;
        var midi = (octave + 1) * 12 + semitone;
        frequency = 440.0 * Math.Pow(2, (midi - 69) / 12.0);
        return true;
    }

    /// <summary>
    /// Reads a sequence. <paramref name="hitFrequency"/> is what "x" plays (null when the layer has
    /// no frequency of its own); a noise layer passes <paramref name="pitched"/> false and accepts only "x" and rests.
    /// </summary>
    /// <exception cref="FormatException">a token that cannot be read; the message names it.</exception>
    public static (IReadOnlyList<SequenceNote> Notes, double TotalBeats) ParseSequence(string text, double? hitFrequency, bool pitched)
    {
        var notes = new List<SequenceNote>();
        double beat = 0;
        foreach (var token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|") continue;
            var colon = token.IndexOf(':');
            var pitchText = colon < 0 ? token : token[..colon];
            var beats = colon < 0 ? 1.0 : ParseBeats(token, token[(colon + 1)..]);
            if (pitchText is "r" or "R")
            {
                beat += beats;
                continue;
            }
            var frequencies = ParsePitches(token, pitchText, hitFrequency, pitched);
            notes.Add(new SequenceNote(beat, beats, frequencies));
            beat += beats;
        }
        if (notes.Count == 0) throw new FormatException("the sequence has no notes");
        return (notes, beat);
    }

    private static double[] ParsePitches(string token, string pitchText, double? hitFrequency, bool pitched)
    {
        var parts = pitchText.Split('+');
        var frequencies = new double[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (parts[i] is "x" or "X")
            {
                frequencies[i] = pitched
                    ? hitFrequency ?? throw new FormatException($"'{token}': an 'x' hit needs the layer's 'freq'")
                    : 0;
            }
            else if (!pitched)
            {
                throw new FormatException($"'{token}': noise has no pitch; use 'x' for a hit or 'r' for a rest");
            }
            else if (!TryParseNoteName(parts[i], out frequencies[i]))
            {
                throw new FormatException($"'{token}' is not a note (write C4, F#5, Bb3, x or r, then ':beats')");
            }
        }
        return frequencies;
    }

    private static double ParseBeats(string token, string text)
    {
        double value;
        var slash = text.IndexOf('/');
        if (slash < 0)
        {
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) value = double.NaN;
        }
        else if (double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out var top) &&
                 double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var bottom) &&
                 bottom != 0)
        {
            value = top / bottom;
        }
        else
        {
            value = double.NaN;
        }
        if (!(value > 0) || double.IsInfinity(value))
            throw new FormatException($"'{token}': the length after ':' must be a positive number of beats, like 2 or 1/2");
        return value;
    }
}
