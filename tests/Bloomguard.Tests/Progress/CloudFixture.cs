using System.Text.Json;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Progress;

/// <summary>
/// The server's accounts and cloud record in memory, keeping to the contract: versions that must match,
/// tokens it can revoke. A test sets how the next reads or writes end instead.
/// </summary>
internal sealed class FakeCloud : ICloudAccounts
{
    public readonly Dictionary<string, string> Passwords = new();
    public readonly Dictionary<string, string> UserIds = new();
    public readonly HashSet<string> Tokens = new();
    public string? Record;
    public long Version;
    public readonly List<(long version, string record)> Puts = new();
    public int Gets, Logouts;
    /// <summary>When set, reads end this way instead of answering.</summary>
    public CloudStatus? ReadFails;
    /// <summary>When set, writes end this way instead of storing.</summary>
    public CloudStatus? WriteFails;
    /// <summary>When set, sign-ins end this way instead of answering.</summary>
    public CloudStatus? SignInFails;
    public DateTimeOffset Expiry = new(2027, 2, 1, 0, 0, 0, TimeSpan.Zero);
    private int _tokens;

    public void AddAccount(string email, string password)
    {
        Passwords[email] = password;
        UserIds[email] = "u" + UserIds.Count.ToString("D31");
    }

    /// <summary>A record another game wrote: the JSON of <paramref name="data"/> at <paramref name="version"/>.</summary>
    public void Holds(FirebaseUserData data, long version)
    {
        Record = data.ToJson();
        Version = version;
    }

    private AccountReply Issue(string email)
    {
        var token = "tok-" + ++_tokens + "-" + Guid.NewGuid().ToString("N");
        Tokens.Add(token);
        return new AccountReply(CloudStatus.Ok, new CloudSession(UserIds[email], token, Expiry, email));
    }

    public Task<AccountReply> RegisterAsync(string email, string password)
    {
        if (SignInFails is { } s) return Task.FromResult(new AccountReply(s, Error: "test"));
        if (Passwords.ContainsKey(email)) return Task.FromResult(new AccountReply(CloudStatus.EmailTaken, Error: "409 taken"));
        AddAccount(email, password);
        return Task.FromResult(Issue(email));
    }

    public Task<AccountReply> LoginAsync(string email, string password)
    {
        if (SignInFails is { } s) return Task.FromResult(new AccountReply(s, Error: "test"));
        if (!Passwords.TryGetValue(email, out var p) || p != password) return Task.FromResult(new AccountReply(CloudStatus.WrongPassword, Error: "401"));
        return Task.FromResult(Issue(email));
    }

    public Task<bool> LogoutAsync(CloudSession session)
    {
        Logouts++;
        return Task.FromResult(Tokens.Remove(session.Token));
    }

    public Task<CloudRead> GetRecordAsync(CloudSession session)
    {
        Gets++;
        if (ReadFails is { } s) return Task.FromResult(new CloudRead(s, Error: "test"));
        if (!Tokens.Contains(session.Token)) return Task.FromResult(new CloudRead(CloudStatus.Unauthorised, Error: "401"));
        return Task.FromResult(Record == null ? new CloudRead(CloudStatus.NotFound) : new CloudRead(CloudStatus.Ok, Version, Record));
    }

    public Task<CloudWrite> PutRecordAsync(CloudSession session, long version, string record)
    {
        if (WriteFails is { } s) return Task.FromResult(new CloudWrite(s, Error: "test"));
        if (!Tokens.Contains(session.Token)) return Task.FromResult(new CloudWrite(CloudStatus.Unauthorised, Error: "401"));
        if (version != Version) return Task.FromResult(new CloudWrite(CloudStatus.Stale, Version, "409"));
        Puts.Add((version, record));
        Record = record;
        Version++;
        return Task.FromResult(new CloudWrite(CloudStatus.Ok, Version));
    }

    /// <summary>The stored record's values by key.</summary>
    public JsonElement Stored => JsonDocument.Parse(Record!).RootElement;
}

/// <summary>A started game whose platform has the fake server, online, with one account "ann@example.com".</summary>
internal sealed class CloudGame : IDisposable
{
    public const string Email = "ann@example.com", Password = "correct horse";

