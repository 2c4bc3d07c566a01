/*
 * Runs the prompt window as a small state machine that Update advances each frame. Enabling it
 * prepares the store client, sets the body to zero scale and starts the growth; Hide starts the
 * shrink, which ends by destroying the object. The vote methods store the rating under the key
 * that vt_Main checks, and leave State alone, so a vote by itself does not close the window.
 */
using System.Globalization;
using System.Numerics;
using AppMetricaStratum;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;

namespace UI.VotePopUp;

/// <summary>The rate prompt's window: grows in, waits for stars, shrinks out and goes.</summary>
public class vt_Mono : Behaviour
{
    public enum States
    {
        Show = 0,
        Stop = 1,
        Hide = 2,
    }

    public string GPLink = "";
    public Animator? ContantAnimator;
    public States State;
    public float ScaleSpeed = 1f;
    public RectTransform? BodyRect;
    public CanvasGroup? CG;

    protected override void OnEnable()
    {
        vt_Main.Init();
        // Starts from nothing so that Update has a growth to play; without the reset the body
        // would appear at its prefab scale.
        if (BodyRect is not null) BodyRect.LocalScale = Vector3.Zero;
        Show();
    }

    public void Show()
    {
        ContantAnimator?.SetInteger("State", 0);
        State = States.Show;
        am_Stratum.Event("RateApp", "Open", "event");
    }

    public void Hide()
    {
        State = States.Hide;
        am_Stratum.Event("RateApp", "Close", "event");
    }

    public void GoodVote()
    {
        ContantAnimator?.SetInteger("State", 5);
        // The rating is stored before the store flow opens, so it counts even when no store client
        // exists.
        SavePrefs(5);
        vt_Main.OpenRealReview();
    }

    public void BadVote(int stars)
    {
        ContantAnimator?.SetInteger("State", stars);
        SavePrefs(stars);
    }

    public void SavePrefs(int stars)
    {
        am_Stratum.Event("RateApp", "Stars", stars.ToString(CultureInfo.InvariantCulture));
        Preferences.SetInt(vt_Main.VoteKey, stars);
        // Kept at once: a rating lost to a crash would bring the prompt back.
        Preferences.Save();
    }

    protected override void Update()
    {
        // Without a body there is nothing to scale, and neither state advances.
        if (BodyRect is null) return;
        var step = ScaleSpeed * Time.DeltaTime;
        switch (State)
        {
            case States.Show:
                if (CG is not null)
                {
                    CG.Interactable = true;
                    CG.BlocksRaycasts = true;
                }
                // Arrival is noticed one Update after the scale reaches one. Stop has no case in
                // this switch, so the window then rests until Hide or Show changes the state.
                if (BodyRect.LocalScale == Vector3.One) State = States.Stop;
                else BodyRect.LocalScale = Smoothing.MoveTowards(BodyRect.LocalScale, Vector3.One, step);
                break;
            case States.Hide:
                if (BodyRect.LocalScale != Vector3.Zero)
                {
                    BodyRect.LocalScale = Smoothing.MoveTowards(BodyRect.LocalScale, Vector3.Zero, step);
                    break;
                }
                if (CG is not null)
                {
                    CG.Interactable = false;
                    CG.BlocksRaycasts = false;
                }
                // Leaves the Hide state first, so a further Update before the object is gone does
                // not destroy it again.
                State = States.Stop;
                Destroy(GameObject);
                break;
        }
    }
}
