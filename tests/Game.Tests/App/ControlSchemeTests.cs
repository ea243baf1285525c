/*
 * Checks how the choice of controls is read from and written to the stored preferences.
 * ControlScheme goes through the static ManagementApp.prefs, so a test puts its own store there
 * first and sets it back to null in a finally block, which keeps a failed assertion from leaking
 * the store into the next test.
 */
using RiffRivals.Game.Tests.Battle;
using RiffRivals.Platform;
using Xunit;

namespace RiffRivals.Game.Tests.App;

[Collection("Singletons")]
public class ControlSchemeTests
{
    /// <summary>
    /// Null stands for a key that was never stored and falls back to the receptors silently. An
    /// unknown value falls back too, but logs a warning that names it.
    /// </summary>
    [Theory]
    [InlineData(null, "receptors", false)]
    [InlineData("scope", "scope", false)]
    [InlineData("receptors", "receptors", false)]
    [InlineData("joystick", "receptors", true)]
    public void The_stored_choice_is_read_and_anything_unknown_means_the_receptors(string? stored, string current, bool warned)
    {
        using var log = new Log.Capture();
        var prefs = new MemoryPrefs();
        if (stored != null) prefs.values[ControlScheme.key] = stored;
        ManagementApp.prefs = prefs;
        try
        {
            Assert.Equal(current, ControlScheme.Current);
            Assert.Equal(current == "scope", ControlScheme.UsesScopes);
            Assert.Equal(warned, log.Lines.Any(l => l.level == LogLevel.Warning && l.text.Contains("joystick")));
        }
        finally { ManagementApp.prefs = null; }
    }

    [Fact]
    public void Choosing_saves_its_own_key_only_and_refuses_what_it_does_not_know()
    {
        var prefs = new MemoryPrefs();
        prefs.values["songs_score"] = "lumbatto:4210";
        prefs.values["services"] = "ServicesAllow:True|PlayTime:12.5";
        ManagementApp.prefs = prefs;
        try
        {
            Assert.True(ControlScheme.Choose("scope"));
            Assert.True(ControlScheme.Choose("scope")); // the same again writes nothing
            Assert.False(ControlScheme.Choose("touch"));
            // Comparing the whole store shows that the score and services entries are untouched
            // and that the refused "touch" left no trace.
            Assert.Equal(new Dictionary<string, string> { ["songs_score"] = "lumbatto:4210", ["services"] = "ServicesAllow:True|PlayTime:12.5", ["controls"] = "scope" }, prefs.values);
            // Three calls, one save: the repeated choice is accepted without writing, and the
            // unknown one is turned down.
            Assert.Equal(1, prefs.saves);
        }
        finally { ManagementApp.prefs = null; }
    }
}
