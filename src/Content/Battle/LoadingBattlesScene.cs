/*
 * Builds the loading screen in one call: backdrop, song title, difficulty, progress bar,
 * percentage, status text and four arrows. Build creates the LoadingBattle component and hands it
 * the bar image and the percentage label, which start at zero; nothing here moves them afterwards.
 * Missing app or localization instances are tolerated through fallbacks.
 */
namespace RiffRivals.Content.Battle;

/// <summary>"LoadingBattles": the progress screen while the battle and its music are made ready.</summary>
public static class LoadingBattlesScene
{
    public static void Build(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas");
        Ui.Image(Ui.Full("Backdrop", canvas), TitleArt.Backdrop);
        var loading = canvas.AddComponent<LoadingBattle>();

        var app = ManagementApp.instance;
        var selected = app?.battle_name_selected ?? "";
        var lm = LocalizationManager.instance;
        var title = Ui.Node("Title", canvas, Ui.Center, new Vector2(0, 180), new Vector2(1600, 140), Ui.Center);
        // The raw battle name is shown when no translation comes back.
        Ui.Text(title, lm?.GetLocalizedValue(selected) ?? selected, 96, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        // Without an app the value 1 is looked up, and a value that matches no difficulty counts
        // as Normal.
        var diffName = (Difficulty.OfValue(app?.battle_difficulty_selected ?? 1f) ?? Difficulty.Normal).Name;
        var diff = Ui.Node("Difficulty", canvas, Ui.Center, new Vector2(0, 70), new Vector2(1000, 70), Ui.Center);
        Ui.Text(diff, lm?.GetLocalizedValue(diffName) ?? diffName, 52, TextAlign.Center, Color.Rgb(0xffe45f), bold: true);

        var back = Ui.Node("ProgressBack", canvas, Ui.Center, new Vector2(0, -80), new Vector2(900, 36), Ui.Center);
        Ui.Image(back, TitleArt.BarBack);
        var fill = Ui.Full("ProgressBar", back);
        loading.imageProgressBar = Ui.Image(fill, TitleArt.Bar);
        // Starts empty to agree with the "0%" label below.
        loading.imageProgressBar.fillAmount = 0;
        var pct = Ui.Node("TextProgressBar", canvas, Ui.Center, new Vector2(0, -150), new Vector2(400, 70), Ui.Center);
        loading.textProgressBar = Ui.Text(pct, "0%", 48, TextAlign.Center, Color.White, bold: true);
        var status = Ui.Node("Status", canvas, Ui.Center, new Vector2(0, -230), new Vector2(1200, 60), Ui.Center);
        Ui.Text(status, lm?.GetLocalizedValue("loading") ?? "", 36, TextAlign.Center, Color.Rgb(0x9fe8ff));

        // Steps of 140 from -210 give -210, -70, 70 and 210, so the row is centred.
        for (int lane = 0; lane < 4; lane++)
        {
            // above the banner's place
            var a = Ui.Node("Arrow" + lane, canvas, Ui.Bottom, new Vector2(-210 + lane * 140, Ui.BannerClear + 60), new Vector2(110, 110), Ui.Center);
            Ui.Image(a, TitleArt.Arrow(lane));
        }
    }
}
