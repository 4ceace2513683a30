using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The HUD's nudges: glows behind the two breathing boost buttons and the drone that flies by.</summary>
public static class HintLayout
{
    public static readonly Vector2 DroneSize = new(200, 150);
    private static readonly Color GlowColor = Color.FromRgb(255, 226, 90);

    public static void Build(UIController ui)
    {
        if (ui.BtnAngry != null) (ui.AnimAngryBtn, ui.GOEffectAngryBtn) = Breathing(ui.BtnAngry);
        if (ui.BtnFastGen != null) (ui.AnimFastGenBtn, ui.GOEffectFastGenBtn) = Breathing(ui.BtnFastGen);
        if (ui.ScreenRoot == null) return;

        // Above the board, below the top bar; a tap asks for its delivery.
        var drone = PanelBuilder.Button(ui.ScreenRoot.Transform, "Drone", "drone", Ui.Center, UIController.DroneHome, DroneSize,
            () => ui.DronePanel?.OnOpen());
        drone.GameObject.SetActive(false);
        ui.TfDrone = drone.GameObject.GetComponent<RectTransform>();
    }

    private static (FrameAnimator, GameObject) Breathing(ScaleButton button)
    {
        // The glow sits just behind the button so the icon stays readable.
        var rt = button.GameObject.GetComponent<RectTransform>()!;
        var parent = button.Transform.Parent!;
        var glow = Ui.Image(parent, button.GameObject.Name + "Glow", "clock_ring", Ui.Center, rt.AnchoredPosition, rt.Size * 1.12f,
            GlowColor);
        glow.Transform.SiblingIndex = button.Transform.SiblingIndex;
        glow.GameObject.SetActive(false);

        var anim = button.GameObject.AddComponent<FrameAnimator>();
        anim.UnscaledTime = true;
        anim.AddState(UIController.BreathNoneState, 0).AddState(UIController.BreathState, BreathView.BeatSeconds);
        var view = button.GameObject.AddComponent<BreathView>();
        view.Anim = anim;
        view.Glow = glow;
        return (anim, glow.GameObject);
    }
}
