namespace Brickoven.Engine.Components;

/// <summary>
/// Plays one named sound. The engine keeps the play state (so scripts and tests can ask
/// <see cref="IsPlaying"/> without a sound device); the platform's audio output makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    private int _handle = -1;
    private double _position;
    private float _volume = 1f;

    public string? Sound { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = value;
            if (_handle >= 0) World.Platform.Audio.SetVolume(_handle, value);
        }
    }

    public double Duration => Sound == null ? 0 : World.Platform.Assets.SoundDuration(Sound);

    protected internal override void OnAttached() => World.RegisterAnimated(this);

    protected internal override void OnRemoved()
    {
        World.UnregisterAnimated(this);
        // A persistent music object keeps playing across scenes; anything else stops with its object.
        StopOutput();
    }

    /// <summary>Starts from the beginning (a paused sound resumes where it was, as sound engines do for Play after Pause).</summary>
    public void Play()
    {
        if (Sound == null) return;
        if (IsPaused && _handle >= 0)
        {
            IsPaused = false;
            IsPlaying = true;
            World.Platform.Audio.Resume(_handle);
            World.RecordSound(this);
            return;
        }
        StopOutput();
        _position = 0;
        IsPlaying = true;
        IsPaused = false;
        _handle = World.Platform.Audio.Play(Sound, Loop, _volume);
        World.RecordSound(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        if (_handle >= 0) World.Platform.Audio.Pause(_handle);
    }

    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
        _position = 0;
        StopOutput();
    }

    private void StopOutput()
    {
        if (_handle >= 0) World.Platform.Audio.Stop(_handle);
        _handle = -1;
    }

    /// <summary>Advances the play position in wall time; a sound that is not looping ends by itself.</summary>
    internal void Tick(float realDt)
    {
        if (!IsPlaying || Loop) return;
        _position += realDt;
        if (_position >= Duration)
        {
            IsPlaying = false;
            _position = 0;
            _handle = -1;
        }
    }
}
