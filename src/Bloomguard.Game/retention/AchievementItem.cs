/*
 * Shows the current tier of one achievement kind and, when the player claims it, pays the gems and
 * advances the tier. SetupData reads the configured tiers and the player's record, branches on
 * Request, fills the row and may announce tiers through the unlock panel. OnClaim relies on the
 * Done, Reward and TotalStar left by the last SetupData, moves the record to the next tier, saves,
 * and runs SetupData again to redraw. Tier indices and progress live in the record; the row's own
 * numbers are rebuilt from it.
 */
using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// One achievement row: the current tier of its kind (for get-plant rows, of the plant level the row
/// follows) with its progress, stars and gem reward.
/// </summary>
public sealed class AchievementItem : BehaviourCore
{
    public const string PopState = "AchievementItemPop";

    public AchievementRequest Request;
    /// <summary>Which get-plant row this is: 0, 1 or 2.</summary>
    public int AchieGetPlantID;
    public FrameAnimator? Anim;
    public Label? TxtName, TxtRewardQty, TxtProgress;
    public Image? ImgProgress, ImgIconAchievement;
    public GameObject?[] Star = new GameObject?[AchievementRows.MaxStars];
    public GameObject?[] StarOn = new GameObject?[AchievementRows.MaxStars];
    public ScaleButton? BtnClaim, BtnGo;
    /// <summary>One icon per kind, in the kinds' order.</summary>
    public List<string> SprIconAchievement = new();

    /// <summary>
    /// Rebuilt by SetupData. For stage and slot rows CurrentQty is either Target or 0, not a
    /// running count; TotalStar is set by get-plant rows only.
    /// </summary>
    public int CurrentQty, Target, Reward, TotalStar;
    /// <summary>The tier shown can be claimed now.</summary>
    public bool Done;
    /// <summary>
    /// The record's own object, not a copy, so setting Done on it changes the player's data.
    /// OnClaim may put a new object in the record, which leaves this one stale until SetupData runs
    /// again.
    /// </summary>
    public AchievementProgressPlayerData? ProgressPlayerData;

    // The counter at the last unlock check of a get-plant row.
    private int _checkedQty = -1;

    /// <summary>The row shows a tier; false once its kind has run out of tiers.</summary>
    public bool Shown => GameObject.ActiveSelf;
    /// <summary>
    /// A target of 0 counts as full, which also avoids dividing by zero. 3 of 12 gives 0.25, and 15
    /// of 12 is held at 1.
    /// </summary>
    public float Fill => Target > 0 ? Math.Clamp((float)CurrentQty / Target, 0, 1) : 1;

