/*
 * Measures the login popup in the real scene and fails when a text or button leaves its frame,
 * shrinks too far or covers another. Each case sets window size and language, brings the popup
 * into its fullest state, then gathers the ink rectangles of the visible labels and the rectangles
 * of the buttons and compares them in pairs. Problems are collected in one list, so a single run
 * reports them together. Window size and language are static settings, so they are put back at the
 * end whatever happens.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Retention;

/// <summary>
/// The login popup as the real scene lays it out, in both languages and both window sizes: the two
/// tracks with every day claimable or claimed, and the reward sheet with every row showing.
/// </summary>
public class LoginRewardLayoutTests
{
    /// <summary>
    /// Tracks is the popup with its two rows of days; Sheet is the reward card that opens over it.
    /// </summary>
    public enum View { Tracks, Sheet }

    public static TheoryData<View, Languages, int, int> Cases()
    {
        var data = new TheoryData<View, Languages, int, int>();
        // Two sizes, two languages and two views make eight cases.
        foreach (var (w, hgt) in new[] { (540, 960), (1080, 1920) })
            foreach (var lang in new[] { Languages.en, Languages.vn })
                foreach (var view in Enum.GetValues<View>()) data.Add(view, lang, w, hgt);
        return data;
    }

    /// <summary>Reference pixels: 9 window pixels in the 540 × 960 window.</summary>
    private const float MinReadable = 18;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_inside_the_frame_and_nothing_covers_another(View view, Languages language, int width, int height)
    {
        var size = SplashLoader.ScreenSize;
        // Set before the game starts, so the scene is laid out for this size from the beginning.
        SplashLoader.ScreenSize = new Vector2(width, height);
        try
        {
            using var h = Started();
            Quiet();
            // Chosen before the popup opens, so its texts are written in the language under test.
            Language.ChangeLanguage(language);
            var panel = UIController.Instance.LoginRewardPanel!;
            var gd = Dm.GD;
            // Day index 6 is the last of the streak and 29 is one short of the last chest, so a
            // single claim marks the most days and opens chest 30.
            gd.LoginRewardDay7 = 6;
            gd.LoginRewardDay30 = 29;
            // One day back keeps the streak; two whole days would reset it to the first day.
            gd.TimeClaimLoginReward = h.Clock.Now.AddDays(-1);
            panel.OnOpen();
            h.Step(30); // past the opening animation
            Transform root = panel.Transform.Find("Content")!;
            if (view == View.Sheet)
            {
                // Every row at once, with the widest amounts.
                var data = GamePlayResource.Instance.DailyLoginData;
                // Must be replaced before the card is pressed, because the press fills the sheet
                // from this list.
                data.Day7 = Enum.GetValues<DailyLoginRewardType>().Select(t => new DailyLoginReward { RewardType = t, Qty = 999 }).ToList();
                panel.OnClickDay7Claim();
                h.Step();
                root = panel.GORewardPanel!.Transform.Find("Card")!;
            }
            else
            {
                // Claimed days with their ticks and a chest that can be opened.
                panel.OnClickDay7Claim();
                panel.OnClaimReward(false);
                // The calendar bar needs this time to reach 30 before the chest can be pressed.
                h.StepSeconds(0.6f);
                Assert.True(panel.Btn30Days[3].interactable);
                // Ticks are switched on by hand where the claim did not set them, which gives the
                // overlap check the fullest picture. The last chest stays without one because it
                // is still waiting to be claimed.
                for (int d = 0; d < LoginRewardPanel.StreakDays; d++) panel.GOTick7Days[d].SetActive(true);
                for (int m = 0; m < 3; m++) panel.GOTick30Days[m].SetActive(true);
            }

            var content = panel.Transform.Find("Content")!;
            var frame = (view == View.Sheet ? root : content.Find("Frame")!).GameObject.GetComponent<RectTransform>()!.WorldRect;
            // The visible area in world units, 10.8 by 19.2 around the origin. Both windows have
            // the same 9:16 shape, so one rectangle serves them both.
            var screen = new Rect(-5.4f, -9.6f, 10.8f, 19.2f);
            var faults = new List<string>();
            var ribbon = content.Find("Ribbon")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            if (!Inside(ribbon, screen) || !Inside(content.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect, screen))
                faults.Add("the popup runs off the screen");

            var labels = new List<Label>();
            root.GameObject.GetComponentsInChildren(labels);
            // The ribbon's text is left out because the ribbon is checked against the screen and
            // not the frame. In the Tracks view the texts of the reward sheet are left out too.
            var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0 && !IsUnder(l.Transform, "Ribbon"))
                .Where(l => view == View.Sheet || !IsUnder(l.Transform, "GORewardPanel"))
                .Select(l => (l, TextInk.Of(l))).ToList();
            // Guards against an empty pass: with no labels found, each check below would succeed
            // without testing anything.
            Assert.True(inks.Count >= (view == View.Sheet ? 8 : 25), $"{inks.Count} texts");
            foreach (var (label, ink) in inks)
            {
                if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
                if (ink.Size < MinReadable) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" shrinks to {ink.Size:0.#} px");
                if (!Inside(ink.Rect, frame)) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" runs off the frame");
            }
            // Starting j at i + 1 compares each pair once and never a label with itself.
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                    if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                        faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

            // Buttons, day icons and ticks: a tick may sit on its own card's icon, nothing else may touch.
            var pieces = new List<(string Name, Rect Rect, Transform Owner)>();
            var buttons = new List<ScaleButton>();
            root.GameObject.GetComponentsInChildren(buttons);
            foreach (var b in buttons.Where(b => b.GameObject.ActiveInHierarchy && (view == View.Sheet || !IsUnder(b.Transform, "GORewardPanel"))))
            {
                var rect = b.GameObject.GetComponent<RectTransform>()!.WorldRect;
                if (!Inside(rect, frame)) faults.Add($"{b.GameObject.Name} runs off the frame");
                pieces.Add((b.GameObject.Name, rect, b.Transform));
            }
            // The same guard as for the texts, here against finding too few buttons.
            Assert.True(pieces.Count >= (view == View.Sheet ? 2 : 11), $"{pieces.Count} buttons");
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                    if (ScreenLayoutTests.Overlap(pieces[i].Rect, pieces[j].Rect)) faults.Add($"{pieces[i].Name} covers {pieces[j].Name}");
            // Ticks are tested against texts only, since they are meant to lie over the cards they
            // mark.
            if (view == View.Tracks)
                foreach (var (label, ink) in inks)
                    foreach (var tick in panel.GOTick7Days.Concat(panel.GOTick30Days))
                        if (ScreenLayoutTests.Overlap(ink.Rect, tick.GetComponent<RectTransform>()!.WorldRect))
                            faults.Add($"a tick covers \"{ink.Text}\"");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
            SplashLoader.ScreenSize = size;
        }
    }

    /// <summary>
    /// Starts at the parent, so an object that has the name itself does not count as being under
    /// it.
    /// </summary>
    private static bool IsUnder(Transform t, string name)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.Name == name) return true;
        return false;
    }

    /// <summary>
    /// The 0.001 margin takes up float rounding, so a rectangle that exactly touches the edge still
    /// counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
