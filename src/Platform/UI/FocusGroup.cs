using System.Numerics;
using System.Runtime.CompilerServices;

namespace RiffRivals.Platform.UI;

/// <summary>
/// Keyboard and hover for a panel of buttons. Put one on the panel's root: while the panel is
/// active, and it is the most recently shown of the active groups, the arrow keys (or a gamepad's
/// D-pad) move the focus to the nearest button that way, Tab and Shift+Tab go round the buttons in
/// order, Enter, Space or A clicks the focused one (the same <see cref="Button.Click"/> a pointer
/// release calls) and Escape or B calls <see cref="onBack"/> when the panel has one. Moving the pointer over a button
/// focuses it. The focused button shows <see cref="ring"/> around it and its image takes
/// <see cref="focusTint"/>. Each showing of the panel starts on its first button.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>What Escape does on this panel; null leaves Escape to whoever else listens.</summary>
    public Action? onBack;
    /// <summary>Drawn over the focused button, stretched to it with <see cref="ringPadding"/> layout units to spare.</summary>
    public Sprite? ring;
    public float ringPadding = 14f;
    public Color focusTint = new(1f, 0.93f, 0.55f, 1f);

    int focused = -1;
    long lastFrame = -10;
    long shownAt;
    SceneObject? ringObject;
    Vector2 lastPointer = new(float.NaN);
    Dictionary<UIImage, Color> restTint = new(ReferenceEqualityComparer.Instance);

    static long showings;
    /// <summary>The groups of one runtime, and the frame whose keys one of them has already used.</summary>
    sealed class Registry { public readonly List<FocusGroup> list = new(); public long keysUsedAt = -1; }
    static readonly ConditionalWeakTable<Runtime, Registry> groups = new();

    /// <summary>The focused button, or null when the panel has none.</summary>
    public Button? Focused { get { var b = Buttons(); return focused >= 0 && focused < b.Count ? b[focused] : null; } }

    /// <summary>The panel's usable buttons in hierarchy order.</summary>
    public List<Button> Buttons()
    {
        var list = new List<Button>();
        foreach (var b in sceneObject.GetComponentsInChildren<Button>())
            if (b.interactable && b.enabled && !b.IsDestroyed && b.sceneObject.activeInHierarchy && b.sceneObject.rect != null) list.Add(b);
        return list;
    }

    protected internal override void Awake()
    {
        var r = groups.GetOrCreateValue(runtime);
        lock (r) r.list.Add(this);
    }

    protected internal override void OnCloned()
    {
        // a copy of a panel keeps its own colours and starts unfocused
        restTint = new Dictionary<UIImage, Color>(ReferenceEqualityComparer.Instance);
        focused = -1;
        lastFrame = -10;
    }

    protected internal override void OnDestroy()
    {
        if (groups.TryGetValue(runtime, out var r)) lock (r) r.list.Remove(this);
    }

    protected internal override void Update()
    {
        var rt = runtime;
        if (lastFrame < rt.FrameCount - 1)
        {
            // shown again: start over on the first button, above every group shown before
            shownAt = Interlocked.Increment(ref showings);
            focused = -1;
            lastPointer = rt.input.pointerPosition;
        }
        lastFrame = rt.FrameCount;
        var registry = groups.GetOrCreateValue(rt);
        if (!OnTop(rt, registry)) return;

        var buttons = Buttons();
        if (buttons.Count == 0) { Show(null); return; }
        if (focused < 0 || focused >= buttons.Count) focused = 0;

        var input = rt.input;
        var pointer = input.pointerPosition;
        if (pointer != lastPointer)
        {
            lastPointer = pointer;
            for (int i = buttons.Count - 1; i >= 0; i--)
                if (buttons[i].sceneObject.rect!.PixelRect.Contains(pointer)) { focused = i; break; }
        }
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Tab)) focused = (focused + (shift ? buttons.Count - 1 : 1)) % buttons.Count;
        else if (input.GetNavDown(Nav.Left)) focused = Nearest(buttons, new Vector2(-1, 0));
        else if (input.GetNavDown(Nav.Right)) focused = Nearest(buttons, new Vector2(1, 0));
        else if (input.GetNavDown(Nav.Up)) focused = Nearest(buttons, new Vector2(0, 1));
        else if (input.GetNavDown(Nav.Down)) focused = Nearest(buttons, new Vector2(0, -1));
        Show(buttons[focused]);

        // a key is used once: a panel that a click hides must not hand the same Enter to the one under it
        if (registry.keysUsedAt == rt.FrameCount) return;
        if (input.GetNavDown(Nav.Confirm)) { registry.keysUsedAt = rt.FrameCount; buttons[focused].Click(); }
        else if (input.GetNavDown(Nav.Back) && onBack != null) { registry.keysUsedAt = rt.FrameCount; onBack(); }
    }

    bool OnTop(Runtime rt, Registry registry)
    {
        lock (registry)
            foreach (var g in registry.list)
                if (g != this && g.shownAt > shownAt && g.lastFrame >= rt.FrameCount - 1 && g.sceneObject.activeInHierarchy) return false;
        return true;
    }

    /// <summary>The closest button whose centre lies the given way, preferring those in line; the focused one if none does.</summary>
    int Nearest(List<Button> buttons, Vector2 way)
    {
        var from = buttons[focused].sceneObject.rect!.PixelRect.Center;
        int best = focused;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i == focused) continue;
            var d = buttons[i].sceneObject.rect!.PixelRect.Center - from;
            float along = Vector2.Dot(d, way);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    void Show(Button? button)
    {
        foreach (var b in sceneObject.GetComponentsInChildren<Button>())
        {
            var image = b.GetComponent<UIImage>();
            if (image == null) continue;
            if (!restTint.TryGetValue(image, out var rest)) restTint[image] = rest = image.color;
            image.color = b == button ? focusTint : rest;
        }
        if (ring == null) return;
        if (ringObject == null || !ringObject.Exists)
        {
            ringObject = new SceneObject("FocusRing");
            var r = ringObject.AddComponent<LayoutRect>();
            r.anchorMin = Vector2.Zero; r.anchorMax = Vector2.One;
            r.sizeDelta = new Vector2(2 * ringPadding, 2 * ringPadding);
            ringObject.AddComponent<UIImage>().sprite = ring;
            ringObject.GetComponent<UIImage>()!.raycast = false;
        }
        if (button == null) { ringObject.SetActive(false); return; }
        ringObject.SetActive(true);
        if (ringObject.parent != button.sceneObject) ringObject.SetParent(button.sceneObject);
        else ringObject.SetSiblingIndex(button.sceneObject.childCount - 1);
    }
}
