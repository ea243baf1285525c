/*
 * Draws the house ads as scene trees and turns pointer events into requests to HouseAdNetwork,
 * which holds the ad state; this class keeps the built nodes and the pressed target. Roots drives
 * it: it builds the banner or cover tree when the ad to show differs from the one last built, and
 * runs Update on a covering ad each time it is enumerated. Pointer tests against the nodes that
 * Roots left behind, so the trees must have been built before clicks can land on them. Closing and
 * clicking go through network.Request, and the trees follow the network's state on a later pass
 * through Roots.
 */
using System.Numerics;
using RiffRivals.Content.Battle;
using RiffRivals.Content.Scenes;
using RiffRivals.Game;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Draws the house network's ads over the game (the bottom banner, a full-screen interstitial,
/// a rewarded video) and takes the player's clicks on them. A covering ad takes every click;
/// the banner takes the clicks that land on it.
/// </summary>
public sealed class AdOverlay
{
    readonly HouseAdNetwork network;
    readonly Func<string, string> localize;

    /// <summary>
    /// The banner tree and the creative and info it was built from. They stay when the banner is
    /// hidden, so the same banner coming back needs no rebuild.
    /// </summary>
    SceneObject? bannerRoot;
    (HouseCreative creative, Platform.Services.AdInfo info)? bannerShown;
    SceneObject? bannerBody;

    /// <summary>
    /// The showing that the cover nodes below belong to; Roots compares it by reference to decide
    /// on a rebuild.
    /// </summary>
    AdShowing? built;
    /// <summary>
    /// Several of these stay null by design: an interstitial has no timer or reward card, and an
    /// app creative has no singers. Update therefore checks each group before touching it.
    /// </summary>
    SceneObject? coverRoot, closeNode, body;
    UIImage? closeImage, timerFill;
    TextLabel? closeCount, timerLabel;
    SceneObject? timerNode, rewardCard;
    UIImage? rivalImage, playerImage;
    CharacterLook? rivalLook, playerLook;

    /// <summary>
    /// The node under the last pointer down on a covering ad, null when it missed both the close
    /// button and the body.
    /// </summary>
    SceneObject? pressed;

    public AdOverlay(HouseAdNetwork network, Func<string, string>? localize = null)
    {
        this.network = network;
        // The default looks the manager up on each call, so one created after this overlay is
        // still used; without a manager the key itself is the text.
        this.localize = localize ?? (key => LocalizationManager.instance?.GetLocalizedValue(key) ?? key);
    }

    string L(string key)
    {
        // The lookup reports a missing entry with this exact sentence, which would otherwise
        // appear on the ad, so the key is shown in its place.
        var v = localize(key);
        return v == "Localized text not found" ? key : v;
    }

    /// <summary>A covering ad is up: the game gets no input.</summary>
    public bool Covering => network.Showing != null;

    /// <summary>The ad trees to draw this frame, brought up to date.</summary>
    public IEnumerable<SceneObject> Roots(Runtime rt)
    {
        // As an iterator, this runs only while the caller enumerates it: building and animation
        // happen then, not at the call.
        var banner = network.VisibleBanner;
        if (banner is { } b)
        {
            // Before the first build bannerShown is null, which also counts as a difference.
            // Creatives are compared by identity, so an equal but separate creative causes a
            // rebuild.
            if (bannerRoot == null || !ReferenceEquals(bannerShown?.creative, b.creative) || bannerShown?.info != b.info) BuildBanner(b.creative, b.info);
            yield return bannerRoot!;
        }
        var s = network.Showing;
        // Forgetting the tree here makes the next showing build its own.
        if (s == null) { built = null; coverRoot = null; yield break; }
        if (!ReferenceEquals(built, s)) BuildCover(s);
        Update(s, rt);
        yield return coverRoot!;
    }

    // ---------------- input ----------------

