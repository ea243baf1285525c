using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Runs only where a private sound server (started by .ci/run) and the recorder are there, with a display.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
        if (XvfbFactAttribute.XvfbRun == null) Skip = "xvfb-run is not installed";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) Skip = "no private PulseAudio server (PULSE_SERVER unset; .ci/run starts one)";
        else if (!OnPath("parecord") || !OnPath("pactl")) Skip = "parecord or pactl is not installed (pulseaudio-utils)";
    }
}

/// <summary>Runs only where xvfb-run can give the game a display.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public static readonly string? XvfbRun =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public XvfbFactAttribute()
    {
        if (XvfbRun == null) Skip = "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)";
    }
}

/// <summary>
/// The recordings of the window's sound: a frame that comes late moves what they measure, so
/// they run on their own once the tests that run side by side are done, not in their crowd.
/// </summary>
[CollectionDefinition("Sound", DisableParallelization = true)]
public sealed class SoundCollection { }
