using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// What the desktop services show over the game (toasts, notification cards, the leaderboard
/// screen): small UI trees outside every scene, drawn by the window after the game's own canvases.
/// </summary>
public sealed class Overlays
{
    readonly List<(SceneObject root, double until)> shown = new();
    readonly List<(SceneObject root, double from, double until)> cards = new();
    double cardsEnd;
    /// <summary>A screen over the game that takes the keyboard and mouse while it is open.</summary>
    public IModalOverlay? Modal { get; private set; }
    readonly List<Func<Runtime, IEnumerable<SceneObject>>> sources = new();

    /// <summary>Adds something that shows its own trees for as long as it likes (ads), drawn under everything else here.</summary>
    public void AddSource(Func<Runtime, IEnumerable<SceneObject>> source) => sources.Add(source);
    static readonly Sprite ToastBack = new("toast_back", new VectorDrawing(900, 90)
        .RoundRect(2, 2, 896, 86, 40, Color.Rgb(0x0d0717, 0.88f), Color.Rgb(0x9fe8ff, 0.9f), 4));

    /// <summary>A short message near the bottom of the screen for a few seconds of real time.</summary>
    public void Toast(Runtime rt, string text, double seconds = 2.5)
    {
        var root = new SceneObject("Toast");
        root.AddComponent<Canvas>().sortingOrder = 1000;
        var r = root.AddComponent<LayoutRect>();
        r.anchor = new Vector2(0.5f, 0f);
        r.pivot = new Vector2(0.5f, 0f);
        r.anchoredPosition = new Vector2(0, 170);
        r.sizeDelta = new Vector2(900, 90);
        root.AddComponent<UIImage>().sprite = ToastBack;
        var label = root.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = 36;
        shown.Add((root, rt.RealTime + seconds));
    }

    /// <summary>
    /// A notification card at the top of the screen, as the system would post it; cards queue up
    /// and show one after the other.
    /// </summary>
    public void Notification(Runtime rt, string title, string text, Color? accent = null, double seconds = 4.0)
    {
        double from = Math.Max(rt.RealTime, cardsEnd);
        cardsEnd = from + seconds + 0.25;
        cards.Add((NotificationCard.Build(title, text, accent), from, from + seconds));
    }

    public void ShowModal(IModalOverlay modal) => Modal = modal;

    public void CloseModal(IModalOverlay modal)
    {
        if (Modal == modal) Modal = null;
    }

    /// <summary>The overlays to draw now, back to front; expired ones are dropped.</summary>
    public IReadOnlyList<SceneObject> Current(Runtime rt)
    {
        double now = rt.RealTime;
        // asked for every frame: nothing allocated beyond the list when nothing expires
        for (int i = shown.Count - 1; i >= 0; i--) if (shown[i].until <= now) shown.RemoveAt(i);
        for (int i = cards.Count - 1; i >= 0; i--) if (cards[i].until <= now) cards.RemoveAt(i);
        var list = new List<SceneObject>();
        foreach (var source in sources) list.AddRange(source(rt));
        if (Modal != null) list.Add(Modal.Root);
        foreach (var o in shown) list.Add(o.root);
        foreach (var o in cards) if (o.from <= now) list.Add(o.root);
        return list;
    }

    /// <summary>Notification cards waiting or on screen.</summary>
    public int NotificationsQueued => cards.Count;
}
