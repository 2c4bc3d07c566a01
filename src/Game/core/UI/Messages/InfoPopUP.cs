/*
 * Runs a pop-up window from its filling to its closing. MessageManager instantiates it and calls
 * Initialize, which sets the texts, hides the existing button views, hands additionalInfo to
 * UpdateFunctionality and then has BuildButton reuse or create a view per MessageButton. The back
 * key and the close buttons both end in Close(bool), where closed lets the ending happen once.
 * CloseCountdown shares closeAllowed with it: while that is false, only a forced close gets
 * through.
 */
using System.Collections;
using System.Globalization;
using Engine.Diagnostics;
using Engine.InputSystem;
using Engine.Objects;
using Engine.Runtime;
using Engine.UI;
using Utility.UIElements;

namespace UI.Messages;

/// <summary>The general pop-up: header, message, buttons, a close control that may wait for a countdown, and the back key.</summary>
public class InfoPopUP : ShowHideWindow, UI.IBackKeyHandler
{
    public Text? headerField;
    public Text? messageField;
    public Transform? buttonsParent;
    public InfoMesButtonUI? buttonPrefab;
    public GameObject? closeButton;
    public Button? closeButtonInf;
    public GameObject? closeActivateTimerObject;
    public Text? closeActivateTimer;
    public bool closeAllowed = true;
    public MessageDelegate? closeDelegate;

    private bool closed;

    /// <summary>Fills the window; called by the service only.</summary>
    public void Initialize(string? header, string? message, List<MessageButton> messageButtons, bool hideCloseButton,
        MessageDelegate? closeButtonDel, float closeDisableTime, object[] additionalInfo)
    {
        closeActivateTimerObject?.SetActive(false);
        // Kept whenever given, so a window without a visible close control still reports its closing.
        if (closeButtonDel is not null) closeDelegate = closeButtonDel;
        if (closeButton is not null)
        {
            // No countdown starts on this path, so closeAllowed keeps its value (true by default)
            // and the back key can still close the window.
            if (hideCloseButton) closeButton.SetActive(false);
            else
            {
                StartTask(CloseCountdown(closeDisableTime));
                if (closeButtonDel is null)
                {
                    closeButton.SetActive(false);
                    closeButtonInf?.GameObject.SetActive(false);
                }
            }
        }
        if (headerField is not null) headerField.Value = header ?? "";
        if (messageField is not null) messageField.Value = message ?? "";
        // Hides all views first, so that of the views already there only those BuildButton fills
        // are shown again.
        if (buttonsParent is not null)
            foreach (var child in buttonsParent.Children.ToArray()) child.GameObject.SetActive(false);
        // Runs before the null check below, so a pop-up without a button area still receives its
        // information, and before any button is built.
        UpdateFunctionality(additionalInfo);
        if (buttonsParent is null) return;
        for (var i = 0; i < messageButtons.Count; i++) BuildButton(messageButtons[i], i);
    }

    /// <summary>Receives the caller's extra information; pop-up kinds read their data from it.</summary>
    public virtual void UpdateFunctionality(object[] infos) { }

    /// <summary>Closes unless closing is disallowed; bound to the close controls.</summary>
    public void Close() => Close(false);

    /// <summary>Closes (forced: even while the countdown runs): runs the close callback once, clears the open flag and destroys the window.</summary>
    public void Close(bool force)
    {
        if (closed || (!closeAllowed && !force)) return;
        // Set before the callback runs, so a callback that calls Close again returns at the guard
        // instead of invoking itself a second time.
        closed = true;
        closeDelegate?.Invoke();
        MessageManager.PopUpIsOpened = false;
        Destroy(GameObject);
    }

    // The back key reaches the top pop-up through the game's one back-key rule.
    public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.PopUp;

    /// <summary>
    /// Ignores closeAllowed: during the countdown the window still wants the key, but OnBack then
    /// closes nothing.
    /// </summary>
    public bool WantsBack => !closed && GameObject.ActiveInHierarchy;

