namespace UI.Messages;

/// <summary>A pop-up button's or close control's callback.</summary>
public delegate void MessageDelegate();
