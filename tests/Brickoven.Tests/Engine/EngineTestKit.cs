/*
 * Builds and watches small worlds for the engine tests. A test makes a world or host, adds objects
 * and boxes through the extension methods, runs frames, and then reads what a Recorder wrote or
 * compares numbers with Near. CodeScenes supplies scenes from delegates where a test loads or
 * changes scenes.
 */
using System.Numerics;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;
using Brickoven.Engine.Physics;
using Xunit;

namespace Brickoven.Tests.Engine;

/// <summary>Small helpers the engine tests share: a world with a headless host, and scenes built by code.</summary>
internal static class EngineTestKit
{
    public const float Frame = HeadlessHost.FrameTime;

    /// <summary>A world whose script faults fail the test instead of going to the log.</summary>
    public static HeadlessHost NewHost(bool rethrow = true)
    {
        var world = new World { RethrowScriptErrors = rethrow };
        return new HeadlessHost(world);
    }

    /// <summary>
    /// The coordinates are local, so with a parent they are an offset from it and not a place in
    /// the world.
    /// </summary>
    public static GameObject Create(this World world, string name, float x = 0, float y = 0, float z = 0, GameObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// The defaults give a solid 1 by 1 box. Size and trigger flag are set after the collider is
    /// attached.
    /// </summary>
    public static BoxCollider AddBox(this GameObject o, float w = 1, float h = 1, bool trigger = false)
    {
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// A NaN result fails too, because a comparison with NaN is false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    /// <summary>
    /// The tolerance bounds the distance and not each axis: an error of 0.0008 on two axes is
    /// 0.00113 in all and fails at the default.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}

/// <summary>Scenes made of code: each entry builds its objects into the world.</summary>
internal sealed class CodeScenes(params (string Name, Action<World> Build)[] scenes) : ISceneSource
{
    public int Count => scenes.Length;

    /// <summary>
    /// An index out of range throws here and in Build, so the caller must check it against Count
    /// first.
    /// </summary>
    public string NameOf(int index) => scenes[index].Name;

    /// <summary>
    /// The match is exact and case-sensitive. An unknown name gives -1, and the first of two equal
    /// names wins.
    /// </summary>
    public int IndexOf(string name) => Array.FindIndex(scenes, s => s.Name == name);

    public void Build(World world, int index) => scenes[index].Build(world);
}

/// <summary>Writes what happens to it, with the frame it happened in, into a shared list.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Assign one list to several recorders to see their events in a single order; Label then tells
    /// them apart, as in "a:start".
    /// </summary>
    public List<string> Events = new();
    public string Label = "";

    protected void Note(string what) => Events.Add(Label.Length > 0 ? $"{Label}:{what}" : what);

    /// <summary>
    /// In the frame fields -1 means "has not happened", and tests assert on that value.
    /// </summary>
    public long StartFrame = -1;
    public long FirstUpdateFrame = -1;
    public int Updates;
    public long DestroyFrame = -1;

    protected internal override void Start()
    {
        StartFrame = World.FrameCount;
        Note("start");
    }

    protected internal override void Update()
    {
        // The old count is compared, so the frame is stored on the first update only, after which
        // Updates is 1.
        if (Updates++ == 0) FirstUpdateFrame = World.FrameCount;
    }

    protected internal override void OnDestroy()
    {
        DestroyFrame = World.FrameCount;
        Note("destroy");
    }

    /// <summary>Whether enable and disable are written too.</summary>
    protected virtual bool TracksEnabling => false;

    /// <summary>
    /// Silent unless a subclass turns TracksEnabling on, so tests that compare whole event lists
    /// need not list enable and disable.
    /// </summary>
    protected internal override void OnEnable()
    {
        if (TracksEnabling) Note("enable");
    }

    protected internal override void OnDisable()
    {
        if (TracksEnabling) Note("disable");
    }
    protected internal override void OnPointerDown() => Note("down");
    protected internal override void OnPointerDrag() => Note("drag");
    protected internal override void OnPointerUp() => Note("up");
    protected internal override void OnTriggerEnter(BoxCollider other) => Note($"enter {other.Name}");
    /// <summary>
    /// Adds an entry per call, so a lasting contact makes the list grow.
    /// </summary>
    protected internal override void OnTriggerStay(BoxCollider other) => Note($"stay {other.Name}");
    protected internal override void OnTriggerExit(BoxCollider other) => Note($"exit {other.Name}");
}

internal sealed class EnablingRecorder : Recorder
{
    protected override bool TracksEnabling => true;
}
