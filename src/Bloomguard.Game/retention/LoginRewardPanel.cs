using System.Globalization;
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The daily login popup: a 7-day streak that pays one reward a day (four on day 7) and falls back to
/// day 1 after two whole days without a claim, and a 30-day track that counts every claim and opens a
/// chest at the 8th, 15th, 22nd and 30th. A reward is shown on a sheet and paid once, doubled by a
/// watched video. The game stands still while the popup is open.
/// </summary>
public sealed class LoginRewardPanel : PanelUIController
{
    public const int StreakDays = 7;
    public const int CalendarDays = 30;
    /// <summary>Claims on the 30-day track that open the four chests, in order.</summary>
    public static readonly int[] Milestones = { 8, 15, 22, 30 };
    /// <summary>A milestone pool is drawn from its first this many entries.</summary>
    public const int PoolSize = 5;
    /// <summary>Different entries drawn from the last chest's pool.</summary>
    public const int LastChestDraws = 3;
    public const string BreathState = "Breath", BreathNoneState = "Breath None";
    public const string ChestOff = "off", ChestOn = "on";
    /// <summary>Bar fill added per real second while the 30-day track catches up with a claim.</summary>
    public const float FillPerSecond = 0.1f;
    /// <summary>Real seconds the popup stays after its last claim, so the player sees the track move.</summary>
    public const float CloseDelay = 1f;
    /// <summary>Real seconds between the claim and the boost icons leaving their rows.</summary>
    public const float FlyDelay = 0.1f;
    /// <summary>Game seconds after the claim before the HUD buttons are refreshed (the flights have landed).</summary>
    public const float RefreshDelay = 1f;
    public static readonly Color Claimed = new(0.5f, 0.5f, 0.5f);

    // ---- streak track: index 0..6 is day 1..7 ----
    public ScaleButton[] Btn7Days = new ScaleButton[StreakDays];
    public FrameAnimator[] Anim7Days = new FrameAnimator[StreakDays];
    public Image[] ImgBGDay16 = new Image[StreakDays - 1];
    public Image? ImgBGDay7;
    public GameObject[] GOTick7Days = new GameObject[StreakDays];
    public Label[] TxtDay7Names = new Label[StreakDays];
    public Image[] ImgDay16 = new Image[StreakDays - 1];
    public Label[] TxtDay16Qty = new Label[StreakDays - 1];
    public Image[] ImgDay7 = new Image[4];
    public Label[] TxtDay7Qty = new Label[4];

    // ---- 30-day track ----
    public ScaleButton[] Btn30Days = new ScaleButton[4];
    public SkeletonAnimation[] Ske30Days = new SkeletonAnimation[4];
    public GameObject[] GOTick30Days = new GameObject[4];
    public Label[] Txt30DayNames = new Label[4];
    public Image? Prg30Days;
    public Label? Txt30Days;

    // ---- reward sheet ----
    public GameObject? GORewardPanel;
    public GameObject? GORwGem, GORwAngry, GORwFastGen, GORwX2, GORwAutoMerge;
    public Label? TxtRwGem, TxtRwAngry, TxtRwFastGen, TxtRwX2, TxtRwAutoMerge;
    public ScaleButton? BtnClaim, BtnClaimX2;
    /// <summary>Reference pixels between the centres of the shown rows, which sit in one centred line.</summary>
    public float RowSpacing = 150;

    // ---- sprites ----
    public string[] SrGem = { "gem", "gem", "gem" };
    public string SrAngry = "icon_boost_angry", SrFastGift = "icon_boost_fast", SrX2 = "icon_boost_x2", SrAuto = "icon_boost_auto";
    public string SrNormalSprite = "button_blue", SrCurrentSprite = "button_green";
    public string SrNormalSpriteDay7 = "button_orange", SrCurrentSpriteDay7 = "button_green";

    // ---- state of this showing ----
    /// <summary>The claim being made is a streak claim (false: a chest).</summary>
    public bool isClaimDay7 = true;
    public int gemqty, angryqty, fastgenqty, x2qty, automergeqty;

