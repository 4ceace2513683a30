using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The boost popups and the fairy's delivery as laid out by the real scene, with their longest texts, in both languages.</summary>
public class BoostLayoutTests
{
    /// <summary>
    /// How the panel is shown: to buy with the boost running or idle (today's videos used up, so the
    /// wait shows), locked, or free from a tutorial.
    /// </summary>
    public enum Mode { Running, Idle, Locked, Free }

    private static bool Paid(Mode mode) => mode is Mode.Running or Mode.Idle;

    public static TheoryData<Boost?, Mode, Languages> Cases()
    {
        var data = new TheoryData<Boost?, Mode, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
        {
            foreach (var boost in Enum.GetValues<Boost>())
                foreach (var mode in Enum.GetValues<Mode>())
                    if (!(boost == Boost.Angry && mode == Mode.Locked)) data.Add(boost, mode, lang);
            data.Add(null, Mode.Running, lang); // the fairy
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_inside_the_frame_and_nothing_covers_another(Boost? boost, Mode mode, Languages language)
    {
        using var h = Started();
        Quiet();
        h.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        try
        {
            Language.ChangeLanguage(language);
            Dm.GD.CurrentStage = mode == Mode.Locked ? 0 : 60;
            Dm.GD.AdsShowCount = GamePlayResource.Instance.AdsConfig.MaxAdsShow;
            PanelUIController panel;
            if (boost is { } b)
            {
                var boostPanel = BoostPanelTests.Panel(b);
                // The widest time each format shows.
                boostPanel.TimeLeft = mode == Mode.Idle ? 0 : b switch { Boost.DoubleRich => 35999, Boost.Angry => 149, _ => 3599 };
                boostPanel.OnOpen(mode == Mode.Free);
                panel = boostPanel;
                Assert.Equal(mode == Mode.Locked, boostPanel.TxtUnlock!.Text.Length > 0);
                Assert.Equal(mode == Mode.Idle, boostPanel.GOIdle!.ActiveSelf);
            }
            else
            {
                UIController.Instance.DronePanel!.OnOpen();
                panel = UIController.Instance.DronePanel;
            }
            h.Step(30); // past the opening animation
            Assert.True(panel.IsOpen);
            if (Paid(mode))
            {
                var guard = panel.GetComponent<AdsButtonController>()!;
                Assert.True(guard.BtnWatch!.GameObject.ActiveInHierarchy);
                Assert.NotEqual("", guard.TxtTime!.Text); // the wait for tomorrow's videos
            }

            var faults = PanelLayoutCheck.Faults(panel, hasButtons: mode != Mode.Locked);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }
}
