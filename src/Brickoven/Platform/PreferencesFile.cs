using Brickoven.Engine.Platform;
using System.Text.Json;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// The stored integer preferences (preferences.json in the config folder: an object of whole numbers).
/// The game only reads them, so the file is read once and never written.
/// </summary>
public sealed class PreferencesFile
{
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _values;

    private PreferencesFile(Dictionary<string, int> values) => _values = values;

    public static PreferencesFile Empty => new(new Dictionary<string, int>(StringComparer.Ordinal));

    public IReadOnlyDictionary<string, int> Values => _values;

    public int Get(string key, int defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Reads the file; missing or broken gives the defaults and logs one line (info when missing, a warning when broken). Never throws for its content.</summary>
    public static PreferencesFile Load(string path, Action<string> warn, Action<string>? info = null)
    {
        string text;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path))
            {
                info?.Invoke($"No preferences file at {path}; using the defaults");
                return Empty;
            }
            text = RegularFile.ReadAllText(path, RegularFile.MaxConfigBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"The preferences file {path} could not be read ({LogText.Quote(e.Message)}); using the defaults");
            return Empty;
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"The preferences file {path} must hold one JSON object; using the defaults");
                return Empty;
            }
            var values = new Dictionary<string, int>(StringComparer.Ordinal);
            var skipped = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v)) values[p.Name] = v;
                else skipped.Add(p.Name);
            }
            if (skipped.Count > 0)
                warn($"The preferences file {path} has values that are not whole numbers ({LogText.List(skipped)}); their defaults are used");
            return new PreferencesFile(values);
        }
        catch (JsonException e)
        {
            warn($"The preferences file {path} is not valid JSON ({LogText.Quote(e.Message)}); using the defaults");
            return Empty;
        }
    }
}
