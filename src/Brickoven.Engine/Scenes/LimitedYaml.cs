using Brickoven.Engine.Platform;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>How much a YAML file from outside may hold: its size, its nesting and its nodes.</summary>
public sealed record YamlLimits(long MaxBytes, int MaxDepth, int MaxNodes)
{
    // The game's own scenes are under 20 KB, nest 14 levels and hold under 2,500 values; its recipes
    // are under 3 KB, 5 levels and 200 values. The limits leave room for far bigger work of one's own.
    public static readonly YamlLimits SceneFile = new(4 * 1024 * 1024, 64, 400_000);
    public static readonly YamlLimits SoundRecipe = new(256 * 1024, 32, 20_000);
}

/// <summary>A YAML file that cannot be read, at a line (1-based) of the file.</summary>
public sealed class YamlFault(int line, string problem, Exception? inner = null) : Exception(problem, inner)
{
    public int Line { get; } = line;
}

/// <summary>
/// Reads YAML from a file that anyone may have written. The library builds nodes by recursion and
/// makes an alias a second reference to its node, so a few hostile lines could overflow the stack or,
/// walked as a tree, fill the memory. The events are checked as they are read, before any node is
/// built: an alias inside the part it names (a loop), nesting past the limit, or more nodes than the
/// limit once aliases are expanded stop the reading at their line. Every other fault the library can
/// raise comes back as a <see cref="YamlFault"/> too.
/// </summary>
public static class LimitedYaml
{
    public static YamlStream Load(string text, YamlLimits limits)
    {
        var parser = new GuardedParser(new Parser(new StringReader(text)), limits);
        var stream = new YamlStream();
        try
        {
            stream.Load(parser);
        }
        catch (YamlFault)
        {
            throw;
        }
        catch (YamlException e)
        {
            throw new YamlFault((int)Math.Max(1, e.Start.Line), e.InnerException?.Message ?? e.Message, e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library gives up this way on an unclosed bracket; the last event read is the best place known.
            throw new YamlFault(parser.LastLine, "an unclosed '[', '{' or quote?", e);
        }
        return stream;
    }

    /// <summary>
    /// Counts as it reads what a walk over the finished tree would meet: an alias counts the nodes and
    /// the nesting of the part it names, so the limits hold for the tree with every alias expanded.
    /// </summary>
    private sealed class GuardedParser(IParser inner, YamlLimits limits) : IParser
    {
        private readonly Stack<(string? Anchor, long NodesBefore, int DeepestBefore)> _open = new();
        private readonly Dictionary<string, (long Nodes, int Depth)> _anchored = new(StringComparer.Ordinal);
        private long _nodes;
        private int _deepest;

        public int LastLine { get; private set; } = 1;

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            var current = inner.Current!;
            LastLine = (int)Math.Max(1, current.End.Line);
            var line = (int)Math.Max(1, current.Start.Line);
            switch (current)
            {
                case AnchorAlias alias:
                    var name = alias.Value.Value;
                    if (_open.Any(o => o.Anchor == name)) throw new YamlFault(line, $"the alias '*{LogText.Quote(name)}' lies inside the part it names, so it never ends");
                    if (!_anchored.TryGetValue(name, out var named)) throw new YamlFault(line, $"the alias '*{LogText.Quote(name)}' names no '&{LogText.Quote(name)}' above it");
                    Add(line, named.Nodes, _open.Count + named.Depth);
                    break;
                case SequenceStart or MappingStart:
                    _open.Push((AnchorOf(current), _nodes, _deepest));
                    _deepest = _open.Count;
                    Add(line, 1, _open.Count);
                    break;
                case SequenceEnd or MappingEnd:
                    var (anchor, nodesBefore, deepestBefore) = _open.Pop();
                    if (anchor != null) _anchored[anchor] = (_nodes - nodesBefore, _deepest - _open.Count);
                    _deepest = Math.Max(_deepest, deepestBefore);
                    break;
                case Scalar:
                    if (AnchorOf(current) is { } scalarAnchor) _anchored[scalarAnchor] = (1, 0);
                    Add(line, 1, _open.Count);
                    break;
            }
            return true;
        }

        private static string? AnchorOf(ParsingEvent e) => e is NodeEvent { Anchor.IsEmpty: false } n ? n.Anchor.Value : null;

        private void Add(int line, long nodes, int depth)
        {
            if (depth > limits.MaxDepth) throw new YamlFault(line, $"nested deeper than {limits.MaxDepth} levels");
            _deepest = Math.Max(_deepest, depth);
            _nodes += nodes;
            if (_nodes > limits.MaxNodes) throw new YamlFault(line, $"more than {limits.MaxNodes} values in one file (aliases counted as what they stand for)");
        }
    }
}