    public readonly FakeCloud Cloud = new();
    public readonly Services.FakeAdverts Adverts = new();
    public readonly GameHarness H;

    /// <summary>What the connectivity probe answers; the probe runs only when a probe address is set.</summary>
    public readonly AnswerProbe Probe = new();

    public sealed class AnswerProbe : INetworkProbe
    {
        public bool Online = true;
        public int Probes;
        public Task<bool> ProbeAsync(string address, TimeSpan timeout)
        {
            Probes++;
            return Task.FromResult(Online);
        }
    }

    /// <param name="server">A real server's address: the game's own HTTP clients talk to it instead of the fake.</param>
    public CloudGame(Action<CloudGame>? beforeStart = null, bool cloudOn = true, string? dataDir = null, DateTimeOffset? start = null,
        string probeAddress = "", string? server = null, string appId = "")
    {
        Cloud.AddAccount(Email, Password);
        H = new GameHarness(dataDir: dataDir, start: start, platform: settings =>
        {
            settings.ProbeAddress = probeAddress;
            if (server == null)
                return new PlatformServices { Settings = settings, Cloud = cloudOn ? Cloud : null, Adverts = Adverts, Network = Probe };
            settings.TelemetryServer = server;
            settings.ApplicationId = appId;
            return new PlatformServices
            {
                Settings = settings, Adverts = Adverts, Network = Probe,
                Cloud = HttpCloudAccounts.FromSetting(server), Http = new HttpClientSender(),
            };
        });
        _realServer = server != null;
        H.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        beforeStart?.Invoke(this);
        H.StartGame();
    }

    public static AuthenController Auth => AuthenController.Instance;
    public static FirebaseDataManager Fdm => FirebaseDataManager.Instance;
    public static UIController Hud => UIController.Instance;
    public static ChooseProgressPanel Choice => (ChooseProgressPanel)UIController.Instance.ChooseProgressPanel!;
    public static bool LoadingShown => UIController.Instance.LoadingController!.GameObject.ActiveSelf;
    public static string LastNotice => NoticeUI.Instance.LastNotice;

    /// <summary>Signs in through the popup, as a player types it, and waits until the sign-in decision is over.</summary>
    public void SignIn(string email = Email, string password = Password, bool create = false)
    {
        Auth.LoginFacebook();
        H.Step();
        var panel = Auth.SignInPanel!;
        Assert.True(panel.IsOpen, "the sign-in popup opens");
        panel.TxtEmail!.Focus();
        H.Runtime.Keyboard.Type(email);
        H.Step();
        H.Runtime.Keyboard.KeyDown(Key.Tab);
        H.Runtime.Keyboard.KeyUp(Key.Tab);
        H.Step();
        H.Runtime.Keyboard.Type(password);
        H.Step();
        TapIn(panel, create ? "BtnCreateAccount" : "BtnSignIn");
        Settle();
    }

    /// <summary>Taps a named control of a popup, as a player would.</summary>
    public void TapIn(PanelUIController panel, string name)
    {
        GameObject? Walk(Transform t)
        {
            if (t.GameObject.Name == name) return t.GameObject;
            foreach (var c in t.Children)
                if (Walk(c) is { } hit) return hit;
            return null;
        }
        var go = Walk(panel.Transform) ?? throw new InvalidOperationException($"{panel.GameObject.Name} has no {name}");
        H.Tap(go.GetComponent<RectTransform>()!.WorldRect.Center);
    }

    /// <summary>Steps until nothing of the cloud is pending: no overlay, no read or write on its way.</summary>
    public void Settle()
    {
        Assert.True(RunUntil(() => !LoadingShown && !Fdm.Deciding && H.Runtime.MainThread.Pending == 0), "the cloud flow ends");
        H.StepSeconds(1);
    }

    private readonly bool _realServer;

    /// <summary>Steps until the condition holds; against a real server frames also wait a little real time
    /// so its answers can arrive.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 10)
    {
        return _realServer ? H.RunUntilInRealTime(condition, 30) : H.RunUntil(condition, maxSeconds);
    }

    public void Dispose() => H.Dispose();
}