    /// <summary>A pointer down or up at a screen position (pixels, y up); true when an ad took it.</summary>
    public bool Pointer(PointerPhase phase, Vector2 p)
    {
        if (network.Showing != null && coverRoot != null)
        {
            // Down only remembers the target; the action waits for the release.
            if (phase == PointerPhase.Down) pressed = Hit(p);
            else
            {
                var target = Hit(p);
                // Press and release must meet on the same node, so sliding from the ad onto the
                // close button, or off it, does nothing.
                if (target != null && ReferenceEquals(target, pressed))
                {
                    // Read now, so that the lambda does not depend on what network.Showing is when
                    // the request runs.
                    var format = network.Showing.format;
                    if (ReferenceEquals(target, closeNode)) network.Request(network.Close);
                    else network.Request(() => network.Click(format));
                }
                pressed = null;
            }
            // Taken even when nothing was hit, so a tap on the shade around the card does not
            // reach the game.
            return true;
        }
        // bannerBody outlives a hidden banner, so VisibleBanner has to be checked before its
        // rectangle counts.
        if (network.VisibleBanner != null && bannerBody?.rect is { } r && r.PixelRect.Contains(p))
        {
            // The down is taken without any action, which keeps the game from reacting to the
            // first half of a banner click.
            if (phase == PointerPhase.Up) network.Request(() => network.Click(AdFormat.Banner));
            return true;
        }
        return false;
    }

    /// <summary>The back key over a covering ad closes it when it may be closed.</summary>
    public void Back() => network.Request(network.Close);

    SceneObject? Hit(Vector2 p)
    {
        // The close button is tested first because the body can lie under it. Until CanClose is
        // true the point is tested against the body alone, so a tap on the countdown ring counts
        // as a tap on the ad wherever the body reaches.
        if (closeNode != null && network.CanClose && closeNode.rect!.PixelRect.Contains(p)) return closeNode;
        if (body?.rect is { } r && r.PixelRect.Contains(p)) return body;
        return null;
    }

    // ---------------- the banner ----------------

    void BuildBanner(HouseCreative c, Platform.Services.AdInfo info)
    {
        bannerShown = (c, info);
        var root = new SceneObject("AdBanner");
        // Lower than the cover's 950, so a covering ad sorts above the banner.
        root.AddComponent<Canvas>().sortingOrder = 900;
        Ui.Stretch(root.AddComponent<LayoutRect>());
        // in the place every screen leaves free for it
        var bar = Ui.Node("Banner", root, Ui.Bottom, new Vector2(0, Ui.BannerLift), new Vector2(Ui.BannerWidth, Ui.BannerHeight));
        Ui.Image(bar, AdArt.BannerBack(c.accent));
        var icon = Ui.Node("Icon", bar, Ui.Left, new Vector2(8, 0), new Vector2(58, 58), new Vector2(0, 0.5f));
        // An app's own icon wins, then one made from the portrait; with neither, the image gets no
        // sprite.
        Ui.Image(icon, c.appIcon ?? (c.portrait != null ? Look.Icon(c.portrait) : null)).preserveAspect = true;
        var title = Ui.Node("Title", bar, Ui.Left, new Vector2(76, 11), new Vector2(380, 30), new Vector2(0, 0.5f));
        Ui.Text(title, c.title, 23, TextAlign.Left, Color.White, bold: true);
        var tag = Ui.Node("Tagline", bar, Ui.Left, new Vector2(76, -14), new Vector2(380, 22), new Vector2(0, 0.5f));
        Ui.Text(tag, c.tagline, 16, TextAlign.Left, Color.Rgb(0xe6dcf5)).outline = null;
        var pill = Ui.Node("Action", bar, Ui.Right, new Vector2(-10, 0), new Vector2(148, 46), new Vector2(1, 0.5f));
        Ui.Image(pill, AdArt.Pill(c.accent));
        Ui.Text(Ui.Full("Label", pill), c.clickText, 21, TextAlign.Center, Color.White, bold: true);
        Badge(bar, Ui.TopLeft, new Vector2(5, -4), "", small: true);
        // Clicks are tested against the bar, not the root: the root is stretched over its whole
        // area and would take clicks meant for the game.
        bannerBody = bar;
        bannerRoot = root;
    }

    /// <summary>
    /// The small form stops after the "Ad" mark and ignores the network text, which is why the
    /// banner passes an empty one.
    /// </summary>
    static void Badge(SceneObject parent, Vector2 anchor, Vector2 pos, string network, bool small)
    {
        var badge = Ui.Node("AdBadge", parent, anchor, pos, small ? new Vector2(28, 15) : new Vector2(52, 26));
        Ui.Image(badge, AdArt.Badge);
        Ui.Text(Ui.Full("Text", badge), "Ad", small ? 11 : 19, TextAlign.Center, Color.Rgb(0x160b22), bold: true).outline = null;
        if (small) return;
        var by = Ui.Node("Network", parent, anchor, pos + new Vector2(64, 0), new Vector2(600, 26));
        Ui.Text(by, network, 20, TextAlign.Left, Color.Rgb(0xffffff, 0.7f)).outline = null;
    }

