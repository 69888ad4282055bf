namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Decides which textures to let go. Textures left over from an earlier scene or an old window size
/// (see <see cref="LetGoOfAll"/>) go once they are not used any more, unless they are asked for again;
/// over the memory cap, the least recently used go first, except what was made ahead for the scene
/// that opens next (see <see cref="KeepAhead"/>). Frames are counted by the caller. Anything
/// used in the last <see cref="KeptFrames"/> frames is never chosen: a SpriteBatch may still hold it,
/// and a caller may keep drawing a texture it was handed for a while before asking again.
/// </summary>
internal sealed class TextureBudget<TKey> where TKey : notnull
{
    private readonly LinkedList<Item> _order = new();
    private readonly Dictionary<TKey, LinkedListNode<Item>> _items = new();
    private long _capacityBytes;
    private int _leftOvers;

    public TextureBudget(long capacityBytes, int keptFrames)
    {
        CapacityBytes = capacityBytes;
        ArgumentOutOfRangeException.ThrowIfLessThan(keptFrames, 1);
        KeptFrames = keptFrames;
    }

    /// <summary>A soft cap: what was used lately stays even above it.</summary>
    public long CapacityBytes
    {
        get => _capacityBytes;
        set
        {
            if (value <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), "The texture budget must be positive.");
            _capacityBytes = value;
        }
    }

    public int KeptFrames { get; }

    public long BytesInUse { get; private set; }
    public int Count => _items.Count;

    public void Add(TKey key, long bytes, long frame)
    {
        Remove(key);
        _items[key] = _order.AddLast(new Item(key, bytes) { LastUsedFrame = frame });
        BytesInUse += bytes;
    }

    /// <summary>Used in this frame: the most recently used now (a left-over stays one).</summary>
    public void Touch(TKey key, long frame)
    {
        if (!_items.TryGetValue(key, out var node))
            return;
        node.Value.LastUsedFrame = frame;
        _order.Remove(node);
        _order.AddLast(node);
    }

    /// <summary>Asked for again at its size (drawn, or wanted by the current scene): no longer left over.</summary>
    public void Keep(TKey key)
    {
        if (_items.TryGetValue(key, out var node))
            Keep(node.Value);
    }

    /// <summary>
    /// Wanted by the scene that opens next: kept over the cap until a scene opens (<see cref="LetGoOfAll"/>),
    /// however long it goes unused, or the next scene would find it gone.
    /// </summary>
    public void KeepAhead(TKey key)
    {
        if (!_items.TryGetValue(key, out var node))
            return;
        Keep(node.Value);
        node.Value.Ahead = true;
    }

    public bool Remove(TKey key)
    {
        if (!_items.Remove(key, out var node))
            return false;
        _order.Remove(node);
        BytesInUse -= node.Value.Bytes;
        if (node.Value.LeftOver)
            _leftOvers--;
        return true;
    }

    /// <summary>Marks everything held now as left over (a new scene opens, or the window changed size).</summary>
    public void LetGoOfAll()
    {
        foreach (var node in _items.Values)
        {
            node.Value.LeftOver = true;
            node.Value.Ahead = false;
        }
        _leftOvers = _items.Count;
    }

    /// <summary>Removes and adds to <paramref name="victims"/> the textures to let go in this frame: unused left-overs, and the oldest while over the cap.</summary>
    public void TakeVictims(long currentFrame, List<TKey> victims)
    {
        var node = _order.First;
        while (node is not null && (_leftOvers > 0 || BytesInUse > CapacityBytes))
        {
            var next = node.Next;
            var item = node.Value;
            if (item.LastUsedFrame <= currentFrame - KeptFrames && (item.LeftOver || (BytesInUse > CapacityBytes && !item.Ahead)))
            {
                victims.Add(item.Key);
                Remove(item.Key);
            }
            node = next;
        }
    }

    private void Keep(Item item)
    {
        if (!item.LeftOver)
            return;
        item.LeftOver = false;
        _leftOvers--;
    }

    private sealed class Item(TKey key, long bytes)
    {
        public TKey Key { get; } = key;
        public long Bytes { get; } = bytes;
        public long LastUsedFrame { get; set; }
        public bool LeftOver { get; set; }
        public bool Ahead { get; set; }
    }
}
