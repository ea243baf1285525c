namespace RiffRivals.Game;

/// <summary>
/// What the menu's and the battle's loaders share: a load asked for now and started on the loading
/// screen's first frame, its routine hosted in the loading scene, and the scene's progress. Each
/// loader is its own closed type, so each keeps statics of its own.
/// </summary>
public abstract class SceneLoader<TScene> where TScene : struct, Enum
{
    private protected SceneLoader() { }

    /// <summary>Hosts the loading routine in the loading scene.</summary>
    public sealed class LoadingHost : Component { }

    [ThreadStatic] public static Action? onLoaderCallbacK;
    [ThreadStatic] public static AsyncOperation? loadingAsyncOperation;

    /// <summary>Asks for a load: it starts at the next <see cref="LoaderCallback"/>.</summary>
    private protected static void Ask(string line, string routineName, Func<IEnumerator<Wait>> routine)
    {
        Log.Info(line);
        onLoaderCallbacK = null;
        loadingAsyncOperation = null;
        onLoaderCallbacK = () =>
        {
            var host = Runtime.Current.CreateObject("Loading Game Object").AddComponent<LoadingHost>();
            host.StartRoutine(routine(), routineName);
        };
    }

    public static void LoaderCallback()
    {
        Log.Info("start loadercallback");
        if (onLoaderCallbacK == null) return;
        var action = onLoaderCallbacK;
        onLoaderCallbacK = null;
        action();
    }

    public static float GetLoadingProgress() => loadingAsyncOperation?.progress ?? 0f;

    /// <summary>Loads the scene and waits for it.</summary>
    private protected static IEnumerator<Wait> LoadScene(TScene scene)
    {
        loadingAsyncOperation = Runtime.Current.LoadSceneAsync(scene.ToString());
        while (!loadingAsyncOperation.isDone) yield return Wait.NextFrame;
    }
}