    // ---------------- interstitial and rewarded ----------------

    void BuildCover(AdShowing s)
    {
        built = s;
        // Clear what the last showing left, since this one may not create it. A leftover timer or
        // singer would pass Update's null checks and be driven in a tree that is no longer drawn.
        closeNode = body = timerNode = rewardCard = null;
        closeImage = timerFill = null;
        closeCount = timerLabel = null;
        rivalImage = playerImage = null;
        rivalLook = playerLook = null;
        var c = s.creative;
        var root = new SceneObject(s.format == AdFormat.Rewarded ? "AdRewarded" : "AdInterstitial");
        root.AddComponent<Canvas>().sortingOrder = 950;
        Ui.Stretch(root.AddComponent<LayoutRect>());

        // An interstitial is a card over a shade; the other branch, for a rewarded ad, fills the
        // screen and adds the timer and reward card.
        if (s.format == AdFormat.Interstitial)
        {
            Ui.Image(Ui.Full("Shade", root), AdArt.Shade);
            var card = Ui.Node("Card", root, Ui.Center, Vector2.Zero, new Vector2(1600, 960));
            Ui.Image(card, AdArt.Card(c.accent));
            var media = Ui.Node("Media", card, Ui.Top, new Vector2(0, -20), new Vector2(1560, 836));
            Media(media, c, 0.9f);
            var band = Ui.Node("Band", media, Ui.Bottom, Vector2.Zero, new Vector2(1560, 300));
            Ui.Image(band, AdArt.TitleBand);
            Titles(media, c, 76, new Vector2(48, 150));
            var action = Ui.Node("Action", media, Ui.BottomRight, new Vector2(-44, 44), new Vector2(330, 96));
            Ui.Image(action, AdArt.Pill(c.accent));
            Ui.Text(Ui.Full("Label", action), c.clickText, 40, TextAlign.Center, Color.White, bold: true);
            Badge(card, Ui.BottomLeft, new Vector2(24, 36), Sponsor(s), small: false);
            // Only the card leads to the advertised page; the shade around it is outside the body.
            body = card;
        }
        else
        {
            Ui.Image(Ui.Full("Black", root), AdArt.Black);
            var media = Ui.Full("Media", root);
            // Here the body is the full-size media, so a tap anywhere on it but the usable close
            // button is a click on the ad.
            body = media;
            Media(media, c, 1.15f);
            var top = Ui.Node("TopBand", root, Ui.Top, Vector2.Zero, new Vector2(4000, 200));
            Ui.Image(top, AdArt.TopBand);
            // The pivot on the top edge makes the band hang down from the top of the screen; the
            // lower band's pivot at 0 makes it rise from the bottom.
            top.rect!.pivot = new Vector2(0.5f, 1f);
            var band = Ui.Node("Band", root, Ui.Bottom, Vector2.Zero, new Vector2(4000, 320));
            band.rect!.pivot = new Vector2(0.5f, 0f);
            Ui.Image(band, AdArt.TitleBand);
            Titles(root, c, 84, new Vector2(70, 150));
            var action = Ui.Node("Action", root, Ui.BottomRight, new Vector2(-70, 60), new Vector2(360, 100));
            Ui.Image(action, AdArt.Pill(c.accent));
            Ui.Text(Ui.Full("Label", action), c.clickText, 42, TextAlign.Center, Color.White, bold: true);
            Badge(root, Ui.BottomLeft, new Vector2(70, 40), Sponsor(s), small: false);

            timerNode = Ui.Node("Timer", root, Ui.TopLeft, new Vector2(50, -46), new Vector2(360, 64));
            Ui.Image(timerNode, AdArt.TimerBack);
            var label = Ui.Node("Text", timerNode, Ui.Center, new Vector2(0, 5), new Vector2(340, 44));
            timerLabel = Ui.Text(label, "", 28, TextAlign.Center, Color.White, bold: true);
            var track = Ui.Node("Track", timerNode, Ui.Bottom, new Vector2(0, 8), new Vector2(300, 8));
            Ui.Image(track, AdArt.TimerTrack);
            // Same place and size as the track, so fillAmount alone shows the progress.
            var fill = Ui.Node("Fill", timerNode, Ui.Bottom, new Vector2(0, 8), new Vector2(300, 8));
            timerFill = Ui.Image(fill, AdArt.TimerFill);

            rewardCard = Ui.Node("RewardCard", root, Ui.Center, new Vector2(0, 60), new Vector2(760, 300));
            Ui.Image(rewardCard, AdArt.RewardCard);
            var earned = Ui.Node("Earned", rewardCard, Ui.Center, new Vector2(0, 40), new Vector2(720, 110));
            Ui.Text(earned, L("ad_reward_earned"), 72, TextAlign.Center, Color.White, bold: true).outline = Color.Rgb(0x160b22);
            // Hidden until Update sees a phase in which the reward has been earned.
            rewardCard.SetActive(false);
        }

        // Both formats share this node and add it after the rest of their tree; Update decides
        // whether it shows a ring, a count or the button.
        closeNode = Ui.Node("Close", root, Ui.TopRight, new Vector2(-44, -40), new Vector2(84, 84));
        closeImage = Ui.Image(closeNode, AdArt.Ring);
        closeCount = Ui.Text(Ui.Full("Count", closeNode), "", 36, TextAlign.Center, Color.White, bold: true);
        coverRoot = root;
    }

