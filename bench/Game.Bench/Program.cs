using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CharacterModule;
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Physics;
using Engine.Raylib;
using Engine.Runtime;
using Engine.Scenes;

// The game logic's frame on the test course, headless (input, movement, cameras, state machines,
// physics), with 1, 10, 100 and 1,000 characters, every one of them driven by the held keys (at
// most 100 to a course, more on copies of it side by side, so none walks off an edge); then
// 10 characters on the course with 10x its colliders; then 10 characters firing the rifle at its
// highest rate against the same frame without firing; then, when a display is there, the drawn
// frame's allocation in steady play. Each figure is printed beside its floor from the same run.
//   dotnet run -c Release --project bench/Game.Bench            (headless rows)
//   xvfb-run -a dotnet run -c Release --project bench/Game.Bench  (and the drawn row)
const double FrameBudgetUs = 1e6 / 60;

Log.WriteToConsole = false;
TypeRegistry.Register(typeof(Game.GameServices).Assembly);
Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");

// A throwaway round first, so that every row runs on tiered-up code.
Course.Measure(100, colliderFactor: 1);
var rows = new List<(int Characters, FrameResult R)>();
foreach (var n in new[] { 1, 10, 100, 1000 })
    rows.Add((n, Course.Measure(n, colliderFactor: 1)));
var dense = Course.Measure(10, colliderFactor: 10);

Console.WriteLine();
Console.WriteLine($"{"frame (headless logic)",-34} {"us/frame",9} {"floor",10} {"ratio",7} {"B/frame",9} {"gen0/600",9}");
var ten = rows.First(r => r.Characters == 10).R;
foreach (var (n, r) in rows)
{
    Print($"{n} characters / 60 fps frame", r, FrameBudgetUs, "16.7 ms");
}
foreach (var (n, r) in rows.Where(r => r.Characters != 10))
{
    // Linear means the cost per character stays that of 10 characters.
    var floor = ten.MicrosPerFrame / 10 * n;
    Print($"{n} characters / 10 chars x{n / 10.0:0.#}", r, floor, $"{floor:F0} us");
}
var hundred = rows.First(r => r.Characters == 100).R;
var thousand = rows.First(r => r.Characters == 1000).R;
Print("100 -> 1,000 characters / x10", thousand, hundred.MicrosPerFrame * 10, $"{hundred.MicrosPerFrame * 10:F0} us");
Print("10 chars, 10x colliders / 1x", dense, ten.MicrosPerFrame, $"{ten.MicrosPerFrame:F0} us");
Shooting.Measure(firing: true);
var quiet = Shooting.Measure(firing: false);
var firing = Shooting.Measure(firing: true);
Print("10 chars firing the rifle / none", firing, quiet.MicrosPerFrame, $"{quiet.MicrosPerFrame:F0} us");

if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
{
    var drawn = Drawn.Measure();
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-34} {1,9} {2,10} {3,7} {4,9:F0} {5,9}",
        "drawn frame on the course, 1 char", "-", "0 B", "-", drawn.BytesPerFrame, drawn.Gen0));
}
else Console.WriteLine("drawn frame: no display, skipped (run under xvfb-run)");
return 0;

static void Print(string name, FrameResult r, double floorUs, string floorText) =>
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-34} {1,9:F1} {2,10} {3,7:F3} {4,9:F0} {5,9}",
        name, r.MicrosPerFrame, floorText, r.MicrosPerFrame / floorUs, r.BytesPerFrame, r.Gen0));

record FrameResult(double MicrosPerFrame, double BytesPerFrame, int Gen0);

static class Course
{
    private const float Dt = 1f / 60f;
    private const int PerCourse = 100;

    private static Vector3 CourseOffset(int k) => new(-200f * k, 0, 0);

    private static void CopyBoxes(BoxCollider[] boxes, Vector3 offset)
    {
        foreach (var b in boxes)
        {
            var copy = new GameObject("box copy");
            copy.Transform.Position = b.Transform.Position + offset;
            copy.Transform.Rotation = b.Transform.Rotation;
            copy.Transform.LocalScale = b.Transform.LossyScale;
            copy.AddComponent<BoxCollider>();
        }
    }

