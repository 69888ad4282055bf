using System.Numerics;
using Brickoven.Engine.Components;

namespace Brickoven.Engine.Physics;

/// <summary>
/// An axis-aligned box in x and y with a depth in z. Receives pointer presses, and trigger contacts
/// with other colliders when either side is a trigger.
/// </summary>
public sealed class BoxCollider : Component
{
    private bool _enabled = true;

    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public float Depth { get; set; } = 0.2f;
    public bool IsTrigger { get; set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value && IsAttached) World.Physics.EndContactsOf(this);
        }
    }

    /// <summary>Takes part in hit tests and contacts: enabled, its object active and not being destroyed.</summary>
    public bool IsLive => _enabled && !IsRemoved && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy;

    public (Vector2 Min, Vector2 Max) WorldRect
    {
        get
        {
            var o = GameObject;
            var s = o.LossyScale;
            var center = o.TransformPoint(new Vector3(Offset, 0));
            var half = new Vector2(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y)) * 0.5f;
            var c = new Vector2(center.X, center.Y);
            return (c - half, c + half);
        }
    }

    /// <summary>z of the face nearest the camera (the camera looks along +z).</summary>
    public float FrontZ => GameObject.Position.Z - Depth * MathF.Abs(GameObject.LossyScale.Z) * 0.5f;

    public bool Contains(Vector2 point)
    {
        var (min, max) = WorldRect;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y;
    }

    public int SortingOrder => GameObject.GetComponent<Sprite>()?.SortingOrder ?? 0;

    protected internal override void OnAttached() => World.Physics.Register(this);

    protected internal override void OnRemoved()
    {
        World.Physics.EndContactsOf(this);
        World.Physics.Unregister(this);
    }
}
