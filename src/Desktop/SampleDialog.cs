using Engine.Scenes;
using UI.Messages;

namespace Desktop;

/// <summary>
/// With VORN_SAMPLE_DIALOG=1 the game opens the two-button dialog of an account restore over the
/// menu once it has loaded, so the end-to-end checks can see a pop-up as a player would.
/// </summary>
internal static class SampleDialog
{
    public const string Variable = "VORN_SAMPLE_DIALOG";

    public static void InstallIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1") return;
        SceneManager.SceneLoaded += Open;
    }

    private static void Open(Scene scene, LoadSceneMode mode)
    {
        if (scene.Name != "Menu") return;
        SceneManager.SceneLoaded -= Open;
        MessageManager.GenerateMessage("Warning", "You have saved account, do you want to restore?",
            [new MessageButton("Yes", null, true), new MessageButton("No", null, true)], false, null, 0, "ErrorPopUp", []);
    }
}
