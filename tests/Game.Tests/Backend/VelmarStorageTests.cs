/*
 * Checks when the Velmar storage counts the settings as loaded. With the default service,
 * rms_Main.Init alone is enough. With a service that can fetch and notify, the load stays open
 * until its Completed event arrives.
 */
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;

namespace GameTests.Backend;

public class VelmarStorageTests : GameTest
{
    /// <summary>
    /// Implements both interfaces, so the storage can fetch through it and wait for its events. It
    /// holds no keys, since the tests look at the load state and not at values.
    /// </summary>
    private sealed class Fetcher : IRemoteConfigService, IRemoteConfigFetcher
    {
        public int Fetches;
        public event Action<bool, bool, int>? Completed;
        public event Action? Updated;
        public void FetchNow() => Fetches++;
        /// <summary>
        /// The three arguments of Completed reappear in the log line that the test looks for.
        /// </summary>
        public void Finish() { Updated?.Invoke(); Completed?.Invoke(true, true, 200); }
        public bool HasKey(string key) => false;
        public int GetInt(string key) => 0;
        public bool GetBool(string key) => false;
        public float GetFloat(string key) => 0;
        public string GetString(string key) => "";
    }

    [Fact]
    public void A_service_that_cannot_notify_reports_the_load_at_once()
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.VelmarStorage });
        rms_Main.Init(true);
        Assert.True(rms_Main.Loaded);
    }

    [Fact]
    public void A_fetching_service_reports_the_load_when_it_completes()
    {
        // Service is static, so the old one is put back in the finally block; otherwise a failed
        // assertion would leave this fetcher to later tests.
        var previous = rms_VelmarStorage.Service;
        var fetcher = new Fetcher();
        rms_VelmarStorage.Service = fetcher;
        try
        {
            AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.VelmarStorage });
            rms_Main.Init(true);
            Assert.False(rms_Main.Loaded);
            rms_Main.RequestData();
            // Init and RequestData together must lead to exactly one fetch.
            Assert.Equal(1, fetcher.Fetches);
            fetcher.Finish();
            Assert.True(rms_Main.Loaded);
            Assert.Contains("<rms_VelmarStorage> [CompleteListener] wasUpdatedFromServer: True; settingsChanged: True; serverResponse: 200", AllLogged());
        }
        finally
        {
            rms_VelmarStorage.Service = previous;
        }
    }
}