    // The track catching up with a claim, then what follows it; driven from Update, so a popup that
    // another hides picks up where it stopped when it comes back.
    private bool _filling;
    private float _closeIn = -1;

    public LoginRewardPanel()
    {
        // Shown again after a popup that hid it: still frozen, the same sheet and track.
        ReopenWith = () =>
        {
            base.OnOpen();
            Time.TimeScale = 0;
        };
    }

    private static DateTime Now => Runtime.Current.Clock.Now;

    /// <summary>The rewards of streak day <paramref name="day"/> (0..6): one a day, all of day 7's list on the last.</summary>
    public static IReadOnlyList<DailyLoginReward> StreakRewards(DailyLoginData data, int day) => day switch
    {
        0 => [data.Day1],
        1 => [data.Day2],
        2 => [data.Day3],
        3 => [data.Day4],
        4 => [data.Day5],
        5 => [data.Day6],
        _ => data.Day7,
    };

    /// <summary>
    /// What a chest at <paramref name="count"/> claims pays: one entry of the first five of its pool, or three
    /// different entries of the last pool; nothing when no chest stands at that count.
    /// </summary>
    public static List<DailyLoginReward> DrawMilestone(DailyLoginData data, int count)
    {
        int r = Rng.Range(0, PoolSize);
        List<DailyLoginReward>? pool = count switch { 8 => data.Day8, 15 => data.Day15, 22 => data.Day22, _ => null };
        if (pool != null) return pool.Count > r ? [pool[r]] : [];
        if (count != CalendarDays) return [];
        var left = new List<DailyLoginReward>(data.Day30);
        var drawn = new List<DailyLoginReward>();
        for (int i = 0; i < LastChestDraws && left.Count > 0; i++)
        {
            int k = Rng.Range(0, left.Count);
            drawn.Add(left[k]);
            left.RemoveAt(k);
        }
        return drawn;
    }

    /// <summary>Two whole days (48 hours) or more since the last streak press break the streak.</summary>
    public static bool StreakBroken(DateTime lastClaim, DateTime now) => (int)Math.Floor((now - lastClaim).TotalDays) > 1;

    public (string Sprite, bool Shown) GetSpriteByTypeAndDay(DailyLoginRewardType type, int variant) => type switch
    {
        DailyLoginRewardType.Gem => (SrGem[Math.Clamp(variant, 0, SrGem.Length - 1)], true),
        DailyLoginRewardType.AngryBoost => (SrAngry, true),
        DailyLoginRewardType.FastGenBoost => (SrFastGift, true),
        DailyLoginRewardType.X2Boost => (SrX2, true),
        DailyLoginRewardType.AutoMergeBoost => (SrAuto, true),
        _ => ("", false),
    };

    public new void OnOpen()
    {
        base.OnOpen();
        Time.TimeScale = 0;
        InitData();
        FirstSetup();
    }

    /// <summary>The days' rewards; read at every opening, as the configuration may have been replaced since.</summary>
    public void InitData()
    {
        var data = gpr.DailyLoginData;
        for (int d = 0; d < StreakDays - 1; d++)
            SetReward(ImgDay16[d], TxtDay16Qty[d], StreakRewards(data, d)[0], d == StreakDays - 2 ? 1 : 0);
        var last = StreakRewards(data, StreakDays - 1);
        for (int i = 0; i < ImgDay7.Length; i++)
        {
            if (i < last.Count) SetReward(ImgDay7[i], TxtDay7Qty[i], last[i], 2);
            else SetReward(ImgDay7[i], TxtDay7Qty[i], null, 2);
        }
        string day = Language.GetKey("TXT_LOGIN_DAY");
        for (int d = 0; d < StreakDays; d++) TxtDay7Names[d].Text = string.Format(CultureInfo.InvariantCulture, day, d + 1);
        for (int m = 0; m < Milestones.Length; m++) Txt30DayNames[m].Text = string.Format(CultureInfo.InvariantCulture, day, Milestones[m]);
    }

