/*
 * Instantiates the shipped character from the content folder, marks it as not local, and feeds its
 * SyncManager a hand-written package as if a peer had sent it. The look arrives over several
 * frames, so the test polls the materials and children of named body parts until they match. It
 * then checks the finished figure and the log line for the one entry that is no catalogue item.
 */
using System.Numerics;
using Customization;
using Engine.Assets;
using Engine.Content;
using Engine.Objects;
using Engine.Rendering;
using Game;
using MultiplierSystem;
using NetworkCustom;
using Realtime.Client;
using static MultiplierSystem.RoomUpdatesController;

namespace GameTests.Economy.Looks;

/// <summary>The shipped character as another player's copy in a room: it wears the look its owner sent.</summary>
public sealed class ShippedFigureTests : GameTest
{
    public ShippedFigureTests()
    {
        // Types and the resource root are set up before the test body loads the character, which
        // relies on both.
        TypeRegistry.Register(typeof(GameServices).Assembly);
        Resources.Root = Path.Combine(AppContext.BaseDirectory, "resources");
        GameAssets.Loader = (path, type) => Resources.Load(path, type);
        MultiplierMainManager.Session = new InRoom();
    }

    [Fact]
    public void A_copy_of_the_character_wears_the_look_in_its_sync_package_and_ignores_what_the_catalogue_lacks()
    {
        var template = Resources.Load<GameObject>("Characters/VornCharacter")!;
        var root = EngineObject.Instantiate(template, new Vector3(0, 5, 0), Quaternion.Identity);
        // The view id has to agree with the number in the package id, SyncManager_1001, used
        // below.
        root.GetComponent<NetworkedView>()!.View.ViewID = 1001;
        root.GetComponent<OwnerOnlyParts>()!.SetLocal(false);
        Host.RunFrames(2);

        // Four groups: a skin, a hairstyle, a resource path in place of a hand item id, and a
        // rented id. hands_teal_temp is expected to show the hands_teal materials.
        var look = """{"syncContainers":[{"groupId":"skin","info":"skin_nova"},{"groupId":"hairstyle","info":"hair_antenna"},{"groupId":"handsitem","info":"Characters/VornCharacter"},{"groupId":"other","info":"hands_teal_temp"}]}""";
        var package = Write(new SyncManager.SyncData { groups = [new SyncManager.SyncGroup { Data = look }] });
        Assert.True(root.GetComponent<SyncManager>()!.RoomInfoUpdated(new Info { packages = [new InfoPackage { id = "SyncManager_1001", value = package }] }, true));
        // Polls for at most 300 frames and stops as soon as both hands, two skin parts and the
        // hair are in place; the asserts below then cover the remaining parts.
        Assert.True(Host.RunUntil(() => Material(root, "Torso") == "skin_nova_0_0" && Material(root, "Left hand") == "hands_teal_0_0" && Material(root, "Right hand") == "hands_teal_0_0"
            && Material(root, "Right arm") == "skin_nova_3_0" && Child(root, "Head top") is not null, 300));

        Assert.Equal(["skin_nova_0_0", "skin_nova_1_0", "skin_nova_2_0", "skin_nova_3_0"], new[] { "Torso", "Head", "Left arm", "Right arm" }.Select(n => Material(root, n)));
        Assert.Equal("hands_teal_0_0", Material(root, "Right hand"));
        Assert.StartsWith("antenna", Child(root, "Head top"));
        // The peer named a template, not an item: nothing loads in the hand.
        Assert.Null(Child(root, "Hand item"));
        Assert.Contains(AllLogged(), l => l.Contains("ignored handsitem: Characters/VornCharacter, no catalogue item", StringComparison.Ordinal));
    }

    /// <summary>
    /// Inactive objects are searched too, and only transforms under a SelectedItemsController
    /// count, so a namesake elsewhere in the hierarchy isn't picked. First throws if nothing
    /// matches.
    /// </summary>
    private static Transform Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Transform>(true).First(t => t.Name == name && t.GameObject.GetComponentInParent<SelectedItemsController>() is not null);

    /// <summary>
    /// Reads the first slot only; null when the part has no MeshRenderer.
    /// </summary>
    private static string? Material(GameObject root, string name) => Find(root, name).GameObject.GetComponent<MeshRenderer>()?.SharedMaterials[0].Name;

    /// <summary>
    /// Name of the first child, or null when nothing is attached.
    /// </summary>
    private static string? Child(GameObject root, string name) => Find(root, name).Children.Select(c => c.Name).FirstOrDefault();

    /// <summary>
    /// Session that reports being in a room as master and finds no view for any target.
    /// </summary>
    private sealed class InRoom : IRoomSession
    {
        public bool IsInRoom => true;
        public bool IsMaster => true;
        public RoomType CurrentMode => RoomType.standardMP;
        public NetworkView? FindView(Transform target) => null;
    }
}
