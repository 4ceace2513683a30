/*
 * Checks the kept sign-in against a fake server: how its file is written, when a signed-in start
 * may upload, and what ends the sign-in. Tests that need a second start go through Restarted,
 * which signs in on one game, disposes it, lets the test change the server, and opens another game
 * on the same data folder with that server state copied in. Auth, Hud and Choice are reached
 * without a game instance, so whatever is needed from the first game has to be taken before it
 * closes.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Progress.CloudGame;

namespace Bloomguard.Tests.Progress;

/// <summary>The kept sign-in: its file, the uploads of a signed-in start, and what ends it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")] // file modes are checked as Unix modes
public sealed class CloudSessionTests
{
    private static string SessionFile(CloudGame g) => Path.Combine(g.H.DataDir, CloudSessionStore.FileName);

    [Fact]
    public void The_sign_in_file_is_readable_only_by_the_user_and_neither_token_nor_password_reaches_the_log()
    {
        using var g = new CloudGame();
        g.SignIn();

        // Taken now because the sign-out below ends the session, while the searches after it still
        // need the token.
        var token = Auth.Session!.Token;
        var path = SessionFile(g);
        Assert.True(File.Exists(path));
        // The comparison is exact, so one extra permission bit for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.Contains(token, File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"));

        // An upload and a sign-out run first, so the log lines they cause are searched along with
        // those of the sign-in.
        Fdm.PostFirebaseUserData();
        Auth.SignOut();
        g.Settle();
        foreach (var line in g.H.Log.Lines)
        {
            Assert.DoesNotContain(token, line);
            Assert.DoesNotContain(CloudGame.Password, line);
        }
        Assert.DoesNotContain(token, File.ReadAllText(Path.Combine(g.H.DataDir, "bloomguard.log")));
    }

    [Fact]
    public void A_sign_in_file_left_open_to_others_is_rewritten_owner_only()
    {
        using var g = new CloudGame(c =>
        {
            // A leftover temporary file with mode 0666 (read and write for user, group and others)
            // waits before the sign-in. A store that wrote into it and kept its mode would leave
            // the token readable by others.
            File.WriteAllText(Path.Combine(c.H.DataDir, CloudSessionStore.FileName + ".tmp"), "stale");
            File.SetUnixFileMode(Path.Combine(c.H.DataDir, CloudSessionStore.FileName + ".tmp"), (UnixFileMode)0b110_110_110);
        });
        g.SignIn();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SessionFile(g)));
    }

    /// <summary>Signs in on one game, quits, and starts a second game on the same folder with the server as the test leaves it.</summary>
    private static CloudGame Restarted(Action<FakeCloud, CloudSession> between, DateTimeOffset? start = null, Action<FakeCloud>? before = null)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        FakeCloud cloud;
        CloudSession session;
        using (var first = new CloudGame(dataDir: dir))
        {
            // Runs ahead of the sign-in, so a test can put a record on the server and make the
            // sign-in stop at the choice.
            before?.Invoke(first.Cloud);
            first.SignIn();
            session = Auth.Session!;
            cloud = first.Cloud;
        }
        // Called after the first game has closed and before its server is copied, so changes made
        // here reach the second game.
        between(cloud, session);
        return new CloudGame(c =>
        {
            // The same server as before: its accounts, tokens and record.
            c.Cloud.Passwords.Clear();
            foreach (var (k, v) in cloud.Passwords) c.Cloud.Passwords[k] = v;
            foreach (var (k, v) in cloud.UserIds) c.Cloud.UserIds[k] = v;
            foreach (var t in cloud.Tokens) c.Cloud.Tokens.Add(t);
            c.Cloud.Record = cloud.Record;
            c.Cloud.Version = cloud.Version;
        }, dataDir: dir, start: start);
    }

    [Fact]
    public void A_signed_in_start_uploads_the_local_record_over_the_version_it_last_wrote()
    {
        long version = -1;
        // Read once the first game is gone, so an upload made while quitting is already counted in
        // the version.
        using var g = Restarted((cloud, _) => version = cloud.Version);
        g.Settle();

        Assert.True(Auth.IsSignedIn);
        Assert.False(Hud.BtnSetting!.Noti!.ActiveSelf);
        Assert.NotEmpty(g.Cloud.Puts);
        Assert.Equal(version, g.Cloud.Puts[0].version);
        Assert.False(Choice.IsOpen);
    }

    [Fact]
    public void A_start_after_another_game_wrote_the_record_asks_the_player_instead_of_writing_over_it()
    {
        // Moving the version on by two, for example from 1 to 3, makes it differ from the one this
        // folder's game last wrote.
        using var g = Restarted((cloud, _) => cloud.Holds(new FirebaseUserData { Gem = 777, Stage = 60 }, cloud.Version + 2));
        g.Settle();

        Assert.True(Choice.IsOpen);
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(777, g.Cloud.Stored.GetProperty("Gem").GetInt32());
        Assert.Equal("777", Choice.TxtGemSaved!.Text);
        Assert.True(Auth.IsSignedIn);
    }

    [Fact]
    public void A_game_that_quits_while_the_choice_waits_starts_signed_out_and_leaves_the_cloud_copy_alone()
    {
        string? record = null;
        // The record at version 5 makes the first sign-in open the choice, and the game is
        // disposed with it unanswered.
        using var g = Restarted((cloud, _) => record = cloud.Record, before: cloud => cloud.Holds(new FirebaseUserData { Gem = 777 }, 5));
        g.Settle();

        Assert.False(Auth.IsSignedIn);
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(record, g.Cloud.Record);
        Assert.Equal(5, g.Cloud.Version);
        Assert.False(Choice.IsOpen);
        Assert.True(Hud.BtnSetting!.Noti!.ActiveSelf);
    }

    public enum Ended { Expired, Revoked }

    [Theory]
    [InlineData(Ended.Expired)]
    [InlineData(Ended.Revoked)]
    public void A_sign_in_the_server_no_longer_takes_signs_the_player_out_and_uploads_nothing(Ended how)
    {
        // The fake's tokens run to 1 February 2027; the expired case starts the second game after that.
        using var g = Restarted((cloud, session) =>
        {
            // Only the server forgets the token; the local file still holds it, so the refusal has
            // to come from the server's answer.
            if (how == Ended.Revoked) cloud.Tokens.Remove(session.Token);
        }, how == Ended.Expired ? new DateTimeOffset(2027, 3, 1, 10, 0, 0, TimeSpan.FromHours(1)) : null);
        g.Settle();

        Assert.False(Auth.IsSignedIn);
        Assert.Null(Auth.AccountEmail);
        Assert.False(File.Exists(SessionFile(g)));
        Assert.Empty(g.Cloud.Puts);
        Assert.True(Hud.BtnSetting!.Noti!.ActiveSelf);
        if (how == Ended.Revoked) Assert.Equal(Language.GetKey("TXT_CLOUD_SIGNED_OUT"), LastNotice);
    }

    [Fact]
    public void A_broken_sign_in_file_starts_signed_out_with_a_clear_log_line()
    {
        // The text ends before its closing brace, so it cannot be parsed, and it is in place
        // before the game looks for it.
        using var g = new CloudGame(c => File.WriteAllText(Path.Combine(c.H.DataDir, CloudSessionStore.FileName), "{\"userId\": 5"));

        Assert.False(Auth.IsSignedIn);
        Assert.Contains(g.H.Log.Errors, l => l.Contains(CloudSessionStore.FileName) && l.Contains("could not be read"));
        Assert.True(Hud.BtnSetting!.Noti!.ActiveSelf);
    }
}
