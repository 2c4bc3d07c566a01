using System.Globalization;
using Engine.Objects;
using Engine.UI;

namespace LootSystem;

/// <summary>
/// Shows how many pickups of the tracked kinds were collected out of those that registered in the
/// scene since it woke; pickups already collected in earlier runs don't register, so the total is
/// what is left to collect here.
/// </summary>
public class ls_Counter : Behaviour
{
    public List<string> TrackedLoot = [];
    public string format = "{0}/{1}";
    public Text? TextUI;
    public int collected;
    public int allObject;

    // Awake comes before any Start of the scene's pickups, so the counter sees their registrations.
    protected override void Awake()
    {
        ls_Main.NewControllerEvent += OnNewController;
        ls_Main.ObjectCollectEvent += OnCollected;
        Show();
    }

    protected override void OnDestroy()
    {
        ls_Main.NewControllerEvent -= OnNewController;
        ls_Main.ObjectCollectEvent -= OnCollected;
    }

    private void OnNewController(string lootId)
    {
        if (!TrackedLoot.Contains(lootId)) return;
        allObject++;
        Show();
    }

    private void OnCollected(string lootId)
    {
        if (!TrackedLoot.Contains(lootId)) return;
        collected++;
        Show();
    }

    private void Show()
    {
        if (TextUI.Exists()) TextUI!.Value = string.Format(CultureInfo.InvariantCulture, format, collected, allObject);
    }
}
