using Engine.Runtime;

namespace Engine.Tests.Core;

/// <summary>Each test starts from an empty runtime and drives frames with a fixed delta.</summary>
public abstract class EngineFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    protected EngineFixture()
    {
        EngineRuntime.Reset();
        MainThread.Claim();
    }

    protected static void Frames(int count = 1, float dt = Dt)
    {
        for (var i = 0; i < count; i++) EngineRuntime.Tick(dt);
    }

    public virtual void Dispose() => EngineRuntime.Reset();
}
