using System.Collections;
using Bloomguard.Engine;

namespace Ventrel.Tools;

/// <summary>Returns its object to the pool <see cref="delay"/> game seconds after each activation.</summary>
public sealed class AutoDeActiveAfterDelay : Behaviour
{
    public float delay = 1f;
    private readonly WaitForSeconds _wait = new(0);

    protected override void OnEnable() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        _wait.Seconds = delay;
        yield return _wait;
        SmartPool.Instance.Despawn(GameObject);
    }
}

/// <summary>Watches its particle system and ends its object (or its parent) once the particles are done.</summary>
public abstract class ParticleWatcher : Behaviour
{
    public ParticleSystem? ps;
    public bool isGotParrent;

    protected override void Start() => ps = GetComponent<ParticleSystem>();

    protected override void Update()
    {
        if (ps == null || ps.IsAlive()) return;
        End(isGotParrent && Transform.Parent != null ? Transform.Parent.GameObject : GameObject);
    }

    protected abstract void End(GameObject target);
}

/// <summary>Deactivates its object (or its parent) once its particle system has finished.</summary>
public sealed class AutoDeactiveParticle : ParticleWatcher
{
    protected override void End(GameObject target) => target.SetActive(false);
}

/// <summary>Returns its object (or its parent) to the pool once its particle system has finished.</summary>
public sealed class AutoDespawnParticle : ParticleWatcher
{
    protected override void End(GameObject target) => SmartPool.Instance.Despawn(target);
}

/// <summary>
/// Plays an animation on activation and returns the object to the pool when it has played. With
/// <see cref="delay"/> 0 the clip is measured once and the length kept for later activations.
/// </summary>
public sealed class AutoDespawnAfterFinishAnimation : Behaviour
{
    public float delay;
    public string animationName = "";
    public bool PlayOnAwake = true;
    public FrameAnimator? Animator;

    protected override void Awake() => Animator = GetComponentInChildren<FrameAnimator>(includeInactive: true);

    protected override void OnEnable()
    {
        if (PlayOnAwake) StartCoroutine(Run());
    }

    private readonly WaitForSeconds _wait = new(0);

    private IEnumerator Run()
    {
        Animator?.Play(animationName);
        // Measured once; later activations wait the stored length.
        if (delay == 0) delay = Animator?.CurrentStateLength ?? 0;
        _wait.Seconds = delay;
        yield return _wait;
        SmartPool.Instance.Despawn(GameObject);
    }
}
