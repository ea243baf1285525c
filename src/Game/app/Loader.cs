namespace RiffRivals.Game;

/// <summary>
/// Loads the menu asynchronously behind the first loading screen. It is also the start-up gate:
/// the menu only starts loading once the texts, the ads and (where allowed) the sign-in are settled.
/// </summary>
public sealed class Loader : SceneLoader<Loader.Scene>
{
    Loader() { }

    public enum Scene { Battles = 0, Menu = 1, Loading = 2 }

    public static void Load(Scene scene) => Ask("start loader", "Loader.LoadSceneAsync", () => LoadSceneAsync(scene));

    public static IEnumerator<Wait> LoadSceneAsync(Scene scene)
    {
        // a missing singleton would never become ready: the gate then does not wait for it
        var texts = LocalizationManager.instance;
        if (texts == null) Log.Warning("loader: no localization table; not waiting for it");
        while (texts != null && !texts.IsDestroyed && !texts.isReady) yield return Wait.NextFrame;
        SetStatus("loading_connecting");

        var ads = ManagementAds.instance;
        if (ads == null) Log.Warning("loader: no ad controller; not waiting for it");
        while (ads != null && !ads.IsDestroyed && ads.ads_source == 0) yield return Wait.NextFrame;

        if (ServicesScript.services_allow)
        {
            int count_seconds = 0;
            while (!ServicesScript.services_on)
            {
                yield return Wait.RealSeconds(1);
                count_seconds++;
                if (count_seconds > 5) break;
            }
        }
        Log.Info("ServicesScript.services_on: " + (ServicesScript.services_on ? "True" : "False"));
        SetStatus("loading_game");

        var load = LoadScene(scene);
        while (load.MoveNext()) yield return load.Current;
    }

    static void SetStatus(string key)
    {
        var label = Runtime.Current.FindObject("Text_Charging")?.GetComponent<TextLabel>();
        if (label == null) return;
        label.text = LocalizationManager.instance?.GetLocalizedValue(key) ?? key;
    }
}

/// <summary>The first loading screen: starts the menu loader on its first frame and shows its progress.</summary>
public sealed class Loading : LoadingScreen
{
    public TextLabel? textCharging;

    protected override void Start()
    {
        Log.Info("start loading");
        Loader.Load(Loader.Scene.Menu);
    }

    private protected override void StartLoad() => Loader.LoaderCallback();
    private protected override float Progress => Loader.GetLoadingProgress();
}
