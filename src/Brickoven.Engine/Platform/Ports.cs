using System.Numerics;

namespace Brickoven.Engine.Platform;

public enum NetworkReachability { NotReachable, ViaCarrierData, ViaLocalArea }

public enum LogLevel { Info, Warning, Error }

/// <summary>Where the engine's log lines go (the host prints them; tests read them back).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>Makes sounds heard. Handles are the output's own; -1 means nothing plays.</summary>
public interface IAudioOutput
{
    int Play(string sound, bool loop, float volume);
    void Pause(int handle);
    void Resume(int handle);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
}

/// <summary>What art and sounds exist, and their natural sizes and lengths.</summary>
public interface IAssetCatalog
{
    bool HasArt(string name);
    bool HasSound(string name);

    /// <summary>The art's view box in world units (100 px a unit), when known.</summary>
    Vector2? ArtSize(string name);

    double SoundDuration(string name);

    /// <summary>Art names a scene will draw soon, so the host can prepare them ahead of need.</summary>
    void Prefetch(IEnumerable<string> artNames) { }
}

/// <summary>The device-level services the game asks for.</summary>
public interface IDevice
{
    /// <summary>A stored integer preference; the game only reads.</summary>
    int GetPreferenceInt(string key, int defaultValue);

    NetworkReachability Reachability { get; }

    /// <summary>
    /// Opens an http or https address in the user's browser. The answer may come a moment later, since
    /// a system's opener can start and only then find no browser: true once the browser opened (or is
    /// taken to have opened), false when the address was refused or no browser opened.
    /// </summary>
    Task<bool> OpenUrl(string url);

    void Quit();
    void SetLandscapeLeft();
    void SetFullScreen(bool on);
    bool IsFullScreen { get; }
}

/// <summary>Everything the engine needs from the machine it runs on.</summary>
public sealed class PlatformServices
{
    public IDevice Device { get; init; } = new NullDevice();
    public IAudioOutput Audio { get; init; } = new SilentAudio();
    public IAssetCatalog Assets { get; init; } = new EmptyCatalog();
    public IPlayerSettings Settings { get; init; } = new MemoryPlayerSettings();
    public ILogSink? LogSink { get; init; }
}

public sealed class SilentAudio : IAudioOutput
{
    public int Play(string sound, bool loop, float volume) => -1;
    public void Pause(int handle) { }
    public void Resume(int handle) { }
    public void Stop(int handle) { }
    public void SetVolume(int handle, float volume) { }
}

public sealed class EmptyCatalog : IAssetCatalog
{
    public bool HasArt(string name) => true;
    public bool HasSound(string name) => true;
    public Vector2? ArtSize(string name) => null;
    public double SoundDuration(string name) => 1.0;
}

/// <summary>A device with nothing attached: no preferences, no network, quitting only records the wish.</summary>
public sealed class NullDevice : IDevice
{
    public Dictionary<string, int> Preferences { get; } = new();
    public NetworkReachability Reachability { get; set; } = NetworkReachability.NotReachable;
    public List<string> OpenedUrls { get; } = new();
    public bool QuitRequested { get; private set; }
    public bool IsFullScreen { get; private set; }
    public int LandscapeRequests { get; private set; }

    public int GetPreferenceInt(string key, int defaultValue) => Preferences.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Whether a browser starts: false stands for a machine where none can be opened.</summary>
    public bool BrowserStarts { get; set; } = true;

    public Task<bool> OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return Task.FromResult(BrowserStarts);
    }

    public void Quit() => QuitRequested = true;
    public void SetLandscapeLeft() => LandscapeRequests++;
    public void SetFullScreen(bool on) => IsFullScreen = on;
}
