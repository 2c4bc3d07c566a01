using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Content;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;

namespace GameBench;

/// <summary>
/// One headless frame of the game logic on the test course (input, movement, cameras, state
/// machines, physics) with 1, 10 and 100 characters running forward. A 60 fps frame is 16.7 ms
/// and runs two simulation steps of 1/120 s (movement, platforms, triggers), so the movement part
/// costs about twice a frame-stepped one.
/// </summary>
[MemoryDiagnoser]
public class CharacterFrames
{
    private const float Dt = 1f / 60f;

    [Params(1, 10, 100)]
    public int Characters;

    [GlobalSetup]
    public void Setup()
    {
        EngineRuntime.Reset();
        MainThread.Claim();
        Log.WriteToConsole = false;
        TypeRegistry.Register(typeof(Game.GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        SceneManager.UseSource(new ContentSceneSource());
        var input = new SimulatedInput();
        Input.UseBackend(input);
        SceneManager.LoadScene("TestMap");
        EngineRuntime.Tick(Dt);

        var template = Resources.Load<GameObject>("Characters/VornCharacter")
            ?? throw new InvalidOperationException("no character prefab");
        // The scene brings one character; the rest stand in rows beside it.
        for (var i = 1; i < Characters; i++)
            EngineObject.Instantiate(template, new Vector3(-20 + (i % 10) * 4, 1, -20 + (i / 10) * 4), Quaternion.Identity);
        input.Press(Key.W);
        for (var i = 0; i < 30; i++) EngineRuntime.Tick(Dt);
    }

    [Benchmark]
    public void Frame() => EngineRuntime.Tick(Dt);

    [GlobalCleanup]
    public void Cleanup() => EngineRuntime.Reset();
}
