/*
 * Checks that a run report holding an infinite or undefined play time is still written as valid
 * JSON, with the static game state reset before and after.
 */
using System.Text.Json;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Game;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

[Collection("Singletons")]
public sealed class RunReportWriteTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rr-report").FullName;
    public void Dispose()
    {
        GameStatics.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NaN, "NaN")]
    public void A_fact_that_is_not_a_finite_number_is_written_by_name_and_the_writer_never_throws(double playTime, string written)
    {
        GameStatics.Reset();
        ManagementApp.play_time = playTime;
        var path = Path.Combine(dir, "r.json");
        new RunReport().Write(path, new Runtime(1920, 1080));
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // JSON has no literal for infinity or NaN, so the value must be a string; GetString would
        // throw on a number.
        Assert.Equal(written, doc.RootElement.GetProperty("play_time").GetString());
    }
}
