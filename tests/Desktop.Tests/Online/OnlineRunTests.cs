/*
 * Runs the built game as a child process against a score server started for each test, and judges
 * sign-in by what the process leaves behind: the services part of its JSON report and its log. Run
 * starts one headless game in a named folder under tmp; calls with the same name share kept data,
 * so a second call acts as the game's next start, while a new name acts as a fresh installation.
 * The window test builds its own process under Xvfb and drives the sign-in screen with a script.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Online;

/// <summary>The built game, headless, against the real score server on loopback.</summary>
public sealed class OnlineRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string tmp = Directory.CreateTempSubdirectory("rr-online").FullName;
    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync before the test body, so
    /// the server is set by then and no accounts carry over between tests.
    /// </summary>
    ScoreServer server = null!;

    public async Task InitializeAsync() => server = await ScoreServer.StartAsync(Path.Combine(tmp, "server"));

    public Task DisposeAsync()
    {
        // The server goes first because its data lies under tmp; an IOException in the delete is
        // swallowed so that leftover files do not fail a test that passed.
        server.Dispose();
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    static string Exe => Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");

    string PasswordFile(string password)
    {
        // A fresh name per call keeps the files from overwriting one another; the game is given
        // the path, so the password itself is not on its command line.
        var path = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".pw");
        File.WriteAllText(path, password + "\n");
        return path;
    }

    /// <summary>A headless run; its report's "services" and its log.</summary>
    (JsonElement services, string log) Run(string userData, params string[] args)
    {
        var report = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".json");
        var log = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".log");
        var start = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--user-data", Path.Combine(tmp, userData), "--report", report, "--log", log }.Concat(args)) start.ArgumentList.Add(a);
        // Keeps whatever the game looks up through XDG_DATA_HOME inside tmp, apart from the data
        // of the user running the tests.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        // Both pipes are read while the game runs; if one filled up unread, the game would block
        // on writing and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 180 s");
        }
        output.WriteLine(se.Result);
        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Clone detaches the element from doc, which is disposed on return and would leave it
        // unusable.
        return (doc.RootElement.GetProperty("services").Clone(), File.ReadAllText(log));
    }

    [Fact]
    public async Task An_account_made_headless_keeps_its_token_for_the_next_start_and_neither_token_nor_password_is_ever_written_out()
    {
        const string password = "correct horse battery 1";
        var (first, log1) = Run("ud", "--frames", "400", "--services-url", server.Url, "--account", "Hanna 한나", "--password-file", PasswordFile(password));
        Assert.True(first.GetProperty("signed_in").GetBoolean(), log1);
        Assert.Equal("Hanna 한나", first.GetProperty("account").GetString());
        Assert.Equal(server.Url + "/", first.GetProperty("url").GetString());
        Assert.Contains("account created", log1);

        // no name or password this time: the kept token signs in
        var (second, log2) = Run("ud", "--frames", "400", "--services-url", server.Url);
        Assert.True(second.GetProperty("signed_in").GetBoolean(), log2);
        Assert.Equal("Hanna 한나", second.GetProperty("account").GetString());

        var token = await server.SignInAsync("Hanna 한나", password);
        var files = Directory.EnumerateFiles(Path.Combine(tmp, "ud"), "*", SearchOption.AllDirectories).Append(Path.Combine(tmp, "server")).Where(File.Exists);
        // Both logs and each file under the user data are read as text. Searching for Bearer as
        // well catches an authorization header that was written out, whatever token it held.
        foreach (var text in new[] { log1, log2 }.Concat(files.Select(File.ReadAllText)))
        {
            Assert.DoesNotContain(password, text);
            Assert.DoesNotContain("Bearer", text);
        }
        // the preferences hold the token encrypted: neither the account's name nor any token is readable in the file
        var prefs = File.ReadAllText(Path.Combine(tmp, "ud", "preferences.dat"));
        Assert.DoesNotContain("services_session", prefs);
        Assert.DoesNotContain(token[..12], prefs);
    }

    [Fact]
    public void A_wrong_password_leaves_the_game_signed_out_and_a_service_that_cannot_be_reached_too()
    {
        Run("a", "--frames", "300", "--services-url", server.Url, "--account", "Pell", "--password-file", PasswordFile("the right password"));
        // A separate folder means no token kept by the first run can sign this one in: the account
        // exists, and only the password is wrong.
        var (wrong, log) = Run("b", "--frames", "300", "--services-url", server.Url, "--account", "Pell", "--password-file", PasswordFile("not the password"));
        Assert.False(wrong.GetProperty("signed_in").GetBoolean());
        Assert.Contains("sign-in refused: wrong_credentials", log);

        // Here the password is right and the folder new again, so the unanswered address alone
        // accounts for being signed out.
        var (away, log2) = Run("c", "--frames", "300", "--services-url", $"http://127.0.0.1:{ScoreServer.FreePort()}", "--account", "Pell", "--password-file", PasswordFile("the right password"));
        Assert.False(away.GetProperty("signed_in").GetBoolean());
        Assert.Contains("found no answer", log2);
    }

    [Fact]
    public async Task A_kept_token_the_service_no_longer_takes_is_forgotten_and_the_game_starts_signed_out()
    {
        const string password = "a long enough password";
        Run("ud", "--frames", "300", "--services-url", server.Url, "--account", "Kessa", "--password-file", PasswordFile(password));
        // the account goes, and every token with it
        var token = await server.SignInAsync("Kessa", password);
        using (var delete = new HttpRequestMessage(HttpMethod.Delete, "/v1/accounts/me"))
        {
            delete.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            (await server.Client.SendAsync(delete)).EnsureSuccessStatusCode();
        }

        // No name or password is passed, so the kept token is the only way in, and the service has
        // just dropped it.
        var (after, log) = Run("ud", "--frames", "300", "--services-url", server.Url);
        Assert.False(after.GetProperty("signed_in").GetBoolean());
        Assert.Contains("the kept sign-in has expired", log);
        var (again, _) = Run("ud", "--frames", "300", "--services-url", server.Url);
        Assert.False(again.GetProperty("signed_in").GetBoolean());
    }

    [Hosting.XvfbFact]
    public void In_the_window_a_name_typed_into_the_sign_in_screen_creates_the_account_and_a_refusal_is_said()
    {
        // first the name is taken (made headless), then a new one is made from the screen
        Run("a", "--frames", "200", "--services-url", server.Url, "--account", "Quendal", "--password-file", PasswordFile("the password of Quendal"));
        // The first Enter on the form sends the taken name. After the refusal, Home and then End
        // with Shift held select the whole name, so the new one replaces it; this relies on the
        // focus being back in the name field. The waits of 120 and 240 give the server time to
        // answer.
        var script = Path.Combine(tmp, "signin.script");
        // from the menu however long a busy machine took to load it, and over once the last answer had time to come
        File.WriteAllText(script, string.Join('\n', "after Menu", "wait 60", "tap Tab", "tap Tab", "tap Tab", "tap Enter", "tap Tab", "tap Tab", "type Quendal", "tap Tab",
            "type a new long password", "tap Enter", "wait 120", "tap Home", "press LeftShift", "tap End", "release LeftShift", "type 퀜달 Li", "tap Tab",
            "type a new long password", "tap Enter", "wait 240", "quit") + "\n");
        var log = Path.Combine(tmp, "w.log");
        var report = Path.Combine(tmp, "w.json");
        var start = new ProcessStartInfo(Hosting.XvfbFactAttribute.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", Exe, "--user-data", Path.Combine(tmp, "w"), "--services-url", server.Url, "--script", script,
            "--frames", "6000", "--log", log, "--report", report })
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        // The output is not used, but it must still be drained so that a full pipe cannot block
        // the game.
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(TimeSpan.FromSeconds(180)), "the window run did not end");
        var text = File.ReadAllText(log);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var services = doc.RootElement.GetProperty("services");
        Assert.True(services.GetProperty("signed_in").GetBoolean(), text);
        Assert.Equal("퀜달 Li", services.GetProperty("account").GetString());
        Assert.Contains("sign-in refused: name_taken", text);
        Assert.DoesNotContain("a new long password", text);
    }

    [Theory]
    [InlineData("dir")]
    [InlineData("big")]
    [InlineData("empty")]
    public void A_password_file_that_is_no_small_regular_file_signs_nobody_in(string kind)
    {
        // Three shapes that must be turned down: a directory, a file of 5000 characters, and a
        // file whose first line is empty, where the second line must not be taken as the password
        // instead.
        var path = Path.Combine(tmp, "pw-" + kind);
        if (kind == "dir") Directory.CreateDirectory(path);
        else File.WriteAllText(path, kind == "big" ? new string('x', 5000) : "\nsecond line");
        var (s, log) = Run("ud", "--frames", "200", "--services-url", server.Url, "--account", "Otto", "--password-file", path);
        Assert.False(s.GetProperty("signed_in").GetBoolean());
        Assert.Contains("--password-file", log);
    }
}
