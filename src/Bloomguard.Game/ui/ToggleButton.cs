using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>A two-state switch (sound, music, vibration) drawn by its animator's four states.</summary>
public sealed class ToggleButton : BehaviourCore
{
    public FrameAnimator? Anim;
    public bool Toggle = true;

    protected override void Awake() => Anim ??= GetComponent<FrameAnimator>();

    public void OnToggle()
    {
        Anim?.SetTrigger(Toggle ? "ToggleOff" : "ToggleOn");
        Toggle = !Toggle;
    }

    /// <summary>Shows a stored setting without the switching animation.</summary>
    public void OnToggleIdle(bool toggle)
    {
        Anim?.SetTrigger(toggle ? "ToggleOnIdle" : "ToggleOffIdle");
        Toggle = toggle;
    }

    // Switching back on unmutes too, so a setting never sticks until the next launch.
    public void OnToggleSFX()
    {
        dm.GD.SFXOn = Toggle;
        sc.MuteSound(!Toggle);
    }

    public void OnToggleBGM()
    {
        dm.GD.BGMOn = Toggle;
        sc.MuteBGM(!Toggle);
    }

    public void OnToggleVIB() => dm.GD.VIBOn = Toggle;
}
