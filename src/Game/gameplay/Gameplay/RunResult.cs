using System.Globalization;
using CustomDebugger;
using DataManagingSystem;
using Engine.Objects;
using Engine.UI;

namespace Gameplay;

/// <summary>
/// Ends a run visibly until the results panel comes: the timer display stops at the finish time,
/// a panel shows it, and the player's input is held so the character runs out past the finish
/// rather than on into what stands beyond. Bound in content to "FinishTrigger".
/// </summary>
public class RunResult : Behaviour
{
    public DataChangeResiever? timerDisplay;
    public GameObject? panel;
    public Text? resultText;
    public string format = "Finished in {0:clock}";

    public bool finished;
    public float finishedTime;

    public void Finish()
    {
        // The finish gate is touched again by a player who turns round: the first time stands.
        if (finished) return;
        finished = true;
        finishedTime = GameplayManager.GameProgressTime;
        // The finish comes in a simulation step, after the display last showed the time: it stops on the finish time.
        DataManager.UpdateData(GameplayManager.TimeBinding, finishedTime);
        if (timerDisplay is not null) DataManager.RemoveResiever(timerDisplay);
        if (resultText is not null) resultText.Value = Helpers.TextFormat.Format(format, finishedTime);
        panel?.SetActive(true);
        LocalInput()?.Hold(this, true);
        Debugger.Log("<RunResult> [Finish] " + finishedTime.ToString("0.00", CultureInfo.InvariantCulture));
    }

    /// <summary>A new run: the panel goes and the timer display follows the run time again.</summary>
    public void Restart()
    {
        panel?.SetActive(false);
        LocalInput()?.Hold(this, false);
        ExternalInputManagement.ExternalInputInitializer.LockAgain();
        if (finished && timerDisplay is not null && timerDisplay.Exists()) DataManager.RegisterResiever(timerDisplay);
        finished = false;
    }

    private static CharacterModule.CharacterInputController? LocalInput() =>
        GameplayManager.LocalPlayer.Exists() ? GameplayManager.LocalPlayer!.GetComponent<CharacterModule.CharacterInputController>() : null;
}
