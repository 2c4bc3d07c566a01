/*
 * Shared base for the look tests in this folder. The constructor installs a small catalogue and
 * swaps the resource loader for one that logs each requested path in Requested, then either
 * completes the load on the spot or parks it until Arrive is called. Subclasses build parts and
 * templates with the helpers, give items with Own or Equip, and then check what was requested or
 * applied. An asset has to be registered before its load completes, because the lookup happens at
 * completion and not at the request.
 */
using Customization;
using Engine.Assets;
using Engine.Objects;
using Engine.Rendering;
using ResourcesPreloader;
using Utility;

namespace GameTests.Economy.Looks;

/// <summary>
/// Figures on the headless engine with a catalogue of looks, and a resource loader whose loads
/// arrive when the test says so (<see cref="Arrive"/>), or at once with <see cref="Instant"/>.
/// </summary>
public abstract class LooksTest : EconomyTest
{
    /// <summary>
    /// Loads asked for while Instant was false, in request order, each with the callback that still
    /// has to run.
    /// </summary>
    private readonly List<(string Path, Action<EngineObject?> Done)> pending = [];

    protected LooksTest()
    {
        AddAsset(TotalItemsStorage.Path, Looks());
        // The list is static and so outlives a test instance; without this, entries from an
        // earlier test would show up in the next one.
        Recorder.Seen.Clear();
        // Instant is read on each request, so a test may switch it midway; requests already parked
        // stay parked until Arrive.
        rp_Main.AsyncLoader = (path, done) =>
        {
            Requested.Add(path);
            if (Instant) done(Game.GameAssets.Load<EngineObject>(path));
            else pending.Add((path, done));
        };
    }

    /// <summary>Every path the cache asked the engine for, in order.</summary>
    protected List<string> Requested { get; } = [];

    protected bool Instant { get; set; }

    /// <summary>Completes the loads in flight, in the order asked (only those whose path matches, when given).</summary>
    protected void Arrive(string? path = null)
    {
        // ToList takes a snapshot, because the body removes from pending and a callback may queue
        // further loads. Loads queued that way wait for the next Arrive.
        foreach (var p in pending.Where(p => path is null || p.Path == path).ToList())
        {
            // Removed before the callback runs, so a callback that itself calls Arrive can't
            // complete the same load twice.
            pending.Remove(p);
            p.Done(Game.GameAssets.Load<EngineObject>(p.Path));
        }
    }

    /// <summary>A part that notes what it was given, by object name (copies keep the template's name).</summary>
    protected sealed class Recorder : CustomContainer
    {
        public static readonly List<string> Seen = [];

        /// <summary>
        /// Seen gets "generator:item", for example "1:skin_a", and the answer is Model whatever the
        /// item is.
        /// </summary>
        public override Types UpdateItem(string generatorId, string info, bool isInicializator)
        {
            Seen.Add(generatorId + ":" + info);
            return Types.Model;
        }
    }

    protected Material AddMaterial(string path)
    {
        // The name is what follows the last slash: "M/skin_a" gives "skin_a". Without a slash
        // LastIndexOf returns -1, so the slice starts at 0 and keeps the whole path.
        var m = new Material { Name = path[(path.LastIndexOf('/') + 1)..] };
        AddAsset(path, m);
        return m;
    }

    /// <summary>An inactive template at <paramref name="path"/>; <paramref name="build"/> adds its parts.</summary>
    protected GameObject AddTemplate(string path, Action<GameObject>? build = null)
    {
        var t = new GameObject(path[(path.LastIndexOf('/') + 1)..], active: false);
        build?.Invoke(t);
        AddAsset(path, t);
        return t;
    }

