/*
 * Projects the singers' world bounds through the battle's cameras and checks them against the
 * screen edges and the HUD. One test drives a probe camera through a fixed run of framings for
 * each distinct cast; the other autoplays a whole song per stage and watches the battle's own
 * camera. Both measure the singers and the HUD once, after the battle has loaded, then call Check
 * after each frame, since only the camera's view is expected to change. Check adds to a shared
 * list of failures, and the test asserts on it at the end.
 */
using System.Numerics;
using RiffRivals.Content.Art;
using RiffRivals.Content.Battle;
using RiffRivals.Content.Tests.Game;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;

namespace RiffRivals.Content.Tests.Battle;

/// <summary>
/// Every singer's head and feet stay on screen, and no piece of the HUD sits on a face, wherever
/// the camera goes in a battle: the view before the song, each framing the beat clock asks for, and
/// every frame of the camera easing from one to the next.
/// </summary>
[Collection("Singletons")]
public class FramingTests
{
    // one song per cast: every stage, every character set
    public static IEnumerable<object[]> Casts()
    {
        // The key joins the stage with each singer's id and feet, so the same singers standing
        // elsewhere count as a new cast. Two songs with equal keys give three cases, not six: the
        // first song at each difficulty.
        var seen = new HashSet<string>();
        foreach (var stage in Stages.Ids)
            foreach (var (song, cast) in Framing.CastsOf(stage))
                if (seen.Add(stage + ":" + string.Join(",", cast.Select(c => c.id + c.feet))))
                    foreach (var difficulty in new[] { 0.5f, 1f, 2f })
                        yield return new object[] { stage, song, difficulty };
    }

    [Fact]
    public void Every_stage_has_a_song_to_frame()
    {
        // A stage that yields no song would simply have no cases in the theory below, and nothing
        // would fail. Counting the distinct stages makes that gap visible.
        var stages = Casts().Select(c => (string)c[0]).ToHashSet();
        Assert.Equal(Stages.Ids.Length, stages.Count);
    }

