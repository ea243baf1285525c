/*
 * Builds the loading screen by code: first the root objects for the app's managers, then a canvas
 * with the logo, a progress bar and four hopping arrows. Build hands the bar's picture, the
 * percent label and the status label to the Loading component, which needs them to show progress.
 * When the start options name a battle, Build also adds a BootDirector that carries those options
 * along. Hop makes the looping animation of one arrow and is called once per lane.
 */
using RiffRivals.Content.Components;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Services;

namespace RiffRivals.Content.Scenes;

/// <summary>The first scene: the long-lived singletons and the loading screen in front of the menu.</summary>
public static class LoadingScene
{
    public static void Build(Runtime rt)
    {
        var app = rt.CreateObject("ManagementApp");
        app.AddComponent<ManagementApp>();
        app.AddComponent<ServicesScript>();
        rt.CreateObject("LocalizationManager").AddComponent<LocalizationManager>();
        rt.CreateObject("ManagementAds").AddComponent<ManagementAds>();
        rt.CreateObject("NotificationManager").AddComponent<NotificationManager>();

        var canvas = Ui.Canvas(rt, "Canvas");
        Ui.Image(Ui.Full("Backdrop", canvas), TitleArt.Backdrop);
        var loading = canvas.AddComponent<Loading>();

        var logo = Ui.Node("Logo", canvas, Ui.Center, new(0, 190), new(1100, 366), Ui.Center);
        Ui.Image(logo, TitleArt.Logo);
        var product = rt.services.TryGet<IDevice>()?.productName ?? "Riff Rivals";
        var name = Ui.Node("ProductName", logo, Ui.Center, new(0, 24), new(1040, 200), Ui.Center);
        Ui.Text(name, product, 140, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);

        // the loader finds the status text by its name
        var charging = Ui.Node("Text_Charging", canvas, Ui.Center, new(0, -110), new(1400, 70), Ui.Center);
        loading.textCharging = Ui.Text(charging, "", 44, TextAlign.Center, MenuArt.Sky, bold: true);
        var back = Ui.Node("ProgressBack", canvas, Ui.Center, new(0, -190), new(900, 38), Ui.Center);
        Ui.Image(back, TitleArt.BarBack);
        var fill = Ui.Full("ProgressBar", back);
        loading.imageProgressBar = Ui.Image(fill, TitleArt.Bar);
        // The bar starts at zero to agree with the "0%" label made below; both are handed to the
        // Loading component.
        loading.imageProgressBar.fillAmount = 0f;
        var pct = Ui.Node("TextProgressBar", canvas, Ui.Center, new(0, -260), new(400, 70), Ui.Center);
        loading.textProgressBar = Ui.Text(pct, "0%", 48, TextAlign.Center, Color.White, bold: true);

        // Steps of 140 from -210 put the lanes at -210, -70, 70 and 210, so the row is centred.
        // Unscaled time keeps the arrows hopping whatever the game's time scale is.
        for (int lane = 0; lane < 4; lane++)
        {
            // above the banner's place
            var a = Ui.Node("Arrow" + lane, canvas, Ui.Bottom, new(-210 + lane * 140, Ui.BannerClear + 60), new(110, 110), Ui.Center);
            Ui.Image(a, TitleArt.Arrow(lane));
            var anim = a.AddComponent<AnimationController>();
            anim.updateMode = AnimatorUpdateMode.UnscaledTime;
            anim.runtimeAnimatorController = Hop(lane);
        }

        // The options are shared beyond this call, so the battle is cleared once the director
        // holds its copy. Otherwise a later Build would create another director.
        var options = GameBoot.Options;
        if (options.battle != null)
        {
            var d = rt.CreateObject("BootDirector").AddComponent<BootDirector>();
            d.battle = options.battle;
            d.difficulty = options.difficulty;
            d.practice = options.practice;
            options.battle = null; // only the first visit of the loading screen
        }
    }

    /// <summary>The decorative arrows hop to a steady 120 bpm, one after the other.</summary>
    public static AnimatorAsset Hop(int lane)
    {
        var a = new AnimatorAsset("loading_hop" + lane);
        // Each lane starts 0.1 s after the one before. Lane 3 leaves the ground at 0.3, peaks at
        // 0.38 and lands at 0.5, just on the clip's end, so a fifth lane would need a longer clip.
        float s = lane * 0.1f;
        a.State("hop", new AnimationClip("hop" + lane, 0.5f,
            new Keyframe(0, offset: Vector2.Zero), new Keyframe(s, offset: Vector2.Zero),
            new Keyframe(s + 0.08f, offset: new Vector2(0, 22), scale: new Vector2(0.94f, 1.08f)),
            new Keyframe(s + 0.2f, offset: Vector2.Zero, scale: Vector2.One),
            new Keyframe(0.5f, offset: Vector2.Zero)), loop: true);
        return a;
    }
}
