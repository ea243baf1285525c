using BenchmarkDotNet.Attributes;
using RiffRivals.Content;
using RiffRivals.Platform;

namespace RiffRivals.Bench;

/// <summary>
/// One frame of the song menu while the player runs up and down the list (keys, wheel and the
/// list's smooth scroll), against one frame of the loading screen in front of it.
/// </summary>
public class MenuFrameBenchmark
{
    HeadlessGame game = null!;
    const int FramesPerInvoke = 600;
    long frame;

    static HeadlessGame Start() => new(Path.Combine(DenseChart.RepoRoot(), "data"), Path.Combine(DenseChart.RepoRoot(), "src", "Desktop", "riffrivals.settings.json"),
        new BootOptions { headless = true });

    [GlobalSetup(Target = nameof(LoadingScreenFrame))]
    public void SetupLoading()
    {
        game = Start();
        game.Frames(2);
        // hold the screen in front of the gate: its six seconds would end the wait
        foreach (var host in game.rt.FindAll<Game.Loader.LoadingHost>()) host.StopAllRoutines();
    }

    [GlobalSetup(Target = nameof(MenuFrame))]
    public void SetupMenu()
    {
        game = Start();
        for (int i = 0; i < 60 * 10 && game.rt.activeScene.name != "Menu"; i++) game.Frames(1);
        if (game.rt.activeScene.name != "Menu") throw new InvalidOperationException("the menu did not load");
    }

    /// <summary>The loading screen waiting at the gate: it only animates and shows its progress.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = FramesPerInvoke)]
    public void LoadingScreenFrame() => game.Frames(FramesPerInvoke);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    public void MenuFrame()
    {
        var input = game.rt.input;
        for (int i = 0; i < FramesPerInvoke; i++)
        {
            frame++;
            // down the list and back, a key every six frames, a wheel turn now and then
            if (frame % 6 == 0) input.FeedTap(frame / 174 % 2 == 0 ? Key.Down : Key.Up);
            if (frame % 90 == 0) input.FeedWheel(frame % 180 == 0 ? 2 : -2);
            game.rt.Step(1.0 / 60);
        }
    }
}