    /// <summary>
    /// Puts the part on its own child object, so its Name is the child's name, and sets groupId,
    /// the section key its item is stored under.
    /// </summary>
    protected static T Part<T>(GameObject parent, string name, string group) where T : CustomizableItem, new()
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var part = go.AddComponent<T>();
        part.groupId = group;
        return part;
    }

    /// <summary>
    /// One new material per slot name, in slot order, so a test can tell by name which slots were
    /// replaced.
    /// </summary>
    protected static MeshRenderer Renderer(GameObject parent, string name, params string[] slots)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = slots.Select(s => new Material { Name = s }).ToArray();
        return r;
    }

    /// <summary>
    /// The id must be in the catalogue, since its section is read from there; the amount is 1 per
    /// mention.
    /// </summary>
    protected void Own(params string[] ids)
    {
        foreach (var id in ids)
        {
            var item = TotalItemsStorage.GetItem(id, true, true)!;
            CustomizationMain.AddItem(id, 1, item.typeInfo.ToString(), SavePriority.NotImportant);
        }
    }

    /// <summary>
    /// Ownership is given for the whole list before the first item is equipped.
    /// </summary>
    protected void Equip(params string[] ids)
    {
        Own(ids);
        foreach (var id in ids) CustomizationMain.EquipItem(TotalItemsStorage.GetItem(id, true, true)!, false);
    }

    /// <summary>
    /// Builds an item with a single render option; the steps keep the order in which they are
    /// passed.
    /// </summary>
    private static SectionItem Look(string id, SectionItemType type, string option, params (RenderType Type, string Info)[] steps)
    {
        var item = Item(id, type);
        item.renderOptions.Add(new RenderOption { optionId = option, renderSteps = steps.Select(s => new RenderStep { renderType = s.Type, renderInfo = s.Info }).ToList() });
        return item;
    }

    /// <summary>
    /// Entries are picked for their edge cases: skin_twice shares a material with skin_a under
    /// another option, both outfits share one template and differ only in their badge, hair_list
    /// names three other hairstyles, hair_loop points back at its own section, skin_gone is
    /// inactive, and case_a has no look of its own.
    /// </summary>
    private static TotalItemsStorage Looks() => new()
    {
        items =
        [
            Look("skin_a", SectionItemType.skin, "body", (RenderType.Material, "M/skin_a")),
            Look("skin_b", SectionItemType.skin, "body", (RenderType.Material, "M/skin_b")),
            Look("skin_twice", SectionItemType.skin, "other_option", (RenderType.Material, "M/skin_a")),
            Look("kit_k", SectionItemType.kit, "body", (RenderType.ItemInfo, "skin/skin_b")),
            Look("hair_x", SectionItemType.hairstyle, "head", (RenderType.ItemInfo, "badge/badge_x"), (RenderType.Model, "T/hat_x")),
            Look("hair_y", SectionItemType.hairstyle, "head", (RenderType.Model, "T/hat_y")),
            Look("hair_z", SectionItemType.hairstyle, "head", (RenderType.Model, "T/hat_z")),
            Look("hair_list", SectionItemType.hairstyle, "head", (RenderType.ModelFromList, "hair_x/hair_y/hair_z")),
            Look("hair_loop", SectionItemType.hairstyle, "head", (RenderType.ModelFromCurrentSelected, "hairstyle")),
            Look("outfit_a", SectionItemType.outerwear, "outfit", (RenderType.ItemInfo, "badge/badge_a"), (RenderType.Model, "T/outfit")),
            Look("outfit_b", SectionItemType.outerwear, "outfit", (RenderType.ItemInfo, "badge/badge_b"), (RenderType.Model, "T/outfit")),
            Look("item_knife", SectionItemType.handsitem, "model", (RenderType.Model, "T/knife")),
            Look("item_pistol", SectionItemType.handsitem, "model", (RenderType.Model, "T/pistol")),
            Look("hands_a", SectionItemType.other, "hands", (RenderType.Material, "M/hands_a")),
            new SectionItem { id = "skin_gone", typeInfo = SectionItemType.skin, active = false },
            Item("case_a", SectionItemType.lootbox),
        ],
        rarityColors = [new(1, 1, 1)],
    };
}
