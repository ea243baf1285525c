namespace RiffRivals.Content.Battle;

// The badge of a battle that plays a replay: whose run it is and when, and the way out.
public static partial class BattleScene
{
    static void BuildReplayBadge(ManagementBattle battle, SceneObject hud, Replay replay)
    {
        var badge = Ui.Node("ReplayBadge", hud, Ui.Top, new Vector2(0, -290), new Vector2(560, 150), Ui.Center);
        Ui.Image(badge, Look.ButtonBack, Color.Rgb(0x160b22, 0.82f));
        var title = Ui.Node("TextReplay", badge, Ui.Center, new Vector2(-80, 36), new Vector2(360, 64), Ui.Center);
        Ui.Text(title, "REPLAY", 52, TextAlign.Center, Color.Rgb(0xff5a7a), bold: true).outline = Color.Rgb(0x160b22);
        var who = Ui.Node("TextReplayBy", badge, Ui.Center, new Vector2(-80, -30), new Vector2(380, 44), Ui.Center);
        Ui.Text(who, Byline(replay.header), 28, TextAlign.Center, Color.White, bold: true);
        var (leave, _, _) = Ui.Button("LeaveReplay", badge, Ui.Center, new Vector2(185, 0), new Vector2(170, 100), Look.ButtonBack, "replay_leave", 30, battle.LeaveReplay);
        leave.GetChild(0).AddComponent<LocalizedText>().key = "replay_leave";
    }

    /// <summary>"Ana · 3 Jan 2027 11:40": the player's name and the run's date, in the local time.</summary>
    static string Byline(ReplayHeader h)
    {
        var name = h.player.Length > 24 ? h.player[..24] + "…" : h.player;
        if (!DateTime.TryParse(h.date, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)) return name;
        return name + " · " + utc.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.InvariantCulture);
    }
}
