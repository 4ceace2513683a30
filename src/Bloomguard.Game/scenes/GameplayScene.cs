using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>The game scene: every service in its place, the board area and the screen canvas.</summary>
public static class GameplayScene
{
    public const string Name = "Gameplay";

    public static void Build(Scene scene)
    {
        new GameObject("SmartPool").AddComponent<SmartPool>();

        // World: the board background of the current chapter.
        var board = new GameObject("Board");
        var bg = board.AddComponent<SpriteRenderer>();
        bg.Sprite = "board_bg";
        bg.Size = new Vector2(10.8f, 19.2f);

        var screen = Ui.Canvas("ScreenCanvas", 10);
        var ui = new GameObject("UIController").AddComponent<UIController>();
        ui.ScreenRoot = screen;

        new GameObject("GameplayController").AddComponent<GameplayController>();
        new GameObject("SoundController").AddComponent<SoundController>();
        new GameObject("TutorialController").AddComponent<TutorialController>();
        new GameObject("NoticeUI").AddComponent<NoticeUI>();
        new GameObject("TrackingController").AddComponent<TrackingController>();
        new GameObject("AdsManager").AddComponent<AdsManager>();
        new GameObject("IronsourceAdsController").AddComponent<IronsourceAdsController>();
        new GameObject("NotificationController").AddComponent<NotificationController>();
        new GameObject("TrashCan").AddComponent<TrashCan>();
        new GameObject("Giftcode").AddComponent<Giftcode>();
        // Last: its start loads the record and starts the board and the HUD.
        new GameObject("DataManager").AddComponent<DataManager>();
    }
}
