using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Game.Tests.Songs;

public class StepClockTests
{
    public static TheoryData<float, int, int> Difficulties => new()
    {
        // difficulty value, steps to cross the screen, steps from spawn to the line
        { 0.5f, 140, 102 },
        { 1f, 100, 78 },
        { 2f, 75, 63 },
    };

    [Theory]
    [MemberData(nameof(Difficulties))]
    public void A_note_steps_once_a_tick_across_the_screen_in_its_difficulty_steps(float value, int crossing, int toLine)
    {
        var d = Difficulty.OfValue(value)!;
        float step = Difficulty.StepDistance(d.TravelSeconds, 1080, 120);
        Assert.Equal((120f + 1080f) / crossing, step); // to the bit: the hit windows are whole steps of it
        // a step lasts a tick, so a step's distance is a tick's milliseconds
        Assert.Equal(1000.0 / TickPacer.TicksPerSecond, Difficulty.PixelsToMs(step, step), 4);
        Assert.Equal(TickPacer.TickSeconds, Difficulty.StepSeconds);
        // the rival's line stands where a note is after its lead time at a step a tick
        Assert.Equal(toLine * step, ManagementBattle.ReceptorY(value, 1080, 120, opponent: true), 2);
    }
}
