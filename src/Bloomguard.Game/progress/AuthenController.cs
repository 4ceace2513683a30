using System.Globalization;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Sign-in to the game server's accounts (e-mail and password) for the cloud copy of the progress. The
/// account stays signed in across starts until the player signs out or the server stops taking its token.
/// </summary>
public sealed class AuthenController : SingletonCore<AuthenController>
{
    /// <summary>Fewest characters the server takes for a new password.</summary>
    public const int MinPasswordLength = 8;
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    /// <summary>The e-mail and password popup (set by the scene).</summary>
    public SignInPanel? SignInPanel;

    private bool _initialised;
    private bool _requesting;

    /// <summary>The accounts service; null while no server is set (cloud save off).</summary>
    public ICloudAccounts? auth => PlatformServices.Current.Cloud;

    private static CloudSessionStore Sessions => PlatformServices.Current.CloudSession;

    /// <summary>The signed-in account, or null.</summary>
    public CloudSession? Session => Sessions.Current(Runtime.Current.Clock.NowOffset);

    /// <summary>True while an account is signed in.</summary>
    public bool IsSignedIn => Session != null;

    /// <summary>The signed-in account's e-mail address, for the settings popup.</summary>
    public string? AccountEmail => Session?.Email;

    /// <summary>Reads the kept sign-in once per scene (the record load calls it before the HUD starts).</summary>
    public void FacebookInit()
    {
        if (_initialised) return;
        _initialised = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnInitCompleteCalled IsLoggedIn='{0}' IsInitialized='{1}'", IsSignedIn, auth != null));
    }

