namespace Bloomguard.Engine;

/// <summary>
/// A frame animator stand-in: named states with lengths; triggers switch to the state named for
/// them. The host draws the current state and its progress.
/// </summary>
public sealed class FrameAnimator : Behaviour
{
    private readonly Dictionary<string, float> _states = new();
    private readonly Dictionary<string, string> _triggers = new();

    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Runs on real time (as UI animators do) when true.</summary>
    public bool UnscaledTime { get; set; }

    public FrameAnimator AddState(string name, float length)
    {
        _states[name] = length;
        CurrentState ??= name;
        return this;
    }

    /// <summary>A trigger of this name moves to <paramref name="state"/>.</summary>
    public FrameAnimator AddTrigger(string trigger, string state)
    {
        _triggers[trigger] = state;
        return this;
    }

    public void Play(string state)
    {
        if (!_states.ContainsKey(state)) { Log.Error($"Animator state not found: {state} on '{Name}'"); return; }
        CurrentState = state;
        StateTime = 0;
    }

    public void SetTrigger(string trigger)
    {
        if (_triggers.TryGetValue(trigger, out var state)) Play(state);
        else if (_states.ContainsKey(trigger)) Play(trigger);
        else Log.Error($"Animator trigger not found: {trigger} on '{Name}'");
    }

    /// <summary>Length in seconds of the current state (0 when none).</summary>
    public float CurrentStateLength => CurrentState != null && _states.TryGetValue(CurrentState, out var l) ? l : 0;

    public float Progress => CurrentStateLength <= 0 ? 1 : Math.Min(1, StateTime / CurrentStateLength);

    protected override void Update() => StateTime += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
}
