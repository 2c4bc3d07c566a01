using System.Diagnostics;
using System.Numerics;
using Engine.Assets;
using Engine.Content;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using ShootingSystem;

/// <summary>
/// Ten characters on the test course firing the rifle at its highest rate: the local one holds the
/// trigger (rays, recoil, flash, tracer, sound, hit effects), the nine others replay each shot as
/// a room delivers it. Timed against the same frame with nobody firing.
/// </summary>
static class Shooting
{
    private const float Dt = 1f / 60f;

    public static FrameResult Measure(bool firing)
    {
        // The game's process-wide services start afresh, so one run's listeners don't reach the next.
        Game.GameServices.ResetForTests();
        EngineRuntime.Reset();
        MainThread.Claim();
        SceneManager.UseSource(new ContentSceneSource());
        Input.UseBackend(new SimulatedInput());
        SceneManager.LoadScene("TestMap");
        EngineRuntime.Tick(Dt);
        var template = Resources.Load<GameObject>("Characters/VornCharacter") ?? throw new InvalidOperationException("no character prefab");
        for (var i = 1; i < 10; i++) EngineObject.Instantiate(template, new Vector3((i % 4 - 2) * 2f + 1f, 1, (i / 4 - 2) * 2f), Quaternion.Identity);
        EngineRuntime.Tick(Dt);
        var shooters = Finder.All<ss_Controller>().ToList();
        var local = ss_Controller.LocalEntity ?? shooters[0];
        local.SetItLocal();
        foreach (var c in shooters) c.ItemChanged("item_rifle");
        var rate = ss_Main.ItemData(local.ItemID)?.FireRate ?? 0.1f;
        var clock = 0f;
        var next = 0f;

        void Step()
        {
            if (firing)
            {
                if (!local.RepeatShoot) local.LocalShootStarter(local);
                // Keep the holder from running dry, so the trigger never waits for a reload.
                local.Holders[local.ItemID] = 30;
                clock += Dt;
                while (clock >= next)
                {
                    next += rate;
                    foreach (var c in shooters)
                        if (c != local) c.RemoteShoot([c.RootTransform]);
                }
            }
            EngineRuntime.Tick(Dt);
        }

        for (var i = 0; i < 120; i++) Step();
        GC.Collect();
        var gen0 = GC.CollectionCount(0);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < 600; i++) Step();
        watch.Stop();
        var result = new FrameResult(watch.Elapsed.TotalMicroseconds / 600, (GC.GetAllocatedBytesForCurrentThread() - bytes) / 600.0, GC.CollectionCount(0) - gen0);
        EngineRuntime.Reset();
        return result;
    }
}
