using Engine.Objects;
using Engine.Scenes;
using Engine.UI;
using ResourcesLoader;

namespace MapsSystem;

/// <summary>
/// The loading scene's component: with <see cref="LoadOnStart"/> the map loads as soon as it starts;
/// while a bundle downloads it shows the download's progress in place of the splash.
/// </summary>
public class MapLoadingScene : Behaviour
{
    public bool LoadOnStart = true;
    public GameObject? loadingSplashScreen;
    public GameObject? downloadingPanel;
    public Text? progressText;
    public Image? progressField;

    protected override void Start()
    {
        if (LoadOnStart) MapsManager.TryLoadMap();
    }

    protected override void Update()
    {
        if (BundleLoadingManager.isLoading)
            UpdateDownloadingProgress(BundleLoadingManager.CalculateLoadingProgress(), 0);
    }

    public void UpdateDownloadingProgress(float progress, long loadedBytes)
    {
        if (loadingSplashScreen.Exists()) loadingSplashScreen.SetActive(false);
        if (downloadingPanel.Exists()) downloadingPanel.SetActive(true);
        if (progressText.Exists()) progressText.Value = ((int)Math.Round(progress * 100f, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        if (progressField.Exists()) progressField.FillAmount = Math.Clamp(progress, 0f, 1f);
    }

    public void TryLoadMap() => MapsManager.TryLoadMap();

    /// <summary>The download panel's cancel control: stops the download and goes back to the menu.</summary>
    public void StopDownloading()
    {
        BundleLoadingManager.ForceStop();
        SceneManager.LoadScene(MapsManager.MenuScene);
    }
}
