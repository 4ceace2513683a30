/*
 * Lays out each free offer in a real scene and fails with the list of faults that PanelLayoutCheck
 * finds. Cases supplies the combinations. The test fixes window size and language, fills the offer
 * with wide content, lets the opening animation pass and then checks the panel. Size and language
 * are static and are put back at the end.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;

namespace Bloomguard.Tests.Economy;

/// <summary>The three free offers as the real scene lays them out, with their widest texts, in both languages and both window sizes.</summary>
public class OfferLayoutTests
{
    public enum Offer { GoldenWithVideo, GoldenWithoutVideo, MoneyTree, DoubleGem }

    /// <summary>
    /// Two sizes, two languages and four offers make 16 cases.
    /// </summary>
    public static TheoryData<Offer, Languages, int, int> Cases()
    {
        var data = new TheoryData<Offer, Languages, int, int>();
        foreach (var (w, hgt) in new[] { (540, 960), (1080, 1920) })
            foreach (var lang in new[] { Languages.en, Languages.vn })
                foreach (var offer in Enum.GetValues<Offer>()) data.Add(offer, lang, w, hgt);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_inside_the_frame_and_nothing_covers_another(Offer offer, Languages language, int width, int height)
    {
        var size = SplashLoader.ScreenSize;
        // Set before the game is created, so that its scene is built at this size.
        SplashLoader.ScreenSize = new Vector2(width, height);
        try
        {
            using var g = AdvertGame.WithFake();
            g.Fake!.VideoAvailable = offer != Offer.GoldenWithoutVideo;
            Language.ChangeLanguage(language);
            var ui = UIController.Instance;
            var dm = DataManager.Instance;
            dm.GD.DoneHardTut = true;
            dm.GD.CurrentStage = 79; // the highest levels, with the widest damage
            PanelUIController panel;
            switch (offer)
            {
                case Offer.MoneyTree:
                    // Forty earlier purchases raise the plant's price, and with it the width of
                    // the gold text.
                    dm.GD.PlantBuyCount[dm.ShopLevelPlant] = 40;
                    ui.MoneyTreePanel!.OnOpen();
                    panel = ui.MoneyTreePanel;
                    break;
                case Offer.DoubleGem:
                    ui.DoubleGemPanel!.SetupData(999);
                    panel = ui.DoubleGemPanel;
                    break;
                default:
                    var pot = GameplayController.Instance.AddPlant(PlantShowUpType.Gold, 0, 0, false)!;
                    ui.GoldenPlantPanel!.SetupData(pot);
                    panel = ui.GoldenPlantPanel;
                    Assert.Equal(offer == Offer.GoldenWithVideo, ui.GoldenPlantPanel.GOBtnWatch!.ActiveSelf);
                    break;
            }
            g.H.Step(30); // past the opening animation
            Assert.True(panel.IsOpen);

            var faults = PanelLayoutCheck.Faults(panel);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // Runs on failure too, and after the game is disposed, so later tests do not inherit
            // this case's language or size.
            Language.ChangeLanguage(Languages.en);
            SplashLoader.ScreenSize = size;
        }
    }
}
