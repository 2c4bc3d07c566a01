using CharacterModule;
using Engine.Objects;

namespace Gameplay;

/// <summary>The HUD's buttons act on the local character, which the scene only knows once it is spawned.</summary>
public class LocalPlayerActions : Behaviour
{
    private static T? OnPlayer<T>() where T : class =>
        GameplayManager.LocalPlayer.Exists() ? GameplayManager.LocalPlayer!.GetComponent<T>() : null;

    /// <summary>Back to the last checkpoint, standing still.</summary>
    public void Respawn()
    {
        OnPlayer<RespawnManager>()?.RespawnAtLastRespawn(false);
        OnPlayer<CharacterManager>()?.Reset();
    }

    /// <summary>A new run: back to the spawn point, the checkpoints forgotten and the timer at 0.</summary>
    public void RestartRun()
    {
        OnPlayer<RespawnManager>()?.ResetRespawns();
        Respawn();
        GameplayManager.GameProgressTime = 0f;
    }

    public void ToggleSpectator()
    {
        if (OnPlayer<SpectatorController>() is { } s) s.ActivateSpectator(!s.activated);
    }

    public void NextSpectatorTarget() => OnPlayer<SpectatorController>()?.FindTarget();

    public void SwapView() => OnPlayer<ViewChange>()?.SwapView();
}
