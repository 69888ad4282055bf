namespace Brickoven.Desktop.Rendering;

/// <summary>
/// Bookkeeping for a memory cap on textures: least recently used first out. Frames are counted by the
/// caller; anything used in the current or the previous frame is never chosen, because a SpriteBatch may
/// still hold it and disposing it would break that draw.
/// </summary>
internal sealed class TextureBudget<TKey> where TKey : notnull
{
    private readonly LinkedList<Item> _order = new();
    private readonly Dictionary<TKey, LinkedListNode<Item>> _items = new();

    public TextureBudget(long capacityBytes)
    {
        if (capacityBytes <= 0)
            throw new ArgumentOutOfRangeException(nameof(capacityBytes), "The texture budget must be positive.");
        CapacityBytes = capacityBytes;
    }

    public long CapacityBytes { get; }
    public long BytesInUse { get; private set; }
    public int Count => _items.Count;

    public void Add(TKey key, long bytes, long frame)
    {
        Remove(key);
        _items[key] = _order.AddLast(new Item(key, bytes) { LastUsedFrame = frame });
        BytesInUse += bytes;
    }

    public void Touch(TKey key, long frame)
    {
        if (!_items.TryGetValue(key, out var node))
            return;
        node.Value.LastUsedFrame = frame;
        _order.Remove(node);
        _order.AddLast(node);
    }

    public bool Remove(TKey key)
    {
        if (!_items.Remove(key, out var node))
            return false;
        _order.Remove(node);
        BytesInUse -= node.Value.Bytes;
        return true;
    }

    public long LastUsedFrame(TKey key) => _items.TryGetValue(key, out var node) ? node.Value.LastUsedFrame : long.MinValue;

    /// <summary>Removes and returns the oldest entries until the total fits, skipping any used since <c>currentFrame - 1</c>.</summary>
    public List<TKey> TakeOverBudget(long currentFrame)
    {
        var victims = new List<TKey>();
        var node = _order.First;
        while (BytesInUse > CapacityBytes && node is not null)
        {
            var next = node.Next;
            if (node.Value.LastUsedFrame < currentFrame - 1)
            {
                victims.Add(node.Value.Key);
                Remove(node.Value.Key);
            }
            node = next;
        }
        return victims;
    }

    private sealed class Item(TKey key, long bytes)
    {
        public TKey Key { get; } = key;
        public long Bytes { get; } = bytes;
        public long LastUsedFrame { get; set; }
    }
}