    // the network's name is for the pacing and the analytics; house ads name no ad network on screen
    string Sponsor(AdShowing s) => L("ad_house");

    /// <summary>The picture of the creative: the stage with its rival and player, or the app's icon.</summary>
    void Media(SceneObject media, HouseCreative c, float characterScale)
    {
        // Returning early leaves both looks null, so Update has no singers to animate.
        if (c.IsApp)
        {
            Ui.Image(Ui.Full("Back", media), AdArt.AppBackdrop(c.accent));
            var spot = Ui.Node("Spot", media, Ui.Center, new Vector2(0, 60), new Vector2(760, 760));
            Ui.Image(spot, AdArt.Spotlight(Color.White));
            var icon = Ui.Node("AppIcon", media, Ui.Center, new Vector2(0, 90), new Vector2(400, 400));
            Ui.Image(icon, c.appIcon).preserveAspect = true;
            return;
        }
        if (c.stage != null && AdArt.StageBackdrop(c.stage) is { } back)
            Ui.Image(Ui.Full("Stage", media), back);
        var spotlight = Ui.Node("Spot", media, Ui.Center, new Vector2(0, 0), new Vector2(1100, 1100));
        Ui.Image(spotlight, AdArt.Spotlight(c.accent));
        // At scale 0.9 h is 504: the rival is 403.2 by 504 at x -324, and the player 312.48 by
        // 403.2 at x 324. Size and spacing grow together with the scale.
        float h = 560 * characterScale;
        if (c.rival != null)
        {
            rivalLook = Look.Character(c.rival);
            var o = Ui.Node("Rival", media, Ui.Bottom, new Vector2(-360 * characterScale, 90), new Vector2(h * 0.8f, h), new Vector2(0.5f, 0f));
            rivalImage = Ui.Image(o, Pose(rivalLook, "idle0"));
            rivalImage.preserveAspect = true;
        }
        if (c.player != null)
        {
            playerLook = Look.Character(c.player);
            var o = Ui.Node("Player", media, Ui.Bottom, new Vector2(360 * characterScale, 90), new Vector2(h * 0.62f, h * 0.8f), new Vector2(0.5f, 0f));
            playerImage = Ui.Image(o, Pose(playerLook, "idle0"));
            playerImage.preserveAspect = true;
        }
    }

    /// <summary>
    /// A look lacking the wanted pose shows the first one it has, and one with no poses gives null.
    /// </summary>
    static Sprite? Pose(CharacterLook look, string pose) =>
        look.poses.TryGetValue(pose, out var s) ? s : look.poses.Values.FirstOrDefault();