    [Theory]
    [MemberData(nameof(Casts))]
    public void Singers_stay_on_screen_and_clear_of_the_hud(string stage, string song, float difficulty)
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = song, difficulty = difficulty, renderMusic = false });
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) h.Frames(1);
        var battle = ManagementBattle.instance!;
        // Makes sure the song really opened on the stage the case names, or the result would be
        // credited to the wrong one.
        Assert.Equal(stage, battle.background!.name);
        var rt = h.rt;
        var hud = HudRects(rt, battle);
        var cast = new[] { battle.gf, battle.bf, battle.opponent }.Where(o => o != null)
            .Select(o => { var (heads, feet) = Framing.CharacterBounds(o!.name, new Vector2(o.position.X, o.position.Y)); return (o.name, heads, feet); }).ToList();
        var failures = new List<string>();

        // the view of the countdown, as the scene builds it
        Check(rt, battle.virtualCamera!, cast, hud, "before the song", failures);

        // a camera like the battle's, driven through every framing and the easing between them
        var probe = rt.CreateObject("ProbeCamera").AddComponent<FollowCamera>();
        // The probe takes over the battle camera's settings, so it eases and is confined as that
        // one is. A setting added to FollowCamera that affects the view has to be copied here too.
        probe.damping = battle.virtualCamera!.damping;
        probe.viewScale = battle.virtualCamera.viewScale;
        probe.center = battle.virtualCamera.center;
        // The current size is set along with the target, so the probe starts at the battle's view
        // instead of easing in from its own default size.
        probe.orthographicSize = probe.currentSize = battle.virtualCamera.orthographicSize;
        probe.confiner = battle.background!.GetComponentInChildren<PolygonShape>();
        h.Frames(1); // the probe joins the camera system
        // The list returns to the close view of bf between the two wider views of gf, so the
        // easing is checked in both directions for each width.
        var steps = new (SceneObject follow, float size)[] { (battle.bf!, 3.5f), (battle.gf!, 4f), (battle.bf!, 3.5f), (battle.gf!, 5f), (battle.bf!, 3.5f) };
        float scale = rt.timeScale;
        foreach (var (follow, size) in steps)
        {
            probe.follow = follow; probe.orthographicSize = size;
            // Checking each of the 90 frames, not just the last, catches a head that leaves the
            // screen only while the camera is on its way.
            for (int f = 0; f < 90; f++)
            {
                // Set again before each frame, because the running battle may change the time
                // scale and the probe's easing should keep its normal pace.
                rt.timeScale = 1f;
                h.Frames(1);
                Check(rt, probe, cast, hud, $"following {follow.name} at {size}, frame {f}", failures);
            }
        }
        rt.timeScale = scale;
        // Failures are gathered over the whole run, so one report shows which framings and singers
        // are affected; twelve distinct lines keep it readable.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(12)));
    }

    public static IEnumerable<object[]> FirstSongOfEachStage() =>
        Stages.Ids.Select(stage => new object[] { stage, Framing.CastsOf(stage).First().song });

    [Theory]
    [MemberData(nameof(FirstSongOfEachStage))]
    public void A_whole_song_keeps_every_face_framed(string stage, string song)
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = song, difficulty = 0.5f, autoplay = true, exitOnResults = true, renderMusic = false });
        for (int i = 0; i < 600 && ManagementBattle.instance?.bf == null; i++) h.Frames(1);
        var battle = ManagementBattle.instance!;
        Assert.Equal(stage, battle.background!.name);
        var hud = HudRects(h.rt, battle);
        var cast = new[] { battle.gf, battle.bf, battle.opponent }.Where(o => o != null)
            .Select(o => { var (heads, feet) = Framing.CharacterBounds(o!.name, new Vector2(o.position.X, o.position.Y)); return (o.name, heads, feet); }).ToList();
        var failures = new List<string>();
        int frames = 0;
        // The loop ends when the score panel shows, when the game asks to quit, or after 14400
        // frames, which is four minutes at 60 frames a second.
        while (!h.rt.QuitRequested && frames++ < 60 * 60 * 4 && !battle.panel_score!.activeSelfFlag)
        {
            h.Frames(1);
            Check(h.rt, battle.virtualCamera!, cast, hud, $"frame {h.rt.FrameCount}", failures);
        }
        // Tells a finished song from the other two ways out of the loop. Without it, a run cut
        // short would pass on the frames it happened to see.
        Assert.True(battle.panel_score!.activeSelfFlag, "the song did not end");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Distinct().Take(12)));
    }

    static void Check(Runtime rt, FollowCamera cam, List<(string id, List<WorldRect> heads, WorldRect feet)> cast, List<(string name, ScreenRect r)> hud, string when, List<string> failures)
    {
        foreach (var (id, heads, feet) in cast)
        {
            // Heads and feet must both lie inside the screen, and touching its edge is allowed.
            // Only the heads are compared with the HUD below, so a HUD piece may cover a singer's
            // feet.
            foreach (var part in heads.Append(feet))
            {
                var b = ToScreen(rt, cam, part);
                if (b.x < 0 || b.y < 0 || b.x + b.width > rt.screenWidth || b.y + b.height > rt.screenHeight)
                    failures.Add($"{when}: {id} leaves the screen at {b}");
            }
            foreach (var face in heads)
            {
                var head = ToScreen(rt, cam, face);
                foreach (var (name, r) in hud)
                {
                    if (Overlap(head, r)) failures.Add($"{when}: {name} {r} covers {id}'s face at {head}");
                }
            }
        }
    }

    static ScreenRect ToScreen(Runtime rt, FollowCamera cam, WorldRect w)
    {
        // Two opposite corners are enough because the result is an upright rectangle. This relies
        // on a camera that neither rolls nor mirrors; otherwise the width or height could come out
        // negative and the comparisons would mean nothing.
        var a = cam.WorldToScreen(new Vector3(w.xMin, w.yMin, 0), rt.screenWidth, rt.screenHeight);
        var b = cam.WorldToScreen(new Vector3(w.xMax, w.yMax, 0), rt.screenWidth, rt.screenHeight);
        return new ScreenRect(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>
    /// Strict comparisons again: a head that just touches a HUD piece is not covered by it.
    /// </summary>
    static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    static ScreenRect Union(IEnumerable<ScreenRect> rects)
    {
        var list = rects.ToList();
        // The result is the box around all the rectangles, gaps included: spans of 10 to 20 and 50
        // to 60 become 10 to 60. The list must not be empty, as Min and Max throw on one.
        float x0 = list.Min(r => r.x), y0 = list.Min(r => r.y), x1 = list.Max(r => r.x + r.width), y1 = list.Max(r => r.y + r.height);
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>What the HUD covers: both receptor rows, the bar with the whole run of its portraits, score, title, pause.</summary>
    static List<(string, ScreenRect)> HudRects(Runtime rt, ManagementBattle b)
    {
        var list = new List<(string, ScreenRect)>
        {
            ("rival receptors", Union(Enumerable.Range(0, 4).Select(l => b.arrows_cpu[l]!.rect!.PixelRect))),
            ("player receptors", Union(Enumerable.Range(0, 4).Select(l => b.arrows_pj[l]!.rect!.PixelRect))),
        };
        var bar = b.progress_bar!.sceneObject.parent!.rect!.PixelRect;
        // the portraits stand where a half-full bar puts them and ride 300 units either way
        float ride = 300 * rt.canvasScale;
        var icons = new[] { b.image_bf!.sceneObject.rect!.PixelRect, b.image_opponent!.sceneObject.rect!.PixelRect };
        // Each portrait is entered twice, shifted fully left and fully right, and the union fills
        // in the run between. At a canvas scale of 1, a portrait at x 900 is entered at 600 and
        // 1200. This is why the HUD can be measured once although the portraits move during a
        // song.
        list.Add(("health bar and portraits", Union(icons.SelectMany(r => new[] { r with { x = r.x - ride }, r with { x = r.x + ride } }).Append(bar))));
        list.Add(("score", b.text_score!.rect!.PixelRect));
        list.Add(("title", b.text_song!.sceneObject.rect!.PixelRect));
        list.Add(("pause button", rt.FindObject("PauseButton")!.rect!.PixelRect));
        return list;
    }
}
