namespace Brickoven.Engine.Audio;

/// <summary>A sound recipe that cannot be read; the message names the file and the line.</summary>
public sealed class SoundRecipeException : Exception
{
    public SoundRecipeException(string file, int line, string problem, Exception? inner = null)
        : base($"{file}, line {line}: {problem}", inner)
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>1-based line in the recipe file.</summary>
    public int Line { get; }

    public string Problem { get; }
}
