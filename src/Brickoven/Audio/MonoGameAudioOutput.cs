using System.Runtime.InteropServices;
using Brickoven.Engine.Audio;
using Brickoven.Engine.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Brickoven.Desktop.Audio;

/// <summary>
/// Plays the game's sounds through MonoGame: one SoundEffect a sound (made from its PCM on first use),
/// one SoundEffectInstance a play. If the machine has no audio device, or the device fails, it falls
/// silent for the rest of the run and says so once. Main thread only.
/// </summary>
public sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly Func<string, PcmSound> _load;
    private readonly Action<string> _warn;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SoundEffectInstance> _playing = new();
    private readonly List<int> _finished = new();
    private int _nextHandle = 1;

    public MonoGameAudioOutput(Func<string, PcmSound> load, float masterVolume, Action<string> warn)
    {
        _load = load;
        _warn = warn;
        try
        {
            SoundEffect.MasterVolume = Math.Clamp(masterVolume, 0f, 1f);
            // Opening the device happens on the first sound; find out now rather than mid-game.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>True once the output gave up (no audio device); every play then returns -1.</summary>
    public bool IsSilent { get; private set; }

    public int PlayingCount => _playing.Count;

    public int Play(string sound, bool loop, float volume)
    {
        if (IsSilent) return -1;
        try
        {
            var effect = EffectFor(sound);
            if (effect == null) return -1;
            var instance = effect.CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Math.Clamp(volume, 0f, 1f);
            instance.Play();
            var handle = _nextHandle++;
            _playing[handle] = instance;
            return handle;
        }
        catch (InstancePlayLimitException)
        {
            return -1; // too many at once: this one stays quiet
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
            return -1;
        }
    }

    public void Pause(int handle)
    {
        if (_playing.TryGetValue(handle, out var i)) Guard(i.Pause);
    }

    public void Resume(int handle)
    {
        if (_playing.TryGetValue(handle, out var i)) Guard(i.Resume);
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var i)) return;
        Guard(() =>
        {
            i.Stop();
            i.Dispose();
        });
    }

    public void SetVolume(int handle, float volume)
    {
        if (_playing.TryGetValue(handle, out var i)) Guard(() => i.Volume = Math.Clamp(volume, 0f, 1f));
    }

    /// <summary>Makes the sounds ready to play at once (a scene's sounds when it opens).</summary>
    public void Prepare(IEnumerable<string> sounds)
    {
        if (IsSilent) return;
        try
        {
            foreach (var s in sounds) EffectFor(s);
        }
        catch (Exception e) when (IsAudioFailure(e))
        {
            GoSilent(e);
        }
    }

    /// <summary>Once a frame: lets go of plays that ended by themselves.</summary>
    public void Reap()
    {
        if (_playing.Count == 0) return;
        _finished.Clear();
        foreach (var (handle, instance) in _playing)
            if (instance.State == SoundState.Stopped) _finished.Add(handle);
        foreach (var handle in _finished)
        {
            _playing.Remove(handle, out var instance);
            instance?.Dispose();
        }
    }

    private SoundEffect? EffectFor(string sound)
    {
        if (_effects.TryGetValue(sound, out var effect)) return effect;
        PcmSound pcm;
        try
        {
            pcm = _load(sound);
        }
        catch (Exception e) when (e is not OutOfMemoryException && !IsAudioFailure(e))
        {
            _warn($"Sound \"{sound}\" cannot be played: {e.Message}");
            _effects[sound] = null;
            return null;
        }
        var bytes = MemoryMarshal.AsBytes(pcm.Samples.AsSpan()).ToArray();
        effect = bytes.Length == 0 ? null : new SoundEffect(bytes, pcm.SampleRate, pcm.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        _effects[sound] = effect;
        return effect;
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
        foreach (var i in _playing.Values)
            try { i.Dispose(); } catch (Exception) { }
        _playing.Clear();
    }

    public void Dispose()
    {
        foreach (var i in _playing.Values)
            try { i.Dispose(); } catch (Exception) { }
        _playing.Clear();
        foreach (var e in _effects.Values)
            try { e?.Dispose(); } catch (Exception) { }
        _effects.Clear();
    }
}
