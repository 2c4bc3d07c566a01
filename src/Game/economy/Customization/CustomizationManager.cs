using Engine.Animation;
using Engine.Objects;
using Engine.Scenes;

namespace Customization;

/// <summary>The first-person hands: a staged loader that also picks which weapon block is active.</summary>
public class CustomizationManager : CustomStorageLoader
{
    public Animator? animator;
    public static CustomizationManager? _instance;

    /// <summary>The cached hands, else the first found in the loaded scenes.</summary>
    public static CustomizationManager? Instance
    {
        get
        {
            if (!_instance.Exists()) _instance = Finder.First<CustomizationManager>();
            return _instance;
        }
    }

    public override void Initialize(string generatorID, bool forced)
    {
        genID = generatorID;
        WeaponSelect(CustomizationMain.LastSection);
    }

    /// <summary>Activates the weapon blocks of <paramref name="groupId"/> (the others go empty) and applies the entries again.</summary>
    public void WeaponSelect(string groupId)
    {
        var chosen = new List<CustomizableItem>();
        foreach (var part in myItems)
        {
            if (part is null || part.GetComponent<WeaponBlock>() is null) continue;
            part.Deactivate();
            if (part.groupId == groupId) chosen.Add(part);
        }
        foreach (var part in chosen)
        {
            if (part.GetComponent<WeaponBlock>()?.animatorController is { } controller && animator is not null) animator.Controller = controller;
            part.Activate();
        }
        // Deactivating emptied the blocks, so the pass runs again even after an earlier one ended.
        Initialize(true);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetInstanceForTests() => _instance = null;
}
