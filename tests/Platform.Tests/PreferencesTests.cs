/*
 * Exercises an encrypted key-value store kept in one file: values survive reopening, a damaged
 * file is moved aside, an unreadable one is left in place, and stores sharing a path merge when
 * they save. Each test case gets its own temporary folder, deleted in Dispose, so a test can list
 * the folder to see what a save or an open left behind. PreferencesTests builds stores with
 * varying passwords and salts, while PreferencesOnDiskTests goes through Open, which fixes both
 * and adds a merge rule. Where a valid store must hold odd plain text, WriteStore encrypts it by
 * hand with the key from StoreKey.
 */
using RiffRivals.Platform.Storage;

namespace RiffRivals.Platform.Tests;

// the store's log lines go to every capture in the process: its tests take turns
[Collection("Preferences")]
public class PreferencesTests : IDisposable
{
    /// <summary>
    /// The folder is only named here, not created, so a test that saves first also shows that the
    /// store makes its missing folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "preferences.dat");
    /// <summary>
    /// DirectoryNotFoundException is an IOException, so a folder that was never made is passed over
    /// too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_save_and_a_reopen_and_the_file_is_not_plain_text()
    {
        // The umlauts make the key depend on how text becomes bytes: both opens must encode
        // password and salt alike, or the second could not decrypt.
        var p = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        Assert.False(p.HasKey("songs_score"));
        Assert.Equal("", p.GetString("songs_score"));
        p.SetString("songs_score", "tutorial:120|vimble:4210");
        p.Save();
        var again = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        Assert.Equal("tutorial:120|vimble:4210", again.GetString("songs_score"));
        Assert.DoesNotContain("vimble", File.ReadAllText(File_));
        // A save goes through a .tmp file in the same folder, and a finished one must leave none
        // behind.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>
    /// Password and salt both feed the key, so changing either one gives a different key and the
    /// file's authentication tag no longer matches.
    /// </summary>
    [Theory]
    [InlineData("wrong password", "salt_with_ümlauts!")]
    [InlineData("pässwörd-17-chars", "other salt")]
    public void A_store_that_cannot_be_decrypted_is_kept_aside_and_replaced_by_an_empty_one(string password, string salt)
    {
        var p = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        p.SetString("k", "v"); p.Save();
        // Read before the second open, because opening with the wrong key already moves the file
        // away.
        var original = File.ReadAllBytes(File_);
        using var log = new Log.Capture();
        var wrong = new EncryptedPreferences(File_, password, salt);
        Assert.False(wrong.HasKey("k"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("cannot be decrypted"));
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        // The replacement store saves under the normal name, which must not touch the copy set
        // aside.
        wrong.SetString("k", "new"); wrong.Save();
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_garbage_file_is_kept_aside_too()
    {
        Directory.CreateDirectory(dir);
        // Eleven bytes without the RRP1 mark, less than the 32 bytes of mark, nonce and tag, so no
        // key could open it.
        File.WriteAllText(File_, "not a store");
        var p = new EncryptedPreferences(File_, "a", "b");
        Assert.False(p.HasKey("x"));
        Assert.Single(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
    }

    [Fact]
    public void A_save_replaces_the_whole_file_at_once()
    {
        var p = new EncryptedPreferences(File_, "pw", "salt");
        // The long value comes first: a save that merely wrote over the start of the old file
        // would leave its tail behind the short one and spoil the store.
        p.SetString("a", new string('x', 10000)); p.Save();
        p.SetString("a", "short"); p.Save();
        var again = new EncryptedPreferences(File_, "pw", "salt");
        Assert.Equal("short", again.GetString("a"));
        // Exactly one file means that no temporary, aside or lock file stays in the folder.
        Assert.Single(Directory.GetFiles(dir));
    }
}

/// <summary>Two copies of the game, files it cannot read, saves cut short.</summary>
[Collection("Preferences")]
public sealed class PreferencesOnDiskTests : IDisposable
{
    /// <summary>
    /// Created at once, unlike a bare path, since several tests put a file in it before any store
    /// exists.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("rr-prefs").FullName;
    string File_ => Path.Combine(dir, "preferences.dat");
    public void Dispose()
    {
        // One test takes write permission from the folder, and its entries cannot be deleted until
        // that is given back. This has its own try so that a failure here still lets the deletion
        // run.
        try { if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0b111_111_101); } catch (IOException) { }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static bool Root => Environment.UserName == "root";

    /// <summary>
    /// Opens the shared path as another copy of the game would. The rule for "best" gets the text
    /// on disk and the store's own, and returns the larger number: 28910 on disk against 0 gives
    /// 28910. It parses both as int, so tests must store whole numbers under that key.
    /// </summary>
    EncryptedPreferences Open()
    {
        var p = new EncryptedPreferences(File_, "pw", "salt");
        p.SetMerge("best", (disk, mine) => Math.Max(int.Parse(disk), int.Parse(mine)).ToString());
        return p;
    }

    [Fact]
    public void Two_stores_saving_in_turn_keep_the_higher_best_and_the_other_keys_of_the_last_save()
    {
        var first = Open();
        // Both stores open before either saves, so the second can learn the first one's values
        // only by reading the file again during its own save.
        var second = Open();
        first.SetString("best", "28910"); first.SetString("only_first", "kept"); first.SetString("flag", "first");
        first.Save();
        second.SetString("best", "0"); second.SetString("flag", "second");
        second.Save();
        // Three outcomes of the second save: "best" goes through the merge rule, "flag" has no
        // rule and takes the last saver's value, and "only_first", unknown to the second store, is
        // carried over from disk.
        var after = Open();
        Assert.Equal("28910", after.GetString("best"));
        Assert.Equal("second", after.GetString("flag"));
        Assert.Equal("kept", after.GetString("only_first"));
        // and the loser knows the better best from now on
        Assert.Equal("28910", second.GetString("best"));
    }

    [Fact]
    public void A_save_waits_for_the_lock_another_copy_holds()
    {
        var p = Open();
        p.SetString("best", "5");
        // The test holds the lock itself in place of another copy. A zero timeout tries without
        // waiting, and null would mean the lock was not obtained.
        var held = FileLock.TryTake(p.LockPath, TimeSpan.Zero)!;
        var save = Task.Run(p.Save);
        // Gives the background save time to reach the lock; a save that ignored it would have
        // written the file by now.
        Thread.Sleep(200);
        Assert.False(File.Exists(File_));
        held.Dispose();
        // The limit turns a save that never gets the lock into a failure instead of a hang. The
        // handle is also set if the save throws, so the reopen below is what proves the write.
        Assert.True(((IAsyncResult)save).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20)));
        Assert.Equal("5", Open().GetString("best"));
        // Succeeds without waiting only if Save released the lock when it was done.
        using var again = FileLock.TryTake(p.LockPath, TimeSpan.Zero);
        Assert.NotNull(again);
    }

    [Theory]
    [InlineData("no read permission")]
    [InlineData("a pipe")]
    [InlineData("a folder")]
    public void A_file_that_exists_but_cannot_be_read_is_never_saved_over(string kind)
    {
        var p = Open();
        p.SetString("best", "700"); p.Save();
        var stored = File.ReadAllBytes(File_);
        switch (kind)
        {
            case "no read permission":
                if (Root || OperatingSystem.IsWindows()) return; // root reads anything
                File.SetUnixFileMode(File_, UnixFileMode.None);
                break;
            case "a pipe":
                File.Delete(File_);
                // Opening a pipe for reading normally waits for a writer, so a store that opened
                // it like a plain file would hang here.
                RegularFileTests.MakeFifo(dir, "preferences.dat");
                break;
            default:
                File.Delete(File_);
                Directory.CreateDirectory(File_);
                break;
        }
        using var log = new Log.Capture();
        var fresh = Open();
        Assert.False(fresh.HasKey("best"));
        // The store opens empty but remembers that something it could not read is there; without
        // this flag the next save would replace 700 with 100.
        Assert.True(fresh.SavesBlocked);
        Assert.NotNull(fresh.Problem);
        Assert.Single(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("cannot be read"));
        fresh.SetString("best", "100");
        // A blocked save returns without throwing, and doing it twice shows that the first attempt
        // does not lift the block.
        fresh.Save();
        fresh.Save();
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // Unlike a file that was read and failed to decrypt, one that could not be read at all is
        // not moved aside.
        Assert.Empty(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
        // The other two cases deleted the stored file to put something else there, so only this
        // one has contents to come back to.
        if (kind != "no read permission" || OperatingSystem.IsWindows()) return;
        // readable again: the next save merges with it instead of replacing it
        File.SetUnixFileMode(File_, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(stored, File.ReadAllBytes(File_));
        // The save reads the file again and the merge rule picks 700 over its own 100; getting
        // through also clears the block.
        fresh.Save();
        Assert.False(fresh.SavesBlocked);
        Assert.Equal("700", Open().GetString("best"));
    }

    [Theory]
    [InlineData("the name it would take is taken")]
    [InlineData("a read-only folder")]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_left_alone_and_the_game_goes_on(string kind)
    {
        File.WriteAllText(File_, "not a store");
        if (kind == "a read-only folder")
        {
            if (Root || OperatingSystem.IsWindows()) return; // root writes anywhere
            // Read and execute let the store find and read the file, but a rename needs write
            // permission on the folder.
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else
        {
            var now = DateTime.UtcNow;
            // Takes each name the store could choose while the test runs: 33 seconds, from 2
            // before now to 30 after, with 10 names each. For n = 1 the name ends in the UTC time,
            // for n = 2 it gains "-2", and so on to "-10". They are folders with a file inside,
            // which a move cannot replace.
            for (int s = -2; s <= 30; s++)
                for (int n = 1; n <= 10; n++)
                {
                    var taken = File_ + ".unreadable-" + now.AddSeconds(s).ToString("yyyyMMddHHmmss") + (n == 1 ? "" : "-" + n);
                    Directory.CreateDirectory(taken);
                    File.WriteAllText(Path.Combine(taken, "x"), "");
                }
        }
        using var log = new Log.Capture();
        var p = Open();
        Assert.True(p.SavesBlocked);
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("could not be kept aside") && l.text.Contains("left where it is"));
        // The success message must not appear, or the log would point to a copy that does not
        // exist.
        Assert.DoesNotContain(log.Lines, l => l.text.Contains("kept aside as"));
        p.SetString("best", "1");
        p.Save();
        Assert.Equal("not a store", File.ReadAllText(File_));
    }

    [Fact]
    public void An_aside_file_never_replaces_an_earlier_one()
    {
        // two damaged stores in one second: each keeps its own aside file
        var kept = new List<string>();
        foreach (var text in new[] { "the first damaged store", "the second", "the third" })
        {
            File.WriteAllText(File_, text);
            // Opening moves the damaged text aside and saving puts a good store in its place,
            // which the next round overwrites with other damage.
            Open().Save();
            kept.Add(text);
        }
        // Compared as sorted contents, because the listing order of the files need not match the
        // order they were made in.
        var asides = Directory.GetFiles(dir, "preferences.dat.unreadable-*").Select(File.ReadAllText).Order();
        Assert.Equal(kept.Order(), asides);
    }

    [Fact]
    public void A_save_on_a_full_disk_throws_a_disk_full_error_and_leaves_the_stored_file_as_it_was()
    {
        var p = Open();
        // Stores a good file first, so that the failing save has something it could spoil.
        p.SetString("best", "700"); p.Save();
        var stored = File.ReadAllBytes(File_);
        // a device whose every write fails for want of space
        var full = new EncryptedPreferences(File_, "pw", "salt") { CreateTemporary = _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write) };
        full.SetString("best", "900");
        var e = Assert.ThrowsAny<IOException>(full.Save);
        Assert.True(DiskFull.Is(e), $"{e.GetType().Name} {e.HResult}: {e.Message}");
        // The same exception type with another error code must not count as a full disk, so the
        // check has to look beyond the type.
        Assert.False(DiskFull.Is(new IOException("no permission", 13)));
        Assert.Equal(stored, File.ReadAllBytes(File_));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    /// <summary>A store file as the game writes it, around any text.</summary>
    internal static void WriteStore(string path, string json) => WriteStore(path, System.Text.Encoding.UTF8.GetBytes(json), StoreKey("pw", "salt"));

    /// <summary>
    /// Must match the store's own derivation, PBKDF2 with SHA-256 and 100,000 rounds over UTF-8
    /// bytes to a 32-byte key; otherwise Open would treat files written here as undecryptable.
    /// </summary>
    internal static byte[] StoreKey(string password, string salt) =>
        System.Security.Cryptography.Rfc2898DeriveBytes.Pbkdf2(System.Text.Encoding.UTF8.GetBytes(password), System.Text.Encoding.UTF8.GetBytes(salt), 100_000, System.Security.Cryptography.HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// Lays the file out as 4 bytes of mark, 12 of nonce, 16 of tag, then cipher text as long as
    /// the plain text: 5 plain bytes make a file of 37. Encrypt fills both cipher and tag, so it
    /// has to run before the parts are joined.
    /// </summary>
    internal static void WriteStore(string path, byte[] plain, byte[] key)
    {
        var nonce = System.Security.Cryptography.RandomNumberGenerator.GetBytes(12);
        var tag = new byte[16];
        var cipher = new byte[plain.Length];
        using (var aes = new System.Security.Cryptography.AesGcm(key, 16)) aes.Encrypt(nonce, plain, cipher, tag);
        File.WriteAllBytes(path, [.. "RRP1"u8.ToArray(), .. nonce, .. tag, .. cipher]);
    }

    [Theory]
    [InlineData("5", "5")]
    [InlineData("true", "true")]
    [InlineData("{\"master\":100}", "{\"master\":100}")]
    [InlineData("[1,2]", "[1,2]")]
    [InlineData("null", "")]
    [InlineData("\"\\ud800\"", "\"\\ud800\"")]
    public void An_entry_of_another_type_is_read_as_its_text_and_the_rest_of_the_store_loads(string value, string read)
    {
        // The value goes in as raw JSON, so 5 is a number and not a string. The lone surrogate is
        // a JSON string that cannot become text, so it is read back as written, quotes and escape
        // included.
        WriteStore(File_, $$"""{"best":"28910","volumes":{{value}},"songs_score":"lumbatto:28910"}""");
        using var log = new Log.Capture();
        var p = Open();
        Assert.Equal("28910", p.GetString("best"));
        Assert.Equal("lumbatto:28910", p.GetString("songs_score"));
        Assert.Equal(read, p.GetString("volumes"));
        Assert.Empty(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
        // Each odd entry is named in a warning except null, which just reads as empty text.
        Assert.Equal(value != "null", log.Lines.Any(l => l.level == LogLevel.Warning && l.text.Contains("volumes")));
        p.Save();
        Assert.Equal("28910", Open().GetString("best"));
    }

    [Fact]
    public void Entries_whose_bytes_are_not_valid_text_are_skipped_and_the_rest_loads()
    {
        // a lone byte of a three-byte character, in a name and in a value
        byte[] plain = [.. "{\"songs_score\":\"lumbatto:28910\",\""u8, 0xE3, .. "\":\"x\",\"volumes\":\""u8, 0xE3, .. "\"}"u8];
        // Uses the byte overload because encoding a string would always give valid UTF-8 and lose
        // the broken bytes.
        WriteStore(File_, plain, StoreKey("pw", "salt"));
        using var log = new Log.Capture();
        var p = Open();
        Assert.Equal("lumbatto:28910", p.GetString("songs_score"));
        Assert.False(p.HasKey("volumes"));
        // One is counted for the broken name and one for the broken value; the good entry is not.
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("skipped 2 entries"));
    }

    [Fact]
    public void A_store_that_is_not_an_object_of_entries_is_kept_aside_whole()
    {
        // This decrypts without trouble, but an array has no named entries to rescue, so the store
        // treats the whole file as damaged instead of skipping parts.
        WriteStore(File_, """["best","28910"]""");
        var original = File.ReadAllBytes(File_);
        var p = Open();
        Assert.False(p.HasKey("best"));
        Assert.Equal(original, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "preferences.dat.unreadable-*"))));
    }

    [Fact]
    public void Temporary_files_of_saves_cut_short_are_removed_at_start()
    {
        Open().Save();
        // A save's temporary file carries a process id in its name, so leftovers of two different
        // processes are both cleaned up.
        foreach (var pid in new[] { 4242, 777 }) File.WriteAllText(Path.Combine(dir, $".preferences.dat.{pid}.tmp"), "half a save");
        // Ends in .tmp but lacks the store's name, so the cleanup must pass it over.
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "not ours");
        using var log = new Log.Capture();
        // Opening alone does the cleaning; no save is needed.
        Open();
        Assert.Equal(new[] { "notes.tmp" }, Directory.GetFiles(dir, "*.tmp").Select(Path.GetFileName));
        Assert.Contains(log.Lines, l => l.text.Contains("removed 2 temporary files"));
    }
}