    /// <summary>Starts the sign-in flow (the settings popup's login button).</summary>
    public void LoginFacebook()
    {
        if (auth == null)
        {
            Log.Info("Cloud sign-in asked for, but no server is set: cloud save is off.");
            nu.ShowNotice(Language.GetKey("TXT_CLOUD_OFF"));
            return;
        }
        if (Runtime.Current.Device.Reachability == NetworkReachability.NotReachable)
        {
            nu.ShowNotice(Language.GetKey("TXT_CLOUD_NO_INTERNET"));
            return;
        }
        if (Session is { } signedIn)
        {
            nu.ShowNotice(string.Format(Language.GetKey("TXT_CLOUD_SIGNED_IN_AS"), signedIn.Email));
            return;
        }
        var probe = PlatformServices.Current.Settings.ProbeAddress;
        if (string.IsNullOrWhiteSpace(probe))
        {
            OpenSignIn();
            return;
        }
        // The same probe the splash makes: the machine may have a network but no way out.
        ShowLoading();
        var queue = Runtime.Current.MainThread;
        PlatformServices.Current.Network.ProbeAsync(probe, ProbeTimeout).ContinueWith(task =>
        {
            bool online = task.IsCompletedSuccessfully && task.Result;
            queue.Enqueue(() =>
            {
                if (IsDestroyed) return;
                HideLoading();
                if (online) OpenSignIn();
                else nu.ShowNotice(Language.GetKey("TXT_CLOUD_NO_INTERNET"));
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OpenSignIn()
    {
        if (SignInPanel == null)
        {
            Log.Error("The sign-in popup is missing; nobody can sign in.");
            return;
        }
        SignInPanel.OnOpenSignIn();
    }

    /// <summary>
    /// Signs in (or creates the account) with what the player typed; the overlay shows while the server
    /// answers. Returns false when the input is refused before asking.
    /// </summary>
    public bool SignIn(string email, string password, bool createAccount)
    {
        var client = auth;
        if (client == null || _requesting) return false;
        email = email.Trim();
        if (!LooksLikeEmail(email))
        {
            nu.ShowNotice(Language.GetKey("TXT_CLOUD_BAD_EMAIL"));
            return false;
        }
        if (createAccount ? password.Length < MinPasswordLength : password.Length == 0)
        {
            nu.ShowNotice(string.Format(Language.GetKey("TXT_CLOUD_SHORT_PASSWORD"), MinPasswordLength));
            return false;
        }
        _requesting = true;
        ShowLoading();
        var queue = Runtime.Current.MainThread;
        (createAccount ? client.RegisterAsync(email, password) : client.LoginAsync(email, password)).ContinueWith(task =>
        {
            var reply = task.IsCompletedSuccessfully ? task.Result : new AccountReply(CloudStatus.Failed, Error: task.Exception?.GetBaseException().Message ?? "cancelled");
            queue.Enqueue(() => AuthCallback(reply, createAccount));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return true;
    }

    /// <summary>A plausible address: something, an @, and a domain with a dot. The server checks the rest.</summary>
    public static bool LooksLikeEmail(string email)
    {
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && email.IndexOf('.', at) > at + 1 && !email.EndsWith('.') && !email.Contains(' ');
    }

    private void AuthCallback(AccountReply reply, bool createAccount)
    {
        _requesting = false;
        if (IsDestroyed) return;
        if (reply.Status == CloudStatus.Ok && reply.Session != null)
        {
            Sessions.Save(reply.Session);
            Log.Info($"Signed in to cloud account {reply.Session.UserId}{(createAccount ? " (new account)" : "")}.");
            SignInPanel?.OnSignedIn();
            FirebaseDataManager.Instance.CheckProgressData();
            return;
        }
        HideLoading();
        switch (reply.Status)
        {
            case CloudStatus.WrongPassword:
                Log.Info("Sign-in refused: wrong e-mail or password.");
                nu.ShowNotice(Language.GetKey("TXT_CLOUD_WRONG_PASSWORD"));
                break;
            case CloudStatus.EmailTaken:
                Log.Info("Account not created: the e-mail address already has one.");
                nu.ShowNotice(Language.GetKey("TXT_CLOUD_EMAIL_TAKEN"));
                break;
            case CloudStatus.Rejected:
                Log.Info($"Sign-in refused by the server: {reply.Error}");
                nu.ShowNotice(string.Format(Language.GetKey("TXT_CLOUD_SHORT_PASSWORD"), MinPasswordLength));
                break;
            default:
                Log.Error($"Sign-in failed: {reply.Error}");
                nu.ShowNotice(Language.GetKey("TXT_CLOUD_SERVER_DOWN"));
                break;
        }
    }

    /// <summary>Signs the current account out here and revokes its token on the server.</summary>
    public void SignOut()
    {
        var session = Session;
        if (session == null) return;
        Sessions.Clear();
        Log.Info($"Signed out of cloud account {session.UserId}.");
        // Nothing waits on the answer: the token is forgotten here either way.
        _ = auth?.LogoutAsync(session);
        uic.CheckSettingButton();
    }

    /// <summary>The server no longer takes the account's token (expired or revoked): the player is signed out.</summary>
    public void OnUnauthorised(CloudSession session)
    {
        if (Session?.Token != session.Token) return;
        Sessions.Clear();
        Log.Info($"The cloud sign-in of account {session.UserId} has expired or was revoked; signed out.");
        nu.ShowNotice(Language.GetKey("TXT_CLOUD_SIGNED_OUT"));
        uic.CheckSettingButton();
    }

    public static void ShowLoading() => UIController.Instance.LoadingController?.GameObject.SetActive(true);

    public static void HideLoading() => UIController.Instance.LoadingController?.GameObject.SetActive(false);

    /// <summary>
    /// Development keys (the host's debug mode): O signs out, M logs the map configuration, I opens the
    /// sign-in popup and P the choice popup with a sample cloud record.
    /// </summary>
    public static void DebugKeys(KeyboardInput keyboard)
    {
        if (keyboard.TakePressed(Key.O)) Instance.SignOut();
        if (keyboard.TakePressed(Key.M))
            foreach (var map in GamePlayResource.Instance.MapData) Log.Info($"Map: {System.Text.Json.JsonSerializer.Serialize(map, GameDataJson.Options)}");
        if (keyboard.TakePressed(Key.I)) Instance.SignInPanel?.OnOpenSignIn();
        if (keyboard.TakePressed(Key.P) && UIController.Instance.ChooseProgressPanel is ChooseProgressPanel choice)
            choice.SetupData(new FirebaseUserData { Gold = 1.25e9, Gem = 12_345, Stage = 25, Angry = 3, FastGen = 12, DoubleRich = 7, AutoMerge = 99, HighestPlantLevel = 41 });
    }
}

// The record load starts the sign-in service before the HUD asks who is signed in.
public sealed partial class DataManager
{
    partial void InitSocialLogin() => AuthenController.Instance.FacebookInit();
}
