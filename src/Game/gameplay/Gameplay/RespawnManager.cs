using System.Collections;
using CustomSettings;
using Engine.Objects;
using Engine.Runtime;
using MapsSystem;

namespace Gameplay;

/// <summary>Remembers the last checkpoint the character reached (the map's spawn point at first) and puts the character back there.</summary>
public class RespawnManager : Behaviour, ISettingChangeListener
{
    public const string AutoRespawnSetting = "AutoRespawn";
    public const string CheckpointCounter = "Checkpoint";

    public bool autoRespawn;
    public Transform? lastRespawn;

    /// <summary>The advert counter by id as (calls made, calls allowed), or null when there is none.</summary>
    public static Func<string, (int CurrentCalls, int CallsNumber)?> FindCounter = FromRegistry;

    public void ResetRespawns() => lastRespawn = MapLoader.CurrentMapInfo?.spawnPoint;

    public void SetRespawnPoint(object[] data)
    {
        if (data.Length == 0) return;
        lastRespawn = data[0] as Transform;
    }

    public void RespawnAtLastRespawn(bool waitForEndOfFrame)
    {
        if (!lastRespawn.Exists()) return;
        if (waitForEndOfFrame && autoRespawn)
        {
            StartTask(MoveAtEndOfFrame());
            return;
        }
        MoveTo(lastRespawn!);
    }

    public void CheckAutoRespawn(Action<bool> action)
    {
        if (FindCounter(CheckpointCounter) is { } counter && counter.CurrentCalls < counter.CallsNumber) action(autoRespawn);
    }

    public void SettingChanged(string id, float value, bool force)
    {
        if (id == AutoRespawnSetting) autoRespawn = value > 0f;
    }

    public bool CheckNull() => !this.Exists();

    protected override void Start()
    {
        ResetRespawns();
        Settings.RegisterListener(this);
    }

    // The point is read when the move happens, so a checkpoint stored meanwhile is the one used.
    private IEnumerator MoveAtEndOfFrame()
    {
        yield return Wait.EndOfFrame();
        if (lastRespawn.Exists()) MoveTo(lastRespawn!);
    }

    private void MoveTo(Transform point) => Transform.SetPositionAndRotation(point.Position, point.Rotation);

    private static (int CurrentCalls, int CallsNumber)? FromRegistry(string id) =>
        GoogleAdsConnector.Main.FindCounter(id) is { } c ? (c.CurrentCalls, c.CallsNumber) : null;

    internal static void ResetForTests() => FindCounter = FromRegistry;
}
