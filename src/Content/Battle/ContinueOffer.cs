namespace RiffRivals.Content.Battle;

/// <summary>
/// The game-over panel's offer to continue by watching a video. While no video is ready, the
/// loading indicator lies over the button and the button cannot be pressed.
/// </summary>
public sealed class ContinueOffer : Component
{
    public Button? button;
    public UIImage? back, icon;
    public TextLabel? label, loadingLabel;
    public SceneObject? loading;

    static readonly Color Dim = Color.Rgb(0x8a8296);

    public static void Build(SceneObject panelBox, ManagementBattle battle)
    {
        var (o, button, label) = Ui.Button("Continue", panelBox, Ui.Center, new Vector2(0, -170), new Vector2(600, 110), ContinueBack, "continue_video", 36, () => battle.Resume());
        label.sceneObject.AddComponent<LocalizedText>().key = "continue_video";
        label.sceneObject.rect!.anchoredPosition = new Vector2(40, 0);
        label.sceneObject.rect!.sizeDelta = new Vector2(-120, 0);
        var iconObject = Ui.Node("VideoIcon", o, Ui.Left, new Vector2(30, 0), new Vector2(70, 70), new Vector2(0, 0.5f));
        var icon = Ui.Image(iconObject, VideoIcon);

        // the indicator the battle shows while no rewarded video is ready: over the button
        var loading = Ui.Full("loading_video", o);
        Ui.Image(loading, LoadingBack);
        var text = Ui.Full("Text", loading);
        var loadingLabel = Ui.Text(text, "video_loading", 30, TextAlign.Center, Color.Rgb(0xd8d0e6));
        text.AddComponent<LocalizedText>().key = "video_loading";
        battle.loading_video = loading;

        var offer = o.AddComponent<ContinueOffer>();
        offer.button = button;
        offer.back = o.GetComponent<UIImage>();
        offer.icon = icon;
        offer.label = label;
        offer.loading = loading;
        offer.loadingLabel = loadingLabel;
    }

    protected override void Update()
    {
        bool waiting = loading != null && loading.activeSelfFlag;
        if (button != null) button.interactable = !waiting;
        if (back != null) back.color = waiting ? Dim : Color.White;
        // the indicator lies over the button: nothing of the offer shows through it
        if (icon != null) icon.color = waiting ? Color.White.WithAlpha(0) : Color.White;
        if (label != null) label.color = waiting ? Color.White.WithAlpha(0) : Color.White;
        // a slow pulse so the wait reads as work going on
        if (waiting && loadingLabel != null)
            loadingLabel.color = Color.Rgb(0xd8d0e6).WithAlpha(0.55f + 0.45f * MathF.Abs(MathF.Sin(Time.realtimeSinceStartup * 2.2f)));
    }

    static Sprite? continueBack, videoIcon, loadingBack;

    /// <summary>The offer's pictures, made while the battle loads rather than on its first frame.</summary>
    internal static IEnumerable<Sprite> Sprites => [ContinueBack, VideoIcon, LoadingBack];

    static Sprite ContinueBack => continueBack ??= new Sprite("continue_button", new VectorDrawing(600, 110)
        .RoundRect(3, 3, 594, 104, 52, Paint.Linear(Color.Rgb(0x3be36b), Color.Rgb(0x14a36a), new(0, 0), new(0, 110)), Color.Rgb(0x160b22), 6)
        .RoundRect(18, 10, 564, 34, 17, Color.Rgb(0xffffff, 0.22f)));

    static Sprite VideoIcon => videoIcon ??= new Sprite("continue_video_icon", new VectorDrawing(70, 70)
        .RoundRect(2, 10, 66, 50, 12, Color.Rgb(0xffffff), Color.Rgb(0x160b22), 4)
        .Polygon(Color.Rgb(0x14a36a), null, 0, new(27, 22), new(27, 48), new(49, 35)));

    static Sprite LoadingBack => loadingBack ??= new Sprite("continue_loading", new VectorDrawing(600, 110)
        .RoundRect(3, 3, 594, 104, 52, Color.Rgb(0x1d1430), Color.Rgb(0x8a8296), 4));
}
