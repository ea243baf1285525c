using RiffRivals.Content.Battle;

namespace RiffRivals.Content.Settings;

/// <summary>
/// The settings over whatever is on screen: key bindings, the gamepad's buttons, volumes, window,
/// audio offset and its calibration. Every change is applied and kept at once.
/// </summary>
public static class SettingsScreen
{
    public const string ObjectName = "SettingsScreen";
    /// <summary>Drawn over the battle, its panels and the menu.</summary>
    public const int SortingOrder = 40;

    /// <summary>
    /// Opens the settings (one at a time). <paramref name="cover"/>, a panel under the screen, is
    /// hidden while they are open, so that its own keys and buttons wait, and shown again when
    /// they close; <paramref name="closed"/> runs after that.
    /// </summary>
    public static SceneObject Open(Runtime rt, SceneObject? cover = null, Action? closed = null)
    {
        var existing = rt.FindAll<SettingsMenu>().FirstOrDefault(m => m.sceneObject.Exists);
        if (existing != null) return existing.sceneObject;
        var root = Ui.Canvas(rt, ObjectName, SortingOrder);
        var menu = root.AddComponent<SettingsMenu>();
        menu.cover = cover;
        menu.closed = closed;
        menu.Build(root);
        cover?.SetActive(false);
        GameSettings.screen_open = true;
        Log.Info("settings: opened");
        return root;
    }

    /// <summary>A gear in the pause panel's corner that opens the settings over it.</summary>
    public static void AddToPausePanel(SceneObject pausePanel, SceneObject box, Vector2 boxSize)
    {
        var gear = Ui.Node("Settings", box, Ui.Center, new Vector2(boxSize.X / 2 - 62, boxSize.Y / 2 - 62), new Vector2(76, 76), Ui.Center);
        Ui.Image(gear, SettingsArt.Gear, raycast: true);
        gear.AddComponent<Button>().AddListener(() => Open(Runtime.Current, pausePanel));
    }

    /// <summary>A round gear button in a panel's top right corner that opens the settings.</summary>
    public static Button AddToMenu(SceneObject panel)
    {
        var gear = Ui.Node("ButtonSettings", panel, Ui.TopRight, new Vector2(-22, -22), new Vector2(84, 84));
        Ui.Image(gear, SettingsArt.Gear, raycast: true);
        var button = gear.AddComponent<Button>();
        button.AddListener(() => Open(Runtime.Current));
        return button;
    }

    /// <summary>What a key is called on screen.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        Key.Left => "←", Key.Right => "→", Key.Up => "↑", Key.Down => "↓",
        >= Key.Num0 and <= Key.Num9 => ((char)('0' + (key - Key.Num0))).ToString(),
        Key.LeftShift => "L-Shift", Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl", Key.RightControl => "R-Ctrl",
        Key.PageUp => "PgUp", Key.PageDown => "PgDn",
        Key.Minus => "-", Key.Equal => "=", Key.Comma => ",", Key.Period => ".", Key.Semicolon => ";", Key.Slash => "/",
        Key.Apostrophe => "'", Key.LeftBracket => "[", Key.RightBracket => "]", Key.Backslash => "\\", Key.Grave => "`",
        Key.GamepadLeft => "D-pad ←", Key.GamepadDown => "D-pad ↓", Key.GamepadUp => "D-pad ↑", Key.GamepadRight => "D-pad →",
        Key.GamepadX => "X", Key.GamepadA => "A", Key.GamepadY => "Y", Key.GamepadB => "B",
        _ => key.ToString(),
    };
}
