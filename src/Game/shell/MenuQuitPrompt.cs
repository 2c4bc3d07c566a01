/*
 * Holds a place among the back-key handlers only while enabled, and answers a press with a pop-up
 * whose Quit button is given Application.Quit.
 */
using Engine.Objects;
using Engine.Platform;
using UI;
using UI.Messages;

/// <summary>The menu's root answer to the back key: asks before quitting the game.</summary>
public class MenuQuitPrompt : Behaviour, IBackKeyHandler
{
    public const string Header = "Quit";
    public const string Question = "Quit the game?";

    public string popUpName = "ErrorPopUp";

    public BackKeyLayer BackLayer => BackKeyLayer.Root;

    public bool WantsBack => true;

    public bool GamepadBackToo => true;

    protected override void OnEnable() => BackKey.Register(this);

    protected override void OnDisable() => BackKey.Unregister(this);

    public void OnBack() => Ask();

    /// <summary>
    /// Stay carries a null action, so only the Quit button has something to run.
    /// </summary>
    public void Ask() =>
        MessageManager.GenerateMessage(Header, Question,
            [new MessageButton("Quit", Application.Quit, true), new MessageButton("Stay", null, true)], false, null, 0, popUpName, []);
}
