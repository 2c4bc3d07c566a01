using CustomDebugger;
using Engine.Objects;
using Engine.UI;
using Utility;

namespace Loading;

/// <summary>Sets an image to a random icon of the atlases, of a given kind or of a random one.</summary>
public class AtlasIconsInitialiser : Behaviour
{
    public bool initialiseOnStart = true;
    public Image? image;

    protected override void Start()
    {
        if (initialiseOnStart) InitialiseImage();
    }

    public void InitialiseImage() => InitialiseImage((IconType)Tips.Tips.RandomRange(0, 5));

    public void InitialiseImage(IconType iconType)
    {
        if (!image.Exists())
        {
            Debugger.Error("[AtlasIconsInitialiser] <InitialiseImage>: Image not initialised, please set it in editor. Returning...");
            return;
        }
        image.Sprite = IconsLoader.GetIcon(iconType);
    }
}
