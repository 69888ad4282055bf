/*
 * Plays keyframe clips over an object and its descendants. Play, or the first Tick, selects a
 * clip; each Tick then advances the time, writes the tracks' values through Apply and fires the
 * events in the interval just covered. CapturePose has to run before a clip first writes anything,
 * because Rebind restores the values it stored. Event methods may change the state in the middle
 * of a Tick, so Tick and FireEvents compare Current with the clip they began with.
 */
using System.Numerics;

namespace Brickoven.Engine.Components;

/// <summary>
/// A member added here needs its own case in both Read and Write: Write sends any value it does not
/// list to the tint's blue channel.
/// </summary>
public enum AnimatedProperty { X, Y, Z, Rotation, ScaleX, ScaleY, Alpha, Red, Green, Blue }

/// <summary>Keyframes of one property of the animator's object or one of its descendants.</summary>
public sealed class AnimationTrack
{
    /// <summary>Descendant path ("" for the animator's own object).</summary>
    public string Target { get; init; } = "";
    public AnimatedProperty Property { get; init; }
    /// <summary>
    /// Must be in ascending time order, since Evaluate stops at the first key that is not before t.
    /// </summary>
    public required IReadOnlyList<(float Time, float Value)> Keys { get; init; }

    /// <summary>
    /// Interpolates linearly between the two keys around t and holds the first or last value
    /// outside them. Keys (0, 0) and (2, 10) give 2.5 at t = 0.5. Two keys at the same time make a
    /// step: the earlier one holds at that time, the later one just after it. No keys give 0.
    /// </summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Count == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Count; i++)
        {
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            var span = t1 - t0;
            return span <= 0 ? v1 : v0 + (v1 - v0) * ((t - t0) / span);
        }
        return keys[^1].Value;
    }
}

public sealed class AnimationEvent
{
    /// <summary>
    /// An event later than the clip's Length does not fire, because Tick ends its interval there.
    /// </summary>
    public float Time { get; init; }
    public required string Method { get; init; }
}

public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; }
    /// <summary>
    /// Needs a positive Length to take effect; otherwise Tick plays the clip once, as there is
    /// nothing to wrap by.
    /// </summary>
    public bool Loop { get; init; }
    public IReadOnlyList<AnimationTrack> Tracks { get; init; } = Array.Empty<AnimationTrack>();
    public IReadOnlyList<AnimationEvent> Events { get; init; } = Array.Empty<AnimationEvent>();
}

