/*
 * Wraps one YAML mapping so that recipe settings can be read as numbers or text, with problems
 * reported as exceptions carrying the file and line. The constructor checks the keys and indexes
 * the nodes by name; the readers then look a key up, convert its value and check its range. An
 * absent key is not an error in itself: the optional readers return null, and the others turn that
 * null into a fallback or a "missing" error.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Audio;

/// <summary>
/// Typed, checked access to one YAML mapping of a recipe. Unknown keys are rejected up front so a
/// typo ("atack") is an error at its line instead of a silently ignored setting.
/// </summary>
internal sealed class RecipeFields
{
    private readonly YamlMappingNode _node;
    private readonly Dictionary<string, YamlNode> _values = new(StringComparer.Ordinal);

    public RecipeFields(YamlNode node, string file, string what, params string[] allowedKeys)
    {
        // Set before any check, because Error reads it to build the exception.
        File = file;
        if (node is not YamlMappingNode mapping)
            throw Error(node, $"{what} must be a mapping of 'key: value' lines");
        _node = mapping;
        foreach (var (keyNode, valueNode) in mapping.Children)
        {
            // A key that is itself a list or mapping yields null here and is rejected like an
            // unknown one.
            var key = (keyNode as YamlScalarNode)?.Value;
            if (key is null || Array.IndexOf(allowedKeys, key) < 0)
                throw Error(keyNode, $"unknown setting '{keyNode}' in {what} (known: {string.Join(", ", allowedKeys)})");
            _values[key] = valueNode;
        }
    }

    public string File { get; }

    public int Line => (int)_node.Start.Line;

    public bool Has(string key) => _values.ContainsKey(key);

    public YamlNode? Node(string key) => _values.GetValueOrDefault(key);

    public SoundRecipeException Error(YamlNode node, string problem) => new(File, (int)node.Start.Line, problem);

    /// <summary>
    /// Points at the key's value when the key is present, otherwise at the start of the whole
    /// mapping.
    /// </summary>
    public SoundRecipeException Error(string key, string problem) =>
        _values.TryGetValue(key, out var node) ? Error(node, problem) : new SoundRecipeException(File, Line, problem);

    /// <summary>
    /// The limits apply only to a value found in the recipe; the fallback is returned unchecked.
    /// </summary>
    public double Number(string key, double fallback, double min = double.MinValue, double max = double.MaxValue, bool minExclusive = false) =>
        OptionalNumber(key, min, max, minExclusive) ?? fallback;

    public double RequiredNumber(string key, double min = double.MinValue, double max = double.MaxValue, bool minExclusive = false) =>
        OptionalNumber(key, min, max, minExclusive) ?? throw new SoundRecipeException(File, Line, $"'{key}' is missing");

    public double? OptionalNumber(string key, double min = double.MinValue, double max = double.MaxValue, bool minExclusive = false)
    {
        if (!_values.TryGetValue(key, out var node)) return null;
        var value = ParseNumber(node, key);
        CheckRange(node, key, value, min, max, minExclusive);
        return value;
    }

    public string? Text(string key)
    {
        if (!_values.TryGetValue(key, out var node)) return null;
        if (node is not YamlScalarNode scalar || scalar.Value is null)
            throw Error(node, $"'{key}' must be a single value");
        return scalar.Value.Trim();
    }

    /// <summary>
    /// Takes the node separately from the key, so it can also parse a node that is not a direct
    /// value of this mapping; the key then only names the setting in the message.
    /// </summary>
    public double ParseNumber(YamlNode node, string key)
    {
        // The finite check is needed because TryParse also accepts text such as "NaN" and
        // "Infinity", and NaN would pass every comparison in CheckRange.
        if (node is YamlScalarNode { Value: { } text } &&
            double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) &&
            double.IsFinite(value))
            return value;
        throw Error(node, $"'{key}' must be a number, not '{Describe(node)}'");
    }

    /// <summary>
    /// Both limits are allowed values unless minExclusive is set: with min 0, a value of 0 passes
    /// normally but fails when exclusive.
    /// </summary>
    public void CheckRange(YamlNode node, string key, double value, double min, double max, bool minExclusive = false)
    {
        if (minExclusive && value <= min)
            throw Error(node, $"'{key}' must be greater than {Format(min)} (got {Format(value)})");
        if (value < min)
            throw Error(node, min == 0 ? $"'{key}' must not be negative (got {Format(value)})" : $"'{key}' must be at least {Format(min)} (got {Format(value)})");
        if (value > max)
            throw Error(node, $"'{key}' must be at most {Format(max)} (got {Format(value)})");
    }

    private static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s => s.Value ?? "",
        YamlSequenceNode => "a list",
        _ => "a mapping",
    };

    /// <summary>
    /// Rounds to at most three decimals for messages, with a point whatever the system's culture:
    /// 0.25 stays "0.25" and 2.0 becomes "2".
    /// </summary>
    private static string Format(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
