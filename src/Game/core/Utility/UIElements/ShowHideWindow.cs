/*
 * Drives a window's opening and closing as a small state machine advanced once per frame. Show and
 * Hide only set State; Update then runs StepShow or StepHide, and both rely on MoveScale to carry
 * BodyRect's scale to one or zero. On arrival the step returns State to Stop and raises its event,
 * and a finished close also deactivates the object.
 */
using System.Numerics;
using Engine.Content;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;

namespace Utility.UIElements;

/// <summary>A window that opens by scaling its body up from zero and closes by scaling it down, then deactivates.</summary>
public class ShowHideWindow : Behaviour
{
    public enum States
    {
        Show = 0,
        Stop = 1,
        Hide = 2,
    }

    public CanvasGroup? canvasGroup;
    public RectTransform? BodyRect;
    /// <summary>
    /// Speed along the three-axis scale vector, per second. Zero to one on all axes is about 1.73
    /// long, so a value of 1 opens the window in about 1.73 seconds.
    /// </summary>
    public float ScaleSpeed = 1f;
    public SceneEvent OnShowStopEvent = new();
    public SceneEvent OnHideStopEvent = new();
    public bool autoShow = true;
    public States State = States.Stop;

    protected override void OnEnable()
    {
        if (autoShow) Show();
    }

    protected override void Update()
    {
        if (State == States.Show) StepShow();
        else if (State == States.Hide) StepHide();
    }

    /// <summary>Open and not on its way out.</summary>
    public bool IsShowing => GameObject.ActiveInHierarchy && State != States.Hide;

    /// <summary>The window among <paramref name="root"/>'s children, inactive ones too, or null.</summary>
    public static ShowHideWindow? Under(GameObject? root) =>
        root.Exists() ? root!.GetComponentInChildren<ShowHideWindow>(includeInactive: true) : null;

    public void Show()
    {
        // Restarts the opening from zero even when a close was only halfway through.
        if (BodyRect is not null) BodyRect.LocalScale = Vector3.Zero;
        State = States.Show;
    }

    public virtual void Hide() => State = States.Hide;

    public void Hide(bool showLast) => Hide();

    public void HideWithoutShowingLast() => Hide();

    public void SetScrollDefault(ScrollRect Scroll)
    {
        Scroll.VerticalScrollbar?.Value = 1;
        Scroll.HorizontalScrollbar?.Value = 1;
    }

    public void SetDefaultHorizontal(RectTransform rect) => rect.AnchoredPosition = rect.AnchoredPosition with { X = 0 };

    public void SetDefaultVertical(RectTransform rect) => rect.AnchoredPosition = rect.AnchoredPosition with { Y = 0 };

    private void StepShow()
    {
        if (canvasGroup is not null && (!canvasGroup.Interactable || !canvasGroup.BlocksRaycasts))
        {
            // Input is accepted from the first opening step, whereas closing blocks it only once
            // the body has reached zero.
            canvasGroup.Interactable = true;
            canvasGroup.BlocksRaycasts = true;
        }
        if (!MoveScale(Vector3.One)) return;
        State = States.Stop;
        OnShowStopEvent.Invoke();
    }

    private void StepHide()
    {
        if (!MoveScale(Vector3.Zero)) return;
        if (canvasGroup is not null)
        {
            canvasGroup.Interactable = false;
            canvasGroup.BlocksRaycasts = false;
        }
        // State is already Stop when listeners run, and deactivation waits until they have
        // returned.
        State = States.Stop;
        OnHideStopEvent.Invoke();
        GameObject.SetActive(false);
    }

    // True once the body's scale has reached the target.
    private bool MoveScale(Vector3 target)
    {
        // Without a body the move counts as finished, so the next update ends the state and raises
        // its event.
        if (BodyRect is null) return true;
        var s = BodyRect.LocalScale;
        if (s == target) return true;
        var step = Time.DeltaTime * ScaleSpeed;
        var d = target - s;
        var len = d.Length();
        // Landing on the target when the rest fits in one step prevents overshoot and lets the
        // equality test succeed: 0.05 left with a step of 0.1 lands exactly.
        BodyRect.LocalScale = len <= step ? target : s + d / len * step;
        return BodyRect.LocalScale == target;
    }
}
