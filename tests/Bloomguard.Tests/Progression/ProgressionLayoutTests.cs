/*
 * Drives a fresh board into one popup state at a time and measures what can be seen there. The
 * theory takes its cases from a table that pairs the screen states with two languages. Each case
 * picks a stage, plays up to the popup, and takes that popup's root object and frame rectangle.
 * Texts, buttons and, on the map, chapter cards are then checked against the frame and against one
 * another. Misfits go into one list that is asserted empty at the end, so a single run reports
 * them together. The language is static state, so it is set back to English whatever the outcome.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Progression.ProgressionFixture;

namespace Bloomguard.Tests.Progression;

/// <summary>
/// The result popups, the map screen and the celebration as the real scene lays them out, in every
/// state they show, in both languages. The reference screen scales as one to any window of its shape
/// (540 × 960 shows it at half size), so its rects decide for both.
/// </summary>
public class ProgressionLayoutTests
{
    public enum Screen { Win, WinChapterStart, LoseClaim, LoseFastGenOffer, LoseFairyOffer, LoseChargeOffer, MapCurrent, MapFinished, MapComingSoon, Celebration }

    /// <summary>
    /// Ten screens times two languages give twenty cases. The screens come from the enum itself, so
    /// a new member is tested without touching this method, but it lands in the map branch of the
    /// switch below until it gets a case of its own.
    /// </summary>
    public static TheoryData<Screen, Languages> Cases()
    {
        var data = new TheoryData<Screen, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (var screen in Enum.GetValues<Screen>()) data.Add(screen, lang);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_inside_the_frame_and_nothing_covers_another(Screen screen, Languages language)
    {
        // The stage decides what the popup contains. Winning from 19 completes the first chapter
        // and leads to the celebration, 20 is the first stage of the next chapter, and losing at 3
        // brings the fairy offer where 25 brings fast generation. On the map, 25 leaves chapter 0
        // finished and chapter 1 current.
        int stage = screen switch
        {
            Screen.WinChapterStart => 20,
            Screen.LoseFairyOffer => 3,
            Screen.Celebration => 19,
            _ => 25,
        };
        using var h = AtStage(stage);
        // The win popup shows its video button only with a network, so the fuller layout with both
        // buttons is the one measured.
        h.Device.Reachability = NetworkReachability.ReachableViaLocalArea;
        try
        {
            Language.ChangeLanguage(language);
            Dm.GD.X2WinRewardCount = 3;
            // A stored charge switches the offer to its use button. Ninety-nine gives the quantity
            // text two digits, while zero leaves the gem price showing.
            Dm.GD.BoostFastGen = screen == Screen.LoseChargeOffer ? 99 : 0;
            GameObject root;
            Transform frameOf;
            switch (screen)
            {
                case Screen.Win:
                case Screen.WinChapterStart:
                    KillBoss(h);
                    // The long amount has to go in after the boss dies, because opening the popup
                    // writes the real reward into this text.
                    Win.TxtGold!.Text = ToolHelper.FormatDouble(999_990_000.0);
                    root = Win.GameObject;
                    break;
                case Screen.Celebration:
                    KillBoss(h);
                    Win.BtnClaim!.Btn!.Click();
                    h.StepSeconds(2.5f);
                    root = Hud.UnlockChapterPanel!.GameObject;
                    break;
                case Screen.LoseClaim:
                    LoseBossWave(h);
                    Lose.TxtGold!.Text = ToolHelper.FormatDouble(999_990_000.0);
                    root = Lose.GameObject;
                    break;
                case Screen.LoseFastGenOffer:
                case Screen.LoseFairyOffer:
                case Screen.LoseChargeOffer:
                    LoseBossWave(h);
                    Lose.BtnClaim!.Btn!.Click();
                    // The skip button is still hidden about one second after the claim and comes
                    // up a few seconds later, so this wait lets it be measured with the rest.
                    h.StepSeconds(4.5f);
                    root = Lose.GameObject;
                    break;
                default:
                    Hud.MapSelectPanel!.OnOpen();
                    h.StepSeconds(0.5f);
                    // Card 0 is the finished chapter, card 3 the one still to come, and card 1 the
                    // chapter that stage 25 belongs to.
                    int card = screen == Screen.MapFinished ? 0 : screen == Screen.MapComingSoon ? 3 : 1;
                    Hud.MapSelectPanel.ScrollToIndex(card);
                    h.StepSeconds(1.5f);
                    // Settles on the nearest card as the end of a drag does, so the centred card's
                    // details are showing before anything is measured.
                    Hud.MapSelectPanel.ScrollToNearest();
                    h.StepSeconds(1f);
                    root = Hud.MapSelectPanel.GameObject;
                    break;
            }
            h.Step(30); // past the opening animation
            Assert.True(root.ActiveInHierarchy);
            // Popups built with a Content object keep their visible frame inside it. A root
            // without one is its own frame.
            frameOf = root.Transform.Find("Content") is { } content ? content.Find("Frame")! : root.Transform;
            var frame = frameOf.GameObject.GetComponent<RectTransform>()!.WorldRect;

            var labels = new List<Label>();
            root.GetComponentsInChildren(labels);
            // Inactive, blank and faded labels are dropped first, since they would report overlaps
            // nobody can see. Each remaining label is paired with its measured ink, which the
            // checks below reuse.
            var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0 && Seen(l)).Select(l => (l, TextInk.Of(l))).ToList();
            Assert.NotEmpty(inks);

            var faults = new List<string>();
            foreach (var (label, ink) in inks)
            {
                if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
                // The ribbon and the close button sit on the frame's edge by design.
                string? parent = label.Transform.Parent?.GameObject.Name;
                bool onEdge = parent == "Ribbon" || parent == PanelUIController.CloseButtonName;
                if (!onEdge && !Inside(ink.Rect, frame)) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" runs off the frame");
            }
            // Starting j at i + 1 compares each pair once and never a text with itself.
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                    if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                        faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

            var buttons = new List<ScaleButton>();
            root.GetComponentsInChildren(buttons);
            var shown = buttons.Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name != "BtnClose" && b.GameObject.Name != "BtnCard")
                .Select(b => (b.GameObject.Name, b.GameObject.GetComponent<RectTransform>()!.WorldRect)).ToList();
            for (int i = 0; i < shown.Count; i++)
            {
                if (!Inside(shown[i].WorldRect, frame)) faults.Add($"{shown[i].Name} runs off the frame");
                for (int j = i + 1; j < shown.Count; j++)
                    if (ScreenLayoutTests.Overlap(shown[i].WorldRect, shown[j].WorldRect)) faults.Add($"{shown[i].Name} covers {shown[j].Name}");
            }

            // The map cards in view stand apart and inside the frame.
            if (root == Hud.MapSelectPanel!.GameObject)
            {
                var cards = Hud.MapSelectPanel.Maps.Where(m => m.CG!.Alpha > 0).Select(m => (m.GameObject.Name, m.Rect!.WorldRect)).ToList();
                // With fewer than two cards in view the overlap loop would have nothing to compare
                // and would pass without testing anything.
                Assert.True(cards.Count >= 2, "the map shows its neighbouring chapters too");
                for (int i = 0; i < cards.Count; i++)
                {
                    if (!Inside(cards[i].WorldRect, frame)) faults.Add($"{cards[i].Name} runs off the frame");
                    for (int j = i + 1; j < cards.Count; j++)
                        if (ScreenLayoutTests.Overlap(cards[i].WorldRect, cards[j].WorldRect)) faults.Add($"{cards[i].Name} covers {cards[j].Name}");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // Runs after a failed assertion too. Otherwise a failing vn case would leave its
            // language on for the tests that follow.
            Language.ChangeLanguage(Languages.en);
        }
    }

    /// <summary>Texts on map cards faded out of view are not read.</summary>
    private static bool Seen(Label label)
    {
        // Climbs from the label's own object to the top, because one ancestor group at zero alpha
        // hides everything below it. A group that is merely dimmed still counts as seen.
        for (var t = label.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.Alpha <= 0) return false;
        return true;
    }

    /// <summary>
    /// Touching the edge counts as inside, and 0.001 of slack absorbs float rounding: with an outer
    /// left edge at 10, an inner one at 9.9995 passes and one at 9.99 fails.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