    /// <summary>
    /// Loads the course, adds characters on a grid beside the scene's own and drives them all
    /// with the held keys, forward and back so that they stay on the floor; then times 600 frames.
    /// </summary>
    public static FrameResult Measure(int characters, int colliderFactor)
    {
        // The game's process-wide state too: the last row's receivers would otherwise still be told every change.
        Game.GameServices.ResetForTests();
        EngineRuntime.Reset();
        MainThread.Claim();
        SceneManager.UseSource(new ContentSceneSource());
        var input = new SimulatedInput();
        Input.UseBackend(input);
        SceneManager.LoadScene("TestMap");
        EngineRuntime.Tick(Dt);

        var template = Resources.Load<GameObject>("Characters/VornCharacter")
            ?? throw new InvalidOperationException("no character prefab");
        // At most 100 characters to a course, so that every one walks on a floor as crowded as
        // at 100: above that, copies of the course's colliders stand side by side, one per 100.
        var boxes = Finder.All<BoxCollider>();
        var courses = (characters + PerCourse - 1) / PerCourse;
        for (var k = 1; k < courses; k++) CopyBoxes(boxes, CourseOffset(k));
        var perCourse = (characters + courses - 1) / courses;
        var side = (int)Math.Ceiling(Math.Sqrt(perCourse));
        for (var i = 1; i < characters; i++)
        {
            var k = i / perCourse;
            var j = i % perCourse;
            EngineObject.Instantiate(template, CourseOffset(k) + new Vector3((j % side - side / 2) * 2f + 1f, 1, (j / side - side / 2) * 2f), Quaternion.Identity);
        }
        // Far-away copies of the course's colliders: more for the broad phase, nothing in reach.
        for (var k = 1; k < colliderFactor; k++) CopyBoxes(boxes, new Vector3(500f * k, 0, 500f));
        // Every character reads the same held keys: a source read by one stays set for the next.
        foreach (var j in Finder.All<JoystickInput>()) j.autoClean = false;

        var frame = 0;
        void Step()
        {
            // 150 frames forward at 8 m/s, 240 back at 5 m/s: on the spot over a cycle.
            var phase = frame++ % 390;
            if (phase == 0) { input.Release(Key.S); input.Press(Key.W); }
            else if (phase == 150) { input.Release(Key.W); input.Press(Key.S); }
            EngineRuntime.Tick(Dt);
        }
        for (var i = 0; i < 180; i++) Step();
        var moving = Finder.All<CharacterController>().Count(c => c.Velocity.LengthSquared() > 1f);
        if (moving < characters) Console.WriteLine($"  {characters} characters: only {moving} moving");

        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 600; i++) Step();
        watch.Stop();
        var result = new FrameResult(watch.Elapsed.TotalMicroseconds / 600,
            (GC.GetAllocatedBytesForCurrentThread() - bytes) / 600.0, GC.CollectionCount(0) - gen0);
        EngineRuntime.Reset();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0} characters, {1}x colliders: {2:F1} us/frame", characters, colliderFactor, result.MicrosPerFrame));
        return result;
    }
}

static class Drawn
{
    /// <summary>The course in the window, one character walking; bytes allocated on the main thread per frame over 600 frames.</summary>
    public static FrameResult Measure()
    {
        EngineRuntime.Reset();
        var host = new RaylibHost(new RaylibHostOptions { Width = 960, Height = 540, FixedDelta = 1f / 60f, QuitAfterFrames = 780, Antialiasing = false });
        long bytes = 0, start = 0;
        int gen0 = 0, frame = 0;
        SimulatedInput? input = null;
        host.Run(() =>
        {
            Engine.Platform.Application.TargetFrameRate = -1;
            SceneManager.UseSource(new ContentSceneSource());
            input = new SimulatedInput();
            SceneManager.LoadScene("TestMap");
            EngineRuntime.AddHook(FramePhase.Input, () => Input.UseBackend(input), order: -10000);
            EngineRuntime.AddHook(FramePhase.EndOfFrame, () =>
            {
                var phase = frame % 390;
                if (phase == 0) { input!.Release(Key.S); input.Press(Key.W); }
                else if (phase == 150) { input!.Release(Key.W); input.Press(Key.S); }
                if (frame == 180) { start = GC.GetAllocatedBytesForCurrentThread(); gen0 = GC.CollectionCount(0); }
                if (frame == 780 - 1) { bytes = GC.GetAllocatedBytesForCurrentThread() - start; gen0 = GC.CollectionCount(0) - gen0; }
                frame++;
            }, order: 10000);
        });
        return new FrameResult(double.NaN, bytes / 600.0, gen0);
    }
}
