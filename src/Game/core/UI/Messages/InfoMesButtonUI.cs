using Engine.Objects;
using Engine.UI;

namespace UI.Messages;

/// <summary>One button view of a pop-up: caption, button, background and icon.</summary>
public class InfoMesButtonUI : Behaviour
{
    public Text? valueField;
    public Button? button;
    public Image? myRenderer;
    public Image? valueIcon;
}
