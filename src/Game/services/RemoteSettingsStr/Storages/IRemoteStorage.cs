namespace RemoteSettingsStr.Storages;

/// <summary>What every remote-settings storage answers. Reads may come from any thread.</summary>
public interface IRemoteStorage
{
    void Init(bool connectionReached);
    void RequestData();
    bool Exist(string key);
    int GetInt(string key);
    bool GetBool(string key);
    float GetFloat(string key);
    string GetString(string key);
}
