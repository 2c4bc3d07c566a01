using Engine.Objects;
using Engine.UI;

namespace UI.Messages;

/// <summary>A news button: "GoToSection;path" opens those menu sections; every press closes the news pop-up.</summary>
public class NewsButtonActionParser : InfoMesButtonUI
{
    private string parsingValue = "";

    public string Command => parsingValue;

    public void Generate(NewsStorage.ActionBlock action)
    {
        if (valueField is not null) valueField.Value = RichText.Escape(action.displayName);
        parsingValue = action.value ?? "";
    }

    public void Parse()
    {
        var fields = parsingValue.Split(';');
        // Only the menu's own sections: the navigator opens nothing it isn't configured with.
        if (fields is ["GoToSection", { Length: > 0 } path, ..]) UIMain.GoToSection(path);
        GetComponentInParent<InfoPopUP>()?.Close();
    }
}
