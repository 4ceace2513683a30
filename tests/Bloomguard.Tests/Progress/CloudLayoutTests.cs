/*
 * Opens the sign-in or the choice popup in a started game, fills it with very wide content and
 * collects layout faults. PanelLayoutCheck supplies the general faults, and the test adds its own
 * for the text fields, which only the sign-in popup contributes. Screen size and language are
 * static, so they are put back afterwards for the tests that follow.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Economy;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Progress.CloudGame;

namespace Bloomguard.Tests.Progress;

/// <summary>The sign-in and choice popups as the real scene lays them out, with their widest texts, in both languages and both window sizes.</summary>
public sealed class CloudLayoutTests
{
    public enum Popup { SignIn, Choice }

    /// <summary>
    /// Two sizes, two languages and two popups give eight cases.
    /// </summary>
    public static TheoryData<Popup, Languages, int, int> Cases()
    {
        var data = new TheoryData<Popup, Languages, int, int>();
        foreach (var (w, h) in new[] { (540, 960), (1080, 1920) })
            foreach (var lang in new[] { Languages.en, Languages.vn })
                foreach (var popup in Enum.GetValues<Popup>()) data.Add(popup, lang, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_inside_the_frame_and_nothing_covers_another(Popup popup, Languages language, int width, int height)
    {
        var size = SplashLoader.ScreenSize;
        // Set before the game is created, so the scene is built for this window size.
        SplashLoader.ScreenSize = new Vector2(width, height);
        try
        {
            using var g = new CloudGame();
            Language.ChangeLanguage(language);
            PanelUIController panel;
            // Stays empty for the choice popup, so the field checks below then have nothing to
            // test.
            var fields = new List<Rect>();
            if (popup == Popup.SignIn)
            {
                Auth.LoginFacebook();
                var signIn = Auth.SignInPanel!;
                panel = signIn;
                g.H.Step();
                // Forty wide letters plus the 12 characters of the domain make a 52-character
                // address.
                signIn.TxtEmail!.Text = new string('w', 40) + "@example.com";
                fields.Add(signIn.TxtEmail.Rect.WorldRect);
                fields.Add(signIn.TxtPassword!.Rect.WorldRect);
            }
            else
            {
                // The widest values either side can show.
                var gd = DataManager.Instance.GD;
                (gd.Gem, gd.Gold, gd.CurrentStage, gd.HighestPlantLevel) = (int.MaxValue, 8.88e47, 79, 79);
                (gd.BoostAngry, gd.BoostFastGen, gd.BoostDoubleRich, gd.BoostAutoMerge) = (88_888, 88_888, 88_888, 88_888);
                // Filled directly instead of through a sign-in, so no cloud record is needed; the
                // IsOpen check below confirms that the popup is showing.
                Choice.SetupData(new FirebaseUserData
                {
                    Gem = int.MaxValue, Gold = 8.88e47, Stage = 79, HighestPlantLevel = 79,
                    Angry = 88_888, FastGen = 88_888, DoubleRich = 88_888, AutoMerge = 88_888,
                });
                panel = Choice;
            }
            g.H.Step(30); // past the opening animation
            Assert.True(panel.IsOpen);

            var faults = PanelLayoutCheck.Faults(panel);
            var frame = panel.Transform.Find("Content")!.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var labels = new List<Label>();
            panel.GameObject.GetComponentsInChildren(labels);
            // Inactive and blank labels are dropped because they show nothing that a field could
            // cover.
            var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0).Select(TextInk.Of).ToList();
            foreach (var field in fields)
            {
                // A field may touch the frame's edge exactly; it is a fault only once it passes
                // it.
                if (field.X < frame.X || field.XMax > frame.XMax || field.Y < frame.Y || field.YMax > frame.YMax) faults.Add("a text field runs off the frame");
                foreach (var ink in inks)
                    if (ScreenLayoutTests.Overlap(field, ink.Rect)) faults.Add($"a text field covers \"{ink.Text}\"");
            }
            if (fields.Count == 2 && ScreenLayoutTests.Overlap(fields[0], fields[1])) faults.Add("the two text fields overlap");
            // Faults are gathered first and reported together, so one run shows every problem of
            // the case.
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // The game is already disposed here, because its using scope ends with the try block.
            Language.ChangeLanguage(Languages.en);
            SplashLoader.ScreenSize = size;
        }
    }
}
