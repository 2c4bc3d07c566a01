using Engine.Assets;

namespace RemoteSettingsStr;

/// <summary>The remote-settings asset ("RemoteSettings/ParametersAsset"): which storage answers, and its built-in defaults.</summary>
public class rms_Parameters : DataAsset
{
    public const string AssetPath = "RemoteSettings/ParametersAsset";

    public enum Storages
    {
        LocalStorage = 0,
        VelmarStorage = 1,
        SelfStorage = 2,
    }

    public Storages Storage = Storages.VelmarStorage;

    /// <summary>Seconds between two periodic settings requests.</summary>
    public float DataUpdateTimer = 30f;

    public List<ParametersClass> Parameters = [];

    public class ParametersClass
    {
        public string Key = "";
        public string Value = "";
    }
}
