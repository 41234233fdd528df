/*
 * Builds interface objects from code and hands them back for the caller to fill in and wire up.
 * Node creates the GameObject and places its RectTransform; Panel, Picture and Label each add one
 * visual component on top of that, and the buttons and the counter are assembled from these pieces
 * with sizes and colours from UiStyle. Fill and Canvas stand apart, since they take no anchor,
 * position or size. Nothing is remembered between calls, and no click handler is attached here, so
 * callers keep the returned component and connect it themselves.
 */
using System.Numerics;
using Busline.Platform;
using Busline.Platform.UI;

namespace UI;

/// <summary>Small factories for interface elements in the shared style. Layout only; no behaviour.</summary>
public static class UiKit
{
    /// <summary>
    /// Anchors are fractions of the parent's rect: x runs from 0 at the left to 1 at the right, and
    /// y from 0 at the top to 1 at the bottom.
    /// </summary>
    public static readonly Vector2 center = new(0.5f, 0.5f);
    public static readonly Vector2 top = new(0.5f, 0f);
    public static readonly Vector2 bottom = new(0.5f, 1f);
    public static readonly Vector2 topLeft = new(0f, 0f);
    public static readonly Vector2 topRight = new(1f, 0f);

    /// <summary>An object with a rect, placed at <paramref name="anchor"/> of its parent.</summary>
    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, position, size);
        return go;
    }

    /// <summary>An object whose rect fills its parent.</summary>
    public static GameObject Fill(string name, Transform parent)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    /// <summary>
    /// Adds no RectTransform itself, unlike Node and Fill.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius, Color? outline = null, float outlineWidth = 0f, bool blocksTaps = true)
    {
        var img = Node(name, parent, anchor, position, size).AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.raycastTarget = blocksTaps;
        // Without an outline colour outlineWidth is ignored; a colour passed without a width sets
        // the width to 0, so pass both.
        if (outline is { } o) { img.outlineColor = o; img.outlineWidth = outlineWidth; }
        return img;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var img = Node(name, parent, anchor, position, size).AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        // Pictures are decoration: they take no taps, so an icon doesn't catch those meant for
        // what it lies on.
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float fontSize, Color color,
        Vector2 anchor, Vector2 position, Vector2 size, bool bold = false, TextAlign align = TextAlign.Center, Color? outline = null)
    {
        var t = Node(name, parent, anchor, position, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        // Only the colour is set; the outline's width stays as the Text component has it.
        if (outline is { } o) t.outlineColor = o;
        return t;
    }

    /// <summary>A big rounded button with a label; returns the button (its label is the child "Label").</summary>
    public static Button TextButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color edge)
    {
        var go = Node(name, parent, anchor, position, size);
        var img = go.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = UiStyle.buttonRadius;
        img.outlineColor = edge;
        img.outlineWidth = UiStyle.buttonEdgeWidth;
        var button = go.AddComponent<Button>();
        var text = Label(go.transform, "Label", label, UiStyle.buttonTextSize, UiStyle.textLight, center, Vector2.Zero, size, bold: true, outline: edge);
        // Replaces the centred placement Label has just made, so the text fills the button's rect
        // instead of keeping a fixed size. The lookup relies on Node having added the
        // RectTransform.
        text.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A round close button in the top-right corner of a panel.</summary>
    public static Button CloseButton(Transform panel)
    {
        var go = Node("CloseButton", panel, topRight, new Vector2(-30, 30), UiStyle.closeButtonSize);
        var img = go.AddComponent<Image>();
        img.color = UiStyle.buttonClose;
        // Half the width as radius gives a circle only while closeButtonSize is square: 80 by 80
        // gets radius 40.
        img.cornerRadius = UiStyle.closeButtonSize.X / 2;
        img.outlineColor = UiStyle.buttonCloseEdge;
        img.outlineWidth = UiStyle.buttonEdgeWidth;
        var x = Label(go.transform, "Icon", "X", UiStyle.headingSize, UiStyle.textLight, center, new Vector2(0, 2), UiStyle.closeButtonSize, bold: true,
            outline: UiStyle.buttonCloseEdge);
        // Leaves taps to the image behind, which shares its object with the Button.
        x.raycastTarget = false;
        return go.AddComponent<Button>();
    }

    /// <summary>A dark pill with an icon on its left and a number; returns the pill and its text.</summary>
    public static (GameObject pill, Text text) Counter(Transform parent, string name, string sprite, Color iconColor,
        Vector2 anchor, Vector2 position)
    {
        var pill = Node(name, parent, anchor, position, UiStyle.counterSize);
        var bg = pill.AddComponent<Image>();
        bg.color = UiStyle.counterPill;
        bg.cornerRadius = UiStyle.counterRadius;
        bg.outlineColor = UiStyle.counterPillEdge;
        bg.outlineWidth = 3f;
        // Measured from the pill's centre, this leaves 4 units between the pill's left edge and
        // the icon. With a pill 200 wide and an icon 60 wide, iconX is -100 + 30 + 4 = -66, so the
        // icon spans -96 to -36.
        var iconX = -UiStyle.counterSize.X / 2 + UiStyle.counterIconSize.X / 2 + 4;
        Picture(pill.transform, "Icon", sprite, center, new Vector2(iconX, 0), UiStyle.counterIconSize, iconColor);
        // Fills the space right of the icon. In the same example the text is 200 - 60 - 16 = 124
        // wide around x = 30, spanning -32 to 92: 4 units clear of the icon and 8 of the pill's
        // right edge. It starts empty until the caller writes a number.
        var text = Label(pill.transform, "Count", "", UiStyle.counterTextSize, UiStyle.textLight, center,
            new Vector2(UiStyle.counterIconSize.X / 2, 0), new Vector2(UiStyle.counterSize.X - UiStyle.counterIconSize.X - 16, UiStyle.counterSize.Y), bold: true);
        return (pill, text);
    }
}
