/*
 * Shows the sign-in state and lets one button change it. Both texts are read again from
 * SocialApiMain on enable, after a sign-out and when a sign-in answers, so the answer's own
 * arguments are not needed.
 */
using Engine.Objects;
using Engine.UI;

namespace SocialSystem;

/// <summary>The settings row for the games account: who is signed in, and one button that signs out or in.</summary>
public class AccountRow : Behaviour
{
    public Text? label;
    public Text? button;
    public string signedInFormat = "Signed in: {0}";
    public string guestText = "Playing as guest";

    private bool busy;

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        if (busy) return;
        if (SocialApiMain.Authenticated)
        {
            SocialApiMain.SignOut(null);
            Refresh();
            return;
        }
        // Set before the call: an answer that came at once would otherwise clear it first and
        // leave the button locked.
        busy = true;
        if (button is not null) button.Value = "Signing in...";
        SocialApiMain.Module.SignIn((_, _) =>
        {
            busy = false;
            // The row may be gone when the answer comes.
            if (this.Exists()) Refresh();
        });
    }

    public void Refresh()
    {
        var signedIn = SocialApiMain.Authenticated;
        if (label is not null)
            label.Value = signedIn ? string.Format(System.Globalization.CultureInfo.InvariantCulture, signedInFormat, SocialApiMain.GetLocalUserName()) : guestText;
        if (button is not null) button.Value = signedIn ? "Sign out" : "Sign in";
    }
}
