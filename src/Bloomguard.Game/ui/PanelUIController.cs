using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Base of every popup. Opening a panel onto an empty screen makes it the one that comes back; opening
/// one over another hides the other until the new one closes (one level deep). The last panel to close
/// hides the popup container and sets the time scale back to 1. Nothing here is virtual: a panel with
/// extra steps declares its own OnOpen/OnClose and calls these. Esc presses the close button of the
/// popup on top, as a tap on it would; a popup without one stays until it is answered.
/// </summary>
public class PanelUIController : BehaviourCore
{
    public const string OpenState = "Panel Popup";
    public const string CloseState = "Panel Popdown";
    public const float SkeletonCloseSeconds = 0.2f;
    public const float AnimatorCloseSeconds = 0.3f;
    /// <summary>The name of the button that closes a panel.</summary>
    public const string CloseButtonName = "BtnClose";

    /// <summary>Panels whose object bears one of these names never come back by themselves.</summary>
    public static readonly string[] NeverReopened = { "Win Level", "Lose Level", "Rating" };

    public bool IsOpen;
    public bool IsVideoContainPanel;
    public bool CloseWithAction;
    public SkeletonAnimation? Ske;
    public bool SkeShowEnd = true;
    public FrameAnimator? Anim;
    public Action? CloseCallback;
    /// <summary>How this panel comes back after a panel that hid it closes; the missions panel sets its own opening.</summary>
    public Action? ReopenWith;

    // A close scheduled before the panel was opened again must not hide it.
    private int _openCount;
    // The panel opened last is the one on top.
    private static int _openings;
    private int _openedAs;

    protected override void Awake()
    {
        Anim = GetComponent<FrameAnimator>();
    }

    public void OnOpen()
    {
        var ui = uic;
        var panels = ui.Panels;
        if (!panels.Contains(this)) panels.Add(this);
        CloseWithAction = false;

        bool othersOpen = false;
        for (int i = 0; i < panels.Count; i++)
            if (panels[i] != this && panels[i].IsOpen) { othersOpen = true; break; }
        if (!othersOpen) ui.LastPanelOpen = this;
        else
            foreach (var other in panels.ToArray())
                if (other != this && other.IsOpen) other.OnClose(false);

        // Enemies show their plain look under a popup.
        foreach (var enemy in gpc.CurrentEnemySpawned)
            if (enemy.SkeEnemy != null) enemy.SkeEnemy.Material = "";

        IsOpen = true;
        _openCount++;
        _openedAs = ++_openings;
        ui.GOPopUps?.SetActive(true);
        GameObject.SetActive(true);

        if (IsVideoContainPanel && dm.GD.AdsShowCount == gpr.AdsConfig.MaxAdsShow) dm.GD.AdsShowCount++;
    }

    public float OnClose() => OnClose(false);

    /// <summary>A panel with an Update of its own calls this one, or Esc no longer closes it.</summary>
    protected override void Update()
    {
        var keyboard = Runtime.Current.Keyboard;
        if (!IsOpen || !keyboard.WasPressed(Key.Escape) || !IsOnTop()) return;
        keyboard.TakePressed(Key.Escape);
        if (FindActive(Transform, CloseButtonName) is { } close) Press(close);
    }

    private bool IsOnTop()
    {
        foreach (var other in uic.Panels)
            if (other != this && other.IsOpen && !other.IsDestroyed && other._openedAs > _openedAs) return false;
        return true;
    }

    private static GameObject? FindActive(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (!child.GameObject.ActiveInHierarchy) continue;
            if (child.GameObject.Name == name && child.GameObject.GetComponent<Button>() != null) return child.GameObject;
            if (FindActive(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>Down, up and click on every handler of the button, as a tap delivers them.</summary>
    private static void Press(GameObject button)
    {
        var e = new PointerEventData();
        var handlers = button.Components.Where(c => c is not Behaviour b || b.IsActiveAndEnabled).ToArray();
        foreach (var c in handlers) if (c is IPointerDownHandler h) h.OnPointerDown(e);
        foreach (var c in handlers) if (c is IPointerUpHandler h) h.OnPointerUp(e);
        foreach (var c in handlers) if (c is IPointerClickHandler h) h.OnPointerClick(e);
    }

    /// <summary>Starts closing; returns the seconds until the panel is gone.</summary>
    public float OnClose(bool l)
    {
        IsOpen = false;
        Anim ??= GetComponent<FrameAnimator>();
        int openCount = _openCount;
        if (Ske != null && SkeShowEnd)
        {
            Constants.SetAnim(Ske, "end", false);
            Tweens.DelayedCall(SkeletonCloseSeconds, () => CloseIfStill(openCount));
            return SkeletonCloseSeconds;
        }
        if (Anim != null)
        {
            Anim.Play(CloseState);
            Tweens.DelayedCall(AnimatorCloseSeconds, () => CloseIfStill(openCount));
            return AnimatorCloseSeconds;
        }
        Close();
        return 0;
    }

    private void CloseIfStill(int openCount)
    {
        if (IsDestroyed || openCount != _openCount) return;
        Close();
    }

    internal void Close()
    {
        CloseCallback?.Invoke();
        GameObject.SetActive(false);
        if (dm.TimeSlowDown > 0) gpc.SlowDownEnemies();

        var ui = uic;
        if (!ui.HavePanelOpen)
        {
            ui.GOPopUps?.SetActive(false);
            Time.TimeScale = 1;
        }

        var hidden = ui.LastPanelOpen;
        if (hidden != null && hidden != this && !hidden.IsOpen && !hidden.IsDestroyed && Array.IndexOf(NeverReopened, hidden.GameObject.Name) < 0)
        {
            if (hidden.ReopenWith != null) hidden.ReopenWith();
            else hidden.OnOpen();
        }
    }

    public void CloseLoading() => uic.LoadingController?.Hide();
}
