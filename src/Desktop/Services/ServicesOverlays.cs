using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>What the game services show in the window: the leaderboard screen and the notifications that came while away.</summary>
public static class ServicesOverlays
{
    public static void Attach(Runtime rt, Overlays overlays, Func<string?>? clipboard = null)
    {
        var settings = rt.services.TryGet<AppSettings>() ?? new AppSettings();
        // drawn ahead, so the screen opens without a hitch
        rt.prewarm.Enqueue(LeaderboardScreen.Sprites.Concat(NotificationCard.Sprites).ToList());
        if (rt.services.TryGet<IGameServices>() is DesktopGameServices services && rt.services.TryGet<ServicesDatabase>() is { } db)
        {
            services.showScreen = () =>
            {
                LeaderboardScreen? screen = null;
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
            rt.prewarm.Enqueue(Online.SignInScreen.Sprites.ToList());
            online.showSignIn = () =>
            {
                Online.SignInScreen? screen = null;
                screen = new Online.SignInScreen(online, clipboard, () => overlays.CloseModal(screen!));
                overlays.ShowModal(screen);
            };
            if (rt.services.TryGet<ServicesDatabase>() is { } local)
            {
                online.showScreen = () =>
                {
                    LeaderboardScreen? screen = null;
                    screen = new LeaderboardScreen(local, Leaderboards.All(settings), online.userName, () => overlays.CloseModal(screen!));
                    overlays.ShowModal(screen);
                };
            }
            online.sessionEnded = () => overlays.Toast(rt, Online.SignInScreen.Expired, 5);
            online.scoreRefused = (board, reason) => overlays.Toast(rt, Online.SignInScreen.Refused(board, reason), 6);
        }
        rt.inputLatched += r =>
        {
            if (overlays.Modal is Online.ITakesInput reader) reader.Poll(r);
        };
        if (rt.services.TryGet<NotificationsWhileAway>() is { } away)
            foreach (var p in away.due.Take(NotificationsWhileAway.CardsShown)) overlays.Notification(rt, p.notification.title, p.notification.text, p.notification.color);
    }
}
