using System.Text.RegularExpressions;

namespace Brickoven.Engine.Scenes;

/// <summary>
/// Names a behaviour needs in its scene. "S{1..4}" stands for S1 to S4. Loading a scene that holds
/// the behaviour checks every name, so a missing object is a load error and never a null reference
/// in the middle of play.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class SceneContractAttribute(params string[] names) : Attribute
{
    public IReadOnlyList<string> Names { get; } = names;

    public IEnumerable<string> Expanded()
    {
        foreach (var n in Names)
            foreach (var e in Expand(n))
                yield return e;
    }

    private static readonly Regex Range = new(@"\{(\d+)\.\.(\d+)\}", RegexOptions.Compiled);

    public static IEnumerable<string> Expand(string pattern)
    {
        var m = Range.Match(pattern);
        if (!m.Success)
        {
            yield return pattern;
            yield break;
        }
        var from = int.Parse(m.Groups[1].Value);
        var to = int.Parse(m.Groups[2].Value);
        for (var i = from; i <= to; i++)
            foreach (var rest in Expand(pattern[..m.Index] + i + pattern[(m.Index + m.Length)..]))
                yield return rest;
    }
}

/// <summary>
/// Marks a text field that names a public method of a behaviour on the object held in
/// <see cref="TargetField"/> (a button's TouchDown, say). The loader checks the method exists.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneMethodAttribute(string targetField) : Attribute
{
    public string TargetField { get; } = targetField;
}

/// <summary>Names of sounds a behaviour plays by its own fields; checked like art and audio names.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SoundNameAttribute : Attribute;

public sealed class SceneLoadException(string file, IReadOnlyList<string> faults)
    : Exception(string.Join("\n", faults))
{
    public string File { get; } = file;
    public IReadOnlyList<string> Faults { get; } = faults;
}
