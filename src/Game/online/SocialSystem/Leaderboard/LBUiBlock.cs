using System.Globalization;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;

namespace SocialSystem;

/// <summary>One board row: rank, name and time, coloured for the player's own row and for the three medals.</summary>
public class LBUiBlock : Behaviour
{
    public Text? rankField;
    public Text? nameField;
    public Text? timeField;
    public Image? background;
    public Image? playerIcon;
    public GameObject? body;
    public Color localUserColor = new(0f, 0.25f, 0.5f, 0.5f);
    public List<Color> rangsColors = [new(1f, 0.84f, 0f, 1f), new(0.75f, 0.75f, 0.75f, 1f), new(0.8f, 0.5f, 0.2f, 1f)];
    public Color userColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The name as the backend sent it, before escaping, to find the player's own row.</summary>
    public string shownName = "";

    /// <summary>Shows the row; a player's name is shown as written, never read as markup.</summary>
    public void UpdateInfo(string name, int rank, long time, bool isLocalUser)
    {
        body?.SetActive(true);
        shownName = name;
        if (nameField is not null) nameField.Value = RichText.Escape(name);
        if (rankField is not null) rankField.Value = rank.ToString(CultureInfo.InvariantCulture);
        if (timeField is not null) timeField.Value = (time / 1000f).ToString("0.00", CultureInfo.InvariantCulture);
        var colour = isLocalUser ? localUserColor : rank is >= 1 and <= 3 && rank - 1 < rangsColors.Count ? rangsColors[rank - 1] : userColor;
        if (background is not null) background.Color = colour;
        if (playerIcon is not null) playerIcon.Color = isLocalUser ? Color.White : colour;
    }

    public void Deactivate() => body?.SetActive(false);
}
