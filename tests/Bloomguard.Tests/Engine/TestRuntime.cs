using Bloomguard.Engine;

namespace Bloomguard.Tests.Engine;

/// <summary>A fresh headless runtime for one test, plus frame stepping at 1/60 s.</summary>
internal static class TestRuntime
{
    public const float Frame = 1f / 60f;

    public static Runtime Create()
    {
        Recorder.Calls.Clear();
        return new Runtime(new RuntimeOptions { Log = new DebugLog(null, toStderr: false, capture: true), Random = new SeededRandom(1) });
    }

    public static void Steps(this Runtime rt, int frames, float dt = Frame)
    {
        for (int i = 0; i < frames; i++) rt.Step(dt);
    }

    /// <summary>Steps until the condition holds and returns how many frames that took, or -1.</summary>
    public static int StepsUntil(this Runtime rt, Func<bool> condition, int maxFrames, float dt = Frame)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            rt.Step(dt);
            if (condition()) return i;
        }
        return -1;
    }
}

/// <summary>
/// Records every lifecycle callback as "object:Callback" in one list shared by all recorders (tests
/// run one at a time), so the order across objects can be checked.
/// </summary>
internal class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();

    protected override void Awake() => Calls.Add(Name + ":Awake");
    protected override void OnEnable() => Calls.Add(Name + ":OnEnable");
    protected override void Start() => Calls.Add(Name + ":Start");
    protected override void Update() => Calls.Add(Name + ":Update");
    protected override void OnDisable() => Calls.Add(Name + ":OnDisable");
    protected override void OnDestroy() => Calls.Add(Name + ":OnDestroy");

    public static int Count(string call) => Calls.Count(c => c == call);

    /// <summary>The recorded calls of one object, without the object prefix.</summary>
    public static List<string> Of(string name) =>
        Calls.Where(c => c.StartsWith(name + ":", StringComparison.Ordinal)).Select(c => c[(name.Length + 1)..]).ToList();
}
