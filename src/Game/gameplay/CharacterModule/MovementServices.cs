using ExternalInputManagement;
using Gameplay;
using TestingSystem;

namespace CharacterModule;

/// <summary>The one reset of the process-wide state that movement, input, cameras and the tuning panel keep.</summary>
public static class MovementServices
{
    public static void ResetForTests()
    {
        ExternalInputManager.ResetForTests();
        StatesController.ResetForTests();
        CameraSwipeController.ResetForTests();
        FirstPersonCamera.ResetForTests();
        ViewChange.ResetForTests();
        TestSettingEditor.ResetForTests();
        ClipboardText.ResetForTests();
    }
}
