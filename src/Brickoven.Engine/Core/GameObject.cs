using System.Numerics;

namespace Brickoven.Engine;

/// <summary>
/// A named node of the scene: a 2D transform (position with a z for depth, one rotation about z,
/// a scale), a parent, children and components. Rotation is kept exactly as set (never wrapped), so a
/// tween to −1080 degrees really turns three times.
/// </summary>
public sealed class GameObject
{
    private readonly List<GameObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    internal GameObject(World world, string name, long creationIndex)
    {
        World = world;
        Name = name;
        CreationIndex = creationIndex;
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public long CreationIndex { get; }
    public GameObject? Parent { get; private set; }
    public IReadOnlyList<GameObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Marked for removal at the end of the frame; takes no further pointer or trigger callbacks.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Survives scene changes (only meaningful on root objects).</summary>
    public bool IsPersistent { get; private set; }

    /// <summary>The screen-space canvas this object lives under, if any.</summary>
    public bool IsInUiSpace
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (o.HasUiCanvas) return true;
            return false;
        }
    }

    internal bool HasUiCanvas;

    // ---------------------------------------------------------------- activation

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) NotifyActivation(isActive);
    }

    private void NotifyActivation(bool active)
    {
        // Index loops: an OnEnable may add components or children.
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b && b.Enabled && !b.IsRemoved)
            {
                // Deactivating an object ends the timed sequences of its behaviours.
                if (!active) World.Scheduler.StopSequencesOf(b);
                b.SyncEnabled();
            }
        for (var i = 0; i < _children.Count; i++)
            if (_children[i]._activeSelf) _children[i].NotifyActivation(active);
    }

    public void DontDestroyOnLoad()
    {
        if (Parent != null) SetParent(null, true);
        IsPersistent = true;
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 Position
    {
        get => Parent == null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>The product of the scales down the parent chain (rotation ignored, as our 2D art needs).</summary>
    public Vector3 LossyScale => Parent == null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = this;
        var result = local;
        while (p != null)
        {
            var s = p._localScale;
            var scaled = new Vector2(result.X * s.X, result.Y * s.Y);
            var rotated = Rotate(scaled, p._localRotation);
            result = new Vector3(rotated.X + p._localPosition.X, rotated.Y + p._localPosition.Y, result.Z * s.Z + p._localPosition.Z);
            p = p.Parent;
        }
        return result;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var parentLocal = Parent == null ? world : Parent.InverseTransformPoint(world);
        var d = new Vector2(parentLocal.X - _localPosition.X, parentLocal.Y - _localPosition.Y);
        var unrotated = Rotate(d, -_localRotation);
        return new Vector3(
            SafeDiv(unrotated.X, _localScale.X),
            SafeDiv(unrotated.Y, _localScale.Y),
            SafeDiv(parentLocal.Z - _localPosition.Z, _localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    internal static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        var r = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    /// <summary>Re-parents the object; with <paramref name="keepWorld"/> it stays where it is on screen.</summary>
    public void SetParent(GameObject? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        if (Parent == null) World.RemoveRoot(this);
        Parent = parent;
        if (parent == null) World.AddRoot(this);
        else parent._children.Add(this);
        if (parent != null) IsPersistent = false;
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
    }

    public GameObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Finds a descendant by a path of names separated by '/'.</summary>
    public GameObject? FindDescendant(string path)
    {
        if (path.Length == 0) return this;
        var current = this;
        foreach (var part in path.Split('/'))
        {
            current = current.FindChild(part) ?? current.FindDeep(part);
            if (current == null) return null;
        }
        return current;
    }

    private GameObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        World.OnComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of the type (components being removed are skipped).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"Scene object '{Name}' has no {typeof(T).Name}.");

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool HasComponent<T>() where T : class => GetComponent<T>() != null;

    /// <summary>Removes a component at the end of the frame.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.GameObject != this || component.IsRemoved) return;
        component.IsRemoved = true;
        World.ScheduleComponentRemoval(component);
    }

    public void RemoveComponent<T>() where T : Component
    {
        var c = GetComponent<T>();
        if (c != null) RemoveComponent((Component)(object)c);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    internal void DetachChild(GameObject child) => _children.Remove(child);

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    /// <summary>
    /// Calls a public method by name on every live behaviour of this object, with one int argument or
    /// none. Returns false (and logs) when no behaviour has it.
    /// </summary>
    public bool SendMessage(string method, int? argument = null)
    {
        var found = false;
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not Behaviour b || b.IsRemoved) continue;
            var m = MethodLookup.Find(b.GetType(), method, argument.HasValue);
            if (m == null) continue;
            found = true;
            m.Invoke(b, m.GetParameters().Length == 1 ? new object[] { argument ?? 0 } : null);
        }
        if (!found) World.Log.Warn($"SendMessage {method} has no receiver on '{Name}'");
        return found;
    }

    public override string ToString() => Name;
}