    /// <summary>
    /// The request says whose counter changed: only All or the row's own kind may announce tiers,
    /// any other value just redraws. A kind with no tier left hides the row and returns before the
    /// shared display code below the switch.
    /// </summary>
    public void SetupData(AchievementRequest requesttype, bool playAnim)
    {
        if (playAnim) Anim?.Play(PopState);
        // Stars go dark first because only the get-plant branch lights them again, and a new plant
        // level may have fewer tiers than the last.
        for (int i = 0; i < AchievementRows.MaxStars; i++)
        {
            Star[i]?.SetActive(false);
            StarOn[i]?.SetActive(false);
        }
        Done = false;
        var db = gpr.AchievementDatabase;
        var a = dm.GD.Achievement;
        var gd = dm.GD;
        bool check = requesttype == AchievementRequest.All || requesttype == Request;
        string name;
        switch (Request)
        {
            case AchievementRequest.GetPlant:
            {
                var gp = db.AchieGetPlant;
                int row = AchieGetPlantID;
                int line = a.GetPlantID(row);
                // Taken by ref, so the clamp on the next line is written back to the record: with
                // 4 rewards, a stored star of 4 becomes 3 and the last tier is shown.
                ref int star = ref a.GetPlantStar(row);
                if (line >= 0 && line < gp.Reward.Count && star >= gp.Reward[line].Count) star = Math.Max(0, gp.Reward[line].Count - 1);
                ProgressPlayerData = a.GetPlantProgress(row);
                // The range tests on the line come first, so Quantity is not indexed with a bad
                // line.
                if (line < 0 || line >= gp.Condition.Count || star >= gp.Quantity[line].Count) { HideRow(); return; }
                CurrentQty = ProgressPlayerData.Quantity;
                var targets = gp.Quantity[line];
                Target = targets[star];
                Reward = gp.Reward[line][star];
                TotalStar = Math.Min(targets.Count, AchievementRows.MaxStars);
                for (int i = 0; i < TotalStar; i++)
                {
                    Star[i]?.SetActive(true);
                    // Lit stars are the tiers already claimed: with star at 2, slots 0 and 1 are
                    // lit and the tier on show is the third.
                    StarOn[i]?.SetActive(i < star);
                }
                int level = gp.Condition[line] + 1;
                name = GetPlantName(targets[star], level);
                bool announce = check && CurrentQty != _checkedQty;
                // Only a checking pass moves this mark, so a plain redraw cannot use up an
                // announcement that is still due. It starts at -1, so a first count of 0 already
                // differs.
                if (check) _checkedQty = CurrentQty;
                // Another row's count refreshes this one too; only a count of its own may announce.
                if (announce)
                    for (int t = star; t < targets.Count; t++)
                        if (CurrentQty == targets[t]) OpenUnlock(GetPlantName(targets[t], level), line * AchievementRows.MaxStars + t);
                break;
            }
            case AchievementRequest.VictoryStage:
                if (!OneShot(db.AchieVictoryStage, a.AchieVictoryStageID, a.ProgressVictoryStage, gd.CurrentStage, "TEXT_ACHIEVEMENT_2", out name)) return;
                break;
            case AchievementRequest.UnlockSlot:
                if (!OneShot(db.AchieUnlockSlot, a.AchieUnlockSlotID, a.ProgressUnlockSlot, gd.SlotUnlockedCount, "TEXT_ACHIEVEMENT_3", out name)) return;
                // The offset of 1 matches the name OneShot builds, which also shows the target
                // plus one.
                if (check) CheckTiers(db.AchieUnlockSlot, a.AchieUnlockSlotID, gd.SlotUnlockedCount, "TEXT_ACHIEVEMENT_3", 1);
                break;
            case AchievementRequest.KillMiniBoss:
                if (!Counted(db.AchieKillMiniBoss, a.AchieKillMiniBossID, a.ProgressKillMiniBoss, "TEXT_ACHIEVEMENT_4", out name)) return;
                if (check) CheckTiers(db.AchieKillMiniBoss, a.AchieKillMiniBossID, CurrentQty, "TEXT_ACHIEVEMENT_4", 0);
                break;
            case AchievementRequest.CompleteDailyMission:
                if (!Counted(db.AchieCompleteDailyMission, a.AchieCompleteDailyMissionID, a.ProgressCompleteDailyMission, "TEXT_ACHIEVEMENT_5", out name)) return;
                if (check) CheckTiers(db.AchieCompleteDailyMission, a.AchieCompleteDailyMissionID, CurrentQty, "TEXT_ACHIEVEMENT_5", 0);
                break;
            case AchievementRequest.WatchVideoAds:
                if (!Counted(db.AchieWatchVideoAds, a.AchieWatchVideoAdsID, a.ProgressWatchVideoAds, "TEXT_ACHIEVEMENT_6", out name)) return;
                break;
            default:
                HideRow();
                return;
        }

        GameObject.SetActive(true);
        if (TxtName != null) TxtName.Text = name;
        int kind = (int)Request;
        if (ImgIconAchievement != null && kind < SprIconAchievement.Count) ImgIconAchievement.Sprite = SprIconAchievement[kind];
        if (ImgProgress != null) ImgProgress.FillAmount = Fill;
        // These kinds show 0/1 or 1/1 instead of the raw target, since their tier is either
        // reached or not.
        bool oneShot = Request is AchievementRequest.VictoryStage or AchievementRequest.UnlockSlot;
        if (TxtProgress != null)
            TxtProgress.Text = oneShot ? string.Format("{0}/{1}", Math.Min(1, CurrentQty), 1) : string.Format("{0}/{1}", CurrentQty, Target);
        if (TxtRewardQty != null) TxtRewardQty.Text = "+" + Reward.ToString(CultureInfo.InvariantCulture);
        var progress = ProgressPlayerData!;
        // Done is latched in the record: once set it stays until a claim clears or replaces the
        // progress.
        if (!progress.Done && CurrentQty >= Target) progress.Done = true;
        Done = progress.Done && !progress.Claim;
        BtnGo?.GameObject.SetActive(!progress.Done);
        BtnClaim?.GameObject.SetActive(Done);
    }

    private static string GetPlantName(int target, int level) =>
        string.Format(Language.GetKey("TEXT_ACHIEVEMENT_1"), target, level);

    private static string TierName(string key, int value) => string.Format(Language.GetKey(key), value);

    // A stage or slot tier is reached once, by the event or by having passed it before.
    private bool OneShot(AchievementData data, int tier, AchievementProgressPlayerData progress, int reached, string key, out string name)
    {
        name = "";
        ProgressPlayerData = progress;
        if (tier < 0 || tier >= data.Quantity.Count) { HideRow(); return false; }
        int t = data.Quantity[tier];
        Target = t;
        Reward = data.Reward[tier];
        // Reached when the event was recorded or the player is already beyond the target. With a
        // target of 4, a reached value of 5 gives 4 of 4, while 4 without the event gives 0.
        CurrentQty = progress.Quantity >= 1 || t < reached ? t : 0;
        name = TierName(key, t + 1);
        return true;
    }

