using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Storage;
using Engine.UI;

/// <summary>Holds the options panel that woke last.</summary>
public static class GameState
{
    public static OptionsManager? Options;
}

/// <summary>
/// The graphics options panel: a button per quality level, per anti-aliasing sample count, a
/// shadows switch and a sensitivity slider. The quality level and the shadows switch drive the
/// renderer at once; anti-aliasing is fixed when the window is made, so a new count is stored and
/// the panel says it applies on the next start.
/// </summary>
public class OptionsManager : Behaviour, UI.IBackKeyHandler
{
    public const string AntiAliasingKey = "opt_aa";
    public const string ShadowsKey = "opt_golge";
    public const string SensitivityKey = "opt_sens";

    /// <summary>The chosen level's name; kept so the level holds across starts.</summary>
    public const string QualityKey = "opt_quality";

    public const string RestartNote = "Anti-aliasing changes apply on the next start";

    public GameObject? PanelOptions;
    public Transform? PanelGraphcsButtons;
    public Transform? PanelAAButtons;
    public Graphic? imgBtnShadow;
    public Text? txtBtnShadow;
    public Slider? sldSensivitySlider;
    public Text? txtSensivity;
    public Text? txtRestartNote;
    public Color renkAktif = new(0.18f, 0.77f, 0.71f);
    public Color renkPasif = new(0.24f, 0.28f, 0.36f);
    public string hedefgrafik = "";

    /// <summary>Reads 1 whatever is stored; writing stores the value.</summary>
    public float Sensivity
    {
        get => 1f;
        set => Preferences.SetFloat(SensitivityKey, value);
    }

    public int AntiAliasing
    {
        get => QualitySettings.AntiAliasing;
        set
        {
            QualitySettings.AntiAliasing = value;
            Preferences.SetInt(AntiAliasingKey, value);
        }
    }

    /// <summary>The shadows switch; stored inverted (1 when off).</summary>
    public bool Golge
    {
        get => !Preferences.HasKey(ShadowsKey) || Preferences.GetInt(ShadowsKey) == 0;
        set
        {
            Preferences.SetInt(ShadowsKey, value ? 0 : 1);
            QualitySettings.Shadows = value;
        }
    }

    protected override void Awake() => GameState.Options = this;

    // Open, the panel is a screen the back key closes.
    public UI.BackKeyLayer BackLayer => UI.BackKeyLayer.Screen;

    public bool WantsBack => PanelOptions is { ActiveInHierarchy: true };

    public void OnBack() => On_OptionsPanelKapat();

    protected override void OnEnable() => UI.BackKey.Register(this);

    protected override void OnDisable() => UI.BackKey.Unregister(this);

    protected override void Start()
    {
        AyarlariOku();
        if (PanelOptions is null) return;
        PanelOptions.SetActive(false);
        PanelOptions.Transform.LocalPosition = Vector3.Zero;
        UIGuncelle();
    }

    /// <summary>Reads the stored options into the renderer.</summary>
    public void AyarlariOku()
    {
        AntiAliasing = Preferences.GetInt(AntiAliasingKey, 0);
        var stored = Preferences.GetString(QualityKey, "");
        var index = Array.IndexOf(QualitySettings.Names, stored);
        if (index >= 0) QualitySettings.SetQualityLevel(index, true);
        QualitySettings.Shadows = Golge;
    }

    public void GrafikAyarla(string grafik)
    {
        hedefgrafik = grafik;
        StartTask(ApplyLater());
    }

    private IEnumerator ApplyLater()
    {
        yield return Wait.RealSeconds(0.1f);
        grafikAyarlariniUygula();
    }

    public void grafikAyarlariniUygula()
    {
        var index = Array.IndexOf(QualitySettings.Names, hedefgrafik);
        if (index >= 0)
        {
            QualitySettings.SetQualityLevel(index, true);
            Preferences.SetString(QualityKey, hedefgrafik);
            if (QualitySettings.Level is 0 or 1) Golge = false;
        }
        UIGuncelle();
    }

    public void On_OptionsAADegistir(string aa)
    {
        if (!int.TryParse(aa, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)) return;
        AntiAliasing = count;
        UIGuncelle();
    }

    public void On_GolgeClicked()
    {
        Golge = !Golge;
        if (QualitySettings.Level is 0 or 1) Golge = false;
        UIGuncelle();
    }

    public void On_SensivitySlider()
    {
        if (sldSensivitySlider is not null) Sensivity = sldSensivitySlider.Value;
        if (txtSensivity is not null) txtSensivity.Value = Sensivity.ToString("0.00", CultureInfo.InvariantCulture);
    }

    public void On_SensivityResetClicked()
    {
        Sensivity = 1f;
        UIGuncelle();
    }

    public void On_OptionsPanelKapat() => PanelOptions?.SetActive(false);

    /// <summary>Opens the panel (bound to the button that shows it).</summary>
    public void On_OptionsPanelAc()
    {
        PanelOptions?.SetActive(true);
        UIGuncelle();
    }

    public void UIGuncelle()
    {
        if (PanelGraphcsButtons is not null)
            foreach (var child in PanelGraphcsButtons.Children)
                Paint(child, child.GameObject.Name == "Button" + QualitySettings.Current.Name);
        if (PanelAAButtons is not null)
            foreach (var child in PanelAAButtons.Children)
                Paint(child, child.GameObject.Name == AntiAliasing.ToString(CultureInfo.InvariantCulture));
        if (imgBtnShadow is not null) imgBtnShadow.Color = Golge ? renkAktif : renkPasif;
        if (txtBtnShadow is not null) txtBtnShadow.Value = Golge ? "Shadows On" : "Shadows Off";
        if (txtSensivity is not null) txtSensivity.Value = Sensivity.ToString("0.00", CultureInfo.InvariantCulture);
        sldSensivitySlider?.SetValueWithoutNotify(1f);
        if (txtRestartNote is not null) txtRestartNote.GameObject.SetActive(QualitySettings.AntiAliasingNeedsRestart);
    }

    private void Paint(Transform button, bool current)
    {
        if (button.GameObject.GetComponent<Graphic>() is { } g) g.Color = current ? renkAktif : renkPasif;
    }
}
