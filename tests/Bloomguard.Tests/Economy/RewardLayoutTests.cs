/*
 * Opens a reward popup in the started game, fills it with long content, lets it settle and hands
 * it to PanelLayoutCheck.Faults, whose list must come back empty. The popup and the language come
 * from Cases, and the faults are joined into the failure message.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The reward popups as laid out by the real scene, filled with their longest texts, in both languages.</summary>
public class RewardLayoutTests
{
    public enum Popup { Offline, NewPlant, Bundle }

    /// <summary>
    /// Two languages times three popups give six cases.
    /// </summary>
    public static TheoryData<Popup, Languages> Cases()
    {
        var data = new TheoryData<Popup, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (var popup in Enum.GetValues<Popup>()) data.Add(popup, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_inside_the_frame_and_nothing_covers_another(Popup popup, Languages language)
    {
        using var h = Started();
        Quiet();
        // The new plant's video button is offered only when online, so the connection brings it
        // and its caption into the check.
        h.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        try
        {
            Language.ChangeLanguage(language);
            var ui = UIController.Instance;
            PanelUIController panel;
            switch (popup)
            {
                case Popup.Offline:
                    Dm.GD.OfflineRewardCount = 2; // the widest captions, x5 and x10
                    ui.OfflineRewardPanel!.SetupData(999_990.0);
                    panel = ui.OfflineRewardPanel;
                    break;
                case Popup.NewPlant:
                    Dm.GD.X2UnlockPlantRewardCount = 3;
                    ui.ClaimUnlockPlantPanel!.SetupData(78);
                    panel = ui.ClaimUnlockPlantPanel;
                    break;
                default:
                    ui.RewardPanel!.SetupData(99, 99, 99, 99, 999, 99, Language.GetKey("NOTI_REMOTE_PUSH_TITLE"));
                    panel = ui.RewardPanel;
                    break;
            }
            h.Step(30); // past the opening animation

            var faults = PanelLayoutCheck.Faults(panel);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // The language outlives this test, so it is put back to English even when an assertion
            // fails.
            Language.ChangeLanguage(Languages.en);
        }
    }
}
