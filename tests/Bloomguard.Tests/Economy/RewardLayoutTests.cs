using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The reward popups as laid out by the real scene, filled with their longest texts, in both languages.</summary>
public class RewardLayoutTests
{
    public enum Popup { Offline, NewPlant, Bundle }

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

            var content = panel.Transform.Find("Content")!;
            var frame = content.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var labels = new List<Label>();
            content.GameObject.GetComponentsInChildren(labels);
            var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0).Select(l => (l, TextInk.Of(l))).ToList();
            Assert.NotEmpty(inks);

            var faults = new List<string>();
            foreach (var (label, ink) in inks)
            {
                if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
                bool onRibbon = label.Transform.Parent?.GameObject.Name == "Ribbon";
                if (!onRibbon && !Inside(ink.Rect, frame)) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" runs off the frame");
            }
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                    if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                        faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

            var buttons = new List<ScaleButton>();
            content.GameObject.GetComponentsInChildren(buttons);
            var shown = buttons.Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name != "BtnClose")
                .Select(b => (b.GameObject.Name, b.GameObject.GetComponent<RectTransform>()!.WorldRect)).ToList();
            Assert.NotEmpty(shown);
            for (int i = 0; i < shown.Count; i++)
            {
                if (!Inside(shown[i].WorldRect, frame)) faults.Add($"{shown[i].Name} runs off the frame");
                for (int j = i + 1; j < shown.Count; j++)
                    if (ScreenLayoutTests.Overlap(shown[i].WorldRect, shown[j].WorldRect)) faults.Add($"{shown[i].Name} covers {shown[j].Name}");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
