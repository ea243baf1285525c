using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>The game-services platform behind the facade: set up once per process, then sign-in.</summary>
public class GoogleServicesScript : ServicesScript
{
    /// <summary>The activated platform; null until the first Initialize.</summary>
    [ThreadStatic] public static IGameServicesPlatform? platform;

    /// <summary>Runs once per process, after the first scene has loaded: the automatic sign-in.</summary>
    public static void OnAfterSceneLoadRuntimeMethod()
    {
        Log.Info("After first Scene loaded");
        if (services_allow && ManagementApp.installer_name != "oppo" && ManagementApp.installer_name != "amazon") Initialize();
        else services_allow = false;
    }

    /// <summary>Sets the platform up the first time, then asks the player to sign in.</summary>
    public static void Initialize()
    {
        if (platform == null)
        {
            var sdk = Runtime.HasCurrent ? Runtime.Current.services.TryGet<IGameServices>() : null;
            if (sdk == null) Log.Warning("game services: none on this device");
            else
            {
                var configuration = sdk.BuildDefaultConfiguration();
                sdk.InitializeInstance(configuration);
                platform = sdk.Activate();
            }
        }
        GoogleSignIn();
    }

    static void GoogleSignIn()
    {
        Log.Info("GoogleServicesScript singIn()");
        if (platform == null) return;
        platform.localUser.Authenticate(success =>
        {
            // a declined or failed sign-in also stops the automatic one on later starts
            services_on = success;
            services_allow = success;
            Log.Info(success ? "game services: signed in as " + platform.localUser.userName : "game services: not signed in");
            // the player who pressed the button hears how it went
            if (!sign_in_asked) return;
            sign_in_asked = false;
            if (success) Tell("signed_in_as", "Signed in as", platform.localUser.userName);
            else Tell("sign_in_failed", "Could not sign in");
        });
    }
}
