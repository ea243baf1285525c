namespace RiffRivals.Content;

/// <summary>How this run of the game was asked to start (from the command line).</summary>
public sealed class BootOptions
{
    /// <summary>Song or week to go to straight away, as the menu would select it.</summary>
    public string? battle;
    public float difficulty = 1f;
    /// <summary>A bot plays the player's lanes through the keyboard input.</summary>
    public bool autoplay;
    /// <summary>The bot lets the first this many notes of a battle pass.</summary>
    public int autoplayMiss;
    /// <summary>A bot plays the player's lanes through the touch zones, with the pointer.</summary>
    public bool autoplayScope;
    /// <summary>Controls to store as the player's choice before anything starts ("receptors" or "scope").</summary>
    public string? controls;
    /// <summary>Quit two seconds of game time after the results panel shows.</summary>
    public bool exitOnResults;
    public bool headless;
    /// <summary>Render the songs' music while loading (tests of the charts alone switch it off).</summary>
    public bool renderMusic = true;
    /// <summary>Keys pressed at given frames, as a player would.</summary>
    public List<(long frame, RiffRivals.Platform.Key key)> presses = new();
    /// <summary>A stretch of the battle's song to practise in a loop, at a speed.</summary>
    public RiffRivals.Game.PracticeRequest? practice;
    /// <summary>Audio offset in milliseconds for this run, instead of the stored one.</summary>
    public int? offsetMs;
    /// <summary>Mods the battles of this run are played with (a replay brings its own).</summary>
    public RiffRivals.Game.RunMods? mods;
}
