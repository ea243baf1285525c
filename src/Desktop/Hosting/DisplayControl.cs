using Raylib_cs;
using RiffRivals.Game;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Fullscreen and vsync follow the player's settings the moment they change; F11 and Alt+Enter
/// switch fullscreen from anywhere in the game.
/// </summary>
public sealed class DisplayControl
{
    readonly bool vsyncAllowed;
    bool? fullscreenShown, vsyncShown;

    /// <param name="vsyncAllowed">false when the command line asked for a frame cap of its own</param>
    public DisplayControl(bool vsyncAllowed) { this.vsyncAllowed = vsyncAllowed; }

    /// <param name="tapped">keys that went down since the last drawn frame (a quick Alt+Enter may be up again)</param>
    public void Shortcuts(IReadOnlySet<Key> tapped)
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) || tapped.Contains(Key.LeftAlt) || tapped.Contains(Key.RightAlt);
        bool enter = Raylib.IsKeyPressed(KeyboardKey.Enter) || tapped.Contains(Key.Enter);
        if (!(Raylib.IsKeyPressed(KeyboardKey.F11) || tapped.Contains(Key.F11) || (alt && enter))) return;
        var s = GameSettings.current;
        s.fullscreen = !s.fullscreen;
        s.Commit();
    }

    public void Apply()
    {
        var s = GameSettings.current;
        if (fullscreenShown != s.fullscreen)
        {
            // borderless on the whole monitor: no video-mode switch, so alt-tab and screenshots behave
            bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
            if (now != s.fullscreen) Raylib.ToggleBorderlessWindowed();
            if (fullscreenShown != null) Log.Info("display: " + (s.fullscreen ? "fullscreen" : "windowed"));
            fullscreenShown = s.fullscreen;
        }
        bool vsync = s.vsync && vsyncAllowed;
        if (vsyncShown != vsync)
        {
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            if (vsyncShown != null) Log.Info("display: vsync " + (vsync ? "on" : "off"));
            vsyncShown = vsync;
        }
    }
}
