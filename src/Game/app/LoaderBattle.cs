using System.Globalization;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game;

/// <summary>Loads the battle scene asynchronously behind the battle loading screen.</summary>
public static class LoaderBattle
{
    public enum Scene { Battles = 0 }

    /// <summary>Hosts the loading routine in the loading scene.</summary>
    public sealed class LoadingHost : Component { }

    [ThreadStatic] public static Action? onLoaderCallbacK;
    [ThreadStatic] public static AsyncOperation? loadingAsyncOperation;

    public static void Load(Scene scene)
    {
        Log.Info("start loader battle");
        onLoaderCallbacK = null;
        loadingAsyncOperation = null;
        onLoaderCallbacK = () =>
        {
            var host = Runtime.Current.CreateObject("Loading Game Object").AddComponent<LoadingHost>();
            host.StartRoutine(LoadSceneAsync(scene), "LoaderBattle.LoadSceneAsync");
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

    public static IEnumerator<Wait> LoadSceneAsync(Scene scene)
    {
        loadingAsyncOperation = Runtime.Current.LoadSceneAsync(scene.ToString());
        while (!loadingAsyncOperation.isDone) yield return Wait.NextFrame;
    }
}

/// <summary>The battle loading screen: starts the load on its first frame and shows its progress.</summary>
public sealed class LoadingBattle : Component
{
    public bool isFirstUpdate = true;
    public UIImage? imageProgressBar;
    public TextLabel? textProgressBar;

    protected override void Start()
    {
        Log.Info("start loading battle");
        LoaderBattle.Load(LoaderBattle.Scene.Battles);
    }

    protected override void Update()
    {
        if (isFirstUpdate)
        {
            isFirstUpdate = false;
            LoaderBattle.LoaderCallback();
        }
        float p = LoaderBattle.GetLoadingProgress();
        if (imageProgressBar != null) imageProgressBar.fillAmount = p;
        if (textProgressBar != null) textProgressBar.text = (p * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";
    }
}
