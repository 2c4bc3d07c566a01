using Engine.Content;
using Engine.Objects;
using Engine.Physics;

namespace Gameplay;

/// <summary>
/// The start area of a map, on its start element: while the local player stands in it the run
/// has not begun, and it begins in the step they leave it. Content binds both events to the run
/// timer's reset, so the time counts from leaving the start and idle time at the spawn never does.
/// </summary>
public class RunStartZone : Behaviour
{
    /// <summary>Raised once per frame, after the frame's other work, while the local player is inside.</summary>
    public SceneEvent whileInside = new();

    /// <summary>Raised in the step the local player leaves.</summary>
    public SceneEvent onLeave = new();

    /// <summary>Bodies that count when no local player is known yet (the character layer).</summary>
    public int Mask = 1 << 8;

    private readonly HashSet<Collider> inside = [];

    public bool PlayerInside => inside.Count > 0;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Counts(other)) inside.Add(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (inside.Remove(other) && inside.Count == 0) onLeave.Invoke();
    }

    protected override void LateUpdate()
    {
        inside.RemoveWhere(c => !c.Exists() || !c.GameObject.ActiveInHierarchy);
        if (inside.Count > 0) whileInside.Invoke();
    }

    private bool Counts(Collider other)
    {
        var player = GameplayManager.LocalPlayer;
        if (player.Exists()) return other.Transform.Root.GameObject == player;
        return (Mask & (1 << other.GameObject.Layer)) != 0;
    }
}
