using CustomDebugger;
using Engine.Animation;
using Engine.Objects;
using Engine.Rendering;
using ResourcesPreloader;

namespace Customization;

/// <summary>
/// A part that loads its item's model into <see cref="content"/>: it resolves the item's render
/// option, writes the option's table entries for other groups, and loads the model template through
/// the resource cache and pool. Parts and a staged loader on the loaded model take over from there.
/// </summary>
public class ResourceGeneratingItem : CustomContainer
{
    /// <summary>How deep a chain of picked items may go; content that loops stops here with an error.</summary>
    public const int MaxPickDepth = 8;

    public string renderOptionId = "";
    public Transform? content;
    public List<RenderType> requiredRenderTypes = [RenderType.ModelFromCurrentSelected, RenderType.Model, RenderType.ModelFromList];

    private int pickDepth;

    // Only the newest load may place its model: a slower earlier one arriving late is dropped, so
    // quick switching never leaves two models under the container.
    private int loadToken;

    public override Types UpdateItem(string generatorId, string info, bool isInicializator)
    {
        var item = TotalItemsStorage.GetItem(info, true, false);
        var option = item?.renderOptions.FirstOrDefault(o => o.optionId == renderOptionId);
        if (option is null) return Types.Others;
        foreach (var step in option.renderSteps)
        {
            if (step.renderType != RenderType.ItemInfo) continue;
            var slash = step.renderInfo.IndexOf('/', StringComparison.Ordinal);
            if (slash < 0)
            {
                Debugger.Error("<ResourceGeneratingItem> [UpdateItem] item " + info + " has an item entry without '/': " + step.renderInfo);
                return Types.Others;
            }
            CustomItemStorage.UpdateData(generatorId, step.renderInfo[..slash], step.renderInfo[(slash + 1)..], isInicializator);
        }
        var chosen = option.renderSteps.FirstOrDefault(s => requiredRenderTypes.Contains(s.renderType));
        if (chosen is null) return Types.Others;
        if (chosen.renderType == RenderType.Model)
        {
            GenerateFromModel(chosen, generatorId, info, isInicializator);
            return Types.Others;
        }
        if (chosen.GenerateRenderInfo() is not { } picked) return Types.Others;
        if (pickDepth >= MaxPickDepth)
        {
            Debugger.Error("<ResourceGeneratingItem> [UpdateItem] item " + info + " picks items " + MaxPickDepth + " levels deep on " + Name + "; the chain stops here");
            return Types.Others;
        }
        pickDepth++;
        try
        {
            UpdateItem(generatorId, picked, isInicializator);
        }
        finally
        {
            pickDepth--;
        }
        return Types.Others;
    }

    /// <summary>Releases the container's models and places the step's template there once it has loaded.</summary>
    public void GenerateFromModel(RenderStep step, string generatorId, string info, bool isInicializator)
    {
        if (content is null) return;
        ReleaseContent();
        var token = ++loadToken;
        var path = step.renderInfo;
        rp_Main.LoadAsync<GameObject>(path, template =>
        {
            if (token != loadToken || !this.Exists() || !content.Exists()) return;
            var instance = rp_Main.Instantiate(template, content, true);
            foreach (var part in instance.GetComponents<CustomContainer>())
            {
                part.UpdateItem(generatorId, info, isInicializator);
                // A pooled copy's loader may have ended an earlier pass for another figure: it runs again.
                part.GetComponent<CustomStorageLoader>()?.Initialize(generatorId, true);
            }
        });
    }

    /// <summary>Every model under the container goes back to its pool or is destroyed.</summary>
    public void ReleaseContent()
    {
        if (content is null) return;
        foreach (var child in content.Children.ToArray()) rp_Main.Destroy(child.GameObject);
    }

    /// <summary>Dresses this part on its own behalf.</summary>
    public void ForceGenerate(string itemId) => UpdateItem(GeneratorIdOf(this), itemId, true);

    public void SetLayerRecursively(int layerNumber)
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true)) r.GameObject.Layer = layerNumber;
    }

    public void ActivateAnimator(bool state)
    {
        foreach (var a in GetComponentsInChildren<Animator>(true))
        {
            a.Rebind();
            a.Enabled = state;
        }
    }

    /// <summary>"name/value": sets a bool parameter on every animator below; a value other than true or false is an error.</summary>
    public void SetAnimatorBool(string parse)
    {
        var slash = parse.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0 || !bool.TryParse(parse[(slash + 1)..], out var value))
        {
            Debugger.Error("<ResourceGeneratingItem> [SetAnimatorBool] can't read '" + parse + "' as name/true or name/false");
            return;
        }
        foreach (var a in GetComponentsInChildren<Animator>(true)) a.SetBool(parse[..slash], value);
    }

    /// <summary>Drops a load still in flight, so it places nothing when it arrives.</summary>
    protected void CancelLoad() => loadToken++;
}
