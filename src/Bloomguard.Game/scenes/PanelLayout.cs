using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// Plain panels for the HUD's buttons whose own panels come later: the shared frame with a title, a
/// picture, what the panel will offer and an OK button. Each is replaced by its real panel.
/// </summary>
public static class PanelLayout
{
    private static readonly Vector2 StandInSize = new(880, 820);

    public static void BuildStandIns(UIController ui, Transform popups)
    {
        ui.SettingPanel = StandIn(popups, "SettingPanel", "TXT_TITLE_SETTINGS", "TXT_DES_SETTINGS", "icon_settings");
    }

    private static PanelUIController StandIn(Transform popups, string name, string titleKey, string descriptionKey, string icon)
    {
        var panel = PanelBuilder.Panel<PanelUIController>(popups, name, titleKey, StandInSize, out var body);
        var b = body.Transform;
        Ui.Image(b, "Icon", icon, Ui.Top, new Vector2(0, -150), new Vector2(230, 230));
        PanelBuilder.Keyed(b, "TxtDescription", descriptionKey, Ui.Center, new Vector2(0, -40), new Vector2(720, 150), 46, PanelBuilder.Ink);
        PanelBuilder.TextButton(b, "BtnOk", ButtonStyle.Green, "TXT_OK", Ui.Bottom, new Vector2(0, 70), new Vector2(340, 130), () => panel.OnClose());
        return panel;
    }
}
