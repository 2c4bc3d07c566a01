using System.Collections;
using System.Text.Json;
using CustomDebugger;
using Engine.Objects;
using Engine.Runtime;
using Engine.Scenes;
using GlobalEventSystem;
using Helpers;
using HttpNetworking;
using RemoteSettingsStr;
using UI.Messages;

namespace Utility;

/// <summary>
/// The cloud mirror of the save. At boot it looks the player's stored document up and decides which
/// copy wins; from then on it sends the newest committed document, at the end of the frame for
/// Important commits and after <see cref="SyncDelta"/> for NotImportant ones. Kept across scene
/// loads. Main thread.
/// </summary>
public class SyncSaves : Behaviour, ISaveChangeListener
{
    public const float DefaultSyncDelta = 5f;

    private static SyncSaves? _instance;

    public bool syncEnabled;
    public BoolEventGroup onSyncFinished = new();
    public string? syncInfo;
    public string? syncInfoImportant;
    public float syndDelta;
    public float syncTimer;

    public static SyncSaves? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<SyncSaves>();
            return _instance;
        }
    }

    /// <summary>True once a lookup reply has been taken; until then commits are ignored.</summary>
    public static bool Activated { get; private set; }

    /// <summary>The delay for NotImportant sends: the content value, else "networking_SyncDelta", else 5 s.</summary>
    public float SyncDelta
    {
        get
        {
            if (syndDelta > 0f) return syndDelta;
            syndDelta = rms_Main.GetFloat("networking_SyncDelta");
            return syndDelta > 0f ? syndDelta : DefaultSyncDelta;
        }
    }

    protected override void Start()
    {
        SceneManager.KeepAcrossLoads(GameObject);
        StartTask(SendAtEndOfFrames());
    }

    /// <summary>The boot step's start: offline, the mirror stays off for the run.</summary>
    public void Activate(bool connectionReached)
    {
        if (!connectionReached)
        {
            onSyncFinished.Invoke(false);
            return;
        }
        Activate(ok => onSyncFinished.Invoke(ok));
    }

    /// <summary>Looks the stored document up and activates the mirror; <paramref name="result"/> gets the outcome.</summary>
    public static void Activate(Action<bool> result)
    {
        var self = Instance;
        if (self is null || !self.syncEnabled)
        {
            result(true);
            return;
        }
        SavingStorage.RegisterListener(self);
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetUserInfo, reply => result(TakeLookup(reply)), null);
    }

    /// <summary>
    /// Looks the stored document up again (after a sign-in) and offers to restore it; <paramref name="onFinished"/>
    /// runs only after a restore.
    /// </summary>
    public static void CheckAndResolveSaveConflicts(Action? onFinished)
    {
        hnet_Main.Send(hnet_Parameters.RequestTypes.GetUserInfo, reply =>
        {
            if (reply is null || reply.Contains("error code", StringComparison.Ordinal)) return;
            var info = ReadLookup(reply);
            if (info is null || info.ResponseCode != 1) return;
            MessageManager.GenerateMessage("Warning", "You have saved account, do you want to restore?",
                [
                    new MessageButton("Yes", () => Restore(info.Data, onFinished), isCloseButton: true),
                    new MessageButton("No", null, isCloseButton: true),
                ],
                false, null, 0f, "ErrorPopUp", []);
        }, null);
    }

    public void SavesChanged(string info, SavePriority priority)
    {
        if (!Activated) return;
        if (priority == SavePriority.Important) syncInfoImportant = info;
        else syncInfo = info;
    }

    public bool CheckNull() => IsDestroyed;

    /// <summary>Sends one document; a marked "ok" reply raises "UserInfoSended".</summary>
    public void TrySend(string info)
    {
        hnet_Main.Send(hnet_Parameters.RequestTypes.SendUserInfo, reply =>
        {
            if (reply is { Length: > 0 } && reply[1..] == "ok") ges_Main.Call("UserInfoSended", []);
        }, info);
    }

    internal static void ResetForTests()
    {
        _instance = null;
        Activated = false;
    }

    /// <summary>
    /// The boot lookup. "error code" is the backend's "no such player": a new user, whose local
    /// document goes up. A reply that cannot be read leaves the mirror off (false) rather than
    /// taking or overwriting anything.
    /// </summary>
    private static bool TakeLookup(string? reply)
    {
        if (reply is null) return false;
        if (reply.Contains("error code", StringComparison.Ordinal))
        {
            Activated = true;
            StatesBasedActionController.IsNewUser = true;
            if (Instance is { } self) self.syncInfoImportant = SavingStorage.FormatedData;
            return true;
        }
        var info = ReadLookup(reply);
        if (info is null) return false;
        try
        {
            SavingStorage.Parse(info.Data);
        }
        catch (JsonException e)
        {
            Debugger.Error("<SyncSaves> [Activate] Stored document can't be read: " + e.Message);
            return false;
        }
        Activated = true;
        SavingStorage.TryResync(info.Data, local =>
        {
            if (Instance is { } self) self.syncInfoImportant = local;
        });
        return true;
    }

    private static GetUserInfoClass? ReadLookup(string reply)
    {
        try
        {
            var info = hnet_Json.Read<GetUserInfoClass>(reply.Length > 0 ? reply[1..] : reply);
            if (info.Data is null) throw new JsonException("\"Data\" is missing.");
            return info;
        }
        catch (JsonException e)
        {
            Debugger.Error("<SyncSaves> [GetUserInfo] Reply can't be read: " + e.Message);
            return null;
        }
    }

    private static void Restore(string data, Action? onFinished)
    {
        try
        {
            SavingStorage.TryResync(data);
        }
        catch (JsonException e)
        {
            Debugger.Error("<SyncSaves> [CheckAndResolveSaveConflicts] Stored document can't be read: " + e.Message);
            return;
        }
        onFinished?.Invoke();
    }

    private IEnumerator SendAtEndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame();
            if (!Activated) continue;
            if (syncInfoImportant is not null)
            {
                var important = syncInfoImportant;
                syncInfoImportant = null;
                syncInfo = null;
                TrySend(important);
            }
            if (syncInfo is not null)
            {
                syncTimer += Time.DeltaTime;
                if (syncTimer > SyncDelta)
                {
                    var info = syncInfo;
                    syncInfo = null;
                    syncTimer = 0f;
                    TrySend(info);
                }
            }
        }
    }

    /// <summary>The lookup reply.</summary>
    public class GetUserInfoClass
    {
        public string Data = "";
        public int ResponseCode;
    }
}
