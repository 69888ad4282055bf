using System.Globalization;
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Components;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Scenes;
using Brickoven.Game.Interaction;
using Brickoven.Game.Shell;
using Brickoven.Tests.Support;

namespace Brickoven.Tests.Interaction;

/// <summary>
/// A small scene written to a temporary file and loaded by the engine's scene loader, with the
/// game's real art and sounds. The screen is 1280 x 640 so that one pixel is exactly 1/64 of a
/// unit: pointer positions on whole pixels map to world points without rounding, and a drag can
/// land an item exactly on a boundary.
/// </summary>
internal sealed class KitFixture
{
    public static readonly Vector2 ExactScreen = new(1280, 640);

    public KitFixture(string objectsYaml)
    {
        GameManager.ResetForTests();
        World = new World { RethrowScriptErrors = true, ScreenSize = ExactScreen };
        Host = new HeadlessHost(World);
        var path = Path.Combine(Path.GetTempPath(), $"brickoven-fixture-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(path, "scene: Fixture\nobjects:\n  - name: ZorvCamera\n    position: [0, 0, -10]\n    camera: { zoom: 1 }\n" + objectsYaml);
        try
        {
            var loader = new SceneLoader(GameRunner.Assets, new BehaviourTypes(typeof(DragComponent).Assembly, typeof(KitFixture).Assembly));
            using (World.BeginBuild()) loader.Load(World, path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    public GameObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    public Sprite SpriteOf(string name) => Get(name).Require<Sprite>();

    public float AlphaOf(string name) => SpriteOf(name).Tint.A;

    public Vector2 XY(string name)
    {
        var p = Get(name).Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Runs frames until this much game time has passed since the call (frame-quantized).</summary>
    public void Run(double seconds) => Host.RunSeconds(seconds);

    public static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The drag core with a counter of its own, as a step's drag class would add one.</summary>
public sealed class CountingDrag : DragComponent
{
    public int Placed, Downs, Moves, Ups;

    protected override void Start()
    {
        base.Start();
        ActionDownEvent += () => Downs++;
        ActionMoveEvent += () => Moves++;
        ActionUpEvent += () => Ups++;
    }

    protected override void OnPlaced() => Placed++;
}