    /// <summary>
    /// The tagline sits 56 below the title's position: a title at (48, 150) puts it at (48, 94).
    /// </summary>
    static void Titles(SceneObject parent, HouseCreative c, float size, Vector2 at)
    {
        var title = Ui.Node("Title", parent, Ui.BottomLeft, at, new Vector2(1100, size * 1.3f), new Vector2(0, 0));
        Ui.Text(title, c.title, size, TextAlign.Left, Color.White, bold: true).outline = Color.Rgb(0x160b22);
        var tag = Ui.Node("Tagline", parent, Ui.BottomLeft, at + new Vector2(0, -56), new Vector2(1100, 50), new Vector2(0, 0));
        Ui.Text(tag, c.tagline, 34, TextAlign.Left, Color.Rgb(0xffe45f));
    }

    /// <summary>
    /// The order matters, as Update indexes it by beat.
    /// </summary>
    static readonly string[] SingPoses = { "left", "down", "up", "right" };

    void Update(AdShowing s, Runtime rt)
    {
        // Time counts from the opening of this showing, so each ad starts its animation at beat 0.
        double t = network.Now - s.openedAt;
        // the singers take turns, as in a battle, to the beat of the showcase
        int beat = (int)(t / 0.45);
        if (rivalImage != null && rivalLook != null)
        {
            // In each 8 beats (3.6 s) the rival sings the first four and the player the last four.
            // At t = 2.0 the beat is 4: the rival idles and the player sings "up", since (4 + 2) %
            // 4 is 2.
            bool sings = beat % 8 < 4;
            rivalImage.sprite = Pose(rivalLook, sings ? SingPoses[beat % 4] : (beat % 2 == 0 ? "idle0" : "idle1"));
            // The hop is 0 at the start of each beat and reaches 10 halfway through, at 0.225 s.
            rivalImage.animOffset = new Vector2(0, (float)(10 * Math.Abs(Math.Sin(t * Math.PI / 0.45))));
        }
        if (playerImage != null && playerLook != null)
        {
            bool sings = beat % 8 >= 4;
            playerImage.sprite = Pose(playerLook, sings ? SingPoses[(beat + 2) % 4] : (beat % 2 == 0 ? "idle0" : "idle1"));
            // The 0.22 shift is close to half a beat, so the player is near the top of a hop when
            // the rival lands.
            playerImage.animOffset = new Vector2(0, (float)(10 * Math.Abs(Math.Sin((t + 0.22) * Math.PI / 0.45))));
        }

        bool closable = network.CanClose;
        if (closeImage != null) closeImage.sprite = closable ? AdArt.CloseButton : AdArt.Ring;
        // Rounded up, so 4.2 seconds left reads 5 and the count does not show 0 while time
        // remains. A rewarded ad leaves it blank because its timer carries the count.
        if (closeCount != null)
            closeCount.text = closable || s.format == AdFormat.Rewarded ? "" : Math.Ceiling(network.SecondsLeft).ToString(CultureInfo.InvariantCulture);
        // An interstitial shows the ring from the start; a rewarded ad hides the whole node until
        // it may be closed.
        if (closeNode != null) closeNode.SetActive(s.format == AdFormat.Interstitial || closable);

        if (timerNode != null && timerLabel != null && timerFill != null)
        {
            bool playing = s.phase is ShowingPhase.Opening or ShowingPhase.Playing;
            timerNode.SetActive(playing);
            timerLabel.text = L("reward_in") + " " + Math.Ceiling(network.SecondsLeft).ToString(CultureInfo.InvariantCulture) + " s";
            // Fills as time runs out: with 12 of 30 seconds left it is 1 - 12 / 30 = 0.6.
            timerFill.fillAmount = (float)(1 - network.SecondsLeft / network.VideoSeconds);
        }
        if (rewardCard != null)
        {
            // Closable is included so that the card stays up after the reward phase, until the ad
            // closes.
            bool earned = s.phase is ShowingPhase.Rewarded or ShowingPhase.Closable;
            rewardCard.SetActive(earned);
            if (earned)
            {
                // The card grows from 0.6 to full size in 0.25 s; after 0.1 s k is 0.4 and the
                // scale 0.76. Closable uses full size whatever phaseAt says, so the growth does
                // not play again.
                float k = (float)Math.Min(1, (network.Now - s.phaseAt) / 0.25);
                rewardCard.localScale = s.phase == ShowingPhase.Rewarded ? new Vector3(0.6f + 0.4f * k, 0.6f + 0.4f * k, 1) : Vector3.One;
            }
        }
    }
}
