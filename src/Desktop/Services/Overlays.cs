using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// What the desktop services show over the game (toasts today): small UI trees outside every
/// scene, drawn by the window after the game's own canvases.
/// </summary>
public sealed class Overlays
{
    readonly List<(SceneObject root, double until)> shown = new();
    readonly List<Func<Runtime, IEnumerable<SceneObject>>> sources = new();

    /// <summary>Adds something that shows its own trees for as long as it likes (ads), drawn under the toasts.</summary>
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

    /// <summary>The overlays to draw now; expired ones are dropped.</summary>
    public IReadOnlyList<SceneObject> Current(Runtime rt)
    {
        shown.RemoveAll(o => o.until <= rt.RealTime);
        var list = new List<SceneObject>();
        foreach (var source in sources) list.AddRange(source(rt));
        list.AddRange(shown.Select(o => o.root));
        return list;
    }
}