    public void OnBack() => Close(false);

    protected override void OnEnable()
    {
        base.OnEnable();
        UI.BackKey.Register(this);
    }

    protected override void OnDisable()
    {
        UI.BackKey.Unregister(this);
        base.OnDisable();
    }

    private void BuildButton(MessageButton b, int i)
    {
        Log.Info(b.name ?? "");
        var parent = buttonsParent!;
        InfoMesButtonUI? view = null;
        // Child 0 is never taken for a button, so button i uses child i + 1. With three children,
        // buttons 0 and 1 reuse children 1 and 2, while button 2 fails 2 < 2 and gets a new view
        // from the prefab.
        if (i < parent.ChildCount - 1) view = parent.GetChild(i + 1).GameObject.GetComponent<InfoMesButtonUI>();
        if (view is null)
        {
            if (buttonPrefab is null)
            {
                Log.Error("Pop-up " + Name + " has no button view for " + (b.name ?? "a button"));
                return;
            }
            view = Instantiate(buttonPrefab, parent, false);
        }
        view.GameObject.SetActive(true);
        if (view.button is { } button)
        {
            // A reused view may still carry listeners, which would otherwise fire along with the
            // new ones.
            button.OnClick.RemoveAllListeners();
            // Forced, so a close button works during the countdown too. Close also runs
            // closeDelegate, so a callback given both as the button's and as the window's is
            // called twice and must tolerate it, as VersionController's IgnoreNewVersion does.
            if (b.isCloseButton) button.OnClick.AddListener(() => Close(true));
            if (b.messageDelegate is { } d) button.OnClick.AddListener(() => d());
        }
        if (view.valueIcon is { } icon)
        {
            icon.GameObject.SetActive(b.icon is not null);
            if (b.icon is not null) icon.Sprite = b.icon;
        }
        if (view.valueField is { } field)
        {
            var hasName = !string.IsNullOrEmpty(b.name);
            field.GameObject.SetActive(hasName);
            if (hasName)
            {
                field.Value = b.name!;
                field.Color = b.textColor;
            }
        }
        // Sent last, when the view is active and filled, so a receiver can override the caption,
        // colour or icon set above.
        foreach (var m in b.optionalActionMessages) Send(view.GameObject, m);
    }

    private static void Send(GameObject target, ButtonActionMessage m)
    {
        // Looks for an instance method of that name, public or not, with at most one parameter.
        // The type of the value isn't compared, and reflection doesn't list private methods
        // declared on a base class.
        var found = target.Components.Any(c => c.GetType().GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic)
            .Any(x => x.Name == m.methodName && x.GetParameters().Length <= 1));
        if (!found)
        {
            if (m.options == 0) Log.Error("SendMessage " + m.methodName + " has no receiver on " + target.Name);
            return;
        }
        target.SendMessage(m.methodName, m.value);
    }

    private IEnumerator CloseCountdown(float closeDisableTime)
    {
        closeAllowed = false;
        var elapsed = 0f;
        closeButton?.SetActive(false);
        while (true)
        {
            // Ends once less than a second remains: with closeDisableTime 3 it waits until elapsed
            // passes 2, and with 0 the first test already succeeds, since 0 + 1 > 0.
            if (elapsed + 1 > closeDisableTime)
            {
                closeActivateTimerObject?.SetActive(false);
                closeButton?.SetActive(true);
                closeAllowed = true;
                yield break;
            }
            elapsed += Time.DeltaTime;
            // Shows the remaining time as a whole number: 3 seconds with 0.4 elapsed leaves 2.6,
            // shown as 3.
            if (closeActivateTimerObject is not null)
            {
                closeActivateTimerObject.SetActive(true);
                if (closeActivateTimer is not null)
                    closeActivateTimer.Value = Math.Round(closeDisableTime - elapsed, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
            }
            yield return null;
        }
    }
}
