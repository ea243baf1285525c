namespace RiffRivals.Game;

// The mods a battle is played with, and where it shows them.
public sealed partial class ManagementBattle
{
    /// <summary>What this battle is played with: the chosen mods, or those of the replay it plays.</summary>
    public RunMods mods = new();
    /// <summary>The HUD's line naming the mods; hidden in a plain battle.</summary>
    public TextLabel? text_mods;

    /// <summary>The mods of the battle about to be set up: a replay about to play brings its own, a battle of the player's takes the chosen ones.</summary>
    public static RunMods ModsOfNextBattle(Runtime rt)
    {
        if (ReplayPlayback.Of(rt).next is not { } replay) return RunMods.Chosen.Copy();
        var of = RunMods.OfHeader(replay.header, out var problem);
        if (of == null) Log.Warning("replay: " + problem + "; played plain");
        return of ?? new RunMods();
    }

    RunMods ModsOfThisBattle(bool customSong)
    {
        var of = ModsOfNextBattle(runtime);
        // a song of the player's own streams from its file: it plays only as written
        if (customSong && of.rate_percent != SongSpeed.Normal)
        {
            Log.Info($"battle: a song of your own plays at 100 %, not {SongSpeed.Text(of.rate_percent)}");
            of.rate_percent = SongSpeed.Normal;
        }
        return of;
    }

    string ModsText() => mods.Describe((key, english) => LocalizationManager.instance?.GetLocalizedValue(key) is { } v && v != "Localized text not found" ? v : english);

    void ShowModsInHud()
    {
        if (text_mods == null) return;
        text_mods.sceneObject.SetActive(!mods.IsPlain);
        text_mods.text = ModsText();
    }

    /// <summary>The results name the mods, and say the score is kept apart from the plain best (or raised the best of these mods).</summary>
    void ShowModsOnResults(bool raisedModsBest)
    {
        var line = panel_score?.Find("TextMods");
        if (line == null) return;
        line.SetActive(!mods.IsPlain);
        if (mods.IsPlain) return;
        if (line.GetComponent<TextLabel>() is { } label) label.text = Localized("mods") + ": " + ModsText();
        if (panel_score?.Find("TextModsApart")?.GetComponent<TextLabel>() is { } apart)
            apart.text = Localized(replay is { Playing: true } || !mods.KeepsBests ? "mods_apart" : raisedModsBest ? "mods_best" : "mods_apart");
    }
}
