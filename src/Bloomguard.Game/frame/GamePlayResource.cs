using System.Collections;
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// The configuration service: survives the splash scene, owns the configuration records and derived
/// tables for the whole run (its configuration half), and holds the shared scene assets.
/// </summary>
public sealed partial class GamePlayResource : SingletonCore<GamePlayResource>
{
    public const string TAG = "GPR";

    // ---- asset registry (set by the scene, never changed by code) ----
    public Template? PfPlant;
    public Template? PfEnemy;
    public Template? PfSpawnableItem;
    public List<Template> PfBGChapters = new();
    public string MtGrey = "Grey", MtGrey2 = "Grey2";
    public string MtFreeze = "Freeze", MtGlow = "Glow", MtSnow = "Snow";
    public List<SkeletonData> SkeDataAssetsPlant = new();
    public List<SkeletonData> SkeDataAssetsEnemy = new();
    public List<SkeletonData> SkeDataAssetsPot = new();
    public List<string> SrIconPlant = new();
    public List<string> SrBullet = new();
    public Template? GOGlowTileUI;
    public Template? PfTextGold;
    public Template? PfClockProcess;
    public Template? PfLoading;
    public Template? GOEffectMerge;
    public Template? GOEffectDie;
    public Template? GOImpact, GOResourceFly;

    /// <summary>Set once the cloud-service dependency check has reported.</summary>
    public volatile bool CheckDependenciesDone;

    public AuthenController Auth => AuthenController.Instance;
    public FirebaseDataManager fdm => FirebaseDataManager.Instance;

    /// <summary>A push message's gift waits to be shown, with its quantities.</summary>
    public bool RemoteNoti;
    public int RemoteNotiABQty, RemoteNotiFGQty, RemoteNotiAMQty, RemoteNotiDRQty, RemoteNotiGemQty;

    protected override void Awake()
    {
        var existing = Runtime.Current.FindGameObjectsWithTag(TAG);
        if (existing.Count > 1)
        {
            // A second splash: the first service keeps its configuration; this one goes.
            foreach (var go in existing)
                if (go != GameObject && go.GetComponent<GamePlayResource>() is { } older) _instance = older;
            GameObject.Destroy(GameObject);
            return;
        }
        base.Awake();
        GameObject.DontDestroyOnLoad(GameObject);
        LoadFirebaseDefault();
    }

