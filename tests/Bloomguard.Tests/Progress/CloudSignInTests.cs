/*
 * Drives the sign-in popup of a game wired to a fake server and a fake connection probe. An
 * attempt passes the connection checks, then the account check, then a read of the cloud record;
 * only a read that finds no record leads straight to an upload, while a found record opens the
 * choice and a failed read signs out again. The tests stop the attempt at each of these points and
 * compare the notice, the popups and the server's counts of reads and writes. The last ones cover
 * the popup's own fields and keys.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Progress.CloudGame;

namespace Bloomguard.Tests.Progress;

/// <summary>Signing in from the login button: what the player is told, what is read and what is written.</summary>
public sealed class CloudSignInTests
{
    public enum Refusal { CloudOff, Offline, ProbeUnanswered }

    [Theory]
    [InlineData(Refusal.CloudOff, "TXT_CLOUD_OFF")]
    [InlineData(Refusal.Offline, "TXT_CLOUD_NO_INTERNET")]
    [InlineData(Refusal.ProbeUnanswered, "TXT_CLOUD_NO_INTERNET")]
    public void The_login_button_refuses_with_a_notice_and_opens_nothing(Refusal refusal, string noticeKey)
    {
        // The probe address is set in all three cases, so the notice depends just on the one
        // condition that the case changes.
        using var g = new CloudGame(cloudOn: refusal != Refusal.CloudOff, probeAddress: "https://probe.example.com/");
        if (refusal == Refusal.Offline) g.H.Device.Reachability = NetworkReachability.NotReachable;
        g.Probe.Online = refusal != Refusal.ProbeUnanswered;

        Auth.LoginFacebook();
        g.H.Step(2);

        Assert.Equal(Language.GetKey(noticeKey), LastNotice);
        Assert.False(Auth.SignInPanel!.IsOpen);
        Assert.False(LoadingShown);
        Assert.False(Auth.IsSignedIn);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("https://probe.example.com/", 1)]
    public void With_a_probe_address_the_login_button_asks_it_first(string probeAddress, int probes)
    {
        using var g = new CloudGame(probeAddress: probeAddress);
        // Counted from here, so probes made while the game was starting do not matter.
        int before = g.Probe.Probes;

        // Whatever its name suggests, this call opens the popup with the e-mail and password
        // fields.
        Auth.LoginFacebook();
        g.H.Step(2);

        Assert.Equal(probes, g.Probe.Probes - before);
        Assert.True(Auth.SignInPanel!.IsOpen);
        Assert.False(LoadingShown);
    }

    [Fact]
    public void First_sign_in_without_a_record_uploads_the_local_record_and_opens_no_popup()
    {
        using var g = new CloudGame();
        DataManager.Instance.GD.Gem = 321;

        g.SignIn();

        Assert.True(Auth.IsSignedIn);
        Assert.Equal(CloudGame.Email, Auth.AccountEmail);
        Assert.False(Choice.IsOpen);
        Assert.False(LoadingShown);
        Assert.NotEmpty(g.Cloud.Puts);
        // Version 0 goes with the upload when the read found no record to replace.
        Assert.Equal(0, g.Cloud.Puts[0].version);
        Assert.Equal(321, g.Cloud.Stored.GetProperty("Gem").GetInt32());
        // This log line marks the read that found nothing; the failed-read test below uses its
        // absence to show that an error is not taken for an empty cloud.
        Assert.True(g.H.Log.Contains("CheckProgressData data = null"));
        // The badge goes once someone is signed in.
        Assert.False(Hud.BtnSetting!.Noti!.ActiveSelf);
    }

    [Fact]
    public void Creating_an_account_signs_in_to_it()
    {
        using var g = new CloudGame();

        g.SignIn("new@example.com", "longenough", create: true);

        Assert.True(Auth.IsSignedIn);
        Assert.Equal("new@example.com", Auth.AccountEmail);
        Assert.True(g.Cloud.Passwords.ContainsKey("new@example.com"));
    }

    /// <summary>
    /// Columns are e-mail, password, whether to create an account, the failure the server is told
    /// to give (null for its normal answer) and the key of the expected notice. An unknown address
    /// and a wrong password share one notice, so the player is not told which of them was wrong.
    /// </summary>
    public static TheoryData<string, string, bool, CloudStatus?, string> Refused => new()
    {
        { CloudGame.Email, "wrong password", false, null, "TXT_CLOUD_WRONG_PASSWORD" },
        { "nobody@example.com", CloudGame.Password, false, null, "TXT_CLOUD_WRONG_PASSWORD" },
        { CloudGame.Email, "another one", true, null, "TXT_CLOUD_EMAIL_TAKEN" },
        { CloudGame.Email, CloudGame.Password, false, CloudStatus.Failed, "TXT_CLOUD_SERVER_DOWN" },
        { "not an address", CloudGame.Password, false, null, "TXT_CLOUD_BAD_EMAIL" },
        { "new@example.com", "short", true, null, "TXT_CLOUD_SHORT_PASSWORD" },
        { CloudGame.Email, "", false, null, "TXT_CLOUD_SHORT_PASSWORD" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_sign_in_says_why_hides_the_overlay_and_stays_signed_out(string email, string password, bool create, CloudStatus? server, string noticeKey)
    {
        using var g = new CloudGame();
        g.Cloud.SignInFails = server;

        g.SignIn(email, password, create);

        // The minimum length is passed for each notice, since string.Format ignores an argument
        // that the text has no placeholder for.
        Assert.Equal(string.Format(Language.GetKey(noticeKey), AuthenController.MinPasswordLength), LastNotice);
        Assert.False(Auth.IsSignedIn);
        Assert.False(LoadingShown);
        Assert.True(Auth.SignInPanel!.IsOpen, "the popup stays for another try");
        Assert.Empty(g.Cloud.Puts);
        // No read was made either, so a refused account never reaches the record.
        Assert.Equal(0, g.Cloud.Gets);
    }

    [Fact]
    public void A_record_in_the_cloud_opens_the_choice_with_both_sides_and_uploads_nothing()
    {
        using var g = new CloudGame();
        var gd = DataManager.Instance.GD;
        gd.CurrentStage = 3;
        gd.HighestPlantLevel = 4;
        gd.Gem = 10;
        gd.BoostAngry = 1;
        // Each number differs from the local side and from its neighbours, so a value shown in the
        // wrong field is noticed.
        g.Cloud.Holds(new FirebaseUserData { Stage = 25, HighestPlantLevel = 40, Gem = 12_345, Gold = 1500, Angry = 2, FastGen = 3, DoubleRich = 4, AutoMerge = 5 }, 7);

        g.SignIn();

        Assert.True(Choice.IsOpen);
        Assert.False(LoadingShown);
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(0f, Time.TimeScale);
        // Stages and plant levels are stored from zero and shown from one, so stored stage 3 reads
        // as Stage 4 and plant level 4 as 5.
        Assert.Equal("Chapter 1 - Stage 4", Choice.TxtStageCurrent!.Text);
        Assert.Equal("Plant level 5", Choice.TxtPlantCurrent!.Text);
        Assert.Equal("10", Choice.TxtGemCurrent!.Text);
        Assert.Equal("1", Choice.TxtABCurrent!.Text);
        // The saved side's chapter comes from its own stage.
        Assert.Equal("Chapter 2 - Stage 26", Choice.TxtStageSaved!.Text);
        Assert.Equal("Plant level 41", Choice.TxtPlantSaved!.Text);
        Assert.Equal("12,345", Choice.TxtGemSaved!.Text);
        Assert.Equal(ToolHelper.FormatDouble(1500), Choice.TxtGoldSaved!.Text);
        Assert.Equal(new[] { "2", "3", "4", "5" }, new[] { Choice.TxtABSaved!.Text, Choice.TxtFGSaved!.Text, Choice.TxtDRSaved!.Text, Choice.TxtAMSaved!.Text });
        // The icon is looked up by the stored level, 40, although the text beside it says 41.
        Assert.Equal(GamePlayResource.Instance.SrIconPlant[40], Choice.ImgPlantSaved!.Sprite);

        // Nothing is written over the cloud copy while the player decides, whatever asks for an upload.
        Hud.CheckSettingButton();
        g.Settle();
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(7, g.Cloud.Version);
    }

    public enum ReadEnd { Failed, Unauthorised, Unreadable }

    [Theory]
    [InlineData(ReadEnd.Failed)]
    [InlineData(ReadEnd.Unauthorised)]
    [InlineData(ReadEnd.Unreadable)]
    public void A_read_that_fails_ends_the_sign_in_without_writing_and_signs_out(ReadEnd end)
    {
        using var g = new CloudGame();
        g.Cloud.Holds(new FirebaseUserData { Gem = 99 }, 4);
        // This is valid JSON with a text where Gem needs a number, so the server's read succeeds
        // and the failure comes from turning the record into data.
        if (end == ReadEnd.Unreadable) g.Cloud.Record = "{\"Gem\": \"lots\"}";
        else g.Cloud.ReadFails = end == ReadEnd.Failed ? CloudStatus.Failed : CloudStatus.Unauthorised;

        g.SignIn();

        Assert.Equal(1, g.Cloud.Gets);
        Assert.Empty(g.Cloud.Puts);
        Assert.Equal(4, g.Cloud.Version);
        Assert.False(LoadingShown);
        Assert.False(Choice.IsOpen);
        Assert.False(Auth.IsSignedIn);
        // Taking the failure for a missing record would lead to an upload over version 4.
        Assert.False(g.H.Log.Contains("CheckProgressData data = null"));
        Assert.True(Hud.BtnSetting!.Noti!.ActiveSelf);
    }

    [Fact]
    public void The_password_field_shows_dots_and_copies_nothing()
    {
        using var g = new CloudGame();
        Auth.LoginFacebook();
        g.H.Step();
        var field = Auth.SignInPanel!.TxtPassword!;
        field.Focus();
        g.H.Runtime.Keyboard.Type("sécret1");
        g.H.Step();
        field.SelectAll();
        // A known text goes on the clipboard first, so the check can tell that Ctrl+C left it
        // alone.
        g.H.Runtime.Keyboard.Clipboard.SetText("before");
        g.H.Runtime.Keyboard.KeyDown(Key.LeftControl);
        g.H.Runtime.Keyboard.KeyDown(Key.C);
        g.H.Step();

        Assert.Equal("sécret1", field.Text);
        // One mask character stands for each of the seven typed characters, the accented one
        // included.
        Assert.Equal(new string(TextField.MaskChar, 7), field.ShownText);
        Assert.Equal("before", g.H.Runtime.Keyboard.Clipboard.GetText());
        Assert.False(Auth.SignInPanel.TxtEmail!.Masked);
    }

    [Fact]
    public void Typing_on_after_Tab_in_the_same_frame_lands_in_the_password_and_Enter_signs_in()
    {
        using var g = new CloudGame();
        Auth.LoginFacebook();
        g.H.Step();
        var panel = Auth.SignInPanel!;
        var keyboard = g.H.Runtime.Keyboard;
        // A fast typist: all of it arrives before the next frame.
        keyboard.Type(CloudGame.Email);
        keyboard.KeyDown(Key.Tab);
        keyboard.KeyUp(Key.Tab);
        keyboard.Type(CloudGame.Password);
        keyboard.KeyDown(Key.Enter);
        keyboard.KeyUp(Key.Enter);
        // A single step has to work through the queued keys in order: text, Tab, text, Enter.
        // Handling text apart from keys would put the password into the e-mail field.
        g.H.Step();
        g.Settle();

        Assert.True(Auth.IsSignedIn, $"e-mail field holds \"{panel.TxtEmail!.Text}\"");
        Assert.Equal(CloudGame.Email, Auth.AccountEmail);
        Assert.False(panel.IsOpen);
    }

    [Fact]
    public void Closing_the_sign_in_popup_forgets_the_password()
    {
        using var g = new CloudGame();
        Auth.LoginFacebook();
        g.H.Step();
        var panel = Auth.SignInPanel!;
        panel.TxtPassword!.Text = "typed";
        g.TapIn(panel, PanelUIController.CloseButtonName);
        // Gives the popup time to finish closing before its state is read.
        g.H.StepSeconds(1);

        Assert.False(panel.IsOpen);
        Assert.Equal("", panel.TxtPassword.Text);
        Assert.True(g.H.Log.Contains("Cloud sign-in cancelled."));
    }
}
