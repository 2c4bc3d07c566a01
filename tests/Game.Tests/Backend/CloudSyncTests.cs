/*
 * Drives SyncSaves, which mirrors the local save document to the server, against a scripted
 * backend. Most tests queue the lookup's reply through ActivateWith, which saves a local document,
 * activates the sync and waits for its result. They then commit saves, step frames and read the
 * uploads back through Sent. Time is counted in frames of a quarter second, so four frames make
 * one second.
 */
using Engine.Objects;
using GlobalEventSystem;
using Helpers;
using RemoteSettingsStr;
using RemoteSettingsStr.Storages;
using Utility;

namespace GameTests.Backend;

public class CloudSyncTests : BackendTest
{
    /// <summary>
    /// The moment the device clock is pinned to; the server copies in the lookup tests are dated
    /// relative to it.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);
    private readonly SyncSaves sync;
    private readonly List<bool> results = [];

    public CloudSyncTests() : base(frame: 0.25f)
    {
        ServerTimePinger.DeviceUtcNow = () => Now;
        Clock();
        sync = new GameObject("sync").AddComponent<SyncSaves>();
        sync.syncEnabled = true;
        var e = new BoolEventContainer();
        e.action.AddListener(results.Add);
        sync.onSyncFinished.events.Add(e);
    }

    /// <summary>
    /// Reads the backend's request record afresh on each call and returns the document inside each
    /// upload.
    /// </summary>
    private string[] Sent() => Fake.Snapshot().Where(s => s.Path == "/server/user/set").Select(s => Data(s.S)).ToArray();

    private static string Data(string s) => System.Text.Json.JsonDocument.Parse(s).RootElement.GetProperty("data").GetString()!;

    /// <summary>
    /// Data is a string holding a whole document, not a nested object, so the written document is
    /// serialized once more to quote and escape it.
    /// </summary>
    private static string Lookup(DateTime lastChange, string id) =>
        "{\"Data\":" + System.Text.Json.JsonSerializer.Serialize(SavingStorage.Write(new SavingStorage.TotalContainer { lastChange = lastChange, saves = [new SaveContainer(id, "1")] })) + ",\"ResponseCode\":1}";

    /// <summary>
    /// The order matters: the local save comes first so the lookup has something to be weighed
    /// against, with NoSync so that it asks for no upload itself, and the reply is queued before
    /// Activate starts the request. The two last frames let an upload that follows the result reach
    /// the backend.
    /// </summary>
    private void ActivateWith(Action script)
    {
        SavingStorage.Save(new SaveContainer("local", "1"), SavePriority.NoSync, true);
        script();
        sync.Activate(true);
        Assert.True(FrameUntil(() => results.Count == 1));
        Frame(2);
    }

    /// <summary>
    /// A failed request says nothing about the player, so it must not be taken for a new user.
    /// </summary>
    [Fact]
    public void No_lookup_reply_leaves_the_mirror_off()
    {
        ActivateWith(() => Fake.Enqueue(_ => FakeBackend.Text("", System.Net.HttpStatusCode.InternalServerError)));
        Assert.Equal([false], results);
        Assert.False(SyncSaves.Activated);
        Assert.False(StatesBasedActionController.IsNewUser);
    }

    /// <summary>
    /// Unlike a server failure, this error text is a real answer: the player does not exist, so the
    /// step succeeds and the local document is uploaded as it stands.
    /// </summary>
    [Fact]
    public void No_such_player_makes_a_new_user_whose_local_document_goes_up_that_frame()
    {
        ActivateWith(() => Fake.EnqueueMarked("error code: 1 (no such user)"));
        Assert.Equal([true], results);
        Assert.True(StatesBasedActionController.IsNewUser);
        Assert.Equal([SavingStorage.FormatedData], Sent());
    }

    /// <summary>
    /// A server copy 60 seconds older loses, and the local document is uploaded. On a tie the
    /// server copy wins, and nothing needs sending.
    /// </summary>
    [Theory]
    [InlineData(-60, "local", true)]
    [InlineData(0, "server", false)]
    [InlineData(60, "server", false)]
    public void The_lookup_takes_the_server_copy_unless_it_is_older(int age, string kept, bool localSent)
    {
        ActivateWith(() => Fake.EnqueueMarked(Lookup(Now.AddSeconds(age), "server")));
        Assert.Equal([true], results);
        Assert.Equal(kept, SavingStorage.Data.saves.Single().id);
        Assert.Equal(localSent ? 1 : 0, Sent().Length);
    }

