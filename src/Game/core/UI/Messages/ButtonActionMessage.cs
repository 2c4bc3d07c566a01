namespace UI.Messages;

/// <summary>A named message sent to a button view when it is built. <c>options</c> 0: a receiver is required; 1: none is required.</summary>
public class ButtonActionMessage
{
    public string methodName = "";
    public object? value;
    public int options;

    public ButtonActionMessage() { }

    public ButtonActionMessage(string methodName, object? value, int options = 0)
    {
        this.methodName = methodName;
        this.value = value;
        this.options = options;
    }
}
