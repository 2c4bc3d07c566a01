using System.Globalization;
using Engine.Objects;
using Text = Engine.UI.Text;

namespace Notification2d;

/// <summary>One badge: shows its body while the stored chains that match its key number above 0.</summary>
public class NotificationChainElement : Behaviour
{
    public string key = "";
    public GameObject? body;
    public Text? _ammountField;
    private int _ammount;

    /// <summary>The count text: the one set in content, else the first text among the children.</summary>
    public Text? AmmountField => _ammountField ??= GameObject.GetComponentInChildren<Text>(true);

    public int Ammount
    {
        get => _ammount;
        set
        {
            _ammount = value;
            if (value != 0 && AmmountField is { } text) text.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        DisableUI();
        if (key.Length > 0) Notification2dManager.RegisterChainElement(this);
        Notification2dManager.UpdateChains();
    }

    public void Initialize(string newKey)
    {
        key = newKey;
        Notification2dManager.RegisterChainElement(this);
    }

    /// <summary>Clears the chains of this badge's key; bound to a control in content.</summary>
    public void DisableChain() => Notification2dManager.DisableChain(key);

    public void EnableUI() => body?.SetActive(true);

    public void DisableUI() => body?.SetActive(false);

    public void IncreaseAmmount() => Ammount += 1;

    public void ResetAmmount()
    {
        Ammount = 0;
        DisableUI();
    }
}
