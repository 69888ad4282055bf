using System.Collections;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;
using Brickoven.Engine.Scenes;
using Brickoven.Engine.Scheduling;

namespace Brickoven.Game.Interaction;

/// <summary>
/// The push button behind every on-screen control: a sprite with a collider that grows while held,
/// plays its sounds, swaps its sprite, and sends <see cref="TouchDown"/> when the press begins and
/// <see cref="TouchUp"/> when it ends over the button, with <see cref="ObjectNumber"/> when that is
/// not 0. Grow, shrink and the pressed wait run in real time, so a changed time scale does not slow
/// them. A disabled button ignores new presses; a press already running plays to its end.
/// </summary>
public sealed class ZorvButton : Behaviour
{
    public const float AddedColliderDepth = 0.2f;

    /// <summary>The camera the press is seen through; found when the button starts if not set.</summary>
    public Camera? viewCamera;

    /// <summary>Passed with both method names when it is not 0.</summary>
    public int ObjectNumber;

    /// <summary>Names in the button's own sprite collection: while held, when released off the button, after a press.</summary>
    public string buttonDownSprite = "";
    public string buttonUpSprite = "";
    public string buttonPressedSprite = "";

    [SoundName] public string? buttonDownSound;
    [SoundName] public string? buttonUpSound;
    [SoundName] public string? buttonPressedSound;

    /// <summary>Receives the two method names.</summary>
    public GameObject? targetObject;

    [SceneMethod(nameof(targetObject))] public string TouchDown = "";
    [SceneMethod(nameof(targetObject))] public string TouchUp = "";

    public event Action<ZorvButton>? ButtonPressedEvent;
    public event Action<ZorvButton>? ButtonAutoFireEvent;
    public event Action<ZorvButton>? ButtonDownEvent;
    public event Action<ZorvButton>? ButtonUpEvent;

    /// <summary>Scale factor while held.</summary>
    public float targetScale = 1.1f;

    /// <summary>Seconds of real time for the grow and the shrink.</summary>
    public float scaleTime = 0.05f;

    /// <summary>Seconds of real time the pressed sprite stays before the up sprite returns.</summary>
    public float pressedWaitTime = 0.3f;

    private int buttonDownSpriteId = -1;
    private int buttonUpSpriteId = -1;
    private int buttonPressedSpriteId = -1;
    private Sprite? sprite;
    private BoxCollider _collider = null!;
    private AudioSource? _audio;
    private bool buttonDown;
    private Sequence? _press;
    private Vector3 _defaultScale;

    /// <summary>True while a press is being handled; new presses are ignored until it ends.</summary>
    public bool IsHandlingPress => buttonDown;

    protected override void Start()
    {
        viewCamera ??= GameObject.GetComponentInParent<Camera>() ?? World.MainCamera;

        sprite = GameObject.GetComponent<Sprite>();
        buttonDownSpriteId = sprite?.GetSpriteIdByName(buttonDownSprite) ?? -1;
        buttonUpSpriteId = sprite?.GetSpriteIdByName(buttonUpSprite) ?? -1;
        buttonPressedSpriteId = sprite?.GetSpriteIdByName(buttonPressedSprite) ?? -1;

        _collider = GameObject.GetComponent<BoxCollider>() ?? AddCollider();

        _audio = GameObject.GetComponent<AudioSource>();
        if (_audio == null && (HasSound(buttonDownSound) || HasSound(buttonUpSound) || HasSound(buttonPressedSound)))
        {
            _audio = GameObject.AddComponent<AudioSource>();
            _audio.PlayOnAwake = false;
        }
    }

    private BoxCollider AddCollider()
    {
        var c = GameObject.AddComponent<BoxCollider>();
        c.Size = sprite?.Size ?? Vector2.One;
        c.Depth = AddedColliderDepth;
        return c;
    }

    protected override void Update()
    {
        if (buttonDown || !World.Input.PressedThisFrame) return;
        // A press taken by something drawn over the game (a full-screen ad) reached no collider at all.
        if (World.PressedObject == null) return;
        if (!World.Physics.RayHitsFirst(_collider, World.Input.PointerPosition)) return;
        _press = StartSequence(HandlePress());
    }

    protected override void OnEnable()
    {
        // Deactivating the object mid-press stops the press sequence; do not stay stuck "held".
        if (buttonDown && _press is { IsRunning: false }) EndPressAbruptly();
    }

    private void EndPressAbruptly()
    {
        buttonDown = false;
        GameObject.LocalScale = _defaultScale;
        ShowSprite(buttonUpSpriteId);
    }

    private IEnumerator HandlePress()
    {
        buttonDown = true;
        var over = true;
        _defaultScale = GameObject.LocalScale;
        var grown = _defaultScale * targetScale;

        foreach (var step in ScaleTo(grown)) yield return step;
        PlaySound(buttonDownSound);
        ShowSprite(buttonDownSpriteId);
        Send(TouchDown);
        ButtonDownEvent?.Invoke(this);

        while (true)
        {
            yield return null;
            if (!World.Input.PointerDown) break;
            var hit = World.Physics.RayHits(_collider, World.Input.PointerPosition);
            if (over && !hit)
            {
                foreach (var step in ScaleTo(_defaultScale)) yield return step;
                PlaySound(buttonUpSound);
                ShowSprite(buttonUpSpriteId);
                ButtonUpEvent?.Invoke(this);
                over = false;
            }
            else if (!over && hit)
            {
                foreach (var step in ScaleTo(grown)) yield return step;
                PlaySound(buttonDownSound);
                ShowSprite(buttonDownSpriteId);
                ButtonDownEvent?.Invoke(this);
                over = true;
            }
            if (over) ButtonAutoFireEvent?.Invoke(this);
        }

        if (over)
        {
            foreach (var step in ScaleTo(_defaultScale)) yield return step;
            PlaySound(buttonPressedSound);
            ShowSprite(buttonPressedSpriteId);
            Send(TouchUp);
            ButtonUpEvent?.Invoke(this);
            ButtonPressedEvent?.Invoke(this);
            if (GameObject.ActiveInHierarchy)
            {
                yield return Wait.RealSeconds(pressedWaitTime);
                ShowSprite(buttonUpSpriteId);
            }
        }
        buttonDown = false;
    }

    /// <summary>Scales linearly in real time from the current scale over <see cref="scaleTime"/>; nothing when the button does not grow.</summary>
    private IEnumerable<object?> ScaleTo(Vector3 to)
    {
        if (targetScale == 1f) yield break;
        var from = GameObject.LocalScale;
        var start = World.RealTime;
        while (true)
        {
            var t = scaleTime <= 0 ? 1f : (float)Math.Clamp((World.RealTime - start) / scaleTime, 0, 1);
            GameObject.LocalScale = Vector3.Lerp(from, to, t);
            if (t >= 1f) yield break;
            yield return null;
        }
    }

    private void Send(string method)
    {
        if (targetObject == null || string.IsNullOrEmpty(method)) return;
        try
        {
            targetObject.SendMessage(method, ObjectNumber != 0 ? ObjectNumber : null);
        }
        catch (Exception e)
        {
            // A fault in the receiver must not leave the button stuck in its press.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            World.Log.Error($"ZorvButton '{Name}': {method} on '{targetObject.Name}' failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    private void ShowSprite(int id)
    {
        if (id >= 0) sprite?.SetSprite(id);
    }

    private static bool HasSound(string? sound) => !string.IsNullOrEmpty(sound);

    private void PlaySound(string? sound)
    {
        if (!HasSound(sound) || _audio == null) return;
        _audio.Loop = false;
        _audio.Sound = sound;
        _audio.Play();
    }
}
