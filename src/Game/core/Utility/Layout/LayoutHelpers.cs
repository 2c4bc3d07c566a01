using System.Collections;
using System.Numerics;
using Engine.Diagnostics;
using Engine.Objects;
using Engine.Rendering;
using Engine.UI;

namespace Utility;

/// <summary>Copies another element's anchored position and size.</summary>
public class SizeFilterPro : Behaviour
{
    public enum UpdateType
    {
        OnLoad = 0,
        OnStart = 1,
        Loop = 2,
        Called = 3,
    }

    public enum Type
    {
        FromAnotherObject = 0,
    }

    public RectTransform? _rect;
    public RectTransform? anotherObject;
    public UpdateType updateType;
    public Type type;

    public RectTransform MRect => _rect ??= GameObject.RectTransform!;

    protected override void Awake()
    {
        if (updateType == UpdateType.OnLoad) Generate();
    }

    protected override void Start()
    {
        if (updateType == UpdateType.OnStart) Generate();
    }

    protected override void Update()
    {
        if (updateType == UpdateType.Loop) Generate();
    }

    public void Generate()
    {
        if (type != Type.FromAnotherObject || anotherObject is null) return;
        MRect.AnchoredPosition = anotherObject.AnchoredPosition;
        MRect.SizeDelta = anotherObject.SizeDelta;
    }
}

/// <summary>Drives an aspect-ratio fitter from the child count, the active child count or the screen.</summary>
public class AspectRatioController : Behaviour
{
    public enum ControllType
    {
        FromChildCount = 0,
        FromActiveChildCount = 1,
        FronScreenRatio = 2,
    }

    public enum Axis
    {
        Horizontall = 0,
        Vertical = 1,
    }

    public AspectRatioFitter? _ratio;
    public ControllType controllType;
    public Axis axis;
    public bool forceUpdate;

    public AspectRatioFitter? Ratio => _ratio ??= GetComponent<AspectRatioFitter>();

    protected override void Update()
    {
        if (forceUpdate) UpdateController();
    }

    public void UpdateController()
    {
        if (Ratio is not { } fitter) return;
        fitter.AspectRatio = RatioFor(controllType, axis, Transform.ChildCount, Transform.Children.Count(c => c.GameObject.ActiveSelf), Screen.Width, Screen.Height);
    }

    /// <summary>The ratio for the given counts; no children gives 0 (an empty list has no shape) rather than an infinite ratio.</summary>
    public static float RatioFor(ControllType kind, Axis axis, int children, int activeChildren, int screenWidth, int screenHeight) => kind switch
    {
        ControllType.FromChildCount => children == 0 ? 0f : axis == Axis.Vertical ? 1f / children : children,
        ControllType.FromActiveChildCount => axis == Axis.Vertical && activeChildren > 0 ? 1f / activeChildren : activeChildren,
        _ => (float)screenWidth / Math.Max(1, screenHeight),
    };
}

/// <summary>Icon and text in one group: two labels always get the same text (one sizes, one shows).</summary>
public class TextWithIconGroup : IconGenerator
{
    public Text? textSizeController;
    public Text? textDisplay;

    public void GenerateUI(string text)
    {
        SetText(text);
        iconPanel?.GameObject.SetActive(false);
    }

    public void GenerateUI(string text, IconGenerateType generateType, IconType iconType, string iconName)
    {
        SetText(text);
        iconPanel?.GameObject.SetActive(true);
        UpdateIcon(generateType, iconType, iconName);
    }

    private void SetText(string text)
    {
        if (textSizeController is not null) textSizeController.Value = text;
        if (textDisplay is not null) textDisplay.Value = text;
    }
}

/// <summary>Sets its own scale to the inverse of its hierarchy root's, so it keeps its size.</summary>
public class CameraScaler : Behaviour
{
    protected override void Start()
    {
        var s = Transform.Root.LocalScale;
        Transform.LocalScale = new Vector3(1f / s.X, 1f / s.Y, 1f / s.Z);
    }
}
