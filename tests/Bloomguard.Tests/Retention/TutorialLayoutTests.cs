/*
 * Checks the layout of tutorial steps by showing one at a time in a started game and measuring the
 * rectangles the engine produces. Cases pairs each step id with each language, StepOf finds the
 * step's data, and PanelFor names the boost panel that must be open under it. The test shows the
 * step, lets the game run, then compares text, box, hand and dark panels with the screen and the
 * target. The controllers and the language are shared static state, so the game must be started
 * before they are read, and the language is put back afterwards.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Retention;

/// <summary>
/// Every tutorial step in both languages: its text fits its box at a readable size, the box and the hand
/// stay on screen, and the box leaves the step's target uncovered. Layout is in reference pixels, which the
/// 540 × 960 window shows whole; the readable floor is taken at that window.
/// </summary>
public class TutorialLayoutTests
{
    /// <summary>Reference pixels: 9 window pixels in the 540 × 960 window.</summary>
    private const float MinReadable = 18;

    private static TutorialController Tc => TutorialController.Instance;
    private static UIController Uic => UIController.Instance;

    /// <summary>
    /// Each id must belong to exactly one TutorialItem, because StepOf ends in Single, which throws
    /// on a missing or repeated id. A new step is tested only once its id is added here.
    /// </summary>
    private static readonly string[] Ids =
    {
        "HardTut1", "HardTut2", "HardTut3", "HardTut4", "HardTut5", "HardTut6", "HardTut7", "TrashTut",
        "AngryTut1", "AngryTut2", "FastGenTut1", "FastGenTut2", "DoubleRichTut1", "DoubleRichTut2",
        "AutoMergeTut1", "AutoMergeTut2", "SlowDownTut1", "SlowDownTut2",
    };

    /// <summary>
    /// 18 ids in 2 languages give 36 cases, with the English ones first.
    /// </summary>
    public static TheoryData<string, Languages> Cases()
    {
        var data = new TheoryData<string, Languages>();
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (var id in Ids) data.Add(id, lang);
        return data;
    }

    private static TutorialItem StepOf(string id) =>
        Tc.Tutorials.Concat(new[] { Tc.TrashTut }).Concat(Tc.AngryTuts).Concat(Tc.FastGenTuts).Concat(Tc.DoubleRichTuts)
            .Concat(Tc.AutoMergeTuts).Concat(Tc.SlowDownTuts).Single(t => t.ID == id);

    /// <summary>
    /// Only the second step of a boost tutorial happens inside a panel. Other ids give null, and
    /// the caller then opens nothing.
    /// </summary>
    private static BoostPanel? PanelFor(string id) => id switch
    {
        "AngryTut2" => Uic.AngryPanel,
        "FastGenTut2" => Uic.FastGenPanel,
        "DoubleRichTut2" => Uic.DoubleRichPanel,
        "AutoMergeTut2" => Uic.AutoMergePanel,
        "SlowDownTut2" => Uic.SlowDownPanel,
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_step_is_readable_on_screen_and_leaves_its_target_clear(string id, Languages language)
    {
        using var h = Started();
        try
        {
            Language.ChangeLanguage(language);
            PanelFor(id)?.OnOpen(true);
            // This step plays on top of the claim panel, so the panel has to be open before the
            // step is laid out.
            if (id == "HardTut4") Uic.OpenClaimUnlockPlantPanel(1);
            var step = StepOf(id);
            // Steps with a target get an action that does nothing, so the case measures the layout
            // without moving the tutorial on.
            Tc.HardTutSetup(step, step.Target == null ? null : () => { });
            h.Step(30);

            // Faults are gathered rather than asserted one by one, so a failing case reports all
            // its layout problems together.
            var faults = new List<string>();
            var screen = Tc.TutContent!.GetComponent<RectTransform>()!.WorldRect;
            var label = Tc.TxtTutText!;
            Assert.True(label.GameObject.ActiveInHierarchy);
            var ink = TextInk.Of(label);
            // The label must differ from the raw TextTut value; text shown without being
            // translated fails here.
            Assert.NotEqual(step.TextTut, ink.Text.Trim());
            if (!ink.Fits) faults.Add($"\"{ink.Text}\" does not fit its box");
            if (ink.Size < MinReadable) faults.Add($"\"{ink.Text}\" shrinks to {ink.Size:0.#} px");
            var box = Tc.RTText!.WorldRect;
            if (!Inside(box, screen)) faults.Add("the text box runs off the screen");
            if (step.Target?.Invoke() is { } target)
            {
                if (ScreenLayoutTests.Overlap(box, target.WorldRect)) faults.Add("the text box covers the target");
                if (!Inside(Tc.RTHand!.WorldRect, screen)) faults.Add("the hand runs off the screen");
                if (!Inside(target.WorldRect, screen)) faults.Add("the target is off the screen");
                foreach (var dark in Tc.ImgDark)
                    if (ScreenLayoutTests.Overlap(dark.GetComponent<RectTransform>()!.WorldRect, target.WorldRect)) faults.Add($"{dark.GameObject.Name} darkens the target");
            }
            else if (id != "TrashTut")
            {
                // With nothing to point at, the dark panels' areas must add up to at least the
                // screen's area. TrashTut is exempt.
                float covered = Tc.ImgDark.Sum(d => d.GetComponent<RectTransform>()!.WorldRect.Width * d.GetComponent<RectTransform>()!.WorldRect.Height);
                if (covered < screen.Width * screen.Height - 1e-2f) faults.Add("a step without a target leaves part of the screen light");
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }

    /// <summary>
    /// Edges may stick out by up to 0.001 to absorb float rounding: 0.0005 past the edge passes,
    /// 0.002 does not.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
