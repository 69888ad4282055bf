using System.Globalization;
using System.Numerics;
using Brickoven.Engine.Platform;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>Small readers over YAML nodes that turn wrong shapes into faults with line numbers.</summary>
/// <param name="warnings">where what is taken but not as written goes (a text cut short); dropped when null</param>
internal sealed class YamlReader(string file, List<string> faults, List<string>? warnings = null)
{
    public string File { get; } = file;

    // A copy made by 'repeat' is a new node with no place in the file: it is told by its original's line.
    private readonly Dictionary<YamlNode, long> _copyLines = new(ReferenceEqualityComparer.Instance);

    /// <summary>The most faults listed for one file: a file of a thousand faults is fixed from its first ones.</summary>
    public const int MaxFaults = 100;

    private int _dropped;

    public void Fault(YamlNode? node, string objectName, string message) => Add(faults, LineOf(node), objectName, message);

    public void Warn(YamlNode? node, string objectName, string message)
    {
        if (warnings != null) Add(warnings, LineOf(node), objectName, message);
    }

    /// <summary>A warning at a line of the file.</summary>
    public void WarnAt(long line, string message)
    {
        if (warnings != null) Add(warnings, line, "", message);
    }

    /// <summary>Marks a node as a copy of another, to be told by the other's line.</summary>
    public T CopyOf<T>(T copy, YamlNode original) where T : YamlNode
    {
        _copyLines[copy] = LineOf(original);
        return copy;
    }

    public long LineOf(YamlNode? node) =>
        node == null ? 0 : _copyLines.TryGetValue(node, out var line) ? line : node.Start.Line;

    /// <summary>A fault at a line of the file (0: the file as a whole).</summary>
    public void FaultAt(long line, string message) => Add(faults, line, "", message);

    // Names, keys and messages quote the file's own text: escaped and capped, so a fault stays one
    // short line whatever the file holds.
    private void Add(List<string> lines, long line, string objectName, string message)
    {
        if (lines.Count >= MaxFaults)
        {
            if (lines == faults && _dropped++ == 0) faults.Add($"{LogText.Escape(File)}: more faults follow; only the first {MaxFaults} are listed");
            return;
        }
        var where = line > 0 ? $"{LogText.Escape(File)}:{line}" : LogText.Escape(File);
        message = LogText.Quote(message, 2 * LogText.MaxQuoted);
        lines.Add(objectName.Length > 0 ? $"{where}: object '{LogText.Quote(objectName)}': {message}" : $"{where}: {message}");
    }

    public static string? Scalar(YamlNode? node) => (node as YamlScalarNode)?.Value;

    public static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var (k, v) in map.Children)
            if (k is YamlScalarNode s && s.Value == key) return v;
        return null;
    }

    public string? String(YamlMappingNode map, string key, string owner)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (n is YamlScalarNode s) return s.Value;
        Fault(n, owner, $"'{key}' must be a text");
        return null;
    }

    public float? Float(YamlMappingNode map, string key, string owner)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (TryFloat(n, out var f)) return f;
        Fault(n, owner, $"'{key}' must be a number");
        return null;
    }

    public int? Int(YamlMappingNode map, string key, string owner)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (n is YamlScalarNode s && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) return i;
        Fault(n, owner, $"'{key}' must be a whole number");
        return null;
    }

    public bool? Bool(YamlMappingNode map, string key, string owner)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (n is YamlScalarNode s && bool.TryParse(s.Value, out var b)) return b;
        Fault(n, owner, $"'{key}' must be true or false");
        return null;
    }

    public static bool TryFloat(YamlNode n, out float f)
    {
        f = 0;
        return n is YamlScalarNode s && float.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out f);
    }

    /// <summary>A vector from [x, y] or [x, y, z] (missing z is <paramref name="defaultZ"/>), or one number for all axes.</summary>
    public bool TryVector(YamlNode n, out Vector3 v, float defaultZ = 0, bool uniformScalar = false)
    {
        v = default;
        if (uniformScalar && TryFloat(n, out var u))
        {
            v = new Vector3(u, u, 1);
            return true;
        }
        if (n is not YamlSequenceNode seq || seq.Children.Count is < 2 or > 3) return false;
        var c = new float[3] { 0, 0, defaultZ };
        for (var i = 0; i < seq.Children.Count; i++)
            if (!TryFloat(seq.Children[i], out c[i])) return false;
        v = new Vector3(c[0], c[1], c[2]);
        return true;
    }

    public Vector3? Vector(YamlMappingNode map, string key, string owner, float defaultZ = 0, bool uniformScalar = false)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (TryVector(n, out var v, defaultZ, uniformScalar)) return v;
        Fault(n, owner, $"'{key}' must be [x, y] or [x, y, z]");
        return null;
    }

    public Color4? Color(YamlMappingNode map, string key, string owner)
    {
        var n = Get(map, key);
        if (n == null) return null;
        if (TryColor(n, out var c)) return c;
        Fault(n, owner, $"'{key}' must be \"#rrggbb\", \"#rrggbbaa\" or [r, g, b, a]");
        return null;
    }

    public static bool TryColor(YamlNode n, out Color4 c)
    {
        c = Color4.White;
        if (n is YamlScalarNode s) return Color4.TryParseHex(s.Value, out c);
        if (n is not YamlSequenceNode seq || seq.Children.Count is < 3 or > 4) return false;
        var v = new float[4] { 1, 1, 1, 1 };
        for (var i = 0; i < seq.Children.Count; i++)
            if (!TryFloat(seq.Children[i], out v[i])) return false;
        c = new Color4(v[0], v[1], v[2], v[3]);
        return true;
    }

    /// <summary>Reports keys the reader does not know, so a typo is a fault and not silently ignored.</summary>
    public void CheckKeys(YamlMappingNode map, string owner, string what, params string[] known)
    {
        foreach (var (k, _) in map.Children)
        {
            var key = Scalar(k);
            if (key != null && Array.IndexOf(known, key) < 0) Fault(k, owner, $"unknown {what} key '{key}'");
        }
    }
}
