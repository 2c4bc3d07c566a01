using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;

namespace UI;

/// <summary>Who answers a back press, first to last: the top pop-up, the top screen, then the root.</summary>
public enum BackKeyLayer
{
    PopUp = 0,
    Screen = 1,
    Root = 2,
}

/// <summary>Something the back key can close (or, at the root, the question to quit).</summary>
public interface IBackKeyHandler
{
    BackKeyLayer BackLayer { get; }

    /// <summary>Whether it would do something with a press now (a screen with nothing open says no).</summary>
    bool WantsBack { get; }

    /// <summary>Whether the gamepad's B counts as back here (not in play, where B brakes).</summary>
    bool GamepadBackToo => BackLayer != BackKeyLayer.Root;

    void OnBack();
}

/// <summary>
/// The one back-key rule of the game. Each press (Escape, or the gamepad's B outside play) goes to
/// exactly one handler: the pop-up shown last, else the screen opened last that has something to
/// close, else the root (in the menu: ask before quitting; in a map: the pause panel). Handlers
/// register while enabled; the press is dispatched once per frame after every Update, so the
/// outcome never depends on which component happened to update first. Main thread.
/// </summary>
public static class BackKey
{
    private static readonly List<IBackKeyHandler> handlers = [];
    private static IDisposable? hook;

    /// <summary>The handler the last press went to, for logs and tests.</summary>
    public static IBackKeyHandler? LastHandled { get; private set; }

    public static IReadOnlyList<IBackKeyHandler> Handlers => handlers;

    public static void Register(IBackKeyHandler handler)
    {
        handlers.Remove(handler);
        handlers.Add(handler);
        hook ??= EngineRuntime.AddHook(FramePhase.Update, Dispatch);
    }

    public static void Unregister(IBackKeyHandler handler) => handlers.Remove(handler);

    /// <summary>The handler a press would go to now, or null.</summary>
    public static IBackKeyHandler? Target(bool fromGamepad = false)
    {
        handlers.RemoveAll(h => h is EngineObject o && !o.Exists());
        IBackKeyHandler? best = null;
        foreach (var h in handlers)
        {
            if (!h.WantsBack || (fromGamepad && !h.GamepadBackToo)) continue;
            // The lower layer wins; within a layer the one registered last is on top.
            if (best is null || h.BackLayer <= best.BackLayer) best = h;
        }
        return best;
    }

    private static void Dispatch()
    {
        var key = Input.BackKeyDown;
        var pad = !key && Input.GetGamepadButtonDown(GamepadButton.East);
        if (!key && !pad) return;
        if (Target(pad) is not { } target) return;
        LastHandled = target;
        try { target.OnBack(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void ResetForTests()
    {
        handlers.Clear();
        hook?.Dispose();
        hook = null;
        LastHandled = null;
    }
}
