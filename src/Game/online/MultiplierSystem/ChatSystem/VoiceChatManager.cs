using Engine.InputSystem;
using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using Platform.Voice;
using UI.Messages;

namespace MultiplierSystem.ChatSystem;

/// <summary>
/// The microphone switch of the room's voice chat. The first switch-on in a run asks first; the
/// switch also mutes or unmutes every other player's voice, so hearing follows the microphone.
/// </summary>
public class VoiceChatManager : Behaviour
{
    public const string WarningHeader = "Warning!";
    public const string WarningText = "Others will hear you. Are you sure?";

    private static bool warningWasShown;

    public Recorder? recorder;
    public Helpers.BoolEventGroup onActivate = new();
    public Toggle? microToggle;

    /// <summary>The other players' voices; new ones follow the switch as well.</summary>
    public VoiceSpeakers? speakers;

    public string popUpName = "ErrorPopUp";

    /// <summary>Flips the switch from the keyboard, as a click on the toggle does.</summary>
    public Key switchKey = Key.M;

    protected override void Update()
    {
        if (!Input.GetKeyDown(switchKey)) return;
        if (microToggle is not null) microToggle.IsOn = !microToggle.IsOn;
        else Activate(!(recorder?.RecordingEnabled ?? false));
    }

    // The voice package's parts come with the switch unless content placed its own.
    protected override void Awake()
    {
        recorder ??= GetComponent<Recorder>() ?? GameObject.AddComponent<Recorder>();
        speakers ??= GetComponent<VoiceSpeakers>() ?? GameObject.AddComponent<VoiceSpeakers>();
    }

    protected override void Start()
    {
        if (recorder is not null) recorder.Client = MultiplierMainManager.Client;
        if (speakers is not null) speakers.Client = MultiplierMainManager.Client;
    }

    public void Activate(bool value)
    {
        if (value && !warningWasShown)
        {
            var answered = false;
            // The question needs the pointer: mouse look lets it go while it is asked.
            var freedCursor = Input.CursorLocked;
            Input.CursorLocked = false;
            InfoPopUP? popUp = null;
            void Answer(bool ok)
            {
                if (answered) return;
                answered = true;
                popUp?.Close(true);
                // Back to mouse look, as the switch was asked from play.
                if (freedCursor) ExternalInputManagement.ExternalInputInitializer.LockAgain();
                if (ok) Apply(true);
                else Cancel();
            }
            // The buttons answer first and then close the window themselves, so its close callback sees the answer.
            popUp = MessageManager.GenerateMessage(WarningHeader, WarningText,
                [
                    new MessageButton("Ok", () => Answer(true)),
                    new MessageButton("Cancel", () => Answer(false)),
                ],
                // Closed any other way (the back key) it counts as Cancel, so the toggle never shows on with the microphone off.
                true, () => Answer(false), 0f, popUpName, []);
            if (popUp is null)
            {
                Cancel();
                return;
            }
            warningWasShown = true;
            return;
        }
        Apply(value);
    }

    private void Cancel()
    {
        if (microToggle is not null && microToggle.IsOn) microToggle.IsOn = false;
        else Apply(false);
    }

    private void Apply(bool value)
    {
        onActivate.Invoke(value);
        if (recorder is not null)
        {
            if (value) recorder.StartRecording();
            else recorder.StopRecording();
            recorder.RecordingEnabled = value;
            recorder.TransmitEnabled = value;
        }
        if (speakers is not null) speakers.MuteNewViews = !value;
        foreach (var view in Finder.All<VoiceView>()) view.Mute = !value;
    }

    internal static void ResetForTests() => warningWasShown = false;
}
