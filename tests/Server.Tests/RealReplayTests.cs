/*
 * Sends replays made by Recorder through the HTTP routes, to be checked by the server's real
 * verifier. Untouched replays must be accepted and ranked. The helpers EventMoved, PointsRaised,
 * OtherChart, WithMods and ByteFlipped each change one thing in a copy, which must be refused at
 * submission or rejected after verification. Submit and Settled build on SubmissionTests, so a
 * response goes from Submit to Settled, which yields the final View.
 */
using RiffRivals.Game;
using RiffRivals.Server.Submissions;
using static RiffRivals.Server.Tests.SubmissionTests;

namespace RiffRivals.Server.Tests;

/// <summary>The server's own verifier on the game's own replays.</summary>
public class RealReplayTests
{
    static Task<HttpResponseMessage> Submit(HttpClient client, byte[] replay) => SubmissionTests.Submit(client, replay);

    /// <summary>
    /// Fails at once unless the submission was answered with 202, so a refused replay cannot be
    /// mistaken for a slow one. The id in that answer is what the final view is asked for by.
    /// </summary>
    static async Task<View> Settled(HttpClient client, HttpResponseMessage submitted)
    {
        Assert.Equal(HttpStatusCode.Accepted, submitted.StatusCode);
        return await SubmissionTests.Settled(client, (await submitted.Content.ReadFromJsonAsync<View>())!.Id);
    }

    [Theory, Sqlite, Postgres]
    public async Task An_autoplay_replay_is_played_again_and_ranked_and_a_weeks_three_songs_rank_the_week(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        var ana = await server.SignUpAsync("Ana");
        var replay = Recorder.Song("lumbatto");
        var view = await Settled(ana, await Submit(ana, replay));
        Assert.Equal(("accepted", 1L), (view.State, view.Rank));
        Assert.Equal(Recorder.Read(replay).header.result.points, view.Points);

        var week = Recorder.Battle("week1", 2f);
        Assert.Equal(3, week.Count);
        // Each song is settled before the next is sent, so the week's replays reach the server in
        // playing order.
        foreach (var song in week) Assert.Equal("accepted", (await Settled(ana, await Submit(ana, song))).State);
        var best = (await server.Client.GetFromJsonAsync<Best>("/v1/boards/week1/players/Ana"))!.Entry;
        // The week's board must show the points in the third replay's header, not the three
        // submissions added up.
        Assert.Equal(Recorder.Read(week[2]).header.result.points, best.Points);
    }

    /// <summary>The first press of the replay a tick later.</summary>
    static byte[] EventMoved(byte[] bytes)
    {
        var r = Recorder.Read(bytes);
        var i = r.events.FindIndex(e => e.kind == ReplayEventKind.Press);
        // The event is replaced by a changed copy. Encoding the replay anew keeps the file
        // readable, so the change has to be found by playing it; a replay with no press would
        // throw here.
        r.events[i] = r.events[i] with { tick = r.events[i].tick + 1 };
        return ReplayFile.Encode(r);
    }

    static byte[] PointsRaised(byte[] bytes)
    {
        var r = Recorder.Read(bytes);
        // The events stay as they were, so playing them again comes to 100 points fewer than the
        // header claims.
        r.header.result.points += 100;
        return ReplayFile.Encode(r);
    }

    static byte[] OtherChart(byte[] bytes)
    {
        var r = Recorder.Read(bytes);
        // The play is of lumbatto but now names the hash of vimble's chart, a mismatch that shows
        // without playing anything.
        r.header.chart_sha256 = Headless.ReplayVerifier.ShippedChartHash(Recorder.DataFolder, "vimble", "normal")!;
        return ReplayFile.Encode(r);
    }

    /// <summary>The same play said to be with mods: it may verify, but it is never ranked on the plain board.</summary>
    static byte[] WithMods(byte[] bytes)
    {
        var r = Recorder.Read(bytes);
        new RunMods { no_fail = true }.Into(r.header);
        return ReplayFile.Encode(r);
    }

    static byte[] ByteFlipped(byte[] bytes)
    {
        var copy = bytes.ToArray();
        // Flips a single bit in the middle of the encoded bytes and leaves the length alone;
        // unlike the other changes, this one is not encoded anew.
        copy[copy.Length / 2] ^= 0x40;
        return copy;
    }

    /// <summary>
    /// A null code means the replay is taken in with 202 and rejected only after verification;
    /// otherwise the submission itself is answered with 422 and that code.
    /// </summary>
    [Theory]
    [InlineData("event moved", null)]
    [InlineData("points raised", null)]
    [InlineData("other chart", "chart_mismatch")]
    [InlineData("byte flipped", "invalid_replay")]
    [InlineData("with mods", "mods_not_ranked")]
    public async Task A_tampered_replay_is_rejected(string tampering, string? refusedAs)
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        var ana = await server.SignUpAsync("Ana");
        var original = Recorder.Song("lumbatto");
        // The last arm takes any name not listed, so a new case needs its own arm or it will be
        // tested as a flipped byte.
        var tampered = tampering switch
        {
            "event moved" => EventMoved(original),
            "points raised" => PointsRaised(original),
            "other chart" => OtherChart(original),
            "with mods" => WithMods(original),
            _ => ByteFlipped(original),
        };
        var response = await Submit(ana, tampered);
        if (refusedAs != null)
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
            Assert.Equal(refusedAs, (await response.Content.ReadFromJsonAsync<AccountTests.Error>())!.Code);
        }
        else
        {
            var view = await Settled(ana, response);
            Assert.Equal("rejected", view.State);
            Assert.Contains("another result", view.Reason);
        }
        // Whichever way the replay was turned down, no score of the player may have reached the
        // board.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/lumbatto/players/Ana")).StatusCode);
    }
}