    private void SetReward(Image icon, Label qty, DailyLoginReward? reward, int gemVariant)
    {
        var (sprite, shown) = reward == null ? ("", false) : GetSpriteByTypeAndDay(reward.RewardType, gemVariant);
        icon.GameObject.SetActive(shown);
        qty.GameObject.SetActive(shown);
        if (!shown) return;
        icon.Sprite = sprite;
        qty.Text = "x" + reward!.Qty.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Every opening: the streak check, then both tracks drawn from the record.</summary>
    public void FirstSetup()
    {
        var gd = dm.GD;
        if (StreakBroken(gd.TimeClaimLoginReward, Now)) gd.LoginRewardDay7 = 0;
        _filling = false;
        _closeIn = -1;

        for (int d = 0; d < StreakDays; d++)
        {
            var bg = Background(d);
            bg.Sprite = d == StreakDays - 1 ? SrNormalSpriteDay7 : SrNormalSprite;
            bg.Color = Color.White;
            GOTick7Days[d].SetActive(false);
            Pressable(Btn7Days[d], false);
            Anim7Days[d].Play(BreathNoneState);
        }
        for (int m = 0; m < Milestones.Length; m++)
        {
            Constants.SetAnim(Ske30Days[m], ChestOff, true);
            Ske30Days[m].Tint = Color.White;
            GOTick30Days[m].SetActive(false);
            Pressable(Btn30Days[m], false);
        }

        int today = Math.Clamp(gd.LoginRewardDay7, 0, StreakDays - 1);
        Anim7Days[today].Play(BreathState);
        Background(today).Sprite = today == StreakDays - 1 ? SrCurrentSpriteDay7 : SrCurrentSprite;
        Pressable(Btn7Days[today], true);
        for (int d = 0; d < today; d++) MarkClaimedDay(d);

        // A chest passed without a claim stays shut; the last one is never shown passed, the track starts over.
        for (int m = 0; m < Milestones.Length - 1; m++)
            if (gd.LoginRewardDay30 >= Milestones[m])
            {
                Ske30Days[m].Tint = Claimed;
                GOTick30Days[m].SetActive(true);
            }

        if (Prg30Days != null) Prg30Days.FillAmount = Progress(gd.LoginRewardDay30);
        WriteCount(gd.LoginRewardDay30);
        isClaimDay7 = true;
        GORewardPanel?.SetActive(false);
    }

    private Image Background(int day) => day == StreakDays - 1 ? ImgBGDay7! : ImgBGDay16[day];

    private void MarkClaimedDay(int day)
    {
        Background(day).Color = Claimed;
        GOTick7Days[day].SetActive(true);
    }

    // The engine button alone: a day to come is not pressable yet, but only claimed days look grey.
    private static void Pressable(ScaleButton button, bool pressable)
    {
        if (button.Btn != null) button.Btn.Interactable = pressable;
    }

    private static float Progress(int count) => Math.Clamp(count / (float)CalendarDays, 0, 1);

    private void WriteCount(int count)
    {
        if (Txt30Days != null) Txt30Days.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, CalendarDays);
    }

    /// <summary>Today's streak day was pressed: its rewards go on the sheet.</summary>
    public void OnClickDay7Claim()
    {
        if (!IsOpen || GORewardPanel is { ActiveSelf: true }) return;
        var gd = dm.GD;
        gd.TimeClaimLoginReward = Now;
        int today = Math.Clamp(gd.LoginRewardDay7, 0, StreakDays - 1);
        Pressable(Btn7Days[today], false);
        Anim7Days[today].Play(BreathNoneState);
        LoadReward(StreakRewards(gpr.DailyLoginData, today));
    }

    /// <summary>A reached chest was pressed: its draw goes on the sheet.</summary>
    public void OnClickDay30Claim()
    {
        if (!IsOpen || GORewardPanel is { ActiveSelf: true }) return;
        int count = dm.GD.LoginRewardDay30;
        int m = Array.IndexOf(Milestones, count);
        if (m < 0) return;
        // Pressed once: a second press would draw again.
        Pressable(Btn30Days[m], false);
        LoadReward(DrawMilestone(gpr.DailyLoginData, count));
    }

