namespace RiffRivals.Content.Components;

/// <summary>
/// Goes from the first loading screen straight to the battle given on the command line, once the
/// app has its catalogue and texts; the menu's loader stands aside meanwhile.
/// </summary>
public sealed class BootDirector : Component
{
    public string battle = "";
    public float difficulty = 1f;
    /// <summary>The stretch of the song to practise, if asked for.</summary>
    public PracticeRequest? practice;
    bool done;

    protected override void Start()
    {
        // the loading screen armed its loader before this ran: disarm it, the battle comes first
        Loader.onLoaderCallbacK = null;
    }

    protected override void Update()
    {
        if (done) return;
        var app = ManagementApp.instance;
        if (app == null || app.list_songs.Count == 0 || LocalizationManager.instance?.isReady != true) return;
        var custom = CustomSongLibrary.Current;
        if (battle.StartsWith(CustomSong.IdPrefix, StringComparison.Ordinal) && !custom.Ready) return;
        custom.Publish(app);
        done = true;
        if (!app.battle_parameters.ContainsKey(battle))
        {
            Log.Error($"--battle {battle}: no such song or week; going to the menu");
            Loader.Load(Loader.Scene.Menu);
            Loader.LoaderCallback();
            return;
        }
        app.battle_name_selected = battle;
        app.battle_difficulty_selected = difficulty;
        if (practice is { } p)
        {
            if (battle.StartsWith("week", StringComparison.Ordinal)) Log.Error($"--practice {battle}: a week is not practised, one of its songs is; playing the week");
            else Practice.Current.Begin(new PracticePlan(battle, difficulty, p.from, p.to, p.percent));
        }
        if (ReplayPlayback.Of(runtime).next is { } replay) ReplayPlayback.Select(app, replay);
        GameBoot.GoToBattle(runtime);
    }
}
