/*
 * Shows the frames of a named clip by setting Art on the object's Sprite. Play selects a clip and
 * shows its first frame; Tick adds up the time, derives the frame from it and calls ShowFrame when
 * it changes, until Stop or the end of a clip that does not loop.
 */
namespace Brickoven.Engine.Components;

public sealed class SpriteClip
{
    public required string Name { get; init; }
    public required IReadOnlyList<string> Frames { get; init; }
    public float Fps { get; init; } = 12f;
    public bool Loop { get; init; } = true;
}

/// <summary>Frame-by-frame art swaps on the object's sprite.</summary>
public sealed class SpriteAnimator : Component
{
    private readonly Dictionary<string, SpriteClip> _clips = new();
    private double _clipTime;

    public string? DefaultClip { get; set; }
    public bool PlayOnAwake { get; set; }
    public SpriteClip? Current { get; private set; }
    public bool IsPlaying { get; private set; }
    public int FrameIndex { get; private set; }
    public IReadOnlyDictionary<string, SpriteClip> Clips => _clips;

    public void AddClip(SpriteClip clip)
    {
        _clips[clip.Name] = clip;
        DefaultClip ??= clip.Name;
    }

    protected internal override void OnAttached() => World.RegisterAnimated(this);

    protected internal override void OnRemoved() => World.UnregisterAnimated(this);

    public void Play() => Play(DefaultClip ?? "");

    public void Play(string clip)
    {
        if (!_clips.TryGetValue(clip, out var c))
        {
            World.Log.Warn($"Sprite animator on '{Name}' has no clip \"{clip}\"");
            return;
        }
        Current = c;
        // Playing the clip that is already running restarts it.
        _clipTime = 0;
        IsPlaying = true;
        ShowFrame(0);
    }

    /// <summary>
    /// Leaves the current frame showing; Play starts again from frame 0.
    /// </summary>
    public void Stop() => IsPlaying = false;

    internal void Tick(float dt)
    {
        if (!IsPlaying || Current == null || !GameObject.ActiveInHierarchy) return;
        _clipTime += dt;
        // Derived from the total time, so a long dt skips frames instead of falling behind. At 12
        // fps, 0.6 s gives frame 7, which a looping clip of 5 frames shows as frame 2.
        var frame = (int)(_clipTime * Current.Fps);
        if (frame >= Current.Frames.Count)
        {
            if (Current.Loop) frame %= Current.Frames.Count;
            else
            {
                // A clip that does not loop stays on its last frame.
                frame = Current.Frames.Count - 1;
                IsPlaying = false;
            }
        }
        // Art is written only on a frame change, so a value set elsewhere lasts until the next
        // one.
        if (frame != FrameIndex) ShowFrame(frame);
    }

    private void ShowFrame(int frame)
    {
        FrameIndex = frame;
        var sprite = GameObject.GetComponent<Sprite>();
        if (sprite != null && Current != null && Current.Frames.Count > 0) sprite.Art = Current.Frames[frame];
    }
}
