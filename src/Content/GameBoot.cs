using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content;

/// <summary>
/// Puts the game into a runtime: scenes, resources, the start-up hook, the first scene.
/// The host has already added the platform services (data folder, device, preferences, audio, settings).
/// </summary>
public static class GameBoot
{
    public static BootOptions Options { get; private set; } = new();

    public static void Start(Runtime rt, BootOptions options)
    {
        Options = options;
        rt.RegisterScene(new SceneDefinition("Loading", BuildLoading));
        rt.StartWith("Loading");
    }

    static void BuildLoading(Runtime rt)
    {
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var r = canvas.AddComponent<LayoutRect>();
        r.anchorMin = new(0, 0); r.anchorMax = new(1, 1); r.sizeDelta = new(0, 0);
        var bg = new SceneObject("Background");
        var br = bg.AddComponent<LayoutRect>(); br.anchorMin = new(0, 0); br.anchorMax = new(1, 1); br.sizeDelta = new(0, 0);
        var img = bg.AddComponent<UIImage>();
        img.sprite = new Sprite("bg", new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Paint.Linear(Color.Rgb(0x2a1050), Color.Rgb(0x0b0620), new(0, 0), new(0, 9))));
        bg.SetParent(canvas);
        var title = new SceneObject("Title");
        var tr = title.AddComponent<LayoutRect>(); tr.sizeDelta = new(1200, 160); tr.anchoredPosition = new(0, 300);
        var t = title.AddComponent<TextLabel>(); t.text = "Riff Rivals"; t.fontSize = 120;
        title.SetParent(canvas);
    }

    /// <summary>Facts for the run report (scene-independent).</summary>
    public static Dictionary<string, object?> ReportFacts(Runtime rt) => new()
    {
        ["language_code"] = "",
        ["installer_name"] = "",
        ["services_allow"] = true,
        ["play_time"] = 0.0,
    };
}
