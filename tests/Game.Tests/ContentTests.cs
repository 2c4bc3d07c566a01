/*
 * Loads three settings assets through GameAssets after resetting it and registering the game's
 * types, then compares a few of their values with the shipped content, so a deliberate change to
 * that content must be repeated here.
 */
using CustomSettings;
using DruviksModules.UniversalModule.Scriptables;
using Engine.Content;
using Game;
using RemoteSettingsStr;

namespace GameTests;

public class ContentTests : GameTest
{
    [Fact]
    public void Settings_assets_load_from_the_content()
    {
        GameAssets.ResetForTests();
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Assert.Equal(2, GameAssets.Load<UM_ThreadingClass>(UM_ThreadingClass.AssetPath)!.lPCountDiv);
        var remote = GameAssets.Load<rms_Parameters>(rms_Parameters.AssetPath)!;
        Assert.Equal(rms_Parameters.Storages.SelfStorage, remote.Storage);
        // The sequence comparison checks order as well as keys.
        Assert.Equal(["logging_CustomDebugger", "logging_LogcatFileCaptured"], remote.Parameters.Select(p => p.Key));
        Assert.Equal(15, GameAssets.Load<SettingGroups>(SettingGroups.AssetPath)!.defaultSettings.Count);
    }
}
