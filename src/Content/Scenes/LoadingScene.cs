using System.Numerics;
using RiffRivals.Content.Components;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Content.Scenes;

/// <summary>The first scene: the long-lived singletons and the title screen.</summary>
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
        var title = canvas.AddComponent<TitleScreen>();

        for (int lane = 0; lane < 4; lane++)
        {
            var a = Ui.Node("Arrow" + lane, canvas, Ui.BottomLeft, new(300 + lane * 140, 40), new(120, 120), new(0, 0));
            Ui.Image(a, TitleArt.Arrow(lane));
            title.arrows.Add(a);
        }

        var logo = Ui.Node("Logo", canvas, Ui.TopLeft, new(70, -60), new(900, 300));
        Ui.Image(logo, TitleArt.Logo);
        var product = rt.services.TryGet<IDevice>()?.productName ?? "Riff Rivals";
        var name = Ui.Node("ProductName", logo, Ui.Center, new(0, 20), new(860, 170), Ui.Center);
        Ui.Text(name, product, 118, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        var sub = Ui.Node("Subtitle", canvas, Ui.TopLeft, new(90, -390), new(880, 60));
        title.subtitle = Ui.Text(sub, "", 38, TextAlign.Left, Color.Rgb(0xffe45f));

        var charging = Ui.Node("Text_Charging", canvas, Ui.BottomLeft, new(90, 360), new(880, 56));
        title.status = Ui.Text(charging, "", 38, TextAlign.Left);
        var barBack = Ui.Node("ProgressBack", canvas, Ui.BottomLeft, new(90, 310), new(700, 30));
        Ui.Image(barBack, TitleArt.BarBack);
        var barFill = Ui.Node("ProgressBar", barBack, Ui.Center, Vector2.Zero, Vector2.Zero);
        Ui.Stretch(barFill.rect!);
        title.bar = Ui.Image(barFill, TitleArt.Bar);
        title.bar.fillAmount = 0f;
        var pct = Ui.Node("TextProgressBar", canvas, Ui.BottomLeft, new(810, 302), new(160, 46));
        title.percent = Ui.Text(pct, "0%", 32, TextAlign.Left);
        var hint = Ui.Node("Hint", canvas, Ui.BottomLeft, new(90, 210), new(880, 50));
        title.hint = Ui.Text(hint, "", 34, TextAlign.Left, Color.Rgb(0x9fe8ff));
        var diff = Ui.Node("Difficulty", canvas, Ui.BottomLeft, new(90, 160), new(880, 50));
        title.difficulty_label = Ui.Text(diff, "", 34, TextAlign.Left, Color.White, bold: true);

        var panel = Ui.Node("SongPanel", canvas, Ui.TopRight, new(-50, -40), new(880, 1000));
        Ui.Image(panel, TitleArt.PanelSized(880, 1000));
        var hs = Ui.Node("HeaderSongs", panel, Ui.TopLeft, new(40, -22), new(500, 50));
        title.header_songs = Ui.Text(hs, "", 34, TextAlign.Left, Color.Rgb(0xff9fe6), bold: true);
        var hh = Ui.Node("HeaderScore", panel, Ui.TopRight, new(-40, -22), new(320, 50));
        title.header_score = Ui.Text(hh, "", 34, TextAlign.Right, Color.Rgb(0xff9fe6), bold: true);
        const float rowH = 31f;
        for (int i = 0; i < 29; i++)
        {
            var row = Ui.Node("Row" + i, panel, Ui.TopLeft, new(24, -84 - i * rowH), new(832, rowH - 3));
            var back = Ui.Image(row, TitleArt.RowSized(832, rowH - 3), Color.Rgb(0xffffff, 0.05f), raycast: true);
            var button = row.AddComponent<Button>();
            var n = Ui.Node("Name", row, Ui.Left, new(18, 0), new(560, rowH));
            var nameLabel = Ui.Text(n, "", 24, TextAlign.Left);
            var s = Ui.Node("Score", row, Ui.Right, new(-18, 0), new(240, rowH));
            var scoreLabel = Ui.Text(s, "", 24, TextAlign.Right, Color.Rgb(0xffe45f));
            title.rows.Add((back, nameLabel, scoreLabel, button));
        }

        var options = GameBoot.Options;
        if (options.battle != null)
        {
            var d = rt.CreateObject("BootDirector").AddComponent<BootDirector>();
            d.battle = options.battle;
            d.difficulty = options.difficulty;
            options.battle = null; // only the first visit of the title screen
        }
    }
}
