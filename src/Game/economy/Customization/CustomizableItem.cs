using System.Globalization;
using Engine.Objects;

namespace Customization;

/// <summary>
/// One appearance part of a model: it serves one group and shows the item it is given for a
/// generator (the figure on whose behalf it is dressed). Base of every part. Main thread.
/// </summary>
public class CustomizableItem : Behaviour
{
    /// <summary>What an update did; the staged loader pauses a frame after <see cref="Material"/> and <see cref="Model"/>.</summary>
    public enum Types
    {
        Material = 0,
        Model = 1,
        Others = 2,
    }

    /// <summary>The appearance group: the section tag under which owned items are selected ("skin", "handsitem", ...).</summary>
    public string groupId = "";

    /// <summary>The stored ids of <see cref="AvailableValues"/>, for figures that show a look of their own.</summary>
    public List<string> availableValues = [];

    /// <summary>The item ids this part may show.</summary>
    public virtual List<string> AvailableValues
    {
        get => availableValues;
        set => availableValues = value ?? [];
    }

    /// <summary>
    /// Shows item <paramref name="info"/> for generator <paramref name="generatorId"/>;
    /// <paramref name="isInicializator"/> is true for the owner's own selection.
    /// </summary>
    public virtual Types UpdateItem(string generatorId, string info, bool isInicializator) => Types.Others;

    public virtual void Deactivate() { }

    public virtual void Activate() { }

    /// <summary>The decimal text of an object's instance id: the generator id of updates made on its behalf.</summary>
    public static string GeneratorIdOf(EngineObject owner) => owner.InstanceId.ToString(CultureInfo.InvariantCulture);
}