    protected override void Start()
    {
        if (_instance != this) return;
        StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        Runtime.Current.TargetFrameRate = 60;
        SelectStartLanguage();
        var queue = Runtime.Current.MainThread;
        PlatformServices.Current.Dependencies.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // Any thread: only hand over to the main thread.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            queue.Enqueue(() => OnDependenciesChecked(status));
        }, TaskScheduler.Default);
        while (!CheckDependenciesDone) yield return null;
    }

    private void OnDependenciesChecked(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
            Log.Error($"Cloud services are not available: {status}");
        CheckDependenciesDone = true;
        AttachPushHandlers();
        FetchDataAsync();
    }

    // ---------------- push messages ----------------

    /// <summary>Preference key of the last push token reported to the telemetry server.</summary>
    public const string PP_FCM_TOKEN = "PP_FCM_TOKEN";

    /// <summary>A push message's data keys, in the order they are read.</summary>
    public static readonly string[] PushGiftKeys = { "AutoMergeQty", "FastGenQty", "AngryBoostQty", "DoubleRichQty", "GemQty" };

    private MainThreadQueue? _mainThread;

    private void AttachPushHandlers()
    {
        _mainThread = Runtime.Current.MainThread;
        var push = PlatformServices.Current.Push;
        push.MessageReceived += OnMessageReceived;
        push.TokenReceived += OnTokenReceived;
        push.Start();
    }

    // Called from the one quit handler (with the configuration watch).
    private void StopPush()
    {
        if (_instance == this) PlatformServices.Current.Push.Stop();
    }

    /// <summary>Any thread: the message is handled on the main thread, next frame.</summary>
    public void OnMessageReceived(object? sender, PushMessage message) => MainThread.Enqueue(() => HandleMessage(message));

    /// <summary>Any thread: the token is handled on the main thread, next frame.</summary>
    public void OnTokenReceived(object? sender, string token) => MainThread.Enqueue(() => HandleToken(token));

    private MainThreadQueue MainThread => _mainThread ??= Runtime.Current.MainThread;

    private void HandleMessage(PushMessage message)
    {
        RemoteNoti = true;
        Log.Info("From: " + message.From);
        Log.Info("Message ID: " + message.MessageId);
        foreach (var key in PushGiftKeys)
        {
            if (!message.Data.TryGetValue(key, out var text)) continue;
            // A negative amount would take charges away: refused like any value that is no amount.
            if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int qty) || qty < 0)
            {
                Log.Error($"Push message {message.MessageId}: {key} is \"{text}\", not an amount; the rest of it is not read.");
                return;
            }
            switch (key)
            {
                case "AutoMergeQty": RemoteNotiAMQty = qty; break;
                case "FastGenQty": RemoteNotiFGQty = qty; break;
                case "AngryBoostQty": RemoteNotiABQty = qty; break;
                case "DoubleRichQty": RemoteNotiDRQty = qty; break;
                case "GemQty": RemoteNotiGemQty = qty; break;
            }
        }
        // Elsewhere (the splash) the gift waits for the offline check, the offline popup or the login popup.
        if (!OnTheBoard) return;
        if (CanShowGiftNow) uic.OpenPendingPushReward();
        else _giftWait ??= StartCoroutine(ShowGiftWhenFree());
    }

    private Coroutine? _giftWait;

    private static bool OnTheBoard =>
        Runtime.Current.Scenes.ActiveScene.Name == GameplayScene.Name && UIController.HasInstance && UIController.Instance.RewardPanel != null;

    /// <summary>
    /// Opening a popup closes the one open (its reward unclaimed), and a tutorial takes every tap but its
    /// own: the gift waits until the screen is free.
    /// </summary>
    private static bool CanShowGiftNow => !UIController.Instance.HavePanelOpen && !(TutorialController.HasInstance && TutorialController.Instance.Showing);

    private IEnumerator ShowGiftWhenFree()
    {
        // Another way in (the offline popup's claim, the login popup's close) may show it first.
        while (RemoteNoti && OnTheBoard && !CanShowGiftNow) yield return null;
        _giftWait = null;
        if (RemoteNoti && OnTheBoard) uic.OpenPendingPushReward();
    }

    private void HandleToken(string token)
    {
        if (token.Length == 0)
        {
            Log.Info("The push service gave an empty token; nothing is reported.");
            return;
        }
        var prefs = Runtime.Current.Prefs;
        if (prefs.HasKey(PP_FCM_TOKEN) && prefs.GetString(PP_FCM_TOKEN) == token) return;
        Log.Info("New push token; reporting it to the telemetry server.");
        trc.TrackFCMToken(token);
        prefs.SetString(PP_FCM_TOKEN, token);
    }

    /// <summary>Language chosen at start: English.</summary>
    private static void SelectStartLanguage() => Language.ChangeLanguage(Languages.en);

    /// <summary>
    /// Spawns through the pool, optionally under a parent, and returns it to the pool after
    /// <paramref name="lifetime"/> real seconds (the time scale does not stretch it).
    /// </summary>
    public GameObject SpawnSomething(Template template, Vector3 position, float rotation, float lifetime, Transform? parent = null, bool resetPosition = false)
    {
        var obj = SmartPool.Instance.Spawn(template, position, rotation);
        if (parent != null) obj.Transform.SetParent(parent, true);
        if (resetPosition)
        {
            obj.Transform.LocalPosition = Vector3.Zero;
            obj.Transform.LocalScale = Vector3.One;
        }
        // Ends only this use of the instance: if it came back early and went out again, the timer is stale.
        Tweens.Schedule(lifetime, static (state, use) =>
        {
            var o = (GameObject)state;
            if (o.IsDestroyed || o.GetComponent<PoolIdentify>()?.SpawnCount != use) return;
            SmartPool.Instance.Despawn(o);
        }, obj, obj.GetComponent<PoolIdentify>()?.SpawnCount ?? 0);
        return obj;
    }

    /// <summary>Start-up preload of the pooled effect folders.</summary>
    public void InstantiteSpawPrefabs()
    {
        var pool = SmartPool.Instance;
        pool.PreloadResource("Bullets/Player/Bullet_Ashe", 5);
        pool.PreloadResource("Effect/DashEnd", 1);
        pool.PreloadResource("Effect/DashStart", 1);
        pool.PreloadResource("Effect/DropInWater", 1);
        pool.PreloadResource("Effect/IngameItem", 1);
    }
}