/// <summary>
/// Named states, each a keyframe clip over the transforms and tints of the object and its children.
/// While enabled it plays the current state (the default one at first); events call a named method
/// on the object's behaviours as the clip passes their time.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new();
    /// <summary>
    /// Keyed by object and property, so tracks of different states that animate the same thing
    /// share one stored value.
    /// </summary>
    private readonly Dictionary<(GameObject, AnimatedProperty), float> _defaultPose = new();

    // Each track's object, found once: looking a path up splits it, which would allocate every frame.
    private readonly Dictionary<AnimationTrack, GameObject> _targets = new();
    private bool _enabled = true;
    private float _time;
    private bool _poseCaptured;
    /// <summary>
    /// Set when a state starts and cleared by its first Tick, to tell "at time 0, not yet ticked"
    /// from "already ticked at time 0".
    /// </summary>
    private bool _fresh;

    public string? DefaultState { get; set; }
    public AnimationClip? Current { get; private set; }
    public float StateTime => _time;
    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True once a non-looping state has played to its end.</summary>
    public bool IsFinished => Current != null && !Current.Loop && _time >= Current.Length;

    /// <summary>
    /// A clip with a known name replaces the earlier one, and the first name added becomes the
    /// default unless one is set. Add states before the pose is captured: that happens once, and
    /// Rebind restores only what was captured.
    /// </summary>
    public void AddState(AnimationClip clip)
    {
        _states[clip.Name] = clip;
        DefaultState ??= clip.Name;
    }

    protected internal override void OnAttached() => World.RegisterAnimated(this);

    protected internal override void OnRemoved() => World.UnregisterAnimated(this);

    /// <summary>Plays a state from its start (takes effect while the animator is enabled).</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var clip))
        {
            World.Log.Warn($"Animator on '{Name}' has no state \"{state}\"");
            return;
        }
        // Must come before Apply, or the stored pose would contain the clip's own values.
        CapturePose();
        Current = clip;
        _time = 0;
        _fresh = true;
        // Writes the first pose at once, even on a disabled animator; the events at time 0 wait
        // for Tick.
        Apply(0);
    }

    /// <summary>Puts every animated property back to its authored value and returns to the default state.</summary>
    public void Rebind()
    {
        if (_poseCaptured)
            foreach (var ((target, prop), value) in _defaultPose)
                Write(target, prop, value);
        // Without a valid default, Current becomes null and Tick looks for one again. The default
        // clip's own values are written by the next Tick, not here.
        Current = DefaultState != null && _states.TryGetValue(DefaultState, out var d) ? d : null;
        _time = 0;
        _fresh = true;
    }

    internal void CapturePose()
    {
        if (_poseCaptured) return;
        _poseCaptured = true;
        // Reads the targets of all states, not only the one starting, so a property first animated
        // by a later state still has its value from before any clip ran.
        foreach (var clip in _states.Values)
            foreach (var track in clip.Tracks)
            {
                var target = GameObject.FindDescendant(track.Target);
                if (target != null) _defaultPose.TryAdd((target, track.Property), Read(target, track.Property));
            }
    }

    internal void Tick(float dt)
    {
        // Time stands still while disabled or inactive, so the state later continues from where it
        // was.
        if (!_enabled || IsRemoved || !GameObject.ActiveInHierarchy) return;
        if (Current == null)
        {
            if (DefaultState == null || !_states.TryGetValue(DefaultState, out var d)) return;
            CapturePose();
            Current = d;
            _time = 0;
            _fresh = true;
        }
        var clip = Current;
        // Events at time 0 fire on the first frame of a state.
        var before = _fresh ? -1f : _time;
        _fresh = false;
        var after = _time + dt;
        if (!clip.Loop || clip.Length <= 0)
        {
            // A finished clip returns here and its last values stay. The test on before lets a
            // fresh clip of zero length through once, so that its pose is applied and its events
            // at time 0 fire.
            if (_time >= clip.Length && before >= 0) return;
            after = Math.Min(after, clip.Length);
            _time = after;
            // The pose is written before the events fire, so the called methods see the object as
            // it is at the new time.
            Apply(after);
            FireEvents(clip, before, after);
            return;
        }
        if (after < clip.Length)
        {
            _time = after;
            Apply(after);
            FireEvents(clip, before, after);
            return;
        }
        // On a wrap the interval is split in two. With length 1, time 0.9 and dt 0.3, events in
        // (0.9, 1] fire first, then the time becomes 0.2 and those up to 0.2 fire, including any
        // at 0.
        FireEvents(clip, before, clip.Length);
        // An event may have started another state; going on would overwrite that state's time.
        if (Current != clip) return;
        after %= clip.Length;
        _time = after;
        Apply(after);
        FireEvents(clip, -1f, after);
    }

    /// <summary>
    /// The interval excludes from and includes to, so an event exactly on the border between two
    /// ticks fires once.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to)
    {
        // Index loops over the clip's lists: a foreach through the interface allocates an enumerator.
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= from || e.Time > to) continue;
            // A method called for an earlier event may have switched state or disabled the
            // animator, which drops the remaining events.
            if (Current != clip || !_enabled) return;
            GameObject.SendMessage(e.Method);
        }
    }

    private void Apply(float t)
    {
        if (Current == null) return;
        var tracks = Current.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var target = TargetOf(track);
            if (target != null) Write(target, track.Property, track.Evaluate(t));
        }
    }

    private GameObject? TargetOf(AnimationTrack track)
    {
        // A destroyed target is looked up again. A path that finds nothing is not cached, so an
        // object added later under that path is picked up.
        if (_targets.TryGetValue(track, out var known) && !known.IsDestroyed) return known;
        var found = GameObject.FindDescendant(track.Target);
        if (found != null) _targets[track] = found;
        return found;
    }

    /// <summary>
    /// Tint channels read as 1 when the object has no Sprite.
    /// </summary>
    private static float Read(GameObject o, AnimatedProperty p)
    {
        var s = o.GetComponent<Sprite>();
        return p switch
        {
            AnimatedProperty.X => o.LocalPosition.X,
            AnimatedProperty.Y => o.LocalPosition.Y,
            AnimatedProperty.Z => o.LocalPosition.Z,
            AnimatedProperty.Rotation => o.LocalRotation,
            AnimatedProperty.ScaleX => o.LocalScale.X,
            AnimatedProperty.ScaleY => o.LocalScale.Y,
            AnimatedProperty.Alpha => s?.Tint.A ?? 1,
            AnimatedProperty.Red => s?.Tint.R ?? 1,
            AnimatedProperty.Green => s?.Tint.G ?? 1,
            AnimatedProperty.Blue => s?.Tint.B ?? 1,
            _ => 0,
        };
    }

    private static void Write(GameObject o, AnimatedProperty p, float v)
    {
        var lp = o.LocalPosition;
        var ls = o.LocalScale;
        switch (p)
        {
            case AnimatedProperty.X: o.LocalPosition = lp with { X = v }; break;
            case AnimatedProperty.Y: o.LocalPosition = lp with { Y = v }; break;
            case AnimatedProperty.Z: o.LocalPosition = lp with { Z = v }; break;
            case AnimatedProperty.Rotation: o.LocalRotation = v; break;
            case AnimatedProperty.ScaleX: o.LocalScale = ls with { X = v }; break;
            case AnimatedProperty.ScaleY: o.LocalScale = ls with { Y = v }; break;
            default:
                // The remaining properties are tint channels; without a Sprite the write is
                // skipped.
                var s = o.GetComponent<Sprite>();
                if (s == null) return;
                var c = s.Tint;
                s.Tint = p switch
                {
                    AnimatedProperty.Alpha => c with { A = v },
                    AnimatedProperty.Red => c with { R = v },
                    AnimatedProperty.Green => c with { G = v },
                    _ => c with { B = v },
                };
                break;
        }
    }
}
