/*
 * Plays the plant shop and the gem shop through real button taps and checks offers, prices,
 * notices and the plants that land on the board. Most tests start with Open, which fixes progress,
 * money and video availability before the shop opens, and then press buttons through TapButton,
 * which brings the row into view first. Video purchases take two stages: the tap asks the fake
 * advert service for a video, and the test raises the reward by hand. Expected values come from
 * the same plant data the game uses, read before the tap where a purchase changes them.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The plant shop as the player uses it: which row offers what, what a purchase costs and where the plant goes.</summary>
public sealed class ShopTests
{
    private static ShopUIController Shop => UIController.Instance.ShopUIController!;
    private static ShopPlantItem Row(int level) => Shop.ShopPlantItems[level];
    private static string Notice => NoticeUI.Instance.LastNotice;

    /// <summary>A started game with test adverts, an empty quiet board and the shop open at the given highest level.</summary>
    private static AdvertGame Open(int highest, double gold = 1e30, int gems = 0, bool videoReady = true)
    {
        // The game has to be started first, because the singletons set below belong to it.
        // Progress, money and video availability come before OnOpen so that the rows are in the
        // right state when they first show.
        var g = AdvertGame.WithFake();
        Quiet();
        g.Fake!.VideoAvailable = videoReady;
        Dm.GD.HighestPlantLevel = highest;
        Dm.Gem = gems;
        Dm.Gold = gold;
        Shop.OnOpen();
        g.H.StepSeconds(0.5f);
        return g;
    }

    /// <summary>
    /// Derives the offer from what the player can see and not from the row's own state. It also
    /// checks, on each call, that at most one buy button is active and that the unlock hint shows
    /// exactly when none is, so a row can't be blank or offer two ways to pay.
    /// </summary>
    private static ShopOffer Shown(ShopPlantItem row)
    {
        var shown = new List<ShopOffer>();
        if (row.BtnBuy!.GameObject.ActiveSelf) shown.Add(ShopOffer.Gold);
        if (row.BtnBuyGem!.GameObject.ActiveSelf) shown.Add(ShopOffer.Gem);
        if (row.BtnBuyVideo!.GameObject.ActiveSelf) shown.Add(ShopOffer.Video);
        // The hint is the parent object of the unlock icon, so its active flag is the one to read.
        bool hint = row.ImgIconPlantUnlock!.Transform.Parent!.GameObject.ActiveSelf;
        Assert.True(shown.Count <= 1, $"row {row.Level} shows {string.Join(", ", shown)}");
        Assert.Equal(shown.Count == 0, hint);
        return shown.Count == 0 ? ShopOffer.Locked : shown[0];
    }

    private static int PlantsOnBoard(int level) => Gpc.GridPlants.Count(s => s.CurrentPlant is { } p && p.Level == level);

    /// <summary>
    /// The gem offers sit two and three rows below the highest plant: 7 and 8 for 10, 9 and 10 for
    /// 12. The video row has no fixed distance: it is 6 for 10, 7 for 12 and 72 for 79. At the last
    /// level, 79, even the top two rows are sold for gold, though for 10 the rows 9 and 10 are
    /// still locked.
    /// </summary>
    [Theory]
    // highest level index, row level index, video already used, video ready, offer
    [InlineData(10, 0, false, true, ShopOffer.Gold)]
    [InlineData(10, 5, false, true, ShopOffer.Gold)]
    [InlineData(10, 6, false, true, ShopOffer.Video)]   // the video level
    [InlineData(10, 6, true, true, ShopOffer.Gold)]     // its video already used
    [InlineData(10, 6, false, false, ShopOffer.Gold)]   // no video to show
    [InlineData(10, 7, false, true, ShopOffer.Gem)]     // three below the highest
    [InlineData(10, 8, false, true, ShopOffer.Gem)]     // two below
    [InlineData(10, 9, false, true, ShopOffer.Locked)]  // not in the shop yet
    [InlineData(10, 10, false, true, ShopOffer.Locked)]
    [InlineData(10, 11, false, true, ShopOffer.Locked)]
    [InlineData(3, 0, false, true, ShopOffer.Gold)]     // three below, but under the lowest gem level
    [InlineData(3, 1, false, true, ShopOffer.Gold)]
    [InlineData(3, 2, false, true, ShopOffer.Locked)]
    [InlineData(3, 3, false, true, ShopOffer.Locked)]   // the video level, not sold yet and too low for a video
    [InlineData(12, 7, false, true, ShopOffer.Video)]
    [InlineData(12, 8, false, true, ShopOffer.Gold)]
    [InlineData(12, 9, false, true, ShopOffer.Gem)]
    [InlineData(12, 10, false, true, ShopOffer.Gem)]
    [InlineData(79, 72, false, true, ShopOffer.Video)]
    [InlineData(79, 76, false, true, ShopOffer.Gem)]
    [InlineData(79, 78, false, true, ShopOffer.Gold)]
    [InlineData(79, 79, false, true, ShopOffer.Gold)]
    public void Each_row_offers_the_one_purchase_the_progress_allows(int highest, int level, bool videoUsed, bool videoReady, ShopOffer offer)
    {
        using var g = AdvertGame.WithFake();
        Quiet();
        g.Fake!.VideoAvailable = videoReady;
        Dm.GD.HighestPlantLevel = highest;
        // The used-video flag is set before the shop opens, which is why this test does its own
        // setup: Open would already have opened the shop.
        Dm.GD.PlantVideoBuy[level] = videoUsed;
        Shop.OnOpen();
        g.H.StepSeconds(0.2f);
        Assert.Equal(offer, Shown(Row(level)));
    }

    [Theory]
    [InlineData(10, 11, false)]
    [InlineData(10, 40, false)]
    [InlineData(10, 10, true)]
    [InlineData(10, 0, true)]
    public void An_undiscovered_plant_shows_as_a_grey_silhouette_without_stats(int highest, int level, bool discovered)
    {
        using var g = Open(highest);
        var row = Row(level);
        var d = GamePlayResource.Instance.PlantDatas[level];
        // Levels are zero-based indexes inside the game and are shown from one, so row 10 reads
        // "11". The number shows even for an undiscovered plant.
        Assert.Equal((level + 1).ToString(), row.TxtLevel!.Text);
        Assert.Equal(discovered ? ToolHelper.FormatDouble(d.Damage) : "?", row.TxtDamage!.Text);
        Assert.Equal(discovered ? d.Firerate.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) : "?", row.TxtFirerate!.Text);
        Assert.Equal(discovered ? Color.White : Color.Black, row.ImgIconPlant!.Color);
        // An empty material name stands for normal drawing; the grey material together with the
        // black tint makes the silhouette.
        Assert.Equal(discovered ? "" : GamePlayResource.Instance.MtGrey, row.ImgIconPlant.Material);
        // The skill text is filled in both cases, unlike damage and fire rate, which turn into
        // "?".
        Assert.NotEqual("", row.TxtSkill!.Text);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Buying_with_gold_pays_the_shown_price_drops_the_plant_and_the_next_one_costs_more(int level)
    {
        using var g = Open(12);
        var row = Row(level);
        var growth = GamePlayResource.Instance.PlantDatabase.CostNext[level];
        for (int i = 0; i < 3; i++)
        {
            string shown = row.TxtPrice!.Text;
            // The price has to be read before the tap, because the purchase raises the row's cost.
            double price = row.Cost;
            Assert.Equal(ToolHelper.FormatDouble(price), shown);
            double gold = Dm.Gold;
            int plants = PlantsOnBoard(level);
            TapButton(g, row.BtnBuy!);
            Assert.Equal(gold - price, Dm.Gold);
            Assert.Equal(plants + 1, PlantsOnBoard(level));
            g.H.StepSeconds(0.3f);
            // Each purchase multiplies the cost by the level's growth factor, so after three
            // rounds it has grown by its cube. The tolerance is relative to the price, since a
            // fixed one would not suit both cheap and expensive levels.
            Assert.Equal(price * growth, row.Cost, price * 1e-5);
            Assert.Equal(ToolHelper.FormatDouble(row.Cost), row.TxtPrice.Text);
        }
    }

    public enum Pay { Gold, Gems, Video }

    /// <summary>
    /// The board is checked before the money: with a full board and too few gems the notice is
    /// about the board. Too little gold gives no notice at all, because the greyed button opens a
    /// free-plant panel instead.
    /// </summary>
    [Theory]
    // how, board full, enough to pay, the toast, a plant placed
    [InlineData(Pay.Gold, true, true, "TXT_FULL_BOARD", false)]
    [InlineData(Pay.Gold, false, false, "", false)]
    [InlineData(Pay.Gold, false, true, "", true)]
    [InlineData(Pay.Gems, true, true, "TXT_FULL_BOARD", false)]
    [InlineData(Pay.Gems, true, false, "TXT_FULL_BOARD", false)]  // free space is checked first
    [InlineData(Pay.Gems, false, false, "TXT_NOT_ENOUGH_GEM", false)]
    [InlineData(Pay.Gems, false, true, "", true)]
    [InlineData(Pay.Video, true, true, "TXT_FULL_BOARD", false)]  // and no video is spent
    [InlineData(Pay.Video, false, true, "", true)]
    public void A_purchase_checks_the_board_and_the_money_and_changes_nothing_when_refused(Pay pay, bool full, bool enough, string toastKey, bool placed)
    {
        // Highest 10: level 5 is sold for gold, 7 for gems and 6 for a video.
        int level = pay switch { Pay.Gold => 5, Pay.Gems => 7, _ => 6 };
        // At 1e12 a double still resolves about 0.0001, so the comparison of gold to three
        // decimals below can see the price being taken.
        using var g = Open(10, gold: 1e12);
        var d = GamePlayResource.Instance.PlantDatas[level];
        // One gem short is the tightest refusal, and the exact price is the tightest success,
        // which must leave zero gems.
        Dm.Gem = enough ? d.GemPrice : d.GemPrice - 1;
        var row = Row(level);
        // The gold is lowered only after the shop has opened, so the open row has to notice the
        // change; the short step gives it time to grey its button.
        if (pay == Pay.Gold && !enough)
        {
            Dm.GD.DoneHardTut = true;
            Dm.Gold = 1;
            g.H.StepSeconds(0.2f);
        }
        // Level 20 differs from the levels bought here (5, 6 and 7), so the filler plants don't
        // disturb the count of the bought plant. Locked slots are skipped, as they can't hold a
        // plant.
        if (full) for (int s = 0; s < Gpc.GridPlants.Count; s++) if (!Gpc.GridPlants[s].Locked) Plant(s, 20);
        // The balances are recorded after all setup and just before the tap, so that any
        // difference found later comes from the purchase alone.
        double gold = Dm.Gold;
        int gems = Dm.Gem, bought = Dm.GD.PlantBuyCount[level];
        var before = NoticeUI.Instance.LastNotice;

        TapButton(g, pay switch { Pay.Gold => row.BtnBuy!, Pay.Gems => row.BtnBuyGem!, _ => row.BtnBuyVideo! });
        // On a full board the tap must not start a video, so there is no reward to raise in that
        // case.
        if (pay == Pay.Video && !full)
        {
            Assert.Equal(1, g.Fake!.Count("ShowRewardedVideo"));
            Assert.Equal(0, PlantsOnBoard(level)); // nothing before the video is watched
            g.Fake.RaiseRewarded();
        }
        g.H.StepSeconds(0.3f);

        // An empty key means that no new notice is expected, so the last one must still be the one
        // recorded before the tap.
        Assert.Equal(toastKey == "" ? before : Language.GetKey(toastKey), Notice);
        Assert.Equal(placed ? 1 : 0, PlantsOnBoard(level));
        // By now the row shows the price of the next plant. Dividing by the growth factor gives
        // back what was paid: with a factor of 1.1, a shown 110 means 100 was taken.
        Assert.Equal(placed && pay == Pay.Gold ? gold - row.Cost / GamePlayResource.Instance.PlantDatabase.CostNext[level] : gold, Dm.Gold, 3);
        Assert.Equal(placed && pay == Pay.Gems ? gems - d.GemPrice : gems, Dm.Gem);
        // Only a gold purchase raises the buy count. Gem and video plants leave it alone.
        Assert.Equal(placed && pay == Pay.Gold ? bought + 1 : bought, Dm.GD.PlantBuyCount[level]);
        if (pay == Pay.Video && full) Assert.Equal(0, g.Fake!.Count("ShowRewardedVideo"));
        // A greyed gold button offers free plants instead.
        var ui = UIController.Instance;
        Assert.Equal(pay == Pay.Gold && !enough, ui.DronePanel!.IsOpen || ui.MoneyTreePanel!.IsOpen);
    }

    [Fact]
    public void The_free_video_plant_is_taken_once_and_closes_the_shop()
    {
        using var g = Open(10);
        TapButton(g, Row(6).BtnBuyVideo!);
        g.Fake!.RaiseRewarded();
        g.H.StepSeconds(0.5f);
        Assert.Equal(1, PlantsOnBoard(6));
        Assert.True(Dm.GD.PlantVideoBuy[6]);
        Assert.False(Shop.IsOpen);
        Assert.False(Shop.GameObject.ActiveSelf);

        // Reopening makes the row choose its offer again. With its video used up, level 6 falls
        // back to gold, as in the offer table above.
        Shop.OnOpen();
        g.H.StepSeconds(0.2f);
        Assert.Equal(ShopOffer.Gold, Shown(Row(6)));
    }

    [Fact]
    public void A_board_that_fills_during_the_video_keeps_the_free_offer()
    {
        using var g = Open(10);
        // The tap comes while there is still room, so the video does start. The board is filled
        // only afterwards, and the reward then finds no free slot.
        TapButton(g, Row(6).BtnBuyVideo!);
        for (int s = 0; s < Gpc.GridPlants.Count; s++) if (!Gpc.GridPlants[s].Locked && Gpc.GridPlants[s].CurrentPlant == null) Plant(s, 20);
        g.Fake!.RaiseRewarded();
        g.H.StepSeconds(0.5f);
        Assert.Equal(Language.GetKey("TXT_FULL_BOARD"), Notice);
        // The flag is set only when the plant is really placed, so the player can come back for
        // the free one after making room.
        Assert.False(Dm.GD.PlantVideoBuy[6]);
        Assert.Equal(0, PlantsOnBoard(6));
    }

    [Fact]
    public void The_hud_shop_button_opens_the_plant_shop_and_the_gem_counter_the_gem_shop()
    {
        using var g = AdvertGame.WithFake();
        Quiet();
        Dm.GD.DoneHardTut = true;
        g.H.TapNamed("BtnShop");
        Assert.True(Shop.IsOpen);
        // The plant shop is closed and given half a second to go away, so that it doesn't cover
        // the gem counter for the next tap.
        Shop.OnClose();
        g.H.StepSeconds(0.5f);
        g.H.TapNamed("GemPill");
        Assert.True(UIController.Instance.ShopPanel!.IsOpen);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalArea, true)]
    [InlineData(NetworkReachability.NotReachable, false)]
    public void The_gem_shop_free_gems_button_works_only_online(NetworkReachability net, bool usable)
    {
        using var g = AdvertGame.WithFake();
        // Reachability is set before the panel opens, so that the button's state already reflects
        // it once the panel has settled.
        g.H.Device.Reachability = net;
        var panel = UIController.Instance.ShopPanel!;
        panel.OnOpen();
        g.H.Step(30);
        Assert.Equal(usable, panel.BtnGemWatch!.interactable);
        int gems = Dm.Gem;
        // The tap is made in the offline case too: a button that isn't interactable still answers
        // with a notice, and no gems are given.
        TapButton(g, panel.BtnGemWatch);
        if (usable)
        {
            g.Fake!.RaiseRewarded();
            g.H.StepSeconds(0.5f);
            UIController.Instance.DoubleGemPanel!.OnClaim(); // the won gems wait in their popup
            g.H.StepSeconds(0.5f);
            Assert.True(Dm.Gem > gems);
        }
        else
        {
            Assert.Equal(Language.GetKey("TXT_ADS_CONNECT_INTERNET"), Notice);
            Assert.Equal(gems, Dm.Gem);
        }
    }

    /// <summary>Taps the button where it is on screen, scrolling its row into view first.</summary>
    internal static void TapButton(AdvertGame g, ScaleButton button)
    {
        // Buttons outside the plant list, such as the one in the gem shop, have no row above them
        // and are tapped where they are.
        var row = button.GameObject.GetComponentInParent<ShopPlantItem>();
        if (row != null)
        {
            Constants.SnapTo(Shop.scrollRect!, row.rt!);
            // Snapping to a row near either end of the list could overshoot, so the content is
            // clamped to its limits. The step then comes before the button's position is read,
            // because a tap at an outdated position would miss it.
            Shop.scrollRect!.Clamp();
            g.H.Step();
        }
        g.H.Tap(button.GetComponent<RectTransform>()!.WorldRect.Center);
    }
}
