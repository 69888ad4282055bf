using System.Runtime.InteropServices;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through MonoGame: one SoundEffect a sound (made from its PCM), one
/// SoundEffectInstance a play. A sound not rendered yet is rendered on a worker and starts a frame or
/// two late rather than stalling the game. If the machine has no audio device, or the device fails, the
/// output falls silent for the rest of the run and says so once. Main thread only.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>A one-shot sound that could not start within this long is dropped: heard that late it would be wrong.</summary>
    public const double LateStartLimitSeconds = 0.3;

    private readonly Func<string, PcmSound> _load;
    private readonly Action<string> _warn;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<PcmSound>> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _done = new();
    private readonly List<string> _loaded = new();
    private int _nextHandle = 1;

    private sealed class Voice(string sound, bool loop, float volume, long requestedAt)
    {
        public readonly string Sound = sound;
        public readonly bool Loop = loop;
        public readonly long RequestedAt = requestedAt;
        public float Volume = volume;
        public bool Paused;
        public SoundEffectInstance? Instance;
    }

    public MonoGameAudioOutput(Func<string, PcmSound> load, float masterVolume, Action<string> warn)
        : this(load, masterVolume, warn, OpenDevice)
    {
    }

    /// <param name="openDevice">Opens the audio device, throwing as MonoGame does when there is none (a seam for tests).</param>
    internal MonoGameAudioOutput(Func<string, PcmSound> load, float masterVolume, Action<string> warn, Action<float> openDevice)
    {
        _load = load;
        _warn = warn;
        try
        {
            openDevice(Math.Clamp(masterVolume, 0f, 1f));
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>The volume every sound is heard at, 0 to 1; a change is heard at once, in sounds already playing too.</summary>
    public void SetMasterVolume(float volume)
    {
        if (!IsSilent) Guard(() => SoundEffect.MasterVolume = Math.Clamp(volume, 0f, 1f));
    }

    private static void OpenDevice(float masterVolume)
    {
        SoundEffect.MasterVolume = masterVolume;
        // The device opens with the first sound; find out now rather than mid-game.
        using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
    }

    /// <summary>True once the output gave up (no audio device); every play then returns -1.</summary>
    public bool IsSilent { get; private set; }

    /// <summary>Plays started or waiting for their sound.</summary>
    public int PlayingCount => _voices.Count;

    public int Play(string sound, bool loop, float volume)
    {
        if (IsSilent) return -1;
        if (_effects.TryGetValue(sound, out var ready) && ready == null) return -1;
        var voice = new Voice(sound, loop, Math.Clamp(volume, 0f, 1f), Environment.TickCount64);
        var handle = _nextHandle++;
        _voices[handle] = voice;
        if (ready != null) Start(handle, voice, ready);
        else StartLoading(sound);
        return handle;
    }

    public void Pause(int handle)
    {
        if (!_voices.TryGetValue(handle, out var v)) return;
        v.Paused = true;
        if (v.Instance != null) Guard(v.Instance.Pause);
    }

    public void Resume(int handle)
    {
        if (!_voices.TryGetValue(handle, out var v)) return;
        v.Paused = false;
        if (v.Instance != null) Guard(v.Instance.Resume);
    }

    public void Stop(int handle)
    {
        if (!_voices.Remove(handle, out var v) || v.Instance == null) return;
        Guard(() =>
        {
            v.Instance.Stop();
            v.Instance.Dispose();
        });
    }

    public void SetVolume(int handle, float volume)
    {
        if (!_voices.TryGetValue(handle, out var v)) return;
        v.Volume = Math.Clamp(volume, 0f, 1f);
        if (v.Instance != null) Guard(() => v.Instance.Volume = v.Volume);
    }

    /// <summary>Starts rendering sounds that will be wanted soon (a scene's sounds when it opens), without waiting.</summary>
    public void Prepare(IEnumerable<string> sounds)
    {
        if (IsSilent) return;
        foreach (var s in sounds)
            if (!_effects.ContainsKey(s)) StartLoading(s);
    }

    /// <summary>Once a frame: makes sounds that finished rendering, starts the plays that waited for them, lets go of ended plays.</summary>
    public void Reap()
    {
        if (_loading.Count > 0) CollectLoaded();
        if (_voices.Count == 0) return;
        _done.Clear();
        foreach (var (handle, v) in _voices)
        {
            if (v.Instance == null)
            {
                if (_effects.TryGetValue(v.Sound, out var effect))
                {
                    var late = (Environment.TickCount64 - v.RequestedAt) / 1000.0 > LateStartLimitSeconds;
                    if (effect == null || (late && !v.Loop)) _done.Add(handle);
                    else Start(handle, v, effect);
                }
            }
            else if (!v.Paused && v.Instance.State == SoundState.Stopped) _done.Add(handle);
        }
        foreach (var handle in _done)
        {
            _voices.Remove(handle, out var v);
            if (v?.Instance != null) Guard(v.Instance.Dispose);
        }
    }

    private void StartLoading(string sound)
    {
        if (_loading.ContainsKey(sound) || _effects.ContainsKey(sound)) return;
        _loading[sound] = Task.Run(() => _load(sound));
    }

    private void CollectLoaded()
    {
        _loaded.Clear();
        foreach (var (sound, task) in _loading)
            if (task.IsCompleted) _loaded.Add(sound);
        foreach (var sound in _loaded)
        {
            _loading.Remove(sound, out var task);
            _effects[sound] = task!.IsCompletedSuccessfully ? MakeEffect(sound, task.Result) : Unplayable(sound, task.Exception?.InnerException);
        }
    }

    private SoundEffect? MakeEffect(string sound, PcmSound pcm)
    {
        if (IsSilent || pcm.Samples.Length == 0) return null;
        try
        {
            var bytes = MemoryMarshal.AsBytes(pcm.Samples.AsSpan()).ToArray();
            return new SoundEffect(bytes, pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
            return null;
        }
        catch (ArgumentException e)
        {
            return Unplayable(sound, e);
        }
    }

    private SoundEffect? Unplayable(string sound, Exception? e)
    {
        _warn($"Sound \"{sound}\" cannot be played: {e?.Message ?? "unknown fault"}");
        return null;
    }

    private void Start(int handle, Voice v, SoundEffect effect)
    {
        try
        {
            var instance = effect.CreateInstance();
            instance.IsLooped = v.Loop;
            instance.Volume = v.Volume;
            v.Instance = instance;
            instance.Play();
            if (v.Paused) instance.Pause();
        }
        catch (InstancePlayLimitException)
        {
            // Too many at once: this one stays quiet.
            _voices.Remove(handle);
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (ObjectDisposedException) { }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    private static bool IsAudioFailure(Exception e) =>
        e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException
            or EntryPointNotFoundException || e.GetType().Name.Contains("OpenAL", StringComparison.Ordinal);

    private void GoSilent(Exception e)
    {
        if (IsSilent) return;
        IsSilent = true;
        _warn($"No sound: the audio device could not be used ({e.GetType().Name}: {e.Message}); the game runs silently");
        DisposeVoices();
    }

    private void DisposeVoices()
    {
        foreach (var v in _voices.Values)
            if (v.Instance != null)
                try { v.Instance.Dispose(); } catch (Exception) { }
        _voices.Clear();
    }

    public void Dispose()
    {
        DisposeVoices();
        foreach (var e in _effects.Values)
            try { e?.Dispose(); } catch (Exception) { }
        _effects.Clear();
    }
}
