/*
 * Checks the progress calculations against the game's built-in plant and map tables, which are
 * parsed once into static fields. For a highest plant level H the tests ask how far each buying
 * channel reaches, which level the gold can quick-buy, and which chapter and how many keys a stage
 * gives. Small helpers feed the channel results into the affordability query, so a test sets up
 * only a GameData. The expected numbers rest on those tables and change with them.
 */
using Bloomguard.Game;

namespace Bloomguard.Tests.Progress;

public class ProgressQueryTests
{
    private static readonly PlantDatabase Db = ConfigJson.Parse<PlantDatabase>(Constants.STR_PLANT_DATABASE);
    /// <summary>
    /// Static fields are initialised from top to bottom, so this must stay below Db, which it
    /// reads.
    /// </summary>
    private static readonly List<PlantData> Plants = DerivedTables.BuildPlants(Db);
    private static readonly List<MapData> Maps = ConfigJson.Parse<List<MapData>>(Constants.STR_MAP_DATA);

    private static (int Quick, int Shop, int Video, int Auto, int Drone) Channels(int h) => (
        ProgressQueries.ChannelLevel(h, Plants, d => d.QuickBuyLevelUnlock, Db.QuickBuyLevelUnlock.Length),
        ProgressQueries.ChannelLevel(h, Plants, d => d.ShopLevelUnlock, Db.ShopLevelUnlock.Length),
        ProgressQueries.ChannelLevel(h, Plants, d => d.VideoLevelUnlock, Db.VideoLevelUnlock.Length),
        ProgressQueries.ChannelLevel(h, Plants, d => d.AutoLevelUnlock, Db.AutoLevelUnlock.Length),
        ProgressQueries.ChannelLevel(h, Plants, d => d.DroneLevelUnlock, Db.DroneLevelUnlock.Length));

    [Theory]
    [InlineData(0, 0, 0, 3, 0, 1)]
    [InlineData(1, 0, 0, 3, 0, 1)]
    [InlineData(2, 0, 0, 3, 0, 1)]
    [InlineData(3, 0, 1, 3, 0, 1)]
    [InlineData(4, 1, 2, 3, 1, 2)]
    [InlineData(6, 2, 4, 4, 1, 2)]
    [InlineData(10, 4, 8, 6, 3, 4)]
    [InlineData(12, 5, 10, 7, 4, 5)]
    [InlineData(20, 13, 18, 15, 10, 11)]
    [InlineData(40, 33, 38, 33, 30, 31)]
    [InlineData(78, 71, 76, 71, 68, 69)]
    [InlineData(79, 72, 79, 72, 69, 70)]
    public void Channel_levels_match_the_table(int h, int quick, int shop, int video, int auto, int drone) =>
        Assert.Equal((quick, shop, video, auto, drone), Channels(h));

    [Fact]
    public void Channel_levels_follow_the_general_rules_over_the_whole_range()
    {
        // Stops at 78 because each pass also asks for h + 1, and because the shop rule ends there:
        // at 79 the shop reaches 79, not 77.
        for (int h = 0; h <= 78; h++)
        {
            var c = Channels(h);
            // Each rule is checked only from the level where it starts to hold. At H = 10 quick
            // buy is 4, not 10 - 7 = 3; from 11 on the difference stays at 7.
            if (h >= 11) Assert.True(h - 7 == c.Quick, $"quick buy at H={h}: {c.Quick}");
            if (h >= 3) Assert.True(h - 2 == c.Shop, $"shop at H={h}: {c.Shop}");
            if (h >= 15) Assert.True((h - 10, h - 9) == (c.Auto, c.Drone), $"auto/drone at H={h}: {c.Auto}/{c.Drone}");
            Assert.True(c.Quick >= 0 && c.Shop >= 0 && c.Video >= 0 && c.Auto >= 0 && c.Drone >= 0);
            // Each channel only ever grows with the highest level.
            var next = Channels(h + 1);
            Assert.True(next.Quick >= c.Quick && next.Shop >= c.Shop && next.Video >= c.Video && next.Auto >= c.Auto && next.Drone >= c.Drone, $"H={h}");
        }
    }

