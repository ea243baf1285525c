namespace RiffRivals.Platform;

/// <summary>The clocks of the running game, for game code.</summary>
public static class Time
{
    /// <summary>Game seconds of this frame (0 while the time scale is 0).</summary>
    public static float deltaTime => Runtime.Current.deltaTime;
    public static float unscaledDeltaTime => Runtime.Current.unscaledDeltaTime;
    /// <summary>Game seconds since the application started.</summary>
    public static float time => (float)Runtime.Current.GameTime;
    public static float realtimeSinceStartup => (float)Runtime.Current.RealTime;
    public static long frameCount => Runtime.Current.FrameCount;
    public static float timeScale { get => Runtime.Current.timeScale; set => Runtime.Current.timeScale = value; }
}
