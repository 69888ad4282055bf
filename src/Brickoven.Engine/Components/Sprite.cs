using System.Numerics;

namespace Brickoven.Engine.Components;

/// <summary>
/// Art drawn at the object's transform. <see cref="Tint"/> is stored unclamped; drawing clamps alpha.
/// A sprite may carry a collection of named art for swaps by name or id.
/// </summary>
public sealed class Sprite : Component
{
    private readonly List<KeyValuePair<string, string>> _collection = new();

    /// <summary>Art name: a path under the art folder without ".svg", e.g. "demolition/crane".</summary>
    public string? Art { get; set; }

    /// <summary>Size in world units at scale 1 (from the scene file or the art's view box).</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color4 Tint { get; set; } = Color4.White;
    public int SortingOrder { get; set; }
    public bool FlipX { get; set; }

    /// <summary>Name of a shared material; sprites with the same material share one texture offset.</summary>
    public string? Material { get; set; }

    private Vector2 _ownOffset;

    /// <summary>Texture offset in texture widths (wraps); shared by all users of the same material.</summary>
    public Vector2 TextureOffset
    {
        get => Material == null ? _ownOffset : World.MaterialOffset(Material);
        set
        {
            if (Material == null) _ownOffset = value;
            else World.SetMaterialOffset(Material, value);
        }
    }

    public float Alpha
    {
        get => Tint.A;
        set => Tint = Tint with { A = value };
    }

    /// <summary>Tints white with the given alpha: how the game shows (1), half-lights (0.5) and hides (0).</summary>
    public void SetWhite(float alpha) => Tint = Color4.WhiteWithAlpha(alpha);

    public IReadOnlyList<KeyValuePair<string, string>> Collection => _collection;

    public void AddToCollection(string name, string art) => _collection.Add(new(name, art));

    /// <summary>The id of a named sprite in the collection, or −1.</summary>
    public int GetSpriteIdByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (var i = 0; i < _collection.Count; i++)
            if (_collection[i].Key == name) return i;
        return -1;
    }

    public void SetSprite(int id)
    {
        if (id >= 0 && id < _collection.Count) Art = _collection[id].Value;
    }

    /// <summary>Swaps to the named sprite of the collection; unknown names leave the art unchanged.</summary>
    public bool SetSprite(string name)
    {
        var id = GetSpriteIdByName(name);
        if (id < 0) return false;
        SetSprite(id);
        return true;
    }
}
