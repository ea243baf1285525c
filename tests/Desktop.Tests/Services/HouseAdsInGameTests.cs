/*
 * Plays a battle of the real game headless with a bot, quits it after two minutes of game time,
 * and checks that an interstitial opens over the menu, is counted, reaches the analytics file and
 * later goes by itself. The runtime is stepped by hand at 60 frames a second, so the minutes pass
 * without real waiting. The game keeps state in statics, hence the reset before and after the run.
 */
using RiffRivals.Content;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Desktop.Services;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>The whole game headless in this process with the desktop's own services and house ads.</summary>
public sealed class HouseAdsInGameTests : IDisposable
{
    readonly string tmp = Directory.CreateTempSubdirectory("rr-ads").FullName;
    public void Dispose() { try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } }

    [Fact]
    public void Leaving_a_battle_after_two_minutes_shows_an_interstitial_over_the_next_scene()
    {
        GameStatics.Reset();
        var o = OptionParser.Parse(["--headless", "--battle", "week1", "--autoplay"]);
        var rt = GameSetup.CreateRuntime(o, tmp, GameSetup.DefaultDataFolder(), launchOpener: false);
        rt.services.Add<IAudioOutput>(new SilentAudioOutput());
        GameBoot.Start(rt, GameSetup.Boot(o));
        var network = (HouseAdNetwork)rt.services.Get<Platform.Services.IAdMediation>();
        // At most 12,000 steps, which is 200 seconds of frames. The loop ends early once 121
        // seconds have passed with a battle present and the time scale at 1, so Quit below has a
        // running battle to leave.
        for (int i = 0; i < 60 * 200 && !(rt.GameTime > 121 && ManagementBattle.instance != null && rt.timeScale == 1f); i++) rt.Step(1.0 / 60);
        Assert.True(rt.GameTime > 121, "the battle did not run two minutes");
        Assert.True(ManagementAds.instance!.show_interstitial);

        ManagementBattle.instance!.Quit();
        for (int i = 0; i < 30; i++) rt.Step(1.0 / 60);
        Assert.Equal("Menu", rt.activeScene.name);
        Assert.Equal(AdFormat.Interstitial, network.Showing?.format);
        Assert.Equal(1, AdStats.interstitials_shown);
        Assert.False(ManagementAds.instance.show_interstitial);
        Assert.Contains("InterstitialShown", File.ReadAllText(Path.Combine(tmp, "analytics.jsonl")));

        // the bot plays, so nobody closes it: it goes by itself and the next one is asked for
        for (int i = 0; i < 60 * 8; i++) rt.Step(1.0 / 60);
        Assert.Null(network.Showing);
        GameStatics.Reset();
    }
}
