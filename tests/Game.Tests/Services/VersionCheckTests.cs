/*
 * Checks how VersionController compares the published version with the running one and what its
 * pop-up does. Published sets both sides, Check starts the comparison, and the outcome is read
 * from two lists: finished gets the value of each finish event, opened gets each address sent to
 * the launcher. A current version finishes with true at once, while an outdated one opens a pop-up
 * and finishes only when the player dismisses it.
 */
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Platform;
using Game;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;
using Engine.Scenes;
using UI.Messages;

namespace GameTests.Services;

public sealed class VersionCheckTests : GameTest
{
    private readonly List<string> opened = [];
    private readonly List<bool> finished = [];
    private readonly VersionController check;

    public VersionCheckTests()
    {
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        EngineObject.Instantiate(Resources.Load<GameObject>("UI/MessageCanvas")!);
        Application.UrlLauncher = opened.Add;
        VersionController.DownloadPage = "https://vorn.test/download";
        // Self storage is chosen so that Published can cast rms_Main.StorageObject and replace its
        // values directly, without a remote service.
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.SelfStorage });
        check = new GameObject("version").AddComponent<VersionController>();
        check.onCheckFinsih.events.Add(new Helpers.BoolEventContainer());
        // The container has to be in the list before its action can be reached by index. It is
        // attached before any Check, since an up-to-date version finishes inside the call.
        check.onCheckFinsih.events[0].action.AddListener(finished.Add);
    }

    public override void Dispose()
    {
        // DownloadPage is static and would otherwise carry over into the next test.
        VersionController.DownloadPage = null;
        base.Dispose();
    }

    /// <summary>
    /// A null version empties the storage, which stands for a key that was never published.
    /// </summary>
    private void Published(string? version, string running)
    {
        Application.UseIdentity(running, "test.vorn");
        ((rms_SelfStorage)rms_Main.StorageObject).ReplaceAll(version is null ? [] : [KeyValuePair.Create(VersionController.VersionKey, version)]);
    }

    /// <summary>
    /// When current is false the check must stay unfinished with its pop-up open. For example, 1.10
    /// reads as 1.1, which is below 1.9, so that player is asked to update; 1.0.7 is likewise below
    /// 1.1.
    /// </summary>
    [Theory]
    [InlineData(null, "1.52", true, false)]
    [InlineData("1.52", "1.52", true, false)]
    [InlineData("1.53", "1.52", false, false)]
    [InlineData("1.9", "1.10", false, false)]   // 1.10 reads as 1.1
    [InlineData("1.1", "1.1", true, false)]     // read the same way on both sides
    [InlineData("1.0", "1.0.0", true, false)]
    [InlineData("1.1", "1.0.7", false, false)]
    [InlineData("2.0", "beta", true, false)]    // an unreadable version doesn't hold up the boot
    [InlineData("9.9", "1.0", true, true)]      // offline: skipped
    public void The_version_table(string? published, string running, bool current, bool offline)
    {
        Published(published, running);
        check.Check(connectionReached: !offline);
        Assert.Equal(current ? [true] : [], finished);
        Assert.Equal(!current, MessageManager.PopUpIsOpened);
    }

    /// <summary>
    /// Single throws when no active button, or more than one, carries the label, so a duplicate
    /// pop-up fails the test too.
    /// </summary>
    private InfoMesButtonUI Button(string name) =>
        Finder.All<InfoMesButtonUI>().Single(b => b.GameObject.ActiveInHierarchy && b.valueField!.Value == name);

    [Fact]
    public void Download_opens_the_store_page_each_time_and_keeps_waiting()
    {
        Published("2.0", "1.0");
        check.Check(true);
        Host.RunFrames(2);
        Button("Download").button!.Press();
        // Looked up afresh, which shows the button is still active after the first press.
        Button("Download").button!.Press();
        Assert.Equal(["https://vorn.test/download", "https://vorn.test/download"], opened);
        Assert.Empty(finished);
        Assert.True(MessageManager.PopUpIsOpened);
    }

    [Fact]
    public void Ignore_or_the_close_control_finishes_once_with_false_and_opens_nothing()
    {
        Published("2.0", "1.0");
        check.Check(true);
        Host.RunFrames(2);
        Button("Ignore").button!.Press();
        Assert.Equal([false], finished);
        Assert.Empty(opened);

        // The same component can be checked again; clearing the list keeps the second result apart
        // from the first.
        finished.Clear();
        check.Check(true);
        Host.RunFrames(2);
        MessageManager.LastBuilt!.Close();
        Assert.Equal([false], finished);
        Assert.Empty(opened);
    }
}
