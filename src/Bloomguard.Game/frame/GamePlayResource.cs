using System.Collections;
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
        NotificationController.Instance.AttachPushHandlers();
        FetchDataAsync();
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
