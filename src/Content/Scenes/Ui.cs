namespace RiffRivals.Content.Scenes;

/// <summary>Small builders for UI objects, the way a layout editor would place them.</summary>
public static class Ui
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>
    /// The ad banner's place, in layout units: centred on the bottom edge, this wide and high, lifted
    /// this far. Every screen lays out around <see cref="BannerClear"/> so nothing the player needs is under it.
    /// </summary>
    public const float BannerWidth = 620, BannerHeight = 68, BannerLift = 4;
    /// <summary>Height from the bottom edge kept clear for the banner, with a margin.</summary>
    public const float BannerClear = BannerLift + BannerHeight + 8;
    /// <summary>Half the banner's width with the same margin: what must stay clear either side of the centre.</summary>
    public const float BannerHalfClear = BannerWidth / 2 + 8;

    /// <summary>Layout units from the left edge to the banner's clear area, on a screen of this many units across.</summary>
    public static float RoomLeftOfBanner(float screenUnits) => screenUnits / 2 - BannerHalfClear;

    /// <summary>A root canvas covering the screen.</summary>
    public static SceneObject Canvas(Runtime rt, string name, int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        Stretch(o.AddComponent<LayoutRect>());
        rt.AddRoot(o);
        return o;
    }

    public static void Stretch(LayoutRect r)
    {
        // Anchors on opposite corners with no extra size make the rect match its parent. Setting
        // all four values also clears any earlier placement; the pivot is left alone.
        r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One; r.sizeDelta = Vector2.Zero; r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>A UI object anchored in its parent (pivot defaults to the anchor point).</summary>
    public static SceneObject Node(string name, SceneObject? parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<LayoutRect>();
        r.anchor = anchor;
        // Without a pivot, an object anchored at TopRight is also positioned by its own top right
        // corner. Pass Center to position it by its middle.
        r.pivot = pivot ?? anchor;
        r.anchoredPosition = position;
        r.sizeDelta = size;
        // With a null parent the object is neither attached nor registered as a root, so the
        // caller has to do that.
        if (parent != null) o.SetParent(parent);
        return o;
    }

    public static SceneObject Full(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        Stretch(o.AddComponent<LayoutRect>());
        o.SetParent(parent);
        return o;
    }

    /// <summary>
    /// A null colour means white. Raycast is off unless requested, so pictures meant to be clicked
    /// must pass true, as Button does.
    /// </summary>
    public static UIImage Image(SceneObject o, Sprite? sprite, Color? color = null, bool raycast = false)
    {
        var img = o.AddComponent<UIImage>();
        img.sprite = sprite;
        img.color = color ?? Color.White;
        img.raycast = raycast;
        return img;
    }

    /// <summary>
    /// Each call adds a new label component; to change the text later, keep the returned label
    /// instead of calling again.
    /// </summary>
    public static TextLabel Text(SceneObject o, string text, float size, TextAlign align = TextAlign.Center, Color? color = null, bool bold = false)
    {
        var t = o.AddComponent<TextLabel>();
        t.text = text; t.fontSize = size; t.alignment = align; t.color = color ?? Color.White; t.bold = bold;
        return t;
    }

    /// <summary>A button: a background image, a label and a click handler.</summary>
    public static (SceneObject obj, Button button, TextLabel label) Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size,
        Sprite? background, string text, float fontSize, Action? onClick = null, Color? tint = null)
    {
        // No pivot is passed on, so the button's pivot equals its anchor.
        var o = Node(name, parent, anchor, position, size);
        Image(o, background, tint, raycast: true);
        var b = o.AddComponent<Button>();
        // Without a handler the button starts with no listener; callers can add one through the
        // returned button.
        if (onClick != null) b.AddListener(onClick);
        var l = Full("Label", o);
        // The tint reaches only the background; the label starts white and is returned for later
        // changes.
        var label = Text(l, text, fontSize, TextAlign.Center, Color.White, bold: true);
        return (o, b, label);
    }
}
