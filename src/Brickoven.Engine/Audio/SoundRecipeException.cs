using Brickoven.Engine.Platform;

namespace Brickoven.Engine.Audio;

/// <summary>
/// A sound recipe that cannot be read; the message names the file and the line. The problem often
/// quotes the recipe's own text, so it is escaped and capped for the log.
/// </summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string file, int line, string problem, Exception? inner = null)
        : base($"{LogText.Quote(file)}, line {line}: {LogText.Quote(problem, 2 * LogText.MaxQuoted)}", inner)
    {
        File = file;
        Line = line;
        Problem = LogText.Quote(problem, 2 * LogText.MaxQuoted);
    }

    public string File { get; }

    /// <summary>1-based line in the recipe file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
