/*
 * Checks that sharing joins text and link with a space, hands them to the clipboard callback and
 * shows a toast that lives on the runtime's steps, or just logs them when there is no callback.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public class ShareSheetTests
{
    [Fact]
    public void Sharing_copies_text_and_link_and_shows_a_toast_for_a_while()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        rt.Step(1 / 60.0);
        var overlays = new Overlays();
        string? clipboard = null;
        new DesktopShareSheet(rt, overlays, t => clipboard = t).Share("Riff Rivals - Check out my score: Tutorial 7990", "https://example.com/app");
        Assert.Equal("Riff Rivals - Check out my score: Tutorial 7990 https://example.com/app", clipboard);
        Assert.Single(overlays.Current(rt));
        // 160 steps of 1/60 s make about 2.7 s of game time, enough for the toast to expire
        // without real waiting.
        for (int i = 0; i < 160; i++) rt.Step(1 / 60.0);
        Assert.Empty(overlays.Current(rt));
    }

    [Fact]
    public void Without_a_clipboard_sharing_only_logs()
    {
        var rt = new Runtime();
        var overlays = new Overlays();
        using var log = new Log.Capture();
        new DesktopShareSheet(rt, overlays, null).Share("text", "url");
        Assert.True(log.Has("share: text url"));
        Assert.Empty(overlays.Current(rt));
    }
}
