using Brickoven.Engine.Platform;
using System.Text.Json;

namespace Brickoven.Game.Ads.TestNetwork;

/// <summary>The grown-up's answer to the consent question.</summary>
public enum ConsentAnswer { AdsAllowed, AdsRefused }

/// <summary>Keeps the consent answer between runs.</summary>
public interface IConsentStore
{
    /// <summary>The answer given in an earlier run, or null when there is none (or it cannot be read: ask again).</summary>
    ConsentAnswer? Load();

    void Save(ConsentAnswer answer);

    /// <summary>Drops the kept answer: the next run asks again.</summary>
    void Forget();
}

/// <summary>An answer kept in memory only, for tests.</summary>
public sealed class MemoryConsentStore(ConsentAnswer? answer = null) : IConsentStore
{
    public ConsentAnswer? Answer { get; set; } = answer;
    public int Saves { get; private set; }

    public ConsentAnswer? Load() => Answer;

    public void Save(ConsentAnswer answer)
    {
        Answer = answer;
        Saves++;
    }

    public void Forget() => Answer = null;
}

/// <summary>
/// The answer in a small JSON file in the user's config folder, e.g. <c>{ "adsAllowed": true }</c>.
/// A missing file means the question has not been asked; a broken one is logged once and the question
/// is asked again. A file that cannot be written is logged and the answer holds for this run only.
/// </summary>
public sealed class FileConsentStore(string path, Action<string>? warn = null) : IConsentStore
{
    public const string FileName = "consent.json";

    public string Path { get; } = path;

    public ConsentAnswer? Load()
    {
        string text;
        try
        {
            if (!File.Exists(Path)) return null;
            text = RegularFile.ReadAllText(Path, RegularFile.MaxConfigBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The consent file {Path} could not be read ({LogText.Quote(e.Message)}); the consent question will be asked again");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("adsAllowed", out var allowed)
                && allowed.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return allowed.GetBoolean() ? ConsentAnswer.AdsAllowed : ConsentAnswer.AdsRefused;
        }
        catch (JsonException)
        {
            // Reported below like any other unreadable content.
        }
        warn?.Invoke($"The consent file {Path} is broken; the consent question will be asked again");
        return null;
    }

    public void Forget()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The consent file {Path} could not be removed ({LogText.Quote(e.Message)}); the answer in it stays");
        }
    }

    public void Save(ConsentAnswer answer)
    {
        var json = Json(answer == ConsentAnswer.AdsAllowed, DateTimeOffset.UtcNow);
        try
        {
            ReplacedFile.Write(Path, System.Text.Encoding.UTF8.GetBytes(json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"The consent answer could not be kept in {Path} ({LogText.Quote(e.Message)}); it holds for this run only");
        }
    }

    // {"adsAllowed":true,"answeredAt":"2027-01-02T20:00:00.0000000+00:00"}, written without reflection.
    private static string Json(bool adsAllowed, DateTimeOffset answeredAt)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteBoolean("adsAllowed", adsAllowed);
            writer.WriteString("answeredAt", answeredAt.ToString("O"));
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
