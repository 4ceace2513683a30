using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Handling.HandlingFixture;

namespace Bloomguard.Tests.Ui;

public class PopupOrderTests
{
    private static UIController Uic => UIController.Instance;

    [Flags]
    public enum Pending { None = 0, Push = 1, Login = 2, FromVideo = 4 }

    /// <summary>
    /// The popups a return opens, one after another as the player claims or closes each:
    /// offline gold first, then the daily login, then a push message's gift.
    /// </summary>
    [Theory]
    [InlineData(600, Pending.None, "Offline")]
    [InlineData(600, Pending.Push, "Offline Push")]
    [InlineData(600, Pending.Login, "Offline Login")]
    [InlineData(600, Pending.Push | Pending.Login, "Offline Login Push")]
    [InlineData(30, Pending.Push | Pending.Login, "Push")] // too short for offline gold: the gift at once
    [InlineData(30, Pending.None, "")]
    [InlineData(600, Pending.FromVideo | Pending.Push, "")] // back from a video: no popup at all
    public void A_return_opens_offline_gold_then_the_login_then_the_push_gift(double away, Pending pending, string expected)
    {
        using var h = QuietGame();
        var gpr = GamePlayResource.Instance;
        gpr.RemoteNoti = pending.HasFlag(Pending.Push);
        gpr.RemoteNotiGemQty = 5;
        gpr.RemoteNotiABQty = 2;
        Dm.GD.CanShowLoginReward = pending.HasFlag(Pending.Login);
        AdsManager.Instance.ShowReward = pending.HasFlag(Pending.FromVideo);

        Dm.CalcOfflineTime(away);
        h.StepSeconds(0.5f);
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            var (name, open) = OpenPopups().SingleOrDefault();
            if (open == null) break;
            Assert.Single(OpenPopups());
            seen.Add(name);
            if (name == "Push") Assert.Equal(Language.GetKey("NOTI_REMOTE_PUSH_TITLE"), Uic.RewardPanel!.TxtTitle!.Text);
            CloseAsThePlayerWould(name);
            h.StepSeconds(1.5f);
        }
        Assert.Equal(expected, string.Join(" ", seen));
        Assert.False(AdsManager.Instance.ShowReward);
        // A gift seen once is gone; one kept back by the video waits for the next chance.
        Assert.Equal(pending.HasFlag(Pending.FromVideo) && pending.HasFlag(Pending.Push), gpr.RemoteNoti);
    }

    private static List<(string, PanelUIController)> OpenPopups()
    {
        var all = new (string, PanelUIController?)[]
        {
            ("Offline", Uic.OfflineRewardPanel), ("Login", Uic.LoginRewardPanel), ("Push", Uic.RewardPanel),
        };
        return all.Where(p => p.Item2 is { IsOpen: true }).Select(p => (p.Item1, p.Item2!)).ToList();
    }

    private static void CloseAsThePlayerWould(string name)
    {
        switch (name)
        {
            case "Offline": Uic.OfflineRewardPanel!.OnClaimBtn(); break;
            case "Login": Uic.LoginRewardPanel!.OnClose(); break;
            case "Push": Uic.RewardPanel!.OnClaim(); break;
        }
    }

    public enum WaveEnd { Won, Lost, LostLast }

    /// <summary>What the end of a wave shows, and whether the breathing hint survives it.</summary>
    [Theory]
    [InlineData(WaveEnd.Won, "Success", false)]
    [InlineData(WaveEnd.Lost, "Defeat", true)]
    [InlineData(WaveEnd.LostLast, "LosePanel", true)]
    public void The_end_of_a_wave_shows_its_banner_or_the_lose_panel(WaveEnd end, string shown, bool stillBreathing)
    {
        using var h = QuietGame();
        Uic.ShowBtn();
        switch (end)
        {
            case WaveEnd.Won: Gpc.CurrentWave = 1; Gpc.StartWave(); break;
            case WaveEnd.Lost: Gpc.CurrentWave = 0; Gpc.GameOver(); break;
            case WaveEnd.LostLast: Gpc.CurrentWave = Gpc.CurrentWaveData.Count - 1; Gpc.GameOver(); break;
        }
        h.Step();
        var visible = new List<string>();
        if (Uic.GOWaveSuccess!.ActiveSelf) visible.Add("Success");
        if (Uic.GODefeat!.ActiveSelf) visible.Add("Defeat");
        if (Uic.ClaimLosePanel!.IsOpen) visible.Add("LosePanel");
        Assert.Equal(new[] { shown }, visible);
        Assert.Equal(stillBreathing, Uic.ShowingBtn);

        if (end != WaveEnd.Won) return;
        int wave = Gpc.CurrentWave;
        h.StepSeconds(1.4f);
        Assert.True(Uic.GOWaveSuccess.ActiveSelf);
        h.StepSeconds(0.2f);
        Assert.False(Uic.GOWaveSuccess.ActiveSelf); // the next wave is under way
        Assert.Equal(wave, Gpc.CurrentWave);
    }
}
