/*
 * Runs the loading scene in a small AppWorld and checks when its gate lets the menu load begin.
 * Start builds the scene, and its last object sets the service flags once the singletons have
 * woken; the tests then step frames and watch Loader.loadingAsyncOperation, the status text and
 * the progress bar. The gate waits for the texts, then the ads, then the sign-in, and only after
 * that starts the load, whose progress the screen shows.
 */
using RiffRivals.Game.Tests.App;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game.Tests.Menu;

/// <summary>The first loading screen and its start-up gate, with the ads and services driven by their flags.</summary>
[Collection("Singletons")]
public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets a world of its own,
    /// which Dispose closes.
    /// </summary>
    readonly AppWorld w = new();
    TextLabel status = null!;
    /// <summary>
    /// Filled in while Start builds the scene, like the status label; neither can be used before
    /// that.
    /// </summary>
    Loading loading = null!;
    /// <summary>What the test sets up after the singletons woke and before the first frame.</summary>
    Action? beforeFirstFrame;
    /// <summary>
    /// While true, the menu's preparation stays at one half and the load cannot finish. It is read
    /// again on each resume, so clearing it lets the load end.
    /// </summary>
    bool holdMenuLoad;

    public void Dispose() => w.Dispose();

    /// <summary>
    /// Anything a test wants in place for the first frame, such as beforeFirstFrame or
    /// holdMenuLoad, has to be set before this call.
    /// </summary>
    void Start(bool allowServices, bool signedIn = false)
    {
        w.WriteData("Translations/localizedText_en-GB.json",
            """{"items":[{"key":"loading_connecting","value":"Connecting"},{"key":"loading_game","value":"Loading the game"}]}""");
        w.rt.RegisterScene(new SceneDefinition("Menu", r => r.CreateObject("MenuMarker"), MenuPrepare));
        w.StartLoadingScene(r =>
        {
            r.CreateObject("ManagementAds").AddComponent<ManagementAds>();
            var canvas = r.CreateObject("Canvas");
            canvas.AddComponent<LayoutRect>();
            loading = canvas.AddComponent<Loading>();
            loading.imageProgressBar = r.CreateObject("Bar", canvas).AddComponent<UIImage>();
            loading.textProgressBar = r.CreateObject("Percent", canvas).AddComponent<TextLabel>();
            status = r.CreateObject("Text_Charging", canvas).AddComponent<TextLabel>();
            // Created last so that it wakes after the singletons, and the flags it sets replace
            // whatever they set on waking.
            r.CreateObject("Stage hand").AddComponent<BeforeFirstFrame>().action = () =>
            {
                ServicesScript.services_allow = allowServices;
                ServicesScript.services_on = signedIn;
                beforeFirstFrame?.Invoke();
            };
        });
    }

    IEnumerable<float> MenuPrepare(Runtime rt)
    {
        while (holdMenuLoad) yield return 0.5f;
    }

    /// <summary>Steps until the menu starts loading; the real time by then.</summary>
    double RunUntilMenuLoadStarts(Action<double>? eachFrame = null)
    {
        // The limit is 1200 frames, 20 seconds at 60 a second and well beyond the longest wait of
        // six, so a stuck gate ends in a failed assertion and not in a hang.
        for (int i = 0; i < 60 * 20 && Loader.loadingAsyncOperation == null; i++)
        {
            eachFrame?.Invoke(w.rt.RealTime);
            w.Frames(1);
        }
        Assert.NotNull(Loader.loadingAsyncOperation);
        return w.rt.RealTime;
    }

    /// <summary>
    /// A sign-in time of -1 means it never comes. The flag is looked at only when a one-second wait
    /// ends, so a sign-in at 2.5 is noticed at 3.0.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1.0, 0.0)]   // services not allowed: no wait at all
    [InlineData(true, true, -1.0, 0.0)]     // already signed in: no wait
    [InlineData(true, false, -1.0, 6.0)]    // never signed in: six one-second waits
    [InlineData(true, false, 2.5, 3.0)]     // signed in 2.5 s in: the third wait ends it
    public void The_gate_waits_for_the_sign_in_in_whole_seconds_of_real_time(bool allow, bool signedIn, double signInAt, double waited)
    {
        Start(allow, signedIn);
        double gateAt = w.rt.RealTime; // the first frame step started the gate
        double started = RunUntilMenuLoadStarts(now =>
        {
            if (signInAt >= 0 && now - gateAt >= signInAt) ServicesScript.services_on = true;
        });
        // The slack of one and a half frames covers waits that end between two frames.
        Assert.InRange(started - gateAt, waited - 1e-6, waited + 1.5 / 60);
        Assert.True(w.log.Has("ServicesScript.services_on: " + (allow && (signedIn || signInAt >= 0) ? "True" : "False")));
        Assert.Equal("Loading the game", status.text);
        for (int i = 0; i < 5 && w.rt.activeScene.name != "Menu"; i++) w.Frames(1);
        Assert.Equal("Menu", w.rt.activeScene.name);
    }

    /// <summary>
    /// Services are not allowed here, which takes the sign-in wait out and leaves the texts and ads
    /// as the only things that can hold the gate.
    /// </summary>
    [Fact]
    public void The_gate_waits_for_the_texts_then_the_ads_and_the_status_follows()
    {
        beforeFirstFrame = () =>
        {
            LocalizationManager.instance!.isReady = false;
            ManagementAds.instance!.ads_source = 0;
        };
        Start(allowServices: false);
        w.Frames(10);
        Assert.Equal("", status.text);
        LocalizationManager.instance!.isReady = true;
        w.Frames(1);
        Assert.Equal("Connecting", status.text);
        w.Frames(10);
        // The texts are ready, but an ads_source of 0 still holds the gate; changing it to 2 opens
        // it in the next frame.
        Assert.Null(Loader.loadingAsyncOperation);
        ManagementAds.instance!.ads_source = 2;
        w.Frames(1);
        Assert.NotNull(Loader.loadingAsyncOperation);
        Assert.Equal("Loading the game", status.text);
    }

    [Fact]
    public void The_percentage_reads_0_until_the_load_starts_then_follows_it()
    {
        holdMenuLoad = true;
        Start(allowServices: true);
        // 120 frames are two seconds, well inside the six-second sign-in wait, so no load exists
        // yet to report on.
        w.Frames(120);
        Assert.Equal("0%", loading.textProgressBar!.text);
        Assert.Equal(0f, loading.imageProgressBar!.fillAmount);
        RunUntilMenuLoadStarts();
        w.Frames(3);
        // half of the preparation, which is nine tenths of the load
        Assert.Equal("45%", loading.textProgressBar.text);
        // The preparation reports 0.5, and 0.5 × 0.9 = 0.45.
        Assert.Equal(0.45f, loading.imageProgressBar.fillAmount, 3);
        holdMenuLoad = false;
        w.Frames(2);
        Assert.Equal("Menu", w.rt.activeScene.name);
    }

    [Fact]
    public void LoaderCallback_runs_the_armed_load_once_and_then_only_logs()
    {
        Start(allowServices: false);
        int Hosts() => w.rt.FindAll<Loader.LoadingHost>().Count();
        Assert.Equal(1, Hosts());
        // Starting the scene has already logged this line, so the test counts from here on.
        int logged = w.log.Lines.Count(l => l.text == "start loadercallback");
        Loader.LoaderCallback();
        Loader.LoaderCallback();
        Assert.Equal(1, Hosts());
        Assert.Equal(logged + 2, w.log.Lines.Count(l => l.text == "start loadercallback"));
        // The callback is cleared once it has run, which is why the two further calls create no
        // second host.
        Assert.Null(Loader.onLoaderCallbacK);
    }

    /// <summary>
    /// The scene holds a bare Loading component with no bar, labels, ads or localization. The gate
    /// must treat what is missing as nothing to wait for and reach the menu within three frames
    /// without an error.
    /// </summary>
    [Fact]
    public void Missing_singletons_and_status_text_neither_stop_nor_hold_the_gate()
    {
        w.rt.RegisterScene(new SceneDefinition("Menu", r => r.CreateObject("MenuMarker")));
        w.rt.RegisterScene(new SceneDefinition("Loading", r => r.CreateObject("Screen").AddComponent<Loading>()));
        ServicesScript.services_allow = false;
        w.rt.StartWith("Loading");
        w.Frames(3);
        Assert.Equal("Menu", w.rt.activeScene.name);
        Assert.DoesNotContain(w.log.Lines, l => l.level == LogLevel.Error);
    }
}

/// <summary>Runs an action when it wakes, after the objects created before it.</summary>
sealed class BeforeFirstFrame : Component
{
    /// <summary>
    /// Assigned after AddComponent returns, which works because waking waits until the scene has
    /// been built; if it came sooner, the action would still be null and be skipped.
    /// </summary>
    public Action? action;
    protected override void Awake() => action?.Invoke();
}
