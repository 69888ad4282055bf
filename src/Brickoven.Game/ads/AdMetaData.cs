namespace Brickoven.Game.Ads;

/// <summary>A metadata record for the secondary ad network: a category and its entries.</summary>
public sealed class AdMetaData(string category)
{
    private readonly Dictionary<string, object> _entries = new(StringComparer.Ordinal);

    public string Category { get; } = category;
    public IReadOnlyDictionary<string, object> Entries => _entries;

    public AdMetaData Set(string key, object value)
    {
        _entries[key] = value;
        return this;
    }
}
