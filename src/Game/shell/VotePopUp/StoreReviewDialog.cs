using UI.Messages;

namespace UI.VotePopUp;

/// <summary>The store's rating dialog as the desktop stand-in shows it: the five stars go to the store, or not.</summary>
public static class StoreReviewDialog
{
    public static bool Show(Action<int?> rated)
    {
        var answered = false;
        void Answer(int? stars)
        {
            if (answered) return;
            answered = true;
            rated(stars);
        }
        // The window runs its close callback before a close button's own, so "Send" answers first and closes the window itself.
        InfoPopUP? window = null;
        window = MessageManager.GenerateMessage("Rate Vorn in the store", "Thanks for the five stars! Send them to the store page, where other players see them?",
        [
            new MessageButton("Send", () =>
            {
                Answer(5);
                window?.Close(true);
            }),
            new MessageButton("Not now", null, isCloseButton: true),
        ], false, () => Answer(null), 0f, "ErrorPopUp", null);
        return window is not null;
    }
}
