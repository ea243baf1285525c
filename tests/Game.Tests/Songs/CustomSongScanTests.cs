/*
 * Runs CustomSongScan.Scan over real folders on disk and checks what it reports for each song. A
 * test writes its folders with Song, scans the root, then compares either the playable data
 * (title, charts, hashes, length) or the reason a song is refused. xUnit builds a new instance of
 * the class for each test case, so every case starts with an empty root of its own, which Dispose
 * deletes afterwards. The last test scans the peer songs folder instead and is skipped where that
 * folder is missing.
 */
using System.Text;

namespace RiffRivals.Game.Tests.Songs;

public sealed class CustomSongScanTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("rr-songs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    const string Ssc = "#TITLE:Small;\n#ARTIST:Us;\n#MUSIC:song.wav;\n#BPMS:0=120;\n#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#DIFFICULTY:Easy;\n#METER:2;\n#NOTES:\n1000\n0100\n0010\n0001\n;\n"
        + "#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#DIFFICULTY:Challenge;\n#METER:11;\n#NOTES:\n1001\n0110\n1001\n2002\n,\n3003\n0000\n0000\n0000\n;\n";

    /// <summary>A WAV header of one second of 16-bit stereo at 44.1 kHz (its samples are not needed to know it).</summary>
    static byte[] Wav()
    {
        var b = new List<byte>();
        void Text(string s) => b.AddRange(Encoding.ASCII.GetBytes(s));
        void U32(uint v) => b.AddRange(BitConverter.GetBytes(v));
        void U16(ushort v) => b.AddRange(BitConverter.GetBytes(v));
        // The RIFF size counts what follows it: 36 bytes of header plus 176400 of data, which is
        // 44100 frames of 4 bytes.
        Text("RIFF"); U32(36 + 176400); Text("WAVE");
        Text("fmt "); U32(16); U16(1); U16(2); U32(44100); U32(176400); U16(4); U16(16);
        Text("data"); U32(176400);
        // Only 64 bytes of samples follow, 16 frames, although the header declares 176400. A
        // length of 1.0 s can therefore only come from the header; counting the samples present
        // would give about 0.0004 s.
        b.AddRange(new byte[64]);
        return b.ToArray();
    }

    /// <summary>
    /// Writes one song folder under the root. Content must be a byte array, written as it is, or a
    /// string, written as UTF-8 text; another type fails on the cast.
    /// </summary>
    void Song(string folder, params (string name, object content)[] files)
    {
        var dir = Directory.CreateDirectory(Path.Combine(root, folder)).FullName;
        foreach (var (name, content) in files)
        {
            if (content is byte[] bytes) File.WriteAllBytes(Path.Combine(dir, name), bytes);
            else File.WriteAllText(Path.Combine(dir, name), (string)content);
        }
    }

    [Fact]
    public void A_playable_song_lists_its_charts_by_meter_with_the_game_difficulty_each_plays_at()
    {
        // The folder name and the #TITLE differ on purpose: the id custom:small-one comes from the
        // folder, lowercased and hyphenated, while the title comes from the tag.
        Song("Small One", ("small.ssc", Ssc), ("song.wav", Wav()));
        var song = Assert.Single(CustomSongScan.Scan(root));
        Assert.Null(song.reason);
        Assert.Equal(("Small", "Us", "custom:small-one"), (song.title, song.artist, song.id));
        Assert.Equal(1.0, song.musicSeconds!.Value, 6);
        Assert.Equal(new[] { ("Easy", 2, "easy"), ("Challenge", 11, "hard") }, song.charts.Select(c => (c.name, c.meter, c.difficulty.Name)));
        Assert.NotEqual(song.charts[0].hash, song.charts[1].hash);
    }

    [Fact]
    public void An_edited_chart_gets_another_hash()
    {
        Song("a", ("small.ssc", Ssc), ("song.wav", Wav()));
        var before = CustomSongScan.Scan(root)[0].charts[0].hash;
        // The pattern ends in the closing semicolon and matches the Easy chart alone. It moves
        // that chart's last tap from the fourth lane to the first, so the number of notes stays
        // the same and the hash has to depend on where they are.
        File.WriteAllText(Path.Combine(root, "a", "small.ssc"), Ssc.Replace("0010\n0001\n;", "0010\n1000\n;"));
        Assert.NotEqual(before, CustomSongScan.Scan(root)[0].charts[0].hash);
    }

    /// <summary>
    /// Each row is a folder name, its files and the start of the expected reason. Folder names must
    /// sort before "zz good", because the test looks for the bad song at index 0.
    /// </summary>
    public static TheoryData<string, (string, object)[], string> BadSongs() => new()
    {
        { "no music", [("small.ssc", Ssc)], "no music file" },
        { "bad music", [("small.ssc", Ssc), ("song.wav", "not a sound at all")], "music file cannot be decoded" },
        { "no chart", [("song.wav", Wav())], "no chart (.ssc, .sm, .osu or song.json)" },
        { "no notes", [("small.ssc", "#BPMS:0=120;\n#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#NOTES:\n0000\n;\n"), ("song.wav", Wav())], "no notes" },
        { "doubles only", [("small.ssc", "#BPMS:0=120;\n#NOTEDATA:;\n#STEPSTYPE:dance-double;\n#NOTES:\n00000000\n;\n"), ("song.wav", Wav())], "no four-lane chart" },
        { "not text", [("small.sm", new byte[] { 0x23, 0x00, 0x01, 0xFF }), ("song.wav", Wav())], "small.sm is not a text file" },
        { "huge", [("small.sm", new string('0', 5 * 1024 * 1024)), ("song.wav", Wav())], "small.sm is larger than 4 MB; not read" },
        { "bpm zero", [("small.ssc", Ssc.Replace("0=120", "0=0")), ("song.wav", Wav())], "chart unreadable at line 4: a BPM of 0" },
        { "bpm negative", [("small.ssc", Ssc.Replace("0=120", "0=120,4=-30")), ("song.wav", Wav())], "chart unreadable at line 4: a BPM of -30" },
        { "bad row", [("small.ssc", Ssc.Replace("0110", "01100")), ("song.wav", Wav())], "chart unreadable at line 21: row '01100' has 5 lanes" },
        { "out of order", [("a.osu", "osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:4\n[TimingPoints]\n0,500,4,2,0,100,1,0\n[HitObjects]\n64,192,500,1,0\n192,192,250,1,0\n"), ("song.wav", Wav())], "chart unreadable at line 10: notes out of order" },
        { "seven keys", [("a.osu", "osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:7\n[HitObjects]\n64,192,0,1,0\n"), ("song.wav", Wav())], "chart unreadable: a 7-key osu!mania chart" },
        { "odd\u0007name", [("small.ssc", Ssc), ("song.wav", Wav())], "folder name has odd characters" },
        { "own bad", [("song.json", "{\"title\":\"x\"}"), ("hard.json", "{\"notes\":[],\"bpm\":0}"), ("song.wav", Wav())], "hard.json: a BPM of 0 at the start" },
    };

    [Theory]
    [MemberData(nameof(BadSongs))]
    public void A_bad_song_is_kept_with_its_reason(string folder, (string, object)[] files, string reason)
    {
        Song(folder, files);
        // A good song stands beside the bad one to show that a refused folder neither stops the
        // scan nor disappears from the list.
        Song("zz good", ("small.ssc", Ssc), ("song.wav", Wav()));
        var songs = CustomSongScan.Scan(root);
        Assert.Equal(2, songs.Count);
        // A null reason means the song was playable; the substitute text makes that failure
        // readable. Matching only the start lets a reason carry more detail after it.
        Assert.StartsWith(reason, songs[0].reason ?? "(playable)", StringComparison.Ordinal);
        Assert.Empty(songs[0].charts);
        Assert.True(songs[1].Playable);
    }

    [Fact]
    public void A_song_in_the_game_format_takes_its_charts_and_offset()
    {
        // The note starts at 600 and song.json gives an offset of 25, so the scanned chart must
        // hold 625. The difficulty comes from the file name, hard.json.
        const string chart = "{\"notes\":[{\"lengthInSteps\":16,\"bpm\":100,\"mustHitSection\":true,\"sectionNotes\":[{\"startTime\":600,\"arrow\":2}]}],\"sections\":1,\"bpm\":100,\"speed\":1}";
        Song("own", ("song.json", "{\"title\":\"Mine\",\"artist\":\"Me\",\"music\":\"m.wav\",\"offset\":25}"), ("hard.json", chart), ("m.wav", Wav()));
        var song = Assert.Single(CustomSongScan.Scan(root));
        Assert.True(song.Playable, song.reason);
        var c = Assert.Single(song.charts);
        Assert.Equal(("Mine", "hard", 625f), (song.title, c.difficulty.Name, c.chart.notes![0].sectionNotes![0].startTime));
    }

    [Fact]
    public void A_link_to_a_folder_elsewhere_is_not_followed()
    {
        // This folder lies outside the root, so Dispose does not reach it and the finally block
        // has to delete it.
        var outside = Directory.CreateTempSubdirectory("rr-outside-").FullName;
        try
        {
            // The target holds a complete, playable song, so the link itself is the only thing
            // left to refuse it for.
            File.WriteAllText(Path.Combine(outside, "small.ssc"), Ssc);
            File.WriteAllBytes(Path.Combine(outside, "song.wav"), Wav());
            Directory.CreateSymbolicLink(Path.Combine(root, "elsewhere"), outside);
            Assert.Equal("folder is a link; not read", Assert.Single(CustomSongScan.Scan(root)).reason);
        }
        finally { Directory.Delete(outside, recursive: true); }
    }

    [PeerSongsFact]
    public void The_peer_folder_lists_goin_under_playable_and_springtime_without_music()
    {
        // Both songs come from one scan, so the playable one and the one without music are
        // reported side by side. The length is only held to a plausible range of one to ten
        // minutes.
        var songs = CustomSongScan.Scan(PeerSongs.PathOf("stepmania"));
        var goin = songs.Single(s => s.title == "Goin' Under");
        Assert.True(goin.Playable, goin.reason);
        Assert.Equal(5, goin.charts.Count);
        Assert.InRange(goin.musicSeconds!.Value, 60, 600);
        Assert.Equal("no music file", songs.Single(s => s.title == "Springtime").reason);
    }
}
