using Engine.Assets;
using Game;

namespace CustomSettings;

/// <summary>The defaults asset ("DefaultSettings"): every known key with its default, in content order.</summary>
public class SettingGroups : DataAsset
{
    public const string AssetPath = "DefaultSettings";

    private static SettingGroups? _instance;

    public List<SettingContainer> defaultSettings = [];

    public static SettingGroups Instance => _instance ??= GameAssets.Load<SettingGroups>(AssetPath) ?? new SettingGroups();

    public static List<SettingContainer> DefaultSettings => Instance.defaultSettings;

    internal static void ResetForTests() => _instance = null;
}
