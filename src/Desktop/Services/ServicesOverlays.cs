/*
 * Connects the game services to the window by filling in callbacks that the services object
 * invokes later. Attach looks up what it needs in the runtime, and whatever is not registered
 * there is skipped, so a build without a window or without services still gets through. Each
 * callback builds a new screen and shows it as the modal of the shared Overlays, which also
 * carries the toasts and notification cards. Watching a replay from a board ends in GoToBattle,
 * but only once Watch has accepted the replay.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>What the game services show in the window: the leaderboard screen and the notifications that came while away.</summary>
public static class ServicesOverlays
{
    /// <summary>
    /// Call this once per runtime: a second call replaces the services' callbacks but adds another
    /// inputLatched handler, so an open screen would be polled twice per latch.
    /// </summary>
    public static void Attach(Runtime rt, Overlays overlays, Func<string?>? clipboard = null)
    {
        var settings = rt.services.TryGet<AppSettings>() ?? new AppSettings();
        // drawn ahead, so the screen opens without a hitch
        var window = rt.services.TryGet<ILoadingHost>();
        window?.MakeAhead(LeaderboardScreen.Sprites.Concat(NotificationCard.Sprites).ToList());
        if (rt.services.TryGet<IGameServices>() is DesktopGameServices services && rt.services.TryGet<ServicesDatabase>() is { } db)
        {
            services.showScreen = () =>
            {
                // Declared before it is built because the close callback captures the variable; by
                // the time the player closes the screen it holds the instance.
                LeaderboardScreen? screen = null;
                // Looked up at each opening; without a shelf, hasReplay answers false and watch
                // does nothing.
                var shelf = rt.services.TryGet<Game.ReplayShelf>();
                screen = new LeaderboardScreen(db, Leaderboards.All(settings), services.userName, () => overlays.CloseModal(screen!),
                    hasReplay: key => shelf?.BestOf(key) != null,
                    watch: key =>
                    {
                        if (shelf != null && Game.ReplayPlayback.Watch(rt, Game.ReplayPlayback.Decode(shelf.BestSongs(key)))) Content.GameBoot.GoToBattle(rt);
                    });
                overlays.ShowModal(screen);
            };
        }
        if (rt.services.TryGet<IGameServices>() is Online.OnlineGameServices online)
        {
            window?.MakeAhead(Online.SignInScreen.Sprites.ToList());
            online.showSignIn = () =>
            {
                Online.SignInScreen? screen = null;
                screen = new Online.SignInScreen(online, clipboard, () => overlays.CloseModal(screen!));
                overlays.ShowModal(screen);
            };
            window?.MakeAhead(Online.OnlineLeaderboardScreen.Sprites.ToList());
            online.showScreen = () =>
            {
                Online.OnlineLeaderboardScreen? screen = null;
                // LocalBests is passed as a method, so the bests are read when the screen asks for
                // them.
                screen = new Online.OnlineLeaderboardScreen(online, Leaderboards.All(settings), LocalBests, () => overlays.CloseModal(screen!),
                    watch: (board, player, bytes) => WatchDownloaded(rt, overlays, board, player, bytes));
                overlays.ShowModal(screen);
            };
            online.sessionEnded = () => overlays.Toast(rt, Online.SignInScreen.Expired, 5);
            online.scoreRefused = (board, reason) => overlays.Toast(rt, Online.SignInScreen.Refused(board, reason), 6);
        }
        // The modal is checked at each latch, so screens need not subscribe or unsubscribe, and
        // one that is not ITakesInput gets nothing.
        rt.inputLatched += r =>
        {
            if (overlays.Modal is Online.ITakesInput reader) reader.Poll(r);
        };
        if (rt.services.TryGet<NotificationsWhileAway>() is { } away)
            foreach (var p in away.due.Take(NotificationsWhileAway.CardsShown)) overlays.Notification(rt, p.notification.title, p.notification.text, p.notification.color);
    }

    /// <summary>The player's own bests, what the leaderboards show while the service cannot be reached.</summary>
    static Dictionary<string, long> LocalBests() =>
        Game.ManagementApp.instance?.songs_score.ToDictionary(p => p.Key, p => (long)p.Value) ?? new Dictionary<string, long>();

    /// <summary>Plays another player's replay from a board, under the name the board gives (a replay's own name is only what its game wrote).</summary>
    static void WatchDownloaded(Runtime rt, Overlays overlays, string board, string player, byte[] bytes)
    {
        if (!Game.ReplayFile.TryRead(bytes, out var replay, out _, out var why) || replay == null)
        {
            Log.Warning($"game services: the replay of {board} from the score service cannot be played: {why}");
            overlays.Toast(rt, why);
            return;
        }
        // Must come before Watch, which takes the replay with its header.
        replay.header.player = player;
        if (Game.ReplayPlayback.Watch(rt, [replay])) Content.GameBoot.GoToBattle(rt);
    }
}
