/*
 * Plays a started game through its settings popup and the feedback and rating popups, checking
 * what the player would hear, read and be sent to. SettingsGame starts the game with recording
 * audio, vibration and address lists, and the tests tap buttons by name, step time past the
 * animations, then compare those lists with the stored record. Controllers and the vibration
 * device are reached through statics, so a test has to dispose its game before another one starts.
 * The mail and store-page tables pair an input with the exact address expected, or null where
 * nothing may be opened.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

/// <summary>A started game whose sound is recorded and whose requests to open an address are kept.</summary>
internal sealed class SettingsGame : IDisposable
{
    public readonly RecordingAudio Audio = new();
    public readonly RecordingVibrator Vibrator = new();
    public readonly List<string> Opened = new();
    public readonly GameHarness H;
    private readonly IVibrator _previous;

    public SettingsGame(Action<GameSettings>? settings = null, string? dataDir = null)
    {
        // Vibration.Device is static, so the device found here is kept and put back by Dispose;
        // otherwise later tests would pulse into this game's recorder.
        _previous = Vibration.Device;
        Vibration.Device = Vibrator;
        H = new GameHarness(dataDir: dataDir, platform: s =>
        {
            // The caller's changes go in before the services are built from the same settings
            // object, so the game starts with them already in place.
            settings?.Invoke(s);
            return new PlatformServices { Settings = s, Audio = Audio };
        });
        // Subscribed before StartGame, so an address requested while the game starts would be
        // recorded too.
        H.Runtime.OpenUrlRequested += Opened.Add;
        H.StartGame();
        Quiet();
    }

    public UIController Ui => UIController.Instance;
    public SettingPanel Settings => Ui.SettingPanel!;
    public string Notice => NoticeUI.Instance.LastNotice;

    /// <summary>Opens the settings from the HUD's button, past the opening animation.</summary>
    public SettingPanel OpenSettings()
    {
        H.TapNamed("BtnSetting");
        // Stepping 0.35 s lets the opening animation finish; the tests wait the same time after
        // other taps that open or close a popup.
        H.StepSeconds(0.35f);
        Assert.True(Settings.IsOpen);
        return Settings;
    }

    public void Dispose()
    {
        // The game goes first, while the recording vibrator is still installed, and only then does
        // the earlier device return.
        H.Dispose();
        Vibration.Device = _previous;
    }
}

public class SettingsTests
{
    private static SoundController Sc => SoundController.Instance;

    public enum Switch { SFX, BGM, VIB }

    /// <summary>
    /// Reads the saved record rather than the popup, so a toggle that only changed its looks would
    /// be caught.
    /// </summary>
    private static bool Stored(Switch s) => s switch
    {
        Switch.SFX => Dm.GD.SFXOn,
        Switch.BGM => Dm.GD.BGMOn,
        _ => Dm.GD.VIBOn,
    };

    /// <summary>Whether what the switch governs comes out: an effect, the music's volume, a pulse.</summary>
    private static bool Heard(SettingsGame g, Switch s)
    {
        // This check acts on the game: SFX plays a coin and VIB sends a pulse, and each compares
        // the count before and after, so earlier sounds do not matter. BGM only reads state, and
        // needs at least one recorded volume because Last throws on an empty list.
        switch (s)
        {
            case Switch.SFX:
                int before = g.Audio.Count("coin");
                Sc.PlaySound("coin");
                return g.Audio.Count("coin") > before;
            case Switch.BGM:
                return !Sc.BGM.Mute && g.Audio.MusicVolumes.Last() > 0;
            default:
                int pulses = g.Vibrator.Pulses.Count;
                Vibration.Vibrate(30);
                return g.Vibrator.Pulses.Count > pulses;
        }
    }

    [Theory]
    [InlineData(Switch.SFX)]
    [InlineData(Switch.BGM)]
    [InlineData(Switch.VIB)]
    public void A_switch_turned_off_acts_at_once_stays_off_after_a_restart_and_turns_back_on(Switch which)
    {
        // Both games share this folder, which is how the second one finds the first one's record.
        // The random name keeps parallel runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "bloomguard-test-" + Guid.NewGuid().ToString("N"));
        // For SFX this holds BGM and VIB, which must stay on throughout, so a tap that reaches the
        // wrong switch fails the test.
        var others = Enum.GetValues<Switch>().Where(s => s != which).ToArray();
        try
        {
            using (var g = new SettingsGame(dataDir: dir))
            {
                g.OpenSettings();
                // Heard once before the tap, so the silence afterwards can only come from the
                // switch.
                Assert.True(Heard(g, which));
                // The enum name is part of the button's name, SFX giving TBSFX, so renaming a
                // member of Switch breaks the tap.
                g.H.TapNamed("TB" + which);
                Assert.False(Stored(which));
                Assert.False(Heard(g, which));
                Assert.All(others, s => Assert.True(Stored(s) && Heard(g, s)));
            }
            // Kept by the record's next save, at the latest when the game quits.
            using (var g = new SettingsGame(dataDir: dir))
            {
                // Checked before the popup opens, which shows that the start of the game applies
                // the stored switch without help from the toggles.
                Assert.False(Heard(g, which));
                var panel = g.OpenSettings();
                var toggles = new Dictionary<Switch, ToggleButton> { [Switch.SFX] = panel.TBSFX!, [Switch.BGM] = panel.TBBGM!, [Switch.VIB] = panel.TBVIB! };
                Assert.False(toggles[which].Toggle);
                Assert.All(others, s => Assert.True(toggles[s].Toggle));
                Assert.All(others, s => Assert.True(Heard(g, s)));

                g.H.TapNamed("TB" + which);
                Assert.True(Stored(which));
                Assert.True(Heard(g, which));
            }
        }
        finally
        {
            // A folder still in use must not hide the test's own result, so an IOException during
            // cleanup is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_popup_shows_the_version_and_the_sign_in_while_nobody_is_signed_in()
    {
        using var g = new SettingsGame();
        var panel = g.OpenSettings();
        Assert.Equal("Ver 1.0.0", panel.TxtVer!.Text);
        Assert.Equal("", panel.TxtDeviceID!.Text);
        Assert.Equal(Language.GetKey("TXT_NOT_SIGNED_IN"), panel.TxtAccount!.Text);
        // ActiveInHierarchy also needs the parents to be active, so this holds only while the
        // button's whole branch is switched on.
        Assert.True(panel.GOBtnSaveProgress!.ActiveInHierarchy);
        Assert.False(panel.GOBtnSignOut!.ActiveInHierarchy);
        // The sign-in service takes it from here; the popup only asks for it.
        g.H.TapNamed("BtnSaveProgress");
        Assert.Equal(Language.GetKey("TXT_CLOUD_OFF"), g.Notice);
    }

    [Fact]
    public void An_empty_gift_code_is_refused_with_a_toast_and_a_typed_one_is_sent_and_cleared()
    {
        using var g = new SettingsGame();
        var panel = g.OpenSettings();
        g.H.TapNamed("BtnRedeem");
        Assert.Equal(Language.GetKey("TXT_GIFTCODE_EMPTY"), g.Notice);
        // This log line marks a code that was passed on, as the second half shows. Its absence
        // here proves that the empty code stopped at the toast.
        Assert.False(g.H.Log.Contains("Gift codes are off"));

        g.H.TapNamed("TfGiftcode");
        Assert.True(panel.TfGiftcode!.IsFocused);
        g.H.Runtime.Keyboard.Type("  SPRING-25 ");
        g.H.Step();
        // The field keeps the outer spaces exactly as typed; it is emptied only once the code has
        // been sent.
        Assert.Equal("  SPRING-25 ", panel.TfGiftcode.Text);
        g.H.TapNamed("BtnRedeem");
        Assert.True(g.H.Log.Contains("Gift codes are off"));
        Assert.Equal("", panel.TfGiftcode.Text);
    }

    /// <summary>
    /// Spaces around the address are trimmed, while one inside the subject becomes %20. Letters
    /// outside ASCII are encoded by their UTF-8 bytes, so á gives %C3%A1, and &amp; and ? are
    /// escaped so that a subject cannot add fields of its own. An address that carries a query, or
    /// lacks text on either side of the @, gives null.
    /// </summary>
    public static TheoryData<string, string, string, string?> Mails => new()
    {
        // address, subject, body, the address handed to the platform (null: none)
        { "help@bloomguard.example", "Bloomguard_Ver:1.0.0_User:abc _Device:box", "",
            "mailto:help@bloomguard.example?subject=Bloomguard_Ver%3A1.0.0_User%3Aabc%20_Device%3Abox&body=" },
        { " help@bloomguard.example ", "a", "", "mailto:help@bloomguard.example?subject=a&body=" },
        { "a+b@x.example", "Máy của Tú", "", "mailto:a%2Bb@x.example?subject=M%C3%A1y%20c%E1%BB%A7a%20T%C3%BA&body=" },
        { "a@x.example", "x&body=evil?#%", "line\r\nnext", "mailto:a@x.example?subject=x%26body%3Devil%3F%23%25&body=line%0D%0Anext" },
        { "a@x.example?cc=b@y.example", "s", "", null },
        { "", "s", "", null },
        { "nobody", "s", "", null },
        { "@x.example", "s", "", null },
        { "a@", "s", "", null },
    };

    [Theory]
    [MemberData(nameof(Mails))]
    public void The_support_mail_percent_encodes_everything_outside_the_unreserved_set(string address, string subject, string body, string? expected)
    {
        Assert.Equal(expected, FeedbackPanel.ComposeMailto(address, subject, body));
        // Composer and opener have to agree: an address that one builds must also pass the other's
        // check.
        if (expected != null) Assert.True(Bloomguard.Desktop.UrlOpener.IsAllowed(expected));
    }

    [Fact]
    public void The_subject_names_the_build_the_player_and_the_machine()
    {
        var device = new FixedDeviceInfo { AppVersion = "2.3.4", UniqueId = "id-9", Name = "garden-pc" };
        Assert.Equal("Bloomguard_Ver:2.3.4_User:id-9 _Device:garden-pc", FeedbackPanel.Subject(device));
    }

    [Theory]
    [InlineData("help@bloomguard.example", true)]
    [InlineData("", false)]
    [InlineData("not an address", false)]
    public void Contact_opens_the_feedback_popup_whose_mail_goes_to_the_support_address_and_ends_the_rating(string address, bool sent)
    {
        using var g = new SettingsGame(s => s.SupportAddress = address);
        g.OpenSettings();
        g.H.TapNamed("BtnContact");
        g.H.StepSeconds(0.35f);
        Assert.True(g.Ui.FeedbackPanel!.IsOpen);
        Assert.False(g.Settings.IsOpen);

        g.H.TapNamed("BtnSend");
        g.H.StepSeconds(0.35f);
        // For the two unusable addresses this is null, but it is read only when a mail is
        // expected. The version, user and device in the subject are the harness's defaults.
        var expected = FeedbackPanel.ComposeMailto(address, "Bloomguard_Ver:1.0.0_User:test-device _Device:TestDevice", "");
        Assert.Equal(sent ? new[] { expected! } : Array.Empty<string>(), g.Opened.ToArray());
        // Rated follows the mail: without a usable address the popup still closes, but the player
        // does not count as having rated.
        Assert.Equal(sent, Dm.GD.Rated);
        if (!sent) Assert.Equal(Language.GetKey("TXT_NO_SUPPORT_ADDRESS"), g.Notice);
        Assert.False(g.Ui.FeedbackPanel.IsOpen);
        // The settings come back when the feedback popup closes.
        Assert.True(g.Settings.IsOpen);
    }

    /// <summary>
    /// Only absolute http and https addresses pass. A space inside is escaped to %20, whereas a
    /// line break refuses the whole address, as do other schemes and a missing one.
    /// </summary>
    public static TheoryData<string, string?> StorePages => new()
    {
        // store-page setting, the address handed to the platform (null: a toast instead)
        { "https://store.example/bloomguard", "https://store.example/bloomguard" },
        { "http://store.example/app?id=7", "http://store.example/app?id=7" },
        { "https://store.example/a b", "https://store.example/a%20b" },
        { "", null },
        { "   ", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "mailto:someone@example.com", null },
        { "store.example/bloomguard", null },
        { "https://store.example/\nrm -rf ~", null },
    };

    [Theory]
    [MemberData(nameof(StorePages))]
    public void Rate_and_update_opens_only_an_http_store_page_and_closes(string page, string? opened)
    {
        using var g = new SettingsGame(s => s.StorePageAddress = page);
        g.OpenSettings();
        g.H.TapNamed("BtnRateAndUpdate");
        g.H.StepSeconds(0.35f);
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, g.Opened.ToArray());
        Assert.All(g.Opened, url => Assert.True(Bloomguard.Desktop.UrlOpener.IsAllowed(url)));
        if (opened is null) Assert.Equal(Language.GetKey("TXT_NO_STORE_PAGE"), g.Notice);
        Assert.False(g.Settings.IsOpen);
        // Going to the store from the settings leaves Rated alone, unlike BtnRate in the rating
        // popup.
        Assert.False(Dm.GD.Rated);
    }

    [Theory]
    [InlineData("https://store.example/bloomguard", 1)]
    [InlineData("", 0)]
    public void Rating_sets_Rated_opens_the_store_page_if_there_is_one_and_closes(string page, int opened)
    {
        using var g = new SettingsGame(s => s.StorePageAddress = page);
        var rate = g.Ui.RatePanel!;
        // Opened by a direct call instead of a tap; this one opening is what ShowRateCount counts
        // below.
        rate.OnOpen();
        g.H.StepSeconds(0.35f);
        Assert.True(rate.IsOpen);
        Assert.Equal(1, Dm.GD.ShowRateCount);
        g.H.TapNamed("BtnRate");
        g.H.StepSeconds(0.35f);
        // Holds for the empty page as well: Rated depends on the tap, not on whether a page could
        // be opened.
        Assert.True(Dm.GD.Rated);
        Assert.Equal(opened, g.Opened.Count);
        Assert.False(rate.IsOpen);
        Assert.False(g.Ui.HavePanelOpen);
    }
}
