using Engine.Objects;
using Engine.Scenes;
using Game;

namespace HttpNetworking;

/// <summary>
/// The backend client. <see cref="Send"/> queues a request for the worker, which sends the queue one
/// request at a time, first in first out; the reply text, or null on failure, comes back on the main
/// thread. Main thread.
/// </summary>
public static class hnet_Main
{
    public delegate void ResponseDelegate(string? reply);

    private static hnet_Parameters? lastParameters;
    private static string? apiUrlOverride;

    /// <summary>The worker; none until the first <see cref="Send"/>.</summary>
    public static hnet_Worker? WorkerObject { get; private set; }

    /// <summary>True when the game was told to play without a backend: every request fails at once.</summary>
    public static bool Offline { get; private set; }

    /// <summary>
    /// Points the client at a backend, replacing the asset's <c>ApiUrl</c> (scheme, host and port,
    /// nothing after them), or, with null, makes it play offline. Called once at start, before the
    /// boot scene.
    /// </summary>
    public static void UseBackend(string? apiUrl)
    {
        Offline = apiUrl is null;
        apiUrlOverride = apiUrl?.TrimEnd('/');
    }

    /// <summary>The address requests go to: the one given at start, else the asset's; empty when offline or unset.</summary>
    public static string ApiUrl => Offline ? "" : apiUrlOverride ?? ParametersAsset?.ApiUrl ?? "";

    /// <summary>The asset, looked up on every read; the last one found when a lookup fails.</summary>
    public static hnet_Parameters? ParametersAsset
    {
        get
        {
            var found = GameAssets.Load<hnet_Parameters>(hnet_Parameters.AssetPath);
            if (found is not null) lastParameters = found;
            return lastParameters;
        }
    }

    /// <summary>Queues a request; <paramref name="callback"/> (may be none) is called once when it completes.</summary>
    public static void Send(hnet_Parameters.RequestTypes type, ResponseDelegate? callback, object? data)
    {
        if (!WorkerObject.Exists())
        {
            var go = new GameObject("[hnet_Worker]");
            SceneManager.KeepAcrossLoads(go);
            WorkerObject = go.AddComponent<hnet_Worker>();
        }
        WorkerObject!.Request(type, callback, data);
    }

    internal static void ResetForTests()
    {
        WorkerObject = null;
        lastParameters = null;
        apiUrlOverride = null;
        Offline = false;
        hnet_Worker.ResetForTests();
    }
}
