using System.Numerics;

namespace Brickoven.Engine.Components;

/// <summary>
/// Marks an object whose subtree lives in screen space: drawn over the world with a fixed view of
/// 17.78 × 10 units centred on (0, 0), whatever the camera does.
/// </summary>
public sealed class UiCanvas : Component
{
    protected internal override void OnAttached() => GameObject.HasUiCanvas = true;

    protected internal override void OnRemoved() => GameObject.HasUiCanvas = false;
}

public enum FillOrigin { Left, Bottom }

/// <summary>A screen-space image with a fill amount (0..1) that crops it from one side.</summary>
public sealed class UiImage : Component
{
    public string? Art { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public Color4 Tint { get; set; } = Color4.White;
    public float FillAmount { get; set; } = 1f;
    public FillOrigin FillOrigin { get; set; }
    public int SortingOrder { get; set; }
}

/// <summary>A screen-space text that can be switched on and off.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public Color4 Color { get; set; } = Color4.White;
    public float Size { get; set; } = 0.6f;
    public bool Enabled { get; set; } = true;
    public int SortingOrder { get; set; }
    public float Outline { get; set; } = 0.08f;

    /// <summary>Wrap width in units (0: no wrapping).</summary>
    public float WrapWidth { get; set; }
    public TextAlign Align { get; set; }
}

/// <summary>
/// The engine's plain UI button: a click (press and release over it) plays its sound, if it has one,
/// and calls a method by name on a target object. Needs a collider on the same object for the hit test.
/// </summary>
public sealed class UiButton : Component
{
    private AudioSource? _audio;

    public bool Interactable { get; set; } = true;
    public GameObject? Target { get; set; }
    public string? OnClick { get; set; }
    public string? Sound { get; set; }

    internal void Click()
    {
        if (!Interactable) return;
        PlaySound();
        if (Target == null || string.IsNullOrEmpty(OnClick)) return;
        Target.SendMessage(OnClick);
    }

    private void PlaySound()
    {
        if (string.IsNullOrEmpty(Sound)) return;
        // The object's own audio source when it has one; otherwise one is made for the button.
        _audio ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _audio.Loop = false;
        _audio.Sound = Sound;
        _audio.Play();
    }
}
