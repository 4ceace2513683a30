/*
 * Fills each mission view with wide content, lets it settle for 30 steps where it is a popup, then
 * measures the drawn texts and rectangles. The test method picks the view; Check, Apart and Inside
 * do the measuring and add a line to a shared fault list instead of throwing, so one run reports
 * all the faults of a case. The data must be set before a panel opens or the row is refreshed. The
 * language is global state, so it is changed inside a try block and set back to English at the
 * end.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Retention.MissionFixture;

namespace Bloomguard.Tests.Retention;

/// <summary>
/// The missions popup, the achievement announcement and the main screen's mission row, filled with their
/// longest texts in both languages. Layout is in reference pixels, which both the 540 × 960 and the
/// 1080 × 1920 window show whole; the readable floor is taken at the smaller window.
/// </summary>
public class MissionLayoutTests
{
    /// <summary>
    /// Cases takes its views from this enum, so a new value is tested without further listing.
    /// Without its own branch in the switch, though, it falls into the default one and only
    /// measures the main screen's row again.
    /// </summary>
    public enum View { DailyTab, AchievementTab, Unlock, MainScreenRow }

    /// <summary>Reference pixels: 9 window pixels in the 540 × 960 window.</summary>
    private const float MinReadable = 18;

    /// <summary>
    /// Pairs each language with each view: 2 languages times 4 views gives 8 cases.
    /// </summary>
    public static TheoryData<View, Languages> Cases()
    {
        var data = new TheoryData<View, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (var view in Enum.GetValues<View>()) data.Add(view, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_at_a_readable_size_and_nothing_covers_another(View view, Languages language)
    {
        using var h = Unlocked();
        try
        {
            // Comes before any panel is filled, so that the texts set from here on are in the
            // language under test.
            Language.ChangeLanguage(language);
            var faults = new List<string>();
            switch (view)
            {
                case View.DailyTab:
                    LongestMissions();
                    Panel.OnOpen();
                    h.Step(30);
                    var frame = Frame(Panel);
                    Check(Panel.Transform.Find("Content")!, frame, faults);
                    // Check compares only texts with the frame, so the rows' own rectangles are
                    // tested here.
                    foreach (var row in Panel.DailyMissions) Inside(row.GetComponent<RectTransform>()!.WorldRect, frame, row.GameObject.Name, faults);
                    break;
                case View.AchievementTab:
                    LongestAchievements();
                    Panel.OnOpen();
                    Panel.OnTabAchievement();
                    h.Step(30);
                    var list = Panel.SrAchievement!.GetComponent<RectTransform>()!.WorldRect;
                    // Rows scroll, so each is checked on its own and against its neighbours.
                    foreach (var row in Panel.Achievements.Where(r => r.Shown))
                    {
                        // Only the left and right edges are compared with the list, because a
                        // scrolled row may rightly lie above or below it. The row then serves as
                        // the area for its own texts.
                        var rect = row.GetComponent<RectTransform>()!.WorldRect;
                        if (rect.X < list.X - 1e-3f || rect.XMax > list.XMax + 1e-3f) faults.Add($"{row.GameObject.Name} is wider than the list");
                        Check(row.Transform, rect, faults);
                    }
                    Apart(Panel.Achievements.Where(r => r.Shown).Select(r => (r.GameObject.Name, r.GetComponent<RectTransform>()!.WorldRect)).ToList(), faults);
                    Check(Panel.Transform.Find("Content")!.Find("Body")!.Find("BtnTabMission")!, Frame(Panel), faults);
                    // The two tab buttons and the list are compared as three pieces, so a list
                    // reaching up under a tab is reported too.
                    Apart(new[] { Panel.BtnTabMission!, Panel.BtnTabAchie! }.Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!.WorldRect))
                        .Append(("list", list)).ToList(), faults);
                    break;
                case View.Unlock:
                    Dm.GD.Achievement.ProgressKillMiniBoss.Quantity = 1199;
                    Dm.GD.Achievement.AchieKillMiniBossID = 26;
                    Hud.AchievementUnlockPanel!.SetupData(AchievementRequest.CompleteDailyMission,
                        string.Format(Language.GetKey("TEXT_ACHIEVEMENT_5"), 100), 19);
                    h.Step(30);
                    Check(Hud.AchievementUnlockPanel.Transform.Find("Content")!, Frame(Hud.AchievementUnlockPanel), faults);
                    break;
                default:
                    LongestMissions();
                    // LongestMissions leaves two missions finished. Setting all counters to 0
                    // gives the main screen open missions to show, as it hides its row when every
                    // mission is done.
                    foreach (var m in Dm.GD.DailyMission) m.Quantity = 0;
                    var longest = Dm.GD.DailyMission.Where(m => m.ID != 0).MaxBy(m => m.Mission!.Name.Length)!;
                    Hud.OnDailyMissionItemUIInit();
                    // Replaces the mission the screen picked with the one that has the longest
                    // name. Its counter then goes to the target, and the refresh must come after
                    // both changes so that the row shows this name together with its claim button.
                    Hud.MissionUIItem = longest;
                    longest.Quantity = longest.Mission!.Quantity;
                    Hud.RefreshMissionItemUI();
                    var bar = Hud.MissionItemUI!;
                    Assert.True(bar.ActiveSelf);
                    Assert.True(Hud.MissionItemUIController!.BtnClaim!.GameObject.ActiveSelf);
                    Check(bar.Transform, bar.GetComponent<RectTransform>()!.WorldRect, faults);
                    break;
            }
            // The message lists the collected faults one per line.
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }

    // The five longest mission names, one row claimable, one claimed, the others open with big counters.
    private static void LongestMissions()
    {
        var config = GamePlayResource.Instance.DailyMissionData;
        // IDs are positions in the configuration. Length is counted in characters of the
        // configured Name, not in drawn width.
        var ids = Enumerable.Range(0, config.Count).OrderByDescending(i => config[i].Name.Length).Take(5).ToArray();
        Missions(ids);
        var list = Dm.GD.DailyMission;
        list[0].Quantity = config[list[0].ID].Quantity;
        list[1].Quantity = config[list[1].ID].Quantity;
        list[1].Claim = true;
        // One short of the target is the widest unfinished label, such as 49/50. Math.Max keeps a
        // target of 0 from giving a counter of -1.
        for (int i = 2; i < list.Count; i++) list[i].Quantity = Math.Max(0, config[list[i].ID].Quantity - 1);
        // The gold rewards at their widest.
        Dm.GD.PlantBuyCount[Dm.ShopLevelPlant] = 60;
    }

    // Every row at its widest numbers: the last tiers, two rows claimable.
    private static void LongestAchievements()
    {
        // Count - 1 is the last valid index of a tier list, so the IDs follow the configuration
        // when tiers are added. The plant achievement stops one entry earlier, at Count - 2.
        var a = Dm.GD.Achievement;
        var db = GamePlayResource.Instance.AchievementDatabase;
        a.AchieGetPlantID1 = db.AchieGetPlant.Condition.Count - 2;
        a.ProgressAchieGetPlant1.Quantity = 99;
        a.AchieGetPlantStar1 = 3;
        a.AchieKillMiniBossID = db.AchieKillMiniBoss.Quantity.Count - 1;
        a.ProgressKillMiniBoss.Quantity = 1200;
        a.AchieCompleteDailyMissionID = db.AchieCompleteDailyMission.Quantity.Count - 1;
        a.ProgressCompleteDailyMission.Quantity = 99;
        a.AchieWatchVideoAdsID = db.AchieWatchVideoAds.Quantity.Count - 1;
        a.ProgressWatchVideoAds.Quantity = 200;
        a.AchieVictoryStageID = db.AchieVictoryStage.Quantity.Count - 1;
        a.AchieUnlockSlotID = db.AchieUnlockSlot.Quantity.Count - 1;
    }

    private static Rect Frame(PanelUIController panel) =>
        panel.Transform.Find("Content")!.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect;

    // Shown texts fit their boxes at a readable size inside the area and cover no other text; shown buttons cover no other.
    private static void Check(Transform root, Rect area, List<string> faults)
    {
        var labels = new List<Label>();
        root.GameObject.GetComponentsInChildren(labels);
        // Hidden and blank labels draw nothing and are left out, so they can't cause a fault.
        var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0).Select(l => (l, TextInk.Of(l))).ToList();
        // A wrong root or a view that never opened would have no texts, and the checks below would
        // pass without testing anything.
        Assert.NotEmpty(inks);
        foreach (var (label, ink) in inks)
        {
            // Fit and size are separate faults: a text may fit its box only because it was shrunk
            // below the readable floor.
            if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
            if (ink.Size < MinReadable) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" shrinks to {ink.Size:0.#} px");
            // The ribbon and the close button sit on the frame's edge by design.
            var parent = label.Transform.Parent?.GameObject.Name;
            if (parent != "Ribbon" && parent != PanelUIController.CloseButtonName) Inside(ink.Rect, area, $"{label.GameObject.Name} \"{ink.Text}\"", faults);
        }
        // Starting j at i + 1 compares each pair once and no text with itself; three texts give
        // three comparisons.
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                    faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

        var buttons = new List<ScaleButton>();
        root.GameObject.GetComponentsInChildren(buttons);
        // The close button is left out because it sits on the frame's edge. Unlike texts, having
        // no buttons at all is accepted.
        Apart(buttons.Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name != PanelUIController.CloseButtonName)
            .Select(b => (b.GameObject.Name, b.GetComponent<RectTransform>()!.WorldRect)).ToList(), faults);
    }

    /// <summary>
    /// Reports each overlapping pair once, by name. With no piece or a single one there is nothing
    /// to compare and no fault is added.
    /// </summary>
    private static void Apart(IReadOnlyList<(string Name, Rect Rect)> pieces, List<string> faults)
    {
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
                if (ScreenLayoutTests.Overlap(pieces[i].Rect, pieces[j].Rect)) faults.Add($"{pieces[i].Name} covers {pieces[j].Name}");
    }

    /// <summary>
    /// Each edge may pass the outer one by a thousandth of a reference pixel, which absorbs float
    /// rounding. With an outer left edge at 100, an inner one at 99.9995 passes and one at 99.99 is
    /// a fault.
    /// </summary>
    private static void Inside(Rect inner, Rect outer, string what, List<string> faults)
    {
        if (inner.X < outer.X - 1e-3f || inner.Y < outer.Y - 1e-3f || inner.XMax > outer.XMax + 1e-3f || inner.YMax > outer.YMax + 1e-3f)
            faults.Add($"{what} runs off its area");
    }
}
