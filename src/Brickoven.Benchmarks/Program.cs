using System.Diagnostics;
using System.Numerics;
using Brickoven.Benchmarks;
using Brickoven.Engine;
using Brickoven.Engine.Hosting;

// Steps the benchmark scene on one thread and reports the time and managed memory a frame takes.
// Usage: dotnet run -c Release --project src/Brickoven.Benchmarks [-- --frames N] [--warmup N]
var frames = 20_000;
var warmup = 3_000;
for (var i = 0; i < args.Length - 1; i++)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    if (args[i] == "--warmup") warmup = int.Parse(args[i + 1]);
}

var world = BenchmarkScene.Build();
var host = new HeadlessHost(world);

// The pointer is held on one object the whole time and circles slowly, so every frame drags.
var dragged = world.Find(BenchmarkScene.DraggedName)!;
var pressAt = new Vector2(dragged.Position.X, dragged.Position.Y);
host.PressWorld(pressAt);
void MovePointer(long frame)
{
    var a = frame * 0.05f;
    world.Input.PointerPosition = world.WorldToScreen(pressAt + 0.1f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
}

// Warm up: every path jitted and tiered up, every list at its working capacity.
for (var i = 0; i < warmup; i++)
{
    MovePointer(i);
    host.Frame();
}

var ticks = new long[frames];
GC.Collect();
GC.WaitForPendingFinalizers();
var gcBefore = GC.CollectionCount(0);
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
var framesThatAllocated = 0;
for (var i = 0; i < frames; i++)
{
    MovePointer(warmup + i);
    var before = GC.GetAllocatedBytesForCurrentThread();
    var start = Stopwatch.GetTimestamp();
    world.Frame(HeadlessHost.FrameTime, HeadlessHost.FrameTime);
    ticks[i] = Stopwatch.GetTimestamp() - start;
    if (GC.GetAllocatedBytesForCurrentThread() != before) framesThatAllocated++;
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
var collections = GC.CollectionCount(0) - gcBefore;

Array.Sort(ticks);
double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
var mean = ticks.Average(t => Ms(t));
var p50 = Ms(ticks[frames / 2]);
var p99 = Ms(ticks[(int)(frames * 0.99)]);
var max = Ms(ticks[^1]);
var pressed = world.PressedObject?.Name ?? "nothing";

Console.WriteLine($"Brickoven engine benchmark: {world.LiveObjectCount} objects, {world.Tweens.Count} tweens, " +
                  $"{world.Physics.ColliderCount} colliders ({world.Physics.ContactCount} trigger contacts), {world.BehaviourCount} behaviours; pointer on {pressed}");
Console.WriteLine($"{frames} frames after {warmup} warm-up frames, one thread, {Environment.ProcessorCount} cores seen, .NET {Environment.Version}");
Console.WriteLine($"time per frame: mean {mean:F4} ms, p50 {p50:F4} ms, p99 {p99:F4} ms, max {max:F4} ms");
Console.WriteLine($"managed allocation: {allocated} bytes in all ({(double)allocated / frames:F2} bytes a frame), " +
                  $"{framesThatAllocated} frames allocated, {collections} gen-0 collections");
var met = mean < 0.1 && allocated == 0;
Console.WriteLine(met ? "target met: under 0.1 ms and no allocation per frame" : "target MISSED: 0.1 ms and no allocation per frame");
return 0;
