using System.Numerics;
using Engine.Mathematics;
using Engine.Objects;
using Engine.UI;
using UI;

namespace Marketplace;

/// <summary>The pieces the shop's windows share: the tab row under the title and the scrolling tile grid.</summary>
public static class ShopLayout
{
    public static RectTransform TabRow(RectTransform window)
    {
        var tabs = UiStyle.Rect(window, "Tabs", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -88), new Vector2(-2 * UiStyle.Padding, 44), new Vector2(0.5f, 1));
        var row = tabs.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UiStyle.Gap / 2;
        row.ChildForceExpandWidth = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        return tabs;
    }

    /// <summary>
    /// A vertically scrolling grid of tiles; <paramref name="bottomSpace"/> is kept free under it and
    /// <paramref name="topSpace"/> over it (the title and the tab row).
    /// </summary>
    public static RectTransform TileGrid(RectTransform window, Vector2 tileSize, float bottomSpace, float topSpace = 124)
    {
        var view = UiStyle.Rect(window, "View", Vector2.Zero, Vector2.One, new Vector2(0, (bottomSpace - topSpace) / 2), new Vector2(-2 * UiStyle.Padding, -2 * UiStyle.Padding - topSpace - bottomSpace));
        view.GameObject.AddComponent<RectMask>();
        // Clear, but it takes the wheel and drags in the gaps between tiles too.
        UiStyle.Panel(view, new Color(0, 0, 0, 0), null);
        var content = UiStyle.Rect(view, "Content", new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = tileSize;
        grid.Spacing = new Vector2(UiStyle.Gap, UiStyle.Gap);
        grid.ChildAlignment = TextAnchor.UpperCenter;
        return content;
    }
}
