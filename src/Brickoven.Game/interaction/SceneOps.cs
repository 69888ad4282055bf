using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Physics;

namespace Brickoven.Game.Interaction;

/// <summary>
/// The handful of things every step does to named scene objects: show and hide sprites, play sounds
/// and bursts, switch buttons and colliders. A missing object is an authoring fault and throws
/// <see cref="SceneObjectMissingException"/>, which the engine logs with the behaviour's name.
/// </summary>
public static class SceneOps
{
    public static GameObject Obj(this Behaviour b, string name) => b.FindRequired(name);

    public static Sprite SpriteOf(this Behaviour b, string name) => b.FindRequired(name).Require<Sprite>();

    /// <summary>Tint white with alpha 1.</summary>
    public static void Show(this Behaviour b, string name) => b.SpriteOf(name).SetWhite(1f);

    /// <summary>Tint white with alpha 0.</summary>
    public static void Hide(this Behaviour b, string name) => b.SpriteOf(name).SetWhite(0f);

    public static void SetAlpha(this Behaviour b, string name, float alpha) => b.SpriteOf(name).SetWhite(alpha);

    public static float AlphaOf(this Behaviour b, string name) => b.SpriteOf(name).Tint.A;

    public static void PlayAudio(this Behaviour b, string name) => b.FindRequired(name).Require<AudioSource>().Play();

    public static void StopAudio(this Behaviour b, string name) => b.FindRequired(name).Require<AudioSource>().Stop();

    public static void PauseAudio(this Behaviour b, string name) => b.FindRequired(name).Require<AudioSource>().Pause();

    public static bool IsAudioPlaying(this Behaviour b, string name) => b.FindRequired(name).Require<AudioSource>().IsPlaying;

    public static void PlayParticles(this Behaviour b, string name) => b.FindRequired(name).Require<ParticleEmitter>().Play();

    public static void StopParticles(this Behaviour b, string name) => b.FindRequired(name).Require<ParticleEmitter>().Stop();

    /// <summary>
    /// Plays each named object in order: its audio source if it has one, else its particle emitter.
    /// A success cue is, for instance, <c>Cue("task1", "task", "Particle1")</c>.
    /// </summary>
    public static void Cue(this Behaviour b, params string[] names)
    {
        foreach (var name in names)
        {
            var o = b.FindRequired(name);
            if (o.GetComponent<AudioSource>() is { } a) a.Play();
            else o.Require<ParticleEmitter>().Play();
        }
    }

    /// <summary>Enables or disables the push button on the object (a disabled button ignores presses).</summary>
    public static void SetButtonEnabled(this Behaviour b, string name, bool enabled)
    {
        var o = b.FindRequired(name);
        o.Require<ZorvButton>().Enabled = enabled;
        if (o.GetComponent<UiButton>() is { } ui) ui.Interactable = enabled;
    }

    public static void SetColliderEnabled(this Behaviour b, string name, bool enabled) =>
        b.FindRequired(name).Require<BoxCollider>().Enabled = enabled;

    /// <summary>Switches a tool's push button and its collider together: off, it neither takes a press nor blocks one.</summary>
    public static void SetPressable(this Behaviour b, string name, bool pressable)
    {
        b.SetButtonEnabled(name, pressable);
        b.SetColliderEnabled(name, pressable);
    }

    /// <summary>Adds a behaviour to a named object and returns it.</summary>
    public static T AddTo<T>(this Behaviour b, string name) where T : Component, new() => b.FindRequired(name).AddComponent<T>();

    /// <summary>The controller behaviour on the scene object that carries it.</summary>
    public static T ControllerOn<T>(this Behaviour b, string objectName) where T : class =>
        b.FindRequired(objectName).Require<T>();
}
