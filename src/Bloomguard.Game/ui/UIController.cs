using System.Collections;
using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// HUD and panels service. Here: the loading overlay and the start of the UI; the HUD itself comes
/// with the HUD code.
/// </summary>
public sealed class UIController : SingletonCore<UIController>
{
    /// <summary>The overlay canvas that holds the HUD and every panel (scene data).</summary>
    public RectTransform? ScreenRoot;
    public LoadingController? Loading;
    public bool UIStarted { get; private set; }

    protected override void Start()
    {
        if (Loading == null && gpr.PfLoading != null)
        {
            Loading = SmartPool.Instance.Spawn(gpr.PfLoading, Vector3.Zero).GetComponent<LoadingController>();
            Loading?.Init();
        }
        Loading?.GameObject.SetActive(true);
    }

    public void StartUI() => StartCoroutine(StartUIRoutine());

    private IEnumerator StartUIRoutine()
    {
        // First frame: the canvas is fitted by the host's letterbox; nothing to measure here.
        yield return null;
        UIStarted = true;
        Loading?.GameObject.SetActive(false);
    }
}
