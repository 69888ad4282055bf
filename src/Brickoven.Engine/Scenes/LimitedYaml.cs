using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Brickoven.Engine.Scenes;

/// <summary>How much a YAML file from outside may hold: its size, its nesting and its nodes.</summary>
public sealed record YamlLimits(long MaxBytes, int MaxDepth, int MaxNodes)
{
    // The game's own scenes are under 20 KB, nest 14 levels and hold under 8,000 nodes; its recipes are
    // a few hundred bytes, 6 levels and 100 nodes. The limits leave room for far bigger work of one's own.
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
/// expands aliases into shared nodes, so a few hostile lines could overflow the stack or, walked
/// as a tree, the memory: the events are checked as they are read, before any node is built, and an
/// alias, nesting past the limit or more nodes than the limit stop the reading at their line. Every
/// other fault the library can raise comes back as a <see cref="YamlFault"/> too.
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
            throw new YamlFault(parser.LastLine, $"an unclosed '[', '{{' or quote? ({e.Message})", e);
        }
        return stream;
    }

    private sealed class GuardedParser(IParser inner, YamlLimits limits) : IParser
    {
        private int _depth;
        private int _nodes;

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
                case AnchorAlias:
                    throw new YamlFault(line, "aliases ('*name') are not allowed: write the part out again");
                case SequenceStart or MappingStart:
                    if (++_depth > limits.MaxDepth) throw new YamlFault(line, $"nested deeper than {limits.MaxDepth} levels");
                    Count(line);
                    break;
                case SequenceEnd or MappingEnd:
                    _depth--;
                    break;
                case Scalar:
                    Count(line);
                    break;
            }
            return true;
        }

        private void Count(int line)
        {
            if (++_nodes > limits.MaxNodes) throw new YamlFault(line, $"more than {limits.MaxNodes} values in one file");
        }
    }
}
