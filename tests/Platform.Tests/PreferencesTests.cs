using RiffRivals.Platform.Storage;

namespace RiffRivals.Platform.Tests;

public class PreferencesTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rr-prefs-" + Guid.NewGuid().ToString("N"));
    string File_ => Path.Combine(dir, "preferences.dat");
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void Values_survive_a_save_and_a_reopen_and_the_file_is_not_plain_text()
    {
        var p = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        Assert.False(p.HasKey("songs_score"));
        Assert.Equal("", p.GetString("songs_score"));
        p.SetString("songs_score", "tutorial:120|vimble:4210");
        p.Save();
        var again = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        Assert.Equal("tutorial:120|vimble:4210", again.GetString("songs_score"));
        Assert.DoesNotContain("vimble", File.ReadAllText(File_));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Theory]
    [InlineData("wrong password", "salt_with_ümlauts!")]
    [InlineData("pässwörd-17-chars", "other salt")]
    public void A_store_that_cannot_be_decrypted_is_kept_aside_and_replaced_by_an_empty_one(string password, string salt)
    {
        var p = new EncryptedPreferences(File_, "pässwörd-17-chars", "salt_with_ümlauts!");
        p.SetString("k", "v"); p.Save();
        var original = File.ReadAllBytes(File_);
        using var log = new Log.Capture();
        var wrong = new EncryptedPreferences(File_, password, salt);
        Assert.False(wrong.HasKey("k"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Error && l.text.Contains("cannot be decrypted"));
        var aside = Assert.Single(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
        Assert.Equal(original, File.ReadAllBytes(aside));
        wrong.SetString("k", "new"); wrong.Save();
        Assert.Equal(original, File.ReadAllBytes(aside));
    }

    [Fact]
    public void A_garbage_file_is_kept_aside_too()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(File_, "not a store");
        var p = new EncryptedPreferences(File_, "a", "b");
        Assert.False(p.HasKey("x"));
        Assert.Single(Directory.GetFiles(dir, "preferences.dat.unreadable-*"));
    }

    [Fact]
    public void A_save_replaces_the_whole_file_at_once()
    {
        var p = new EncryptedPreferences(File_, "pw", "salt");
        p.SetString("a", new string('x', 10000)); p.Save();
        p.SetString("a", "short"); p.Save();
        var again = new EncryptedPreferences(File_, "pw", "salt");
        Assert.Equal("short", again.GetString("a"));
        Assert.Single(Directory.GetFiles(dir));
    }
}