    private void LoadReward(IReadOnlyList<DailyLoginReward> rewards)
    {
        gemqty = angryqty = fastgenqty = x2qty = automergeqty = 0;
        GORewardPanel?.SetActive(true);
        foreach (var row in Rows) row.Group?.SetActive(false);
        foreach (var reward in rewards)
        {
            switch (reward.RewardType)
            {
                case DailyLoginRewardType.Gem: gemqty = reward.Qty; ShowRow(GORwGem, TxtRwGem, gemqty); break;
                case DailyLoginRewardType.AngryBoost: angryqty = reward.Qty; ShowRow(GORwAngry, TxtRwAngry, angryqty); break;
                case DailyLoginRewardType.FastGenBoost: fastgenqty = reward.Qty; ShowRow(GORwFastGen, TxtRwFastGen, fastgenqty); break;
                case DailyLoginRewardType.X2Boost: x2qty = reward.Qty; ShowRow(GORwX2, TxtRwX2, x2qty); break;
                case DailyLoginRewardType.AutoMergeBoost: automergeqty = reward.Qty; ShowRow(GORwAutoMerge, TxtRwAutoMerge, automergeqty); break;
            }
        }
        ArrangeRows();
    }

    private (GameObject? Group, Label? Text)[] Rows =>
        [(GORwGem, TxtRwGem), (GORwAngry, TxtRwAngry), (GORwFastGen, TxtRwFastGen), (GORwX2, TxtRwX2), (GORwAutoMerge, TxtRwAutoMerge)];

    private static void ShowRow(GameObject? group, Label? text, int qty)
    {
        group?.SetActive(true);
        if (text != null) text.Text = "x" + qty.ToString(CultureInfo.InvariantCulture);
    }

    private void ArrangeRows()
    {
        var shown = new List<RectTransform>();
        foreach (var (group, _) in Rows)
            if (group != null && group.ActiveSelf && group.GetComponent<RectTransform>() is { } rt) shown.Add(rt);
        float x = -(shown.Count - 1) * RowSpacing / 2;
        foreach (var rt in shown)
        {
            rt.AnchoredPosition = new Vector2(x, rt.AnchoredPosition.Y);
            x += RowSpacing;
        }
    }

    /// <summary>The double button: the sheet is paid twice over once the video has been watched to the end.</summary>
    public void OnWatch()
    {
        if (GORewardPanel is not { ActiveSelf: true }) return;
        AdsManager.Instance.ShowRewardVideo(OnClaimX2);
    }

    public void OnClaimX2()
    {
        if (GORewardPanel is not { ActiveSelf: true }) return;
        // The video's end thawed the game; the popup is still open.
        if (IsOpen) Time.TimeScale = 0;
        OnClaimReward(true);
    }

    /// <summary>Pays the sheet (twice over when <paramref name="doubled"/>), then moves the tracks on.</summary>
    public void OnClaimReward(bool doubled)
    {
        // One payment per sheet: a video can end after the plain claim was taken.
        if (GORewardPanel is not { ActiveSelf: true }) return;
        int m = doubled ? 2 : 1;
        GORewardPanel.SetActive(false);
        var d = dm;
        var ui = uic;
        d.BoostAngry += angryqty * m;
        d.BoostFastGen += fastgenqty * m;
        if (gemqty > 0)
        {
            ui.AddGem(gemqty * m, PositionOf(GORwGem), true);
            trc.LogEarnGem("daily_reward", gemqty);
        }
        d.BoostDoubleRich += x2qty * m;
        d.BoostAutoMerge += automergeqty * m;
        FlyBoosts(ui);

        var gd = d.GD;
        if (isClaimDay7)
        {
            int today = Math.Clamp(gd.LoginRewardDay7, 0, StreakDays - 1);
            GOTick7Days[today].SetActive(true);
            Pressable(Btn7Days[today], false);
            gd.LoginRewardDay7 = today + 1 >= StreakDays ? 0 : today + 1;
            // A track left at its end (its last chest never opened) starts over.
            gd.LoginRewardDay30 = gd.LoginRewardDay30 >= CalendarDays ? 1 : gd.LoginRewardDay30 + 1;
            // Today is taken: a popup reopened before it closes must not pay the next day.
            gd.CanShowLoginReward = false;
            _filling = true;
        }
        else
        {
            foreach (var chest in Btn30Days) Pressable(chest, false);
            if (gd.LoginRewardDay30 >= CalendarDays) gd.LoginRewardDay30 = 0;
            _closeIn = CloseDelay;
        }
    }

