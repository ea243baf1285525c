using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game;

// The mods a battle is played with, and where it shows them.
public sealed partial class ManagementBattle
{
    /// <summary>What this battle is played with: the chosen mods, or those of the replay it plays.</summary>
    public RunMods mods = new();
    /// <summary>The HUD's line naming the mods; hidden in a plain battle.</summary>
    public TextLabel? text_mods;

    /// <summary>A replay about to play brings its own mods; a battle of the player's takes the chosen ones.</summary>
    RunMods ModsOfThisBattle()
    {
        if (ReplayPlayback.Of(runtime).next is not { } replay) return RunMods.Chosen.Copy();
        var of = RunMods.OfHeader(replay.header, out var problem);
        if (of == null) Log.Warning("replay: " + problem + "; played plain");
        return of ?? new RunMods();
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
