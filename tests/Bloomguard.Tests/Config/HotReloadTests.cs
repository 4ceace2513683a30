/*
 * Runs a whole game on a real configuration file, edits that file and checks what the player would
 * see. Each test creates a Game, whose Edit method writes the file, steps frames until the log
 * shows a reload starting, and then pumps the main thread until the log shows the expected
 * outcome. Good edits have to reach the prices on screen; bad ones have to leave them alone and
 * give a reason in the log and the notice. The price documents are built-in ones with a single
 * value changed, so expected prices follow from those read before the edit.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;

namespace Bloomguard.Tests.Config;

/// <summary>The running game follows edits of its configuration file, and keeps its values through bad ones.</summary>
public class HotReloadTests
{
    private const string Reloaded = "Configuration reloaded.";
    private const string Failed = "Configuration reload failed";

    /// <summary>The built-in plant document with the first level's base price multiplied.</summary>
    private static string PlantsPricedAt(double factor)
    {
        var doc = JsonNode.Parse(Constants.STR_PLANT_DATABASE)!;
        var costs = doc["CostBase"]!.AsArray();
        // Only entry 0 changes, and the document keeps its length and stays valid. A factor of 1
        // gives the baseline, so a later factor of 3 means exactly three times the first price.
        costs[0] = costs[0]!.GetValue<double>() * factor;
        return doc.ToJsonString();
    }

    /// <summary>
    /// The plant document is embedded as a JSON string, so a broken one still leaves the outer file
    /// readable. That lets the broken edits target either layer.
    /// </summary>
    private static string ConfigFile(string plants) => new JsonObject { ["PlantDatabase"] = plants }.ToJsonString();

    private sealed class Game : IDisposable
    {
        public readonly string File;
        public readonly GameHarness H;

        public Game(string initial)
        {
            File = Path.Combine(Path.GetTempPath(), "bloomguard-reload-" + Guid.NewGuid().ToString("N") + ".json");
            // The File field hides the System.IO.File type inside this class, hence the full name.
            // The text has to be on disk before StartGame, which loads the configuration.
            System.IO.File.WriteAllText(File, initial);
            H = new GameHarness(platform: s => new PlatformServices
            {
                Settings = s,
                RemoteConfig = new DesktopRemoteConfig(File, Runtime.Current.Clock),
            });
            H.StartGame();
        }

        public string ShownQuickBuyPrice => UIController.Instance.TxtQuickBuyPlantCost!.Text;

        /// <summary>
        /// The log only grows and repeats the same texts, so Edit compares counts; a plain search
        /// would match the line of an earlier reload.
        /// </summary>
        private int Count(string fragment) => H.Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));

        /// <summary>
        /// Writes the file, then plays frames until the game has finished one more reload (its fetch
        /// completes on another thread, so frames are stepped as its completion arrives); returns the
        /// frames it took to notice the edit.
        /// </summary>
        public int Edit(Action write, string outcome)
        {
            // Both counts are taken before the write. On a second edit, for example, started is
            // already 1 and the loop waits for 2.
            int before = Count(outcome), started = Count("reloading it."), frames = 0;
            write();
            while (Count("reloading it.") == started && frames < 600) { H.Step(); frames++; }
            Assert.True(Count("reloading it.") > started, "the edit was never noticed");
            // Noticing the edit is measured in frames, but the fetch runs on another thread, so
            // its end is awaited in real time.
            Assert.True(SpinWait.SpinUntil(() =>
            {
                if (H.Runtime.MainThread.Pending > 0) H.Step();
                return Count(outcome) > before;
            }, TimeSpan.FromSeconds(10)), "the reload never ended with: " + outcome + "\n" + string.Join("\n", H.Log.Lines.TakeLast(8)));
            H.StepSeconds(0.2f); // the quick-buy button redraws a moment later
            return frames;
        }

        public void Dispose()
        {
            // The game shuts down before its file is removed; a file that still cannot be deleted
            // does not fail the test.
            H.Dispose();
            try { System.IO.File.Delete(File); } catch (IOException) { }
        }
    }

    [Fact]
    public void An_edit_of_the_file_changes_the_price_on_screen_within_a_second()
    {
        using var g = new Game(ConfigFile(PlantsPricedAt(1)));
        var builtIn = g.ShownQuickBuyPrice;
        double price = UIController.Instance.QuickBuyPlantCost;

        int frames = g.Edit(() => File.WriteAllText(g.File, ConfigFile(PlantsPricedAt(3))), Reloaded);

        // The upper bound of 60 frames is the second in the test's name.
        Assert.InRange(frames, 1, 60);
        Assert.Equal(price * 3, UIController.Instance.QuickBuyPlantCost, 6);
        Assert.Equal(ToolHelper.FormatDouble(price * 3), g.ShownQuickBuyPrice);
        Assert.NotEqual(builtIn, g.ShownQuickBuyPrice);
        Assert.Equal(Language.GetKey("TXT_CONFIG_RELOADED"), NoticeUI.Instance.LastNotice);
        Assert.DoesNotContain(g.H.Log.Errors, l => l.Contains(Failed, StringComparison.Ordinal) || l.Contains("keeping the document in use", StringComparison.Ordinal));
    }

    [Fact]
    public void An_edit_of_the_slot_prices_shows_on_the_locked_slots()
    {
        // An empty object supplies no documents, so the game starts on built-in values and the
        // edit changes the slot prices alone.
        using var g = new Game("{}");
        var slots = JsonNode.Parse(Constants.STR_UNLOCK_SLOT)!;
        slots["Price"]!.AsArray()[7] = 123456;
        g.Edit(() => File.WriteAllText(g.File, new JsonObject { ["UnlockSlot"] = slots.ToJsonString() }.ToJsonString()), Reloaded);

        var eighth = GameplayController.Instance.GridPlants[7];
        Assert.Equal(123456, eighth.Price);
        Assert.Equal(ToolHelper.FormatDouble(123456), eighth.TxtPrice!.Text);
    }

    [Fact]
    public void An_open_shop_shows_the_new_prices()
    {
        using var g = new Game(ConfigFile(PlantsPricedAt(1)));
        var shop = UIController.Instance.ShopUIController!;
        shop.OnOpen();
        g.H.StepSeconds(0.5f);
        var first = shop.ShopPlantItems.Single(i => i.Level == 0);
        double price = UIController.Instance.PlantPrice(0);
        Assert.Equal(ToolHelper.FormatDouble(price), first.TxtPrice!.Text);

        // The shop was opened before the edit and the same item object is read afterwards, so the
        // open shop has to refresh its items in place.
        g.Edit(() => File.WriteAllText(g.File, ConfigFile(PlantsPricedAt(7))), Reloaded);

        Assert.True(shop.IsOpen);
        Assert.Equal(ToolHelper.FormatDouble(price * 7), first.TxtPrice!.Text);
    }

    /// <summary>
    /// The first two rows break the outer file, the next two break only the plant document inside
    /// it, and the last removes the file.
    /// </summary>
    public static TheoryData<string, string> BrokenEdits => new()
    {
        // what the edit does, the file text after it ("" = the file is deleted)
        { "not JSON at all", "{\"PlantDatabase\": " },
        { "not one object", "[1, 2, 3]" },
        { "a document that does not parse", ConfigFile("{\"CostBase\": [1, ") },
        { "a document of the wrong length", ConfigFile("{\"CostBase\": [1, 2]}") },
        { "the file deleted", "" },
    };

    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void A_broken_edit_keeps_the_last_good_prices_and_says_why(string what, string text)
    {
        using var g = new Game(ConfigFile(PlantsPricedAt(1)));
        // This first good edit makes the last good values differ from the built-in ones, so a
        // fallback to the built-in table would be caught below.
        g.Edit(() => File.WriteAllText(g.File, ConfigFile(PlantsPricedAt(3))), Reloaded);
        var good = g.ShownQuickBuyPrice;
        double goodPrice = UIController.Instance.QuickBuyPlantCost;
        var goodTable = GamePlayResource.Instance.PlantDatas.Select(p => p.CostBase).ToArray();

        g.Edit(() => { if (text == "") File.Delete(g.File); else File.WriteAllText(g.File, text); }, Failed);

        Assert.True(goodPrice == UIController.Instance.QuickBuyPlantCost, what);
        Assert.Equal(good, g.ShownQuickBuyPrice);
        Assert.Equal(goodTable, GamePlayResource.Instance.PlantDatas.Select(p => p.CostBase).ToArray());
        Assert.Contains(g.H.Log.Errors, l => l.Contains(Failed, StringComparison.Ordinal) && l.Contains("keeping the last good values", StringComparison.Ordinal));
        // The text before the placeholder is fixed, so a notice longer than that prefix shows that
        // a reason was filled in.
        var prefix = Language.GetKey("TXT_CONFIG_RELOAD_FAILED").Split("{0}")[0];
        Assert.StartsWith(prefix, NoticeUI.Instance.LastNotice);
        Assert.True(NoticeUI.Instance.LastNotice.Length > prefix.Length, "the toast says why");
    }

    [Fact]
    public void A_fixed_edit_after_a_broken_one_applies()
    {
        using var g = new Game(ConfigFile(PlantsPricedAt(1)));
        double price = UIController.Instance.QuickBuyPlantCost;
        g.Edit(() => File.WriteAllText(g.File, "{"), Failed);
        g.Edit(() => File.WriteAllText(g.File, ConfigFile(PlantsPricedAt(5))), Reloaded);
        // The price was read before both edits, so the factor 5 applies to the starting value and
        // the broken edit must leave no trace.
        Assert.Equal(price * 5, UIController.Instance.QuickBuyPlantCost, 6);
    }
}
