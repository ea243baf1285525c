using RiffRivals.Desktop.Hosting;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class RunReportTests
{
    [Theory]
    [InlineData(new double[0], 0, 0)]
    [InlineData(new[] { 16.7, 17.5, 33.0 }, 1, 0)] // at a limit is not over it
    [InlineData(new[] { 17.51, 33.01, 500.0, 16.0 }, 3, 2)]
    public void Every_frame_over_a_limit_is_counted(double[] frames, int over17, int over33)
    {
        var counts = RunReport.FramesOver(frames);
        Assert.Equal(over17, counts["17.5"]);
        Assert.Equal(over33, counts["33"]);
    }
}
