using System.Collections;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The splash: waits (within fixed limits) for the configuration, connectivity and adverts while the
/// bar fills, then loads "Gameplay" asynchronously.
/// </summary>
public sealed class SplashLoader : BehaviourCore
{
    public const string GameplayScene = "Gameplay";

    public Image? Prg;
    public Label? Txt;
    public Label? TxtVer;
    public CanvasScaler? CanvasScaler;
    public bool hasInternet;

    /// <summary>What the splash is waiting for now.</summary>
    public SplashPhase Phase { get; private set; } = SplashPhase.Configuration;

    /// <summary>Screen size in pixels, given by the host (the reference size headless).</summary>
    public static System.Numerics.Vector2 ScreenSize = Canvas.ReferenceResolution;

    protected override void Start() => StartCoroutine(Splash());

    private IEnumerator Splash()
    {
        if (ScreenSize.X / ScreenSize.Y >= 0.6f && CanvasScaler != null) CanvasScaler.MatchWidthOrHeight = 1;
        if (TxtVer != null) TxtVer.Text = string.Format(Language.GetKey("TXT_VERSION"), Runtime.Current.Device.AppVersion);
        StartCoroutine(Caption());

        float a = 0;
        while (!gpr.DataLoaded && a < 3f)
        {
            a += Time.DeltaTime;
            yield return null;
        }
        if (!gpr.DataLoaded) gpr.SyncRemoteData(true);
        Log.Info("---unlock slot cost length: " + gpr.UnlockSlotCostLength);

        Phase = SplashPhase.Probe;

        bool online = false;
        if (Runtime.Current.Device.Reachability != NetworkReachability.NotReachable)
        {
            bool done = false;
            StartCoroutine(CheckInternetConnection(ok => { online = ok; done = true; }));
            while (!done) yield return null;
        }

        Phase = SplashPhase.Adverts;
        if (online)
        {
            float b = 0;
            // Asked of the provider itself: the advert services belong to the game scene. Adverts
            // switched off in the settings never come, so there is nothing to wait for.
            var platform = PlatformServices.Current;
            while (platform.Settings.AdvertsOn && !platform.Adverts.IsRewardedVideoAvailable() && b < 10f)
            {
                AddFill(0.7f * Time.DeltaTime / 5f);
                b += Time.DeltaTime;
                yield return null;
            }
        }
        else
        {
            float b = 0;
            while (b < 2f)
            {
                AddFill(0.7f * Time.DeltaTime / 2f);
                b += Time.DeltaTime;
                yield return null;
            }
        }

        Phase = SplashPhase.PlantTable;
        float c = 0;
        while (!gpr.HasPlantTable && c < 2f)
        {
            c += Time.DeltaTime;
            yield return null;
        }

        Phase = SplashPhase.Loading;
        var op = Runtime.Current.Scenes.LoadSceneAsync(GameplayScene);
        float f0 = Prg?.FillAmount ?? 0;
        while (!op.IsDone)
        {
            SetFill(f0 + op.Progress);
            yield return null;
        }
    }

    private void AddFill(float amount) => SetFill((Prg?.FillAmount ?? 0) + amount);

    private void SetFill(float value)
    {
        if (Prg != null) Prg.FillAmount = Math.Clamp(value, 0, 1);
    }

    private IEnumerator Caption()
    {
        string[] dots = { ".", ". .", ". . ." };
        var wait = new WaitForSeconds(0.3f);
        for (int i = 0; ; i = (i + 1) % dots.Length)
        {
            if (Txt != null) Txt.Text = string.Format(Language.GetKey("TXT_LOADING_SPLASH"), dots[i]);
            yield return wait;
        }
    }

    public const float ProbeTimeout = 1f;

    /// <summary>Probes the configured address with a 1 s timeout and reports whether it answered.</summary>
    public IEnumerator CheckInternetConnection(Action<bool> callback)
    {
        var task = PlatformServices.Current.Network.ProbeAsync(PlatformServices.Current.Settings.ProbeAddress, TimeSpan.FromSeconds(ProbeTimeout));
        // The timeout is kept here as well: a probe that never ends must not hold the splash.
        float waited = 0;
        while (!task.IsCompleted && waited < ProbeTimeout)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }
        hasInternet = task.IsCompletedSuccessfully && task.Result;
        if (!task.IsCompleted) Log.Info("The connectivity probe did not answer within 1 s; playing offline.");
        callback(hasInternet);
    }
}

public enum SplashPhase { Configuration, Probe, Adverts, PlantTable, Loading }