    private static double Price(int level, int bought = 0) => ProgressQueries.Price(Plants[level], Db.CostNext[level], bought);

    /// <summary>
    /// Takes the quick-buy and video levels from Channels for the record's own highest level, so a
    /// test cannot pass limits that contradict the record.
    /// </summary>
    private static int CanBuy(GameData gd)
    {
        var (quick, _, video, _, _) = Channels(gd.HighestPlantLevel);
        return ProgressQueries.HighestCanBuyLevelPlant(gd, Plants, Db.CostNext, DerivedTables.GemMinUnlock(Db), quick, video);
    }

    /// <summary>
    /// The gold must exceed the price, not just equal it: with exactly the price of level 5 the
    /// answer falls to 4, and with exactly that of level 4 to 0. The first column only labels a
    /// failure.
    /// </summary>
    public static TheoryData<string, double, bool, int> AtLevel10 => new()
    {
        // H = 10: 10 and 9 miss the shop threshold, 8 and 7 are left to the gem shop, 6 is on video offer.
        { "rich", 1e30, false, 5 },
        { "just above level 5", Price(5) + 1, false, 5 },
        { "exactly level 5", Price(5), false, 4 },
        { "between 4 and 5", (Price(4) + Price(5)) / 2, false, 4 },
        { "exactly level 4", Price(4), false, 0 },
        { "poor", 10, false, 0 },
        { "video purchase of 6 taken", 1e30, true, 6 },
    };

    [Theory]
    [MemberData(nameof(AtLevel10))]
    public void Affordable_quick_buy_level_at_highest_level_10(string situation, double gold, bool videoTaken, int expected)
    {
        var gd = new GameData { HighestPlantLevel = 10, Gold = gold };
        // At H = 10 the video channel stands at level 6, so this flag decides whether 6 is held
        // back for the offer or open to quick buy.
        gd.PlantVideoBuy[6] = videoTaken;
        Assert.True(expected == CanBuy(gd), $"{situation}: {CanBuy(gd)}");
    }

    [Fact]
    public void Purchases_raise_the_price_in_single_precision()
    {
        // The growth factor is rounded to float before it multiplies the base cost as a double.
        // The comparison is exact, so leaving out the cast could differ in the last digits.
        Assert.Equal(Plants[5].CostBase * (double)(float)Math.Pow(1.17f, 3), Price(5, 3));
        // One and a half times the first price lies between the price with no purchases and the
        // one after three, so the count alone changes the answer.
        var gd = new GameData { HighestPlantLevel = 10, Gold = Price(5, 0) * 1.5 };
        Assert.Equal(5, CanBuy(gd));
        gd.PlantBuyCount[5] = 3; // 1.17^3 ≈ 1.6: level 5 is now too dear, level 4 still affordable
        Assert.Equal(4, CanBuy(gd));
    }

    /// <summary>
    /// The rows straddle the chapter borders at stages 20 and 50. Stage 80 is past the last chapter
    /// and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(19, 0)]
    [InlineData(20, 1)]
    [InlineData(49, 1)]
    [InlineData(50, 2)]
    [InlineData(79, 2)]
    [InlineData(80, 0)]
    public void Chapter_by_stage(int stage, int chapter) => Assert.Equal(chapter, ProgressQueries.ChapterByStage(Maps, stage));

    /// <summary>
    /// The result is the stage minus the chapter's first stage, and not below zero: 35 - 20 = 15 in
    /// chapter 1, and 0 for chapter 2 at stage 20. It is not capped at the chapter's end, so
    /// chapter 0 at stage 79 gives 79.
    /// </summary>
    [Theory]
    [InlineData(20, 0, 20)]
    [InlineData(20, 1, 0)]
    [InlineData(20, 2, 0)]
    [InlineData(19, 0, 19)]
    [InlineData(35, 1, 15)]
    [InlineData(79, 2, 29)]
    [InlineData(79, 0, 79)]
    public void Keys_of_a_chapter_are_the_stages_won_in_it(int stage, int chap, int keys) =>
        Assert.Equal(keys, ProgressQueries.GetKeyByChap(Maps, stage, chap));
}
