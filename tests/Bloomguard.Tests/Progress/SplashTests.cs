/*
 * Runs the splash scene and the loading overlay on stepped game time, with the remote
 * configuration, connectivity probe and adverts replaced by fakes. SplashRun builds the game and
 * brings it to the point where the configuration has been requested; a test then sets the answers
 * and steps on with RunTo or RunFor. Waits are measured as the game time between phases, and the
 * bar is read from the frame before a phase change. The overlay tests need none of these fakes and
 * start a normal game.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Config;
using Bloomguard.Tests.Harness;
using Bloomguard.Tests.Services;

namespace Bloomguard.Tests.Progress;

/// <summary>A connectivity probe that answers as told, or never.</summary>
internal sealed class FakeProbe : INetworkProbe
{
    /// <summary>
    /// Null means that the probe does not answer. The value is read when ProbeAsync is called, so
    /// it must be set before the splash reaches its probe.
    /// </summary>
    public bool? Answer;
    public readonly List<(string address, TimeSpan timeout)> Calls = new();

    public Task<bool> ProbeAsync(string address, TimeSpan timeout)
    {
        Calls.Add((address, timeout));
        // The task of a completion source that nobody completes stays pending, so it is the splash
        // that has to give up after its own timeout.
        return Answer is { } a ? Task.FromResult(a) : new TaskCompletionSource<bool>().Task;
    }
}

/// <summary>The splash scene with a remote configuration, a probe and adverts the test drives.</summary>
internal sealed class SplashRun : IDisposable
{
    public const string ProbeAddress = "https://probe.example/ok";

    public readonly FakeRemoteConfig Remote = new();
    public readonly FakeProbe Probe = new();
    /// <summary>
    /// Starts with no video ready, so the splash has something to wait for until a test says
    /// otherwise.
    /// </summary>
    public readonly FakeAdverts Adverts = new() { VideoAvailable = false };
    public readonly GameHarness H;

    public SplashRun(bool reachable = true)
    {
        H = new GameHarness(platform: s =>
        {
            s.ProbeAddress = ProbeAddress;
            return new PlatformServices { Settings = s, RemoteConfig = Remote, Network = Probe, Adverts = Adverts };
        });
        // Set before the first step, so the splash sees the chosen network state from its first
        // frame.
        H.Device.Reachability = reachable ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        // The dependency check reports and the fetch is asked for.
        H.Step();
        FakeRemoteConfig.DeliverCompletion(H);
        Assert.Equal(1, Remote.FetchCount);
    }

    /// <summary>
    /// Looked up afresh on each use. Single throws unless exactly one loader exists, so this and
    /// Fill work only while the splash scene is up.
    /// </summary>
    public SplashLoader Loader => H.Runtime.FindObjectsOfType<SplashLoader>().Single();
    public double Now => H.Runtime.Time.GameTime;
    public float Fill => Loader.Prg!.FillAmount;

    /// <summary>The bar on the last frame before the latest <see cref="RunTo"/> arrived.</summary>
    public float FillBefore { get; private set; }

    /// <summary>Steps until the splash has reached <paramref name="phase"/>; the game time it got there.</summary>
    public double RunTo(SplashPhase phase, float maxSeconds = 30)
    {
        // Compares phases by their order, so a phase passed within a single frame still ends the
        // loop. The bar is read before each step; if the phase is already reached, FillBefore
        // keeps its earlier value.
        for (double end = Now + maxSeconds; Loader.Phase < phase; H.Step())
        {
            Assert.True(Now < end, $"the splash stayed at {Loader.Phase}");
            FillBefore = Fill;
        }
        return Now;
    }

    public void RunFor(double seconds)
    {
        // The small tolerance in the loop keeps rounding in the summed frame times from adding one
        // more frame.
        double end = Now + seconds;
        while (Now < end - 1e-6) H.Step();
    }

    public void Dispose() => H.Dispose();
}

public class SplashTests
{
    // Two frames either way: a wait ends on the frame its clock passes the limit.
    private const double Slack = 2.5 / 60;

    public static TheoryData<double?, double, int> ConfigurationWaits => new()
    {
        // remote answer at (s; null never), configuration wait ends at, MaxAdsShow in force
        { 1.0, 1.0, 7 },
        { 5.0, 3.0, 20 },
        { null, 3.0, 20 },
    };

    [Theory]
    [MemberData(nameof(ConfigurationWaits))]
    public void The_splash_waits_up_to_3_s_for_the_configuration_then_takes_the_built_in_documents(double? answerAt, double endsAt, int maxAdsShow)
    {
        using var s = new SplashRun();
        // Only an answer due within 3 s is delivered. The row with 5 s looks the same to the
        // splash as no answer at all, and both must end with the built-in value of 20.
        if (answerAt is { } at && at < 3)
        {
            // The constructor has already used up some frames, so the time passed is taken off to
            // make the answer fall at the given second after the start.
            s.RunFor(at - s.Now);
            Assert.Equal(SplashPhase.Configuration, s.Loader.Phase);
            s.Remote.Succeed(new() { ["AdsConfig"] = """{"MaxAdsShow": 7}""" }, new DateTime(2026, 12, 23, 9, 0, 0));
            FakeRemoteConfig.DeliverCompletion(s.H);
        }
        double probeAt = s.RunTo(SplashPhase.Probe);
        Assert.InRange(probeAt, endsAt - Slack, endsAt + Slack);
        Assert.True(GamePlayResource.Instance.DataLoaded);
        Assert.Equal(maxAdsShow, GamePlayResource.Instance.AdsConfig.MaxAdsShow);
        // The bar does not move while the configuration is awaited.
        Assert.Equal(0f, s.Fill);
    }

    public enum Net { DeviceOffline, ProbeFails, ProbeSucceeds, ProbeNeverAnswers }

    /// <summary>
    /// The bar does not follow time evenly while online: after 4 of 10 s it stands at 0.56. The
    /// fixed offline wait ends at 0.7.
    /// </summary>
    public static TheoryData<Net, double?, double, float> AdvertWaits => new()
    {
        // network, adverts ready after (s into the wait; null never), wait length, bar at its end
        { Net.DeviceOffline, 0.0, 2.0, 0.7f },
        { Net.ProbeFails, 0.0, 2.0, 0.7f },
        { Net.ProbeNeverAnswers, 0.0, 2.0, 0.7f },
        { Net.ProbeSucceeds, 0.0, 0.0, 0f },
        { Net.ProbeSucceeds, 4.0, 4.0, 0.56f },
        { Net.ProbeSucceeds, null, 10.0, 1f },
    };

    [Theory]
    [MemberData(nameof(AdvertWaits))]
    public void Online_the_splash_waits_up_to_10_s_for_adverts_offline_a_fixed_2_s(Net net, double? readyAfter, double length, float fill)
    {
        using var s = new SplashRun(reachable: net != Net.DeviceOffline);
        // The default covers the silent probe and also the offline device, where the probe is not
        // called and the value plays no part.
        s.Probe.Answer = net switch { Net.ProbeFails => false, Net.ProbeSucceeds => true, _ => null };
        // A null compared with 0 is false, so the row without adverts starts with none, like the
        // row where they come later.
        s.Adverts.VideoAvailable = readyAfter == 0;

        double probeAt = s.RunTo(SplashPhase.Probe);
        // The limit of 3 s leaves room for the silent probe, which takes up to its 1 s timeout.
        double advertsAt = s.RunTo(SplashPhase.Adverts, 3);
        // An unanswered probe is given up after its 1 s timeout.
        Assert.InRange(advertsAt - probeAt, 0, net == Net.ProbeNeverAnswers ? 1 + Slack : Slack);
        Assert.Equal(net == Net.DeviceOffline ? 0 : 1, s.Probe.Calls.Count);
        if (s.Probe.Calls.Count > 0) Assert.Equal((SplashRun.ProbeAddress, TimeSpan.FromSeconds(1)), s.Probe.Calls[0]);
        Assert.Equal(net == Net.ProbeSucceeds, s.Loader.hasInternet);

        // Only the row with 4 s comes in here. It must still be waiting after that time, which
        // shows that the adverts end the wait and not a timer.
        if (readyAfter is { } after && after > 0)
        {
            s.RunFor(after);
            Assert.Equal(SplashPhase.Adverts, s.Loader.Phase);
            s.Adverts.VideoAvailable = true;
        }
        double doneAt = s.RunTo(SplashPhase.PlantTable, 12);
        Assert.InRange(doneAt - advertsAt, length - Slack, length + Slack);
        Assert.InRange(s.FillBefore, fill - 0.01f, fill + 0.01f);
    }

    [Fact]
    public void The_scene_load_drives_the_bar_on_from_where_the_waits_left_it_into_the_game()
    {
        // Offline gives the fixed wait that ends with the bar near 0.7, so the load has a known
        // place to start from.
        using var s = new SplashRun(reachable: false);
        s.RunTo(SplashPhase.Loading);
        float start = s.FillBefore;
        Assert.InRange(start, 0.69f, 0.71f);
        var seen = new List<float>();
        while (s.H.Runtime.Scenes.ActiveScene.Name != GameplayScene.Name)
        {
            seen.Add(s.Fill);
            s.H.Step();
            Assert.True(seen.Count < 30, "the game scene never loaded");
        }
        // Equality with the sorted list means that the bar does not fall between frames. It may
        // stand still, so the next check asks for real progress.
        Assert.Equal(seen.OrderBy(f => f), seen);
        Assert.True(seen[^1] > start, "the load moved the bar");
    }

    /// <summary>
    /// The dots follow the number of whole 0.3 s steps, modulo 3: 0.7 s is two steps and gives
    /// three dots, 1.0 s is three steps and starts again at one. The times lie off the switching
    /// points so that a frame more or less does not matter.
    /// </summary>
    [Theory]
    // seconds after the start, caption
    [InlineData(0.1, "LOADING.")]
    [InlineData(0.4, "LOADING. .")]
    [InlineData(0.7, "LOADING. . .")]
    [InlineData(1.0, "LOADING.")]
    [InlineData(1.3, "LOADING. .")]
    public void The_caption_cycles_its_dots_every_0_3_s_under_the_version(double at, string caption)
    {
        using var s = new SplashRun(reachable: false);
        s.RunFor(at - s.Now);
        Assert.Equal(caption, s.Loader.Txt!.Text);
        Assert.Equal("Ver 1.0.0", s.Loader.TxtVer!.Text);
    }
}

public class LoadingOverlayTests
{
    /// <summary>
    /// Four captions take turns every 0.5 s: 1.6 s is three steps and gives three dots, 2.3 s is
    /// four steps and is back to none.
    /// </summary>
    public static TheoryData<Languages, bool, double, string> Captions => new()
    {
        // language, game paused by a popup, seconds shown, caption
        { Languages.en, false, 0.1, "Loading" },
        { Languages.en, false, 0.6, "Loading." },
        { Languages.en, false, 1.1, "Loading.." },
        { Languages.en, false, 1.6, "Loading..." },
        { Languages.en, false, 2.3, "Loading" },
        { Languages.en, true, 1.1, "Loading.." },
        { Languages.vn, false, 0.1, "Đang tải" },
        { Languages.vn, false, 1.6, "Đang tải..." },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void The_overlay_caption_is_the_language_text_with_one_two_three_dots_each_half_second(Languages language, bool paused, double seconds, string caption)
    {
        using var h = new GameHarness().StartGame();
        var overlay = UIController.Instance.LoadingController!;
        Assert.False(overlay.GameObject.ActiveSelf);
        try
        {
            Language.ChangeLanguage(language);
            // A time scale of 0 stops scaled game time, so this row passes only if the overlay
            // counts unscaled time.
            if (paused) Time.TimeScale = 0;
            // Clears the overlay's own clock so that the seconds of the row count from the moment
            // it is shown.
            overlay.time = 0;
            overlay.GameObject.SetActive(true);
            h.StepSeconds((float)seconds);
            Assert.Equal(caption, overlay.Txt!.Text);
        }
        finally
        {
            // Time scale and language are static and would carry over into other tests, so they
            // are put back even when the check fails.
            Time.TimeScale = 1;
            Language.ChangeLanguage(Languages.en);
        }
    }

    [Fact]
    public void The_shown_overlay_covers_the_whole_screen_over_an_open_popup_and_takes_its_taps()
    {
        using var h = new GameHarness().StartGame();
        var ui = UIController.Instance;
        var shop = ui.ShopUIController!;
        shop.OnOpen();
        h.StepSeconds(0.4f);
        ui.LoadingController!.Show();
        h.Step();
        var cover = ui.LoadingController.Rect!.WorldRect;
        var screen = ui.ScreenRoot!.WorldRect;
        Assert.Equal((screen.X, screen.Y, screen.Width, screen.Height), (cover.X, cover.Y, cover.Width, cover.Height));

        var close = shop.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!;
        // Aims at the close button of the popup beneath. The shop staying open shows that the
        // overlay took the tap.
        h.Tap(close.GameObject.GetComponent<RectTransform>()!.WorldRect.Center);
        h.StepSeconds(0.4f);
        Assert.True(shop.IsOpen);

        ui.LoadingController.Hide();
        // The same tap with the overlay hidden closes the shop, which proves that the first one
        // was aimed at a working button.
        h.Tap(close.GameObject.GetComponent<RectTransform>()!.WorldRect.Center);
        h.StepSeconds(0.4f);
        Assert.False(shop.IsOpen);
    }
}