    /// <summary>
    /// The replies are no JSON at all, an empty document and a null one. The local save must
    /// survive, and it must not be uploaded over a server copy that could not be read.
    /// </summary>
    [Theory]
    [InlineData("<html>bad gateway</html>")]
    [InlineData("{\"Data\":\"\",\"ResponseCode\":1}")]
    [InlineData("{\"Data\":null}")]
    public void Regression_an_unreadable_lookup_finishes_the_step_with_false_and_changes_nothing(string reply)
    {
        ActivateWith(() => Fake.EnqueueMarked(reply));
        Assert.Equal([false], results);
        Assert.False(SyncSaves.Activated);
        Assert.Equal("local", SavingStorage.Data.saves.Single().id);
        Assert.Empty(Sent());
    }

    /// <summary>
    /// Three commits four frames apart take 3 s, and eight more frames bring the count to 5 s. The
    /// send follows within three further frames, so later commits replace the waiting document
    /// without restarting the wait. The last 30 frames, 7.5 s, show that nothing is left queued.
    /// </summary>
    [Fact]
    public void NotImportant_commits_wait_for_the_delay_and_only_the_newest_is_sent()
    {
        ActivateWith(() => Fake.EnqueueMarked(Lookup(Now, "server")));
        sync.syndDelta = 5f;
        for (var i = 1; i <= 3; i++)
        {
            SavingStorage.Save(new SaveContainer("n", i.ToString()), SavePriority.NotImportant, true);
            Frame(4);
        }
        Frame(8); // 5 s counted: not above the delay
        Assert.Empty(Sent());
        Frame(3); // above it; the request goes out on the next frames
        Assert.Single(Sent());
        Assert.Contains("\"info\":\"3\"", Sent()[0]);
        Frame(30);
        Assert.Single(Sent());
    }

    /// <summary>
    /// The 40 frames are 10 s, longer than the default delay of 5 s, so a send still pending from
    /// the slow commit would show up.
    /// </summary>
    [Fact]
    public void An_important_commit_in_the_same_frame_is_the_one_send()
    {
        ActivateWith(() => Fake.EnqueueMarked(Lookup(Now, "server")));
        SavingStorage.Save(new SaveContainer("n", "slow"), SavePriority.NotImportant, true);
        SavingStorage.Save(new SaveContainer("n", "fast"), SavePriority.Important, true);
        Frame(1);
        Frame(40);
        Assert.Single(Sent());
        Assert.Contains("\"info\":\"fast\"", Sent()[0]);
    }

    /// <summary>
    /// The listener is registered by hand, without Activate, so the commit reaches a sync that has
    /// had no lookup reply.
    /// </summary>
    [Fact]
    public void Commits_before_the_lookup_reply_are_not_sent()
    {
        SavingStorage.RegisterListener(sync);
        SavingStorage.Save(new SaveContainer("early", "1"), SavePriority.Important, true);
        Frame(10);
        Assert.Empty(Sent());
    }

    /// <summary>
    /// A missing or zero remote setting falls through to 5, while 2.5 is used as given. Once
    /// syndDelta is set to 7, it wins over all of them.
    /// </summary>
    [Theory]
    [InlineData(null, 5f)]
    [InlineData("0", 5f)]
    [InlineData("2.5", 2.5f)]
    public void The_delay_comes_from_content_then_the_remote_setting_then_five_seconds(string? remote, float delay)
    {
        AddAsset(rms_Parameters.AssetPath, new rms_Parameters { Storage = rms_Parameters.Storages.SelfStorage });
        if (remote is not null) ((rms_SelfStorage)rms_Main.StorageObject).ReplaceAll([new("networking_SyncDelta", remote)]);
        Assert.Equal(delay, sync.SyncDelta);
        sync.syndDelta = 7f;
        Assert.Equal(7f, sync.SyncDelta);
    }

    /// <summary>
    /// Both replies carry the same text and both uploads go out; only the marking decides whether
    /// the event is raised.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_marked_ok_raises_UserInfoSended(bool marked, int raised)
    {
        var count = 0;
        ges_Main.AddListener("UserInfoSended", (_, _) => count++);
        if (marked) Fake.EnqueueMarked("ok");
        else Fake.Enqueue("ok");
        sync.TrySend("{}");
        Assert.True(FrameUntil(() => Sent().Length == 1));
        Frame(2);
        Assert.Equal(raised, count);
    }

    /// <summary>
    /// The replies are an error text, a response code of 0 and JSON cut short. In each case one
    /// lookup is made, no popup opens and the callback is not called.
    /// </summary>
    [Theory]
    [InlineData("error code: 1 (no such user)")]
    [InlineData("{\"Data\":\"{}\",\"ResponseCode\":0}")]
    [InlineData("{\"Data\":")]
    public void The_restore_offer_shows_nothing_without_a_saved_account(string reply)
    {
        Fake.EnqueueMarked(reply);
        var finished = 0;
        SyncSaves.CheckAndResolveSaveConflicts(() => finished++);
        Frame(4);
        Assert.Equal(1, Fake.Snapshot().Count(s => s.Path == "/server/user/get"));
        Assert.False(UI.Messages.MessageManager.PopUpIsOpened);
        Assert.Equal(0, finished);
    }
}
