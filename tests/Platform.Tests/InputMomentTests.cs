/*
 * Checks the sub-tick timing of input. Events are fed with a host-clock stamp, HostClock is set to
 * the time the next tick stands for, and Step delivers them; the moment read afterwards is the
 * stamp's distance from the tick's start in ticks. The last test reads an object's position at
 * such a moment, which is what lets a press be compared with where things were.
 */
using System.Numerics;

namespace RiffRivals.Platform.Tests;

/// <summary>Each press, release and pointer event keeps its moment inside the tick it is delivered to.</summary>
public class InputMomentTests
{
    const double Tick = 1 / 60.0;

    static Runtime Started()
    {
        var rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
        // One step is run before any test input, so the scene is already up when the stamped
        // events arrive.
        rt.Step(Tick);
        return rt;
    }

    // the tick run at host clock 10 s stands for 10 s; its steps read the places of 10 s − a tick
    [Theory]
    [InlineData(1.0, 0.06f)]
    [InlineData(8.333, 0.5f)]
    [InlineData(-8.333, -0.5f)]
    [InlineData(30.0, 1f)]
    [InlineData(-40.0, -1f)]
    public void A_stamped_press_is_a_fraction_of_a_tick_from_the_moment_the_tick_s_steps_see(double msAfter, float moment)
    {
        var rt = Started();
        rt.HostClock = 10.0;
        // The moment is the offset divided by the tick's 16.667 ms, held within −1 to 1: 1 ms
        // gives 0.06, while 30 ms would give 1.8 and is cut to 1.
        rt.input.FeedKey(Key.Left, true, 10.0 - Tick + msAfter / 1000);
        rt.input.FeedPointer(PointerPhase.Down, Vector2.Zero, 10.0 - Tick + msAfter / 1000);
        rt.Step(Tick);
        Assert.Equal(moment, rt.input.KeyDownMoment(Key.Left), 3);
        Assert.Equal(moment, Assert.Single(rt.input.PointerEvents).Moment, 3);
    }

    [Fact]
    public void The_first_press_and_the_last_release_before_a_tick_keep_their_moments_and_unstamped_ones_are_at_zero()
    {
        var rt = Started();
        rt.HostClock = 10.0;
        double start = 10.0 - Tick;
        rt.input.FeedKey(Key.Left, true, start + 0.002);
        rt.input.FeedKey(Key.Left, false, start + 0.004);
        rt.input.FeedKey(Key.Left, true, start + 0.006);
        rt.input.FeedKey(Key.Right, true);
        rt.Step(Tick);
        // The press at 2 ms counts (2 / 16.667 = 0.12), not the later one at 6 ms, which would
        // give 0.36.
        Assert.Equal(0.12f, rt.input.KeyDownMoment(Key.Left), 3);
        Assert.Equal(0f, rt.input.KeyDownMoment(Key.Right));
        rt.HostClock = 10.0 + Tick;
        rt.input.FeedKey(Key.Left, false, start + Tick + 0.003);
        rt.input.FeedKey(Key.Left, true, start + Tick + 0.005);
        rt.input.FeedKey(Key.Left, false, start + Tick + 0.010);
        rt.Step(Tick);
        Assert.True(rt.input.GetKeyUp(Key.Left));
        // For releases the last one wins: 10 ms gives 0.6, where the one at 3 ms would give 0.18.
        Assert.Equal(0.6f, rt.input.KeyUpMoment(Key.Left), 3);
        Assert.Equal(0f, rt.input.KeyUpMoment(Key.Right));
    }

    [Theory]
    [InlineData(0f, 88f)]
    [InlineData(-0.5f, 94f)]
    [InlineData(0.25f, 85f)]
    public void An_object_is_read_at_a_moment_on_the_line_of_its_last_two_places(float moment, float y)
    {
        var rt = Started();
        var o = rt.CreateObject("note");
        o.localPosition = new Vector3(0, 100, 0);
        rt.Step(Tick);
        o.localPosition = new Vector3(0, 88, 0); // a step of 12 in this tick
        rt.Step(Tick);
        // The line is 88 − 12 × moment: −0.5 looks back to 94, and 0.25 runs on past the current
        // place to 85.
        Assert.Equal(y, o.PositionAt(moment).Y, 3);
        // Reading at a moment leaves the object's actual position alone.
        Assert.Equal(88f, o.position.Y);
    }
}
