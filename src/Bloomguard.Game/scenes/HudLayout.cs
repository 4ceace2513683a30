using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The screen canvas: counters, stage strip, effects layer, quick buy, generator, banners, toast.</summary>
public static class HudLayout
{
    private static readonly Color Cream = Color.FromRgb(255, 246, 214);

    public static void Build(UIController ui, SkeletonAnimation tree)
    {
        var screen = Ui.Canvas("ScreenCanvas", 10);
        ui.ScreenRoot = screen;
        var root = screen.Transform;

        var warning = Ui.Image(root, "WarningBorder", "warning_border", Ui.Center, Vector2.Zero, Canvas.ReferenceResolution, new Color(1, 1, 1, 0));
        var treeWarning = warning.GameObject.AddComponent<TreeWarning>();
        treeWarning.ImgWarnBound = warning;
        treeWarning.SkeMamCay = tree;
        ui.TreeWarning = treeWarning;

        var fx = new GameObject("FxLayer");
        fx.Transform.SetParent(root, false);
        fx.AddComponent<RectTransform>().Size = Canvas.ReferenceResolution;
        ui.Canvas = fx.Transform;

        // Top bar: gold and gems.
        Ui.Image(root, "TopBar", "top_bar", Ui.Top, new Vector2(0, -70), new Vector2(1080, 140));
        var goldIcon = Ui.Image(root, "IconGold", "coin", Ui.Top, new Vector2(-440, -70), new Vector2(80, 80));
        ui.TfIconGold = goldIcon.Transform;
        ui.TxtGold = Ui.Label(root, "TxtGold", "0", Ui.Top, new Vector2(-250, -70), new Vector2(280, 70), 52, Cream);
        ui.TxtGold.Alignment = TextAlign.Left;
        ui.TxtGold.Bold = true;
        var gemIcon = Ui.Image(root, "IconGem", "gem", Ui.Top, new Vector2(200, -70), new Vector2(76, 76));
        ui.TfIconGem = gemIcon.Transform;
        ui.TxtGem = Ui.Label(root, "TxtGem", "0", Ui.Top, new Vector2(360, -70), new Vector2(240, 70), 52, Cream);
        ui.TxtGem.Alignment = TextAlign.Left;
        ui.TxtGem.Bold = true;

        // Stage strip: previous, current, next, and the wave.
        Ui.Image(root, "StageStrip", "stage_strip", Ui.Top, new Vector2(0, -190), new Vector2(520, 84));
        Ui.Image(root, "StagePrevDot", "stage_dot", Ui.Top, new Vector2(-170, -190), new Vector2(64, 64), new Color(0.75f, 0.75f, 0.75f));
        ui.TxtPrevStage = Ui.Label(root, "TxtPrevStage", "", Ui.Top, new Vector2(-170, -190), new Vector2(80, 60), 34);
        Ui.Image(root, "StageDot", "stage_dot", Ui.Top, new Vector2(0, -190), new Vector2(88, 88), Color.FromRgb(255, 196, 60));
        ui.TxtCurrentStage = Ui.Label(root, "TxtCurrentStage", "", Ui.Top, new Vector2(0, -190), new Vector2(90, 70), 44);
        ui.TxtCurrentStage.Bold = true;
        Ui.Image(root, "StageNextDot", "stage_dot", Ui.Top, new Vector2(170, -190), new Vector2(64, 64), new Color(0.75f, 0.75f, 0.75f));
        ui.TxtNextStage = Ui.Label(root, "TxtNextStage", "", Ui.Top, new Vector2(170, -190), new Vector2(80, 60), 34);
        ui.TxtWave = Ui.Label(root, "TxtWave", "", Ui.Top, new Vector2(380, -190), new Vector2(200, 60), 40, Cream);
        ui.TxtWave.Outline = new Color(0.2f, 0.15f, 0.05f);

        // Bottom bar: generator and quick buy.
        Ui.Image(root, "BottomBar", "bottom_bar", Ui.Bottom, new Vector2(0, 130), new Vector2(1080, 260));
        var gen = Ui.Node(root, "Generator", Ui.Bottom, new Vector2(-330, 140), new Vector2(170, 170));
        var genRing = Ui.Image(gen.Transform, "GenProgress", "ring", Ui.Center, Vector2.Zero, new Vector2(170, 170), Color.FromRgb(120, 220, 90));
        genRing.Type = ImageType.Filled;
        genRing.FillMethod = FillMethod.Radial360;
        genRing.FillAmount = 0;
        ui.ImgGenProgress = genRing;
        var genSke = new GameObject("GeneratorSke");
        genSke.Transform.SetParent(gen.Transform, false);
        ui.FastGenSke = genSke.AddComponent<SkeletonAnimation>();
        ui.FastGenSke.Skeleton = SkeletonAssets.Generator();
        genSke.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1);

        var buy = Ui.Button(root, "BtnQuickBuy", "button_green", Ui.Bottom, new Vector2(0, 140), new Vector2(330, 190));
        ui.BtnQuickBuy = buy;
        ui.ImgQuickBuyIcon = Ui.Image(buy.Transform, "Icon", "icon_plant", Ui.Center, new Vector2(0, 25), new Vector2(110, 110));
        Ui.Image(buy.Transform, "PriceCoin", "coin", Ui.Center, new Vector2(-70, -58), new Vector2(48, 48));
        ui.TxtQuickBuyPrice = Ui.Label(buy.Transform, "TxtPrice", "", Ui.Center, new Vector2(25, -58), new Vector2(200, 56), 42, Cream);
        ui.TxtQuickBuyPrice.Bold = true;
        ui.TxtQuickBuyPrice.Outline = new Color(0.1f, 0.3f, 0.05f);

        // Banners and the toast.
        ui.TxtBanner = Ui.Label(root, "TxtBanner", "", Ui.Center, new Vector2(0, 300), new Vector2(900, 160), 110, Cream);
        ui.TxtBanner.Bold = true;
        ui.TxtBanner.Outline = new Color(0.35f, 0.12f, 0.02f);
        ui.GOWaveSuccess = ui.GODefeat = ui.GOWarningBoss = ui.GOVictory = ui.TxtBanner.GameObject;
        ui.TxtBanner.GameObject.SetActive(false);

        var toast = Ui.Image(root, "Notice", "toast", Ui.Center, new Vector2(0, -420), new Vector2(760, 110), new Color(0, 0, 0, 0.7f));
        var toastText = Ui.Label(toast.Transform, "Txt", "", Ui.Center, Vector2.Zero, new Vector2(740, 90), 46, Color.White);
        var notice = new GameObject("NoticeUI").AddComponent<NoticeUI>();
        notice.GONotice = toast.GameObject;
        notice.Txt = toastText;
        toast.GameObject.SetActive(false);
    }
}
