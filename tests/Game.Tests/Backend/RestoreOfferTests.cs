/*
 * Checks the question a player gets when the server holds a saved account that differs from the
 * local one. The constructor sets up the real interface resources, the message canvas and a fixed
 * clock. The test then saves a local document, queues a server copy, starts the conflict check and
 * presses one of the two buttons. "Yes" must bring in the server copy and run the callback; "No"
 * must keep the local one and leave the callback uncalled.
 */
using Engine.Objects;
using Game;
using Helpers;
using UI.Messages;
using Utility;

namespace GameTests.Backend;

public sealed class RestoreOfferTests : BackendTest
{
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc);

    public RestoreOfferTests()
    {
        var table = Table();
        Engine.Assets.Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        // Networking parameters come from the test table, while other assets are loaded from the
        // resources folder beside the test binaries.
        GameAssets.Loader = (path, type) => path == HttpNetworking.hnet_Parameters.AssetPath ? table : Engine.Assets.Resources.Load(path, type);
        EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("UI/MessageCanvas")!);
        ServerTimePinger.DeviceUtcNow = () => Now;
        Clock();
    }

    [Theory]
    [InlineData(0, "local", 0)]
    [InlineData(1, "server", 1)]
    public void A_saved_account_is_offered_and_taken_only_on_yes(int button, string kept, int finished)
    {
        SavingStorage.Save(new SaveContainer("local", "1"), SavePriority.NoSync, true);
        // Older than the local document: "Yes" takes it whatever its date.
        var server = SavingStorage.Write(new SavingStorage.TotalContainer { lastChange = Now.AddDays(-1), saves = [new SaveContainer("server", "2")] });
        // The document travels as a JSON string inside the JSON reply, hence the second
        // serialization.
        Fake.EnqueueMarked("{\"Data\":" + System.Text.Json.JsonSerializer.Serialize(server) + ",\"ResponseCode\":1}");
        var done = 0;
        SyncSaves.CheckAndResolveSaveConflicts(() => done++);
        Assert.True(FrameUntil(() => MessageManager.PopUpIsOpened, 20));
        var popUp = MessageManager.LastBuilt!;
        Assert.Equal("Warning", popUp.headerField!.Value);
        Frame(30);
        // Child 1 is "Yes" and child 2 is "No"; the label check below catches a changed order
        // before the wrong button is pressed.
        var view = popUp.buttonsParent!.GetChild(button == 1 ? 1 : 2).GameObject.GetComponent<InfoMesButtonUI>()!;
        Assert.Equal(button == 1 ? "Yes" : "No", view.valueField!.Value);
        view.button!.Press();
        Assert.Equal(kept, SavingStorage.Data.saves.Single().id);
        Assert.Equal(finished, done);
    }
}
