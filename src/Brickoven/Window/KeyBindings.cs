using Brickoven.Autoplay.Keys;

namespace Brickoven.Desktop.Window;

/// <summary>
/// Which keys play without a pointer: by default Tab (Shift+Tab back), the arrow keys, and Space or
/// Enter to act; the settings file may name others, by SDL's key names. With one switch only the
/// act keys count (the ring moves by itself).
/// </summary>
internal sealed class KeyBindings
{
    private const ushort ShiftMod = 0x0001 | 0x0002;

    public static readonly IReadOnlyDictionary<PlayKey, string[]> Defaults = new Dictionary<PlayKey, string[]>
    {
        [PlayKey.Next] = new[] { "Tab" },
        [PlayKey.Previous] = Array.Empty<string>(),
        [PlayKey.Up] = new[] { "Up" },
        [PlayKey.Down] = new[] { "Down" },
        [PlayKey.Left] = new[] { "Left" },
        [PlayKey.Right] = new[] { "Right" },
        [PlayKey.Act] = new[] { "Space", "Return", "Keypad Enter" },
    };

    private readonly Dictionary<int, PlayKey> _byCode = new();
    private readonly int _tab;

    /// <param name="names">Key names by what they do (missing ones keep the defaults).</param>
    /// <param name="codeOf">SDL's code for a key name, 0 for an unknown name.</param>
    /// <param name="unknown">Told of each name that is no key.</param>
    public KeyBindings(IReadOnlyDictionary<PlayKey, string[]> names, Func<string, int> codeOf, Action<string> unknown, bool oneSwitch)
    {
        foreach (var (key, defaults) in Defaults)
        {
            if (oneSwitch && key != PlayKey.Act) continue;
            foreach (var name in names.GetValueOrDefault(key, defaults))
            {
                var code = codeOf(name);
                if (code == 0) unknown(name);
                else _byCode[code] = key;
            }
        }
        _tab = codeOf("Tab");
        OneSwitch = oneSwitch;
    }

    public bool OneSwitch { get; }

    public PlayKey? Map(int code, ushort mod)
    {
        if (!_byCode.TryGetValue(code, out var key)) return null;
        // Shift+Tab goes back round the ring.
        if (key == PlayKey.Next && code == _tab && (mod & ShiftMod) != 0) return PlayKey.Previous;
        return key;
    }
}
