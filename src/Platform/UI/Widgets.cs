using System.Numerics;

namespace RiffRivals.Platform.UI;

/// <summary>Something the pointer can hit.</summary>
public interface IRaycastTarget
{
    bool raycastTarget { get; }
}

public interface IPointerDownHandler { void OnPointerDown(Vector2 position); }
public interface IPointerUpHandler { void OnPointerUp(Vector2 position); }

public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite in a LayoutRect, with tint, material and fill amount.</summary>
public sealed class UIImage : Component, IRaycastTarget
{
    public Sprite? sprite;
    public Color color = Color.White;
    public Material? material;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Fill from the right edge instead of the left (a bar that empties towards the right).</summary>
    public bool fillFromEnd;
    public bool raycast = true;
    /// <summary>Keep the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect;
    float fill = 1f;
    public bool raycastTarget => raycast;
    /// <summary>Visual only, written by an animation: tint, offset in layout units, scale.</summary>
    public Color animTint = Color.White;
    public Vector2 animOffset;
    public Vector2 animScale = Vector2.One;

    public float fillAmount { get => fill; set => fill = Math.Clamp(value, 0f, 1f); }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label; with richText, &lt;b&gt;, &lt;color=#hex&gt; and &lt;size=N&gt; tags style it.</summary>
public sealed class TextLabel : Component, IRaycastTarget
{
    string shown = "";
    long number;
    bool showsNumber, numberUnwritten;

    public string text
    {
        get
        {
            if (numberUnwritten)
            {
                shown = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                numberUnwritten = false;
            }
            return shown;
        }
        set { shown = value; showsNumber = numberUnwritten = false; }
    }

    /// <summary>
    /// Shows a whole number (a score that changes many times a second): its text is written when
    /// something reads it, and only if the number has changed since.
    /// </summary>
    public void SetNumber(long value)
    {
        if (showsNumber && value == number) return;
        number = value;
        showsNumber = numberUnwritten = true;
    }

    public float fontSize = 36;
    public Color color = Color.White;
    public TextAlign alignment = TextAlign.Center;
    public bool richText;
    public bool bold;
    public Color? outline = new Color(0, 0, 0, 0.85f);
    public bool raycast;
    public bool raycastTarget => raycast;
    public Color animTint = Color.White;
    public Vector2 animOffset;
    public Vector2 animScale = Vector2.One;
}

/// <summary>Calls its handlers when pressed and released over it.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    List<Action> handlers = new();
    bool pressed;
    public bool IsPressed => pressed;

    public void AddListener(Action a) => handlers.Add(a);
    public void RemoveAllListeners() => handlers.Clear();

    public void OnPointerDown(Vector2 position) { if (interactable) pressed = true; }
    public void OnPointerUp(Vector2 position)
    {
        bool was = pressed; pressed = false;
        if (float.IsNaN(position.X)) return; // let go somewhere else: no click
        if (was && interactable) Click();
    }

    /// <summary>The press was released somewhere else: no click.</summary>
    public void CancelPress() => pressed = false;

    /// <summary>Runs the handlers as a click would (also used by keyboard shortcuts).</summary>
    public void Click()
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"button {sceneObject.name} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    protected internal override void OnCloned()
    {
        // the copy keeps the handlers the template was given
        handlers = new List<Action>(handlers);
        pressed = false;
    }
}

/// <summary>A sprite in the world (stages, characters), drawn through the camera.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
    public bool flipX;
    /// <summary>World units per sprite unit.</summary>
    public float unitsPerPixel = 0.01f;
    public Vector2 pivot = new(0.5f, 0f);
    /// <summary>Extra offset, scale and rotation set by the animation of the same object; drawn
    /// part of the way from the previous tick when the window draws between ticks.</summary>
    public Vector2 animOffset
    {
        get { var v = offsetAndTurn.Get(sceneObject?.runtime, sceneObject); return new(v.X, v.Y); }
        set => offsetAndTurn.Set(new Vector3(value, offsetAndTurn.Value.Z), sceneObject?.runtime);
    }
    public float animRotation
    {
        get => offsetAndTurn.Get(sceneObject?.runtime, sceneObject).Z;
        set { var v = offsetAndTurn.Value; offsetAndTurn.Set(new Vector3(v.X, v.Y, value), sceneObject?.runtime); }
    }
    public Vector2 animScale
    {
        get { var v = scale.Get(sceneObject?.runtime, sceneObject); return new(v.X, v.Y); }
        set => scale.Set(new Vector3(value, 0), sceneObject?.runtime);
    }
    TickBlended offsetAndTurn, scale = TickBlended.Of(new Vector3(1, 1, 0));
}

/// <summary>A closed polygon in world units that keeps the camera inside a stage.</summary>
public sealed class PolygonShape : Component
{
    public Vector2[] points = Array.Empty<Vector2>();
}
