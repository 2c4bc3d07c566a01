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

    /// <summary>
    /// The HUD's respawn: free while the "Checkpoint" advert counter has calls left; past them the
    /// counter's advert comes first and the counter's continuation respawns. Without the counter
    /// every respawn is free.
    /// </summary>
    public void CountedRespawn()
    {
        var respawned = false;
        OnPlayer<RespawnManager>()?.CheckAutoRespawn(_ =>
        {
            respawned = true;
            Respawn();
        });
        if (GoogleAdsConnector.Main.FindCounter(RespawnManager.CheckpointCounter) is { } counter) counter.CallEvent();
        else if (!respawned) Respawn();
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
