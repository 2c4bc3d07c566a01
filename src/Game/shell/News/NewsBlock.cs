using Engine.Objects;
using Engine.UI;

namespace UI.Messages;

/// <summary>One news entry in the news pop-up: title, text, icon and a button per action.</summary>
public class NewsBlock : SectionBlock
{
    public Text? description;

    /// <summary>Holds the entry's buttons after a first child that is not a button.</summary>
    public Transform? buttonsContent;
    public NewsButtonActionParser? buttonBlock;

    public override void GenerateUI(object? info)
    {
        base.GenerateUI(info);
        if (info is not NewsStorage.NewsContainer entry) return;
        // News texts are shown as written, never as markup.
        if (headerField is not null) headerField.Value = RichText.Escape(entry.displayName);
        if (descriptionField is not null) descriptionField.Value = RichText.Escape(entry.description);
        if (description is not null) description.Value = RichText.Escape(entry.description);
        if (buttonsContent is null) return;
        for (var k = 0; k < entry.actions.Count; k++)
        {
            NewsButtonActionParser? button = null;
            if (k < buttonsContent.ChildCount - 1) button = buttonsContent.GetChild(k + 1).GameObject.GetComponent<NewsButtonActionParser>();
            else if (buttonBlock is not null) button = Instantiate(buttonBlock, buttonsContent, false);
            if (button is null) continue;
            button.GameObject.SetActive(true);
            button.Generate(entry.actions[k]);
        }
        // Buttons the template has beyond the entry's actions would carry no command: hidden.
        for (var k = entry.actions.Count + 1; k < buttonsContent.ChildCount; k++)
            if (buttonsContent.GetChild(k).GameObject.GetComponent<NewsButtonActionParser>() is { } extra) extra.GameObject.SetActive(false);
    }
}
