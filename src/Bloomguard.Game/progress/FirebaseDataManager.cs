using System.Text.Json;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The cloud copy of the main parts of the player record, one per account; keys are the field names.</summary>
public sealed class FirebaseUserData
{
    public double Gold;
    public int Gem;
    public int Stage;
    public int Angry;
    public int FastGen;
    public int AutoMerge;
    public int DoubleRich;
    public int HighestPlantLevel;
    public int[] GridPlant = new int[GameData.Slots];
    public int SlotUnlock;
    /// <summary>Always written as 0; nothing reads it.</summary>
    public int Key;
    public int LoginRewardDay7;
    public int LoginRewardDay30;
    public AchievementPlayerData Achievement = new();

    public string ToJson() => JsonSerializer.Serialize(this, GameDataJson.Options);

    /// <summary>Reads a cloud record's text (logged, it holds nothing secret); false with the reason when it is not one.</summary>
    public static bool TryParse(string text, out FirebaseUserData data, out string error)
    {
        Log.Info("FirebaseUserData " + text);
        try
        {
            data = JsonSerializer.Deserialize<FirebaseUserData>(text, GameDataJson.Options) ?? throw new JsonException("the record is null");
            data.GridPlant ??= new int[GameData.Slots];
            data.Achievement ??= new AchievementPlayerData();
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            data = new FirebaseUserData();
            error = e.Message;
            return false;
        }
    }
}

/// <summary>
/// Reads and writes the signed-in account's cloud record. Every write names the version it replaces,
/// so a copy written elsewhere in the meantime is never overwritten: the server refuses, and the player
/// chooses between the two. Writes go one at a time for the same reason.
/// </summary>
public sealed class FirebaseDataManager : SingletonCore<FirebaseDataManager>
{
    /// <summary>Real seconds before the sign-in read starts.</summary>
    public const float ReadDelaySeconds = 1f;
    /// <summary>Real seconds the loading overlay stays after a write at sign-in.</summary>
    public const float CloseDelaySeconds = 0.5f;

    /// <summary>The choice popup waits for the player: the cloud copy must survive until they choose.</summary>
    public bool ChoiceWaiting { get; private set; }
    /// <summary>A sign-in decision or a conflict is being read; its outcome decides what may be written.</summary>
    public bool Deciding { get; private set; }
    public bool UploadsHeld => ChoiceWaiting || Deciding;

    /// <summary>The cloud record version last read or written for the signed-in account (0: none yet).</summary>
    public long Version => Auth.Session?.Version ?? 0;

    private bool _writing;
    private List<Action<CloudStatus>?>? _afterWrite;

    private static ICloudAccounts? Client => PlatformServices.Current.Cloud;
    private static CloudSessionStore Sessions => PlatformServices.Current.CloudSession;
    private static AuthenController Auth => AuthenController.Instance;

    public FirebaseUserData ConvertDataPlayerToFirebase()
    {
        var gd = dm.GD;
        return new FirebaseUserData
        {
            Gold = gd.Gold,
            Gem = gd.Gem,
            Stage = gd.CurrentStage,
            Angry = gd.BoostAngry,
            FastGen = gd.BoostFastGen,
            AutoMerge = gd.BoostAutoMerge,
            DoubleRich = gd.BoostDoubleRich,
            HighestPlantLevel = gd.HighestPlantLevel,
            GridPlant = (int[])gd.GridPlant.Clone(),
            SlotUnlock = gd.SlotUnlockedCount,
            Key = 0,
            LoginRewardDay7 = gd.LoginRewardDay7,
            LoginRewardDay30 = gd.LoginRewardDay30,
            Achievement = gd.Achievement,
        };
    }

    /// <summary>Uploads the local record; the task ends (on the main thread) with how the write went.</summary>
    public Task<CloudStatus> PostFirebaseUserData()
    {
        var done = new TaskCompletionSource<CloudStatus>();
        Write(status => done.TrySetResult(status));
        return done.Task;
    }

    /// <summary>Uploads the local record and runs <paramref name="action"/> when the write ends, whatever its outcome.</summary>
    public void PostFirebaseUserDataWithAction(Action? action) => Write(_ => action?.Invoke());