    private bool Counted(AchievementData data, int tier, AchievementProgressPlayerData progress, string key, out string name)
    {
        name = "";
        ProgressPlayerData = progress;
        if (tier < 0 || tier >= data.Quantity.Count) { HideRow(); return false; }
        Target = data.Quantity[tier];
        Reward = data.Reward[tier];
        CurrentQty = progress.Quantity;
        name = TierName(key, Target);
        return true;
    }

    // The tier whose target the counter has just hit is announced; the name shows the tier's own value.
    private void CheckTiers(AchievementData data, int tier, int counter, string key, int shownOffset)
    {
        // Starts at the current tier, so claimed tiers are not announced again. The match is
        // exact: a counter that jumps over a target does not announce it.
        for (int t = Math.Max(0, tier); t < data.Quantity.Count; t++)
            if (counter == data.Quantity[t]) OpenUnlock(TierName(key, data.Quantity[t] + shownOffset), t);
    }

    private void OpenUnlock(string name, int n) => uic.AchievementUnlockPanel?.SetupData(Request, name, n);

    private void HideRow()
    {
        Done = false;
        GameObject.SetActive(false);
    }

    public void OnClaim()
    {
        // Done is recomputed by the SetupData call below, so a second press pays only if the next
        // tier is complete too.
        if (!Done || ProgressPlayerData == null) return;
        var ui = uic;
        ui.AddGem(Reward, PositionOf(BtnClaim), true);
        trc.LogEarnGem("achievement", Reward);

        var a = dm.GD.Achievement;
        switch (Request)
        {
            case AchievementRequest.GetPlant:
            {
                int row = AchieGetPlantID;
                ref int star = ref a.GetPlantStar(row);
                star++;
                var progress = a.GetPlantProgress(row);
                progress.Done = false;
                progress.Claim = false;
                if (star >= TotalStar)
                {
                    a.AchieGetPlantHighestID++;
                    a.GetPlantID(row) = a.AchieGetPlantHighestID;
                    star = 0;
                    a.GetPlantProgress(row) = new AchievementProgressPlayerData();
                }
                break;
            }
            case AchievementRequest.VictoryStage:
                a.AchieVictoryStageID++;
                // A new object drops the recorded event; otherwise its Quantity of 1 would
                // complete the next tier at once.
                a.ProgressVictoryStage = new AchievementProgressPlayerData();
                break;
            case AchievementRequest.UnlockSlot:
                a.AchieUnlockSlotID++;
                a.ProgressUnlockSlot = new AchievementProgressPlayerData();
                break;
            case AchievementRequest.KillMiniBoss:
                a.AchieKillMiniBossID++;
                Reopen(a.ProgressKillMiniBoss);
                break;
            case AchievementRequest.CompleteDailyMission:
                a.AchieCompleteDailyMissionID++;
                Reopen(a.ProgressCompleteDailyMission);
                break;
            case AchievementRequest.WatchVideoAds:
                a.AchieWatchVideoAdsID++;
                Reopen(a.ProgressWatchVideoAds);
                break;
        }
        dm.Save(false);

        // None keeps this redraw from announcing tiers. It also points the row at the new progress
        // object before the panel sorts.
        SetupData(AchievementRequest.None, true);
        if (ui.MissionPanel is { } panel)
        {
            panel.SortAchie();
            panel.CheckNotiTab();
        }
    }

    // Cumulative counters keep their count into the next tier.
    private static void Reopen(AchievementProgressPlayerData progress)
    {
        // Quantity is left alone, so a count of 50 with tiers at 10 and 25 makes the second
        // claimable right after the first.
        progress.Done = false;
        progress.Claim = false;
    }

    public void OnAction()
    {
        var ui = uic;
        switch (Request)
        {
            case AchievementRequest.GetPlant:
                ui.MissionPanel?.OnClose();
                ui.ShopUIController?.OnOpen();
                break;
            case AchievementRequest.WatchVideoAds:
                // Without the button or its handler no video starts, but the panel still closes.
                ui.FreeGemAdsBtn?.GetComponent<GemShopHandler>()?.OnWatch();
                ui.MissionPanel?.OnClose();
                break;
            default:
                ui.MissionPanel?.OnClose();
                break;
        }
    }

    internal static Vector2 PositionOf(Component? c)
    {
        // A row without a claim button gives the origin, so OnClaim can still pay the reward.
        if (c == null) return Vector2.Zero;
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }
}
