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
        ui.AngryPanel = StandIn(popups, "AngryPanel", "TXT_TITLE_ANGRY", "TXT_DES_ANGRY", "icon_boost_angry");
        ui.FastGenPanel = StandIn(popups, "FastGenPanel", "TXT_TITLE_FAST_GEN", "TXT_DES_FAST_GEN", "icon_boost_fast");
        ui.DoubleRichPanel = StandIn(popups, "DoubleRichPanel", "TXT_TITLE_DOUBLE_RICH", "TXT_DES_DOUBLE_RICH", "icon_boost_x2");
        ui.AutoMergePanel = StandIn(popups, "AutoMergePanel", "TXT_TITLE_AUTO_MERGE", "TXT_DES_AUTO_MERGE", "icon_boost_auto");
        ui.SlowDownPanel = StandIn(popups, "SlowDownPanel", "TXT_TITLE_SLOW_DOWN", "TXT_DES_SLOW_DOWN", "icon_boost_slow");
        ui.ShopUIController = StandIn(popups, "ShopPanel", "TXT_TITLE_SHOP", "TXT_DES_SHOP", "icon_plant");
        ui.MapSelectPanel = StandIn(popups, "MapSelectPanel", "TXT_TITLE_MAP", "TXT_DES_MAP", "icon_map");
        ui.SettingPanel = StandIn(popups, "SettingPanel", "TXT_TITLE_SETTINGS", "TXT_DES_SETTINGS", "icon_settings");
        ui.DronePanel = StandIn(popups, "DronePanel", "TXT_TITLE_DRONE", "TXT_DES_DRONE", "drone");
        ui.MoneyTreePanel = StandIn(popups, "MoneyTreePanel", "TXT_TITLE_MONEY_TREE", "TXT_DES_MONEY_TREE", "coin");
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
