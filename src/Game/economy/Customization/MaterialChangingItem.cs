using System.Globalization;
using CustomDebugger;
using Engine.Assets;
using Engine.Rendering;
using ResourcesPreloader;

namespace Customization;

/// <summary>
/// A part that dresses renderers in its item's materials: slot k of renderer r takes the material
/// at the item's path stem + "_" + r + "_" + k, skipping the slots listed in <see cref="ignoreMaterials"/>.
/// </summary>
public class MaterialChangingItem : CustomContainer
{
    public string renderOptionId = "";
    public List<MeshRenderer> renderers = [];
    public bool loadMultiMaterials;
    public List<int> ignoreMaterials = [];

    public override Types UpdateItem(string generatorId, string info, bool isInicializator)
    {
        var item = TotalItemsStorage.GetItem(info, true, false);
        if (item is null) return Types.Others;
        if (item.typeInfo.ToString() != groupId)
        {
            // An item of another group (a kit) stands for the item this group has equipped.
            var selected = CustomizationMain.GetSelectedItems(false);
            var matches = TotalItemsStorage.Items.Where(i => i.typeInfo.ToString() == groupId && selected.Contains(i.id)).ToList();
            if (matches.Count != 1)
            {
                Debugger.Error("<MaterialChangingItem> [UpdateItem] " + matches.Count + " equipped items of group " + groupId + " stand for " + info + "; one is needed");
                return Types.Others;
            }
            item = matches[0];
        }
        var options = item.renderOptions.Where(o => o.optionId == renderOptionId).ToList();
        if (options.Count != 1)
        {
            Debugger.Error("<MaterialChangingItem> [UpdateItem] item " + item.id + " has " + options.Count + " render options " + renderOptionId + "; one is needed");
            return Types.Others;
        }
        var step = options[0].renderSteps.FirstOrDefault(s => s.renderType == RenderType.Material);
        if (step is null) return Types.Others;
        TryRender(step);
        return Types.Material;
    }

    /// <summary>Requests every slot's material that is not already the expected one.</summary>
    public void TryRender(RenderStep step)
    {
        var stem = step.renderInfo;
        var last = stem[(stem.LastIndexOf('/') + 1)..];
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if (renderer is null) continue;
            var slots = renderer.SharedMaterials;
            var k = 0;
            for (var s = 0; s < slots.Length; s++)
            {
                if (ignoreMaterials.Contains(s)) continue;
                var expected = last + "_" + Number(r) + "_" + Number(k);
                if (slots[s] is null || slots[s].Name != expected || loadMultiMaterials)
                    SendRequestResource(stem + "_" + (loadMultiMaterials ? "m" : Number(r)) + "_" + Number(k), renderer, s);
                k++;
            }
        }
    }

    /// <summary>Loads one material and puts it in slot <paramref name="slot"/> of the renderer when it arrives.</summary>
    public void SendRequestResource(string path, MeshRenderer renderer, int slot) =>
        rp_Main.LoadAsync<Material>(path, material => SetRendererMaterial(material, renderer, slot));

    public static void SetRendererMaterial(Material? material, MeshRenderer? renderer, int slot)
    {
        if (material is null || renderer is null || renderer.IsDestroyed) return;
        var slots = renderer.SharedMaterials.ToArray();
        if (slot < 0 || slot >= slots.Length) return;
        slots[slot] = material;
        renderer.SharedMaterials = slots;
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
