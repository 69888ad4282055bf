namespace Brickoven.Engine;

/// <summary>Anything attached to a scene object: built-in parts (sprite, collider …) and behaviours.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached.");
    public World World => GameObject.World;
    public string Name => GameObject.Name;

    internal bool IsAttached => _gameObject != null;

    /// <summary>Removal requested; the component goes at the end of the frame and is skipped until then.</summary>
    public bool IsRemoved { get; internal set; }

    internal void Attach(GameObject owner)
    {
        if (_gameObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{_gameObject.Name}'.");
        _gameObject = owner;
    }

    /// <summary>Called once when the component is attached (at scene load or AddComponent).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Called when the component or its object goes away.</summary>
    protected internal virtual void OnRemoved() { }

    public GameObject? Find(string name) => World.Find(name);

    /// <summary>Finds an object the scene must contain; a missing one is an authoring fault.</summary>
    public GameObject FindRequired(string name) =>
        World.Find(name) ?? throw new SceneObjectMissingException(name);
}

public sealed class SceneObjectMissingException(string name)
    : Exception($"The scene has no object named \"{name}\".")
{
    public string ObjectName { get; } = name;
}
