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
        return MessageManager.GenerateMessage("Rate Vorn in the store", "Thanks for the five stars! Send them to the store page, where other players see them?",
        [
            new MessageButton("Send", () => Answer(5), isCloseButton: true),
            new MessageButton("Not now", () => Answer(null), isCloseButton: true),
        ], false, () => Answer(null), 0f, "ErrorPopUp", null) is not null;
    }
}