    private void FlyBoosts(UIController ui)
    {
        // Amounts and starts are taken now; the sheet may be shown again before the icons leave.
        var flights = new List<(Vector2 From, ScaleButton? To, string Sprite, Action Landed)>();
        if (angryqty > 0) flights.Add((PositionOf(GORwAngry), ui.BtnAngry, SrAngry, ui.UpdateAngryBtn));
        if (fastgenqty > 0) flights.Add((PositionOf(GORwFastGen), ui.BtnFastGen, SrFastGift, ui.UpdateFastGenBtn));
        if (x2qty > 0) flights.Add((PositionOf(GORwX2), ui.BtnDoubleRich, SrFastGift, ui.UpdateDoubleRichBtn));
        if (automergeqty > 0) flights.Add((PositionOf(GORwAutoMerge), ui.BtnAutoMerge, SrFastGift, ui.UpdateAutoMergeBtn));
        Tweens.DelayedCall(FlyDelay, () =>
        {
            if (ui.IsDestroyed) return;
            foreach (var (from, to, sprite, landed) in flights)
            {
                var end = to == null ? from : new Vector2(to.Transform.Position.X, to.Transform.Position.Y);
                ui.SpawnSomething(sprite, 1, 1f, from, end, null, landed, true, true);
            }
            if (ui.ShopUIController is { IsOpen: true } shop) shop.OnClose();
        }, ignoreTimeScale: true);
        Tweens.DelayedCall(RefreshDelay, () =>
        {
            if (ui.IsDestroyed) return;
            ui.UpdateAngryBtn();
            ui.UpdateFastGenBtn();
            ui.UpdateDoubleRichBtn();
            ui.UpdateAutoMergeBtn();
            ui.CheckButtons();
        }, ignoreTimeScale: false);
    }

    protected override void Update()
    {
        base.Update();
        // Whatever else thaws the game (a popup shown over this one and closed, a video's end), it
        // stays frozen while this popup is on screen.
        if (IsOpen && Time.TimeScale != 0) Time.TimeScale = 0;
        float dt = Time.UnscaledDeltaTime;
        if (_filling && Prg30Days != null)
        {
            int count = dm.GD.LoginRewardDay30;
            float target = Progress(count);
            Prg30Days.FillAmount = Math.Min(target, Prg30Days.FillAmount + FillPerSecond * dt);
            if (Prg30Days.FillAmount >= target)
            {
                _filling = false;
                WriteCount(count);
                int m = Array.IndexOf(Milestones, count);
                if (m >= 0) OpenMilestone(m);
                else _closeIn = CloseDelay;
            }
        }
        if (_closeIn >= 0)
        {
            _closeIn -= dt;
            if (_closeIn < 0) OnClose();
        }
    }

    /// <summary>The claim reached a chest: it opens for a claim of its own; the popup waits for it.</summary>
    private void OpenMilestone(int m)
    {
        isClaimDay7 = false;
        Pressable(Btn30Days[m], true);
        Constants.SetAnim(Ske30Days[m], ChestOn, true);
    }

    public new void OnClose()
    {
        _filling = false;
        _closeIn = -1;
        OnClose(false);
        dm.GD.CanShowLoginReward = false;
        uic.OpenPendingPushReward();
    }

    private static Vector2 PositionOf(GameObject? go) => go == null ? Vector2.Zero : new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
}