    /// <summary>
    /// An upload the player asked for (at sign-in or with the choice): a write that did not reach the
    /// cloud is told with a toast before <paramref name="action"/> runs.
    /// </summary>
    public void PostFirebaseUserDataWithNotice(Action? action) => Write(status =>
    {
        if (status is CloudStatus.Failed or CloudStatus.Rejected) nu.ShowNotice(Language.GetKey("TXT_CLOUD_SAVE_FAILED"));
        action?.Invoke();
    });

    private void Write(Action<CloudStatus>? done)
    {
        var client = Client;
        var session = Auth.Session;
        if (client == null || session == null)
        {
            Log.Info("No cloud account is signed in: nothing is uploaded.");
            done?.Invoke(CloudStatus.Unauthorised);
            return;
        }
        if (UploadsHeld)
        {
            Log.Info("The cloud copy waits for the player's choice: the local record is not uploaded.");
            done?.Invoke(CloudStatus.Stale);
            return;
        }
        if (_writing)
        {
            // A second write with the same version would be refused as stale: it goes after this one.
            (_afterWrite ??= new()).Add(done);
            return;
        }
        _writing = true;
        string record = ConvertDataPlayerToFirebase().ToJson();
        long version = session.Version;
        var queue = Runtime.Current.MainThread;
        client.PutRecordAsync(session, version, record).ContinueWith(task =>
        {
            var result = task.IsCompletedSuccessfully ? task.Result : new CloudWrite(CloudStatus.Failed, Error: task.Exception?.GetBaseException().Message ?? "cancelled");
            queue.Enqueue(() => OnWritten(session, version, result, done));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OnWritten(CloudSession session, long version, CloudWrite result, Action<CloudStatus>? done)
    {
        _writing = false;
        switch (result.Status)
        {
            case CloudStatus.Ok:
                Sessions.RememberVersion(session.UserId, result.Version);
                Log.Info($"PostFirebaseUserData done: cloud record version {result.Version}.");
                break;
            case CloudStatus.Stale:
                Log.Info($"PostFirebaseUserData refused: the cloud record is at version {result.Version}, this game had version {version}; the player chooses.");
                break;
            case CloudStatus.Unauthorised:
                AuthenController.Instance.OnUnauthorised(session);
                break;
            default:
                Log.Error($"PostFirebaseUserData failed: {result.Error}");
                break;
        }
        // The scene was reloaded meanwhile: what waited on this write belongs to the old one.
        if (IsDestroyed) return;
        done?.Invoke(result.Status);
        if (result.Status == CloudStatus.Stale && Auth.Session?.UserId == session.UserId) OnStale();

        var waiting = _afterWrite;
        _afterWrite = null;
        if (waiting != null) Write(status => { foreach (var action in waiting) action?.Invoke(status); });
    }

    /// <summary>Another game wrote the cloud record: fetch it and let the player choose.</summary>
    private void OnStale()
    {
        if (UploadsHeld) return;
        Deciding = true;
        GetFirebaseUserData(data =>
        {
            Deciding = false;
            if (data != null) OpenChoice(data);
            else PostFirebaseUserData(); // the record went away: this version is the one to keep
        }, () => Deciding = false);
    }

    /// <summary>
    /// Reads the account's record 1 s (real time) from now and hands it to <paramref name="action"/>, or null when
    /// the account has none. A read that fails calls <paramref name="failed"/> instead: a missing record and an
    /// unknown one are not the same, and only the first may be written over.
    /// </summary>
    public void GetFirebaseUserData(Action<FirebaseUserData?> action, Action? failed = null)
    {
        Log.Info("GetFirebaseUserData");
        Tweens.DelayedCall(ReadDelaySeconds, () =>
        {
            if (IsDestroyed) return;
            var client = Client;
            var session = Auth.Session;
            if (client == null || session == null)
            {
                Log.Info("GetFirebaseUserData: no cloud account is signed in.");
                failed?.Invoke();
                return;
            }
            var queue = Runtime.Current.MainThread;
            client.GetRecordAsync(session).ContinueWith(task =>
            {
                var result = task.IsCompletedSuccessfully ? task.Result : new CloudRead(CloudStatus.Failed, Error: task.Exception?.GetBaseException().Message ?? "cancelled");
                queue.Enqueue(() => OnRead(session, result, action, failed));
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        });
    }

    private void OnRead(CloudSession session, CloudRead result, Action<FirebaseUserData?> action, Action? failed)
    {
        if (IsDestroyed) return;
        switch (result.Status)
        {
            case CloudStatus.Ok:
                if (!FirebaseUserData.TryParse(result.Record ?? "", out var data, out var error))
                {
                    Log.Error($"GetFirebaseUserData failed: the cloud record could not be read ({error}).");
                    failed?.Invoke();
                    return;
                }
                Sessions.RememberVersion(session.UserId, result.Version);
                action(data);
                return;
            case CloudStatus.NotFound:
                Sessions.RememberVersion(session.UserId, 0);
                action(null);
                return;
            case CloudStatus.Unauthorised:
                Log.Info("GetFirebaseUserData failed: the sign-in is no longer valid.");
                AuthenController.Instance.OnUnauthorised(session);
                failed?.Invoke();
                return;
            default:
                Log.Error($"GetFirebaseUserData failed: {result.Error}");
                failed?.Invoke();
                return;
        }
    }

    /// <summary>
    /// The sign-in decision: an account with a cloud record lets the player choose; one without gets the
    /// local record. A read that fails ends the sign-in without writing anything.
    /// </summary>
    public void CheckProgressData()
    {
        Log.Info("CheckProgressData");
        Deciding = true;
        GetFirebaseUserData(data =>
        {
            Deciding = false;
            if (data != null)
            {
                Log.Info("CheckProgressData data != null");
                AuthenController.HideLoading();
                CloseSettingPanel();
                OpenChoice(data);
            }
            else
            {
                Log.Info("CheckProgressData data = null");
                if (Auth.Session is { } session) Sessions.Decide(session.UserId);
                PostFirebaseUserDataWithNotice(() => Tweens.DelayedCall(CloseDelaySeconds, () =>
                {
                    if (IsDestroyed) return;
                    AuthenController.HideLoading();
                    CloseSettingPanel();
                }));
            }
            uic.CheckSettingButton();
        }, () =>
        {
            Deciding = false;
            AuthenController.HideLoading();
            nu.ShowNotice(Language.GetKey("TXT_CLOUD_READ_FAILED"));
            // Staying signed in would upload the local record at the next start over a copy nobody has looked at.
            Auth.SignOut();
        });
    }

    /// <summary>Reads the account's record and, when it has none, uploads the local one. Kept for tools; no flow calls it.</summary>
    public void CheckDataNullAndGenerate()
    {
        var client = Client;
        var session = Auth.Session;
        if (client == null || session == null) return;
        var queue = Runtime.Current.MainThread;
        client.GetRecordAsync(session).ContinueWith(task =>
        {
            var result = task.IsCompletedSuccessfully ? task.Result : new CloudRead(CloudStatus.Failed, Error: "cancelled");
            queue.Enqueue(() =>
            {
                switch (result.Status)
                {
                    case CloudStatus.Ok:
                        Log.Info("CheckDataNullAndGenerate completed: the cloud record exists.");
                        break;
                    case CloudStatus.NotFound:
                        Log.Info("CheckDataNullAndGenerate completed: no cloud record; generating a new one.");
                        Sessions.RememberVersion(session.UserId, 0);
                        if (!IsDestroyed) PostFirebaseUserData();
                        break;
                    default:
                        Log.Error($"CheckDataNullAndGenerate failed: {result.Error}");
                        break;
                }
            });
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void OpenChoice(FirebaseUserData data)
    {
        if (uic.ChooseProgressPanel is not ChooseProgressPanel panel)
        {
            Log.Error("The progress choice popup is missing; the cloud record is left as it is.");
            return;
        }
        ChoiceWaiting = true;
        panel.SetupData(data);
    }

    /// <summary>The player chose (or refused to): uploads may go again, at this start and the next ones.</summary>
    public void EndChoice()
    {
        ChoiceWaiting = false;
        if (Auth.Session is { } session) Sessions.Decide(session.UserId);
    }

    private void CloseSettingPanel()
    {
        if (uic.SettingPanel is { IsOpen: true } settings) settings.OnClose();
    }
}
