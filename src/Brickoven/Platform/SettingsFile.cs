using System.Text.Json;
using System.Text.Json.Nodes;
using Brickoven.Engine.Platform;

namespace Brickoven.Desktop.Platform;

/// <summary>
/// Writes the grown-ups' choices into settings.json. Only the keys whose choice changed are set; every
/// other key, known or not, stays as the file had it, so a file edited by hand keeps what was put in
/// it (comments aside). The file is written whole and indented, through <see cref="ReplacedFile"/>.
/// A file that is there but cannot be read as one JSON object is left alone: its owner's text is not
/// thrown away for a volume.
/// </summary>
public static class SettingsFile
{
    // The keys as HostSettings reads them.
    private static readonly (string Key, Func<PlayerChoices, JsonNode> Value)[] Keys =
    {
        ("mute", c => JsonValue.Create(c.Mute)),
        ("volume", c => JsonValue.Create(Math.Round((double)c.Volume, 2))),
        ("fullScreen", c => JsonValue.Create(c.FullScreen)),
        ("grownUpCheck", c => JsonValue.Create(c.GrownUpCheck)),
        ("scanning", c => JsonValue.Create(c.Scanning)),
        ("scanSeconds", c => JsonValue.Create(Math.Round(c.ScanSeconds, 2))),
    };

    private static readonly JsonDocumentOptions Reading = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>Sets the changed keys; null when done, else why the file was not written.</summary>
    public static string? Keep(string path, PlayerChoices before, PlayerChoices after)
    {
        var changed = Keys.Where(k => k.Value(before).ToJsonString() != k.Value(after).ToJsonString()).ToList();
        if (changed.Count == 0) return null;
        try
        {
            if (Read(path, out var fault) is not { } settings) return fault;
            foreach (var (key, value) in changed) settings[key] = value(after);
            ReplacedFile.Write(path, Indented(settings));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} could not be written ({LogText.Quote(e.Message)})";
        }
    }

    // Written by the node itself, with no reflection, so a trimmed download writes it too.
    private static byte[] Indented(JsonObject settings)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(512);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            settings.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Why the file could not take choices now (it is there and broken), or null.</summary>
    public static string? Check(string path)
    {
        try
        {
            Read(path, out var fault);
            return fault;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{path} could not be read ({LogText.Quote(e.Message)})";
        }
    }

    // The file's object, a new one when there is no file; null with the fault when it is not one JSON object.
    private static JsonObject? Read(string path, out string? fault)
    {
        fault = null;
        if (!File.Exists(path) && !Directory.Exists(path)) return new JsonObject();
        var text = Utf8Text.Decode(RegularFile.ReadAllBytes(path, RegularFile.MaxConfigBytes), out var badLine);
        if (badLine > 0)
        {
            // Written back, its bytes that are not UTF-8 would be lost for good.
            fault = $"{path} is not valid UTF-8 text; it is left as it is";
            return null;
        }
        try
        {
            if (JsonNode.Parse(text, documentOptions: Reading) is JsonObject settings) return settings;
        }
        catch (JsonException)
        {
            // Said below.
        }
        fault = $"{path} is not one JSON object; it is left as it is";
        return null;
    }
}
