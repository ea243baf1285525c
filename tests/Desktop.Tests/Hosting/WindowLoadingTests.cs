/*
 * Tests how a scene load waits for pictures the renderer makes ahead, with the test in the
 * renderer's place. World registers a scene that queues two pictures and yields until they are
 * made; a test then sets batchMade, dequeues from Ahead and calls Tick to step the runtime by a
 * sixtieth of a second. The cases cover progress across batches, a scene change that does not
 * wait, and a renderer that stalls.
 */
using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class WindowLoadingTests
{
    /// <summary>A window's loading whose renderer is played by the test: it says how far its batch has got and takes pictures off the queue.</summary>
    sealed class World
    {
        public readonly Runtime rt = new();
        public readonly WindowLoading loading;
        public float batchMade;

        public World()
        {
            // The loading is handed a closure over batchMade, so a test moves the renderer on just
            // by setting the field.
            loading = new WindowLoading(() => batchMade, _ => { });
            rt.services.Add<ILoadingHost>(loading);
            // the next scene asks for two pictures and waits for them, as a loading scene does
            rt.RegisterScene(new SceneDefinition("Next", r => r.CreateObject("next"), r => AskAndWait(r)));
        }

        IEnumerable<float> AskAndWait(Runtime r)
        {
            loading.MakeAhead("first");
            loading.MakeAhead("second");
            foreach (var made in loading.PicturesMade(r)) yield return made;
        }

        public void Tick() => rt.Step(1.0 / 60);
    }

    [Fact]
    public void A_loading_screen_waits_for_the_pictures_and_its_bar_never_runs_back_between_their_batches()
    {
        var w = new World();
        var op = w.rt.LoadSceneAsync("Next");
        w.Tick();
        Assert.Equal(0f, op.progress);
        w.batchMade = 0.6f;
        w.Tick();
        // Making the pictures fills nine tenths of the load's progress: 0.6 made gives 0.54.
        Assert.Equal(0.6f * 0.9f, op.progress, 4);
        // the first batch is in; the renderer starts the next one from nothing
        w.loading.Ahead.Dequeue();
        // The new batch's 0.1 is below what was already shown, so the bar must hold at 0.54
        // through all five ticks.
        w.batchMade = 0.1f;
        for (int i = 0; i < 5; i++) w.Tick();
        Assert.Equal(0.6f * 0.9f, op.progress, 4);
        Assert.False(op.isDone);
        w.loading.Ahead.Dequeue();
        Assert.Equal(1f, w.loading.Made);
        w.Tick();
        w.Tick();
        Assert.True(op.isDone);
        Assert.Equal("Next", w.rt.activeScene.name);
    }

    [Fact]
    public void A_scene_changed_at_once_does_not_wait_and_leaves_the_pictures_to_the_frames_after()
    {
        var w = new World();
        w.rt.LoadScene("Next");
        w.Tick();
        Assert.Equal("Next", w.rt.activeScene.name);
        Assert.Equal(new object[] { "first", "second" }, w.loading.Ahead);
    }

    [Fact]
    public void A_renderer_that_stops_making_the_pictures_holds_the_loading_screen_up_only_so_long()
    {
        var w = new World();
        using var log = new Log.Capture();
        var op = w.rt.LoadSceneAsync("Next");
        w.batchMade = 0.5f;
        int ticks = 0;
        // The cap of ten times StallTicks ends the loop if the load never finishes, so the test
        // fails at the next assertion instead of hanging.
        while (!op.isDone && ticks < 10 * WindowLoading.StallTicks) { w.Tick(); ticks++; }
        Assert.True(op.isDone);
        Assert.InRange(ticks, WindowLoading.StallTicks, WindowLoading.StallTicks + 5);
        Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text == "loading: the pictures made ahead stopped at 50%; the scene goes on without the rest");
    }
}
