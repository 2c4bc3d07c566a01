namespace CustomSettings;

public interface ISettingChangeListener
{
    /// <summary><paramref name="force"/> is true when the value really changed.</summary>
    void SettingChanged(string id, float value, bool force);

    /// <summary>True once the listener is gone and must be dropped.</summary>
    bool CheckNull();
}
