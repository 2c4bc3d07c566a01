/*
 * Carries one button's caption, callback and look from the caller to InfoPopUP, which copies them
 * into a view when the window is built.
 */
using Engine.Assets;
using Engine.Mathematics;

namespace UI.Messages;

/// <summary>One button of a pop-up.</summary>
public class MessageButton
{
    public string? name;
    public MessageDelegate? messageDelegate;
    public bool isCloseButton;
    public Color color = new(0, 1, 1);
    public Color textColor = Color.White;
    public Sprite? icon;
    /// <summary>
    /// Sent to the view's object in list order, after caption and icon are set.
    /// </summary>
    public List<ButtonActionMessage> optionalActionMessages = [];

    public MessageButton() { }

    public MessageButton(string? name, MessageDelegate? messageDelegate = null, bool isCloseButton = false)
    {
        this.name = name;
        this.messageDelegate = messageDelegate;
        this.isCloseButton = isCloseButton;
    }
}
