using RiffRivals.Content.Scenes;
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Content;

/// <summary>
/// Puts the game into a runtime: scenes, resources, the start-up hook, the first scene.
/// The host has already added the platform services (data folder, device, preferences, audio, settings).
/// </summary>
public static class GameBoot
{
    public static BootOptions Options { get; private set; } = new();

    public static void Start(Runtime rt, BootOptions options)
    {
        Options = options;
        rt.RegisterScene(new SceneDefinition("Loading", LoadingScene.Build));
        ManagementApp.OnBeforeSceneLoadRuntimeMethod();
        rt.StartWith("Loading");
    }

    /// <summary>Leaves for the battle of the current selection.</summary>
    public static void GoToBattle(Runtime rt)
    {
        var app = ManagementApp.instance!;
        Log.Info($"battle selected: {app.battle_name_selected} at {app.battle_difficulty_selected.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (rt.sceneDefinitions.ContainsKey("LoadingBattles")) rt.LoadScene("LoadingBattles");
        else if (rt.sceneDefinitions.ContainsKey("Battles")) rt.LoadScene("Battles");
        else Log.Warning("no battle scene is available yet");
    }

    /// <summary>Facts for the run report.</summary>
    public static Dictionary<string, object?> ReportFacts(Runtime rt) => new()
    {
        ["language_code"] = LocalizationManager.instance?.language_code ?? "",
        ["installer_name"] = ManagementApp.installer_name,
        ["services_allow"] = ServicesScript.services_allow,
        ["play_time"] = ManagementApp.play_time,
    };
}
