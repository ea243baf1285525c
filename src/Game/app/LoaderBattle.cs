namespace RiffRivals.Game;

/// <summary>Loads the battle scene asynchronously behind the battle loading screen.</summary>
public sealed class LoaderBattle : SceneLoader<LoaderBattle.Scene>
{
    LoaderBattle() { }

    /// <summary>
    /// The member's name is passed to the runtime as the scene name, so renaming it changes which
    /// scene is requested.
    /// </summary>
    public enum Scene { Battles = 0 }

    public static void Load(Scene scene) => Ask("start loader battle", "LoaderBattle.LoadSceneAsync", () => LoadSceneAsync(scene));

    public static IEnumerator<Wait> LoadSceneAsync(Scene scene) => LoadScene(scene);
}

/// <summary>The battle loading screen: starts the load on its first frame and shows its progress.</summary>
public sealed class LoadingBattle : LoadingScreen
{
    protected override void Start()
    {
        Log.Info("start loading battle");
        LoaderBattle.Load(LoaderBattle.Scene.Battles);
    }

    private protected override void StartLoad() => LoaderBattle.LoaderCallback();
    private protected override float Progress => LoaderBattle.GetLoadingProgress();
}
