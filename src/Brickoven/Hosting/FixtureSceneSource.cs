using Brickoven.Engine;
using Brickoven.Engine.Scenes;

namespace Brickoven.Desktop.Hosting;

/// <summary>A scene table of one scene file, for running a single scene (window tests, trying out art).</summary>
public sealed class FixtureSceneSource : ISceneSource
{
    private readonly SceneLoader _loader;

    public FixtureSceneSource(string path, SceneLoader loader)
    {
        Path = path;
        _loader = loader;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
    }

    public string Path { get; }
    public string Name { get; }
    public int Count => 1;

    public string NameOf(int index) => Name;

    public int IndexOf(string name) => name == Name ? 0 : -1;

    public void Build(World world, int index)
    {
        if (!File.Exists(Path)) throw new SceneLoadException(Path, new[] { $"{Path}: the scene file does not exist" });
        _loader.Load(world, Path);
    }
}
