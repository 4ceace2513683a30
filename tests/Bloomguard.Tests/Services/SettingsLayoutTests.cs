/*
 * Opens each popup in a real settings game for every mix of view, language and window size, and
 * collects layout faults. The window size and the language are static, so the size is set before
 * the game is built and both are put back in the finally block. PanelLayoutCheck does the general
 * check, and the settings panel gets an extra one for its gift code field.
 */
using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Economy;

namespace Bloomguard.Tests.Services;

/// <summary>The settings, feedback and rating popups as the real scene lays them out, in both languages and both window sizes.</summary>
public class SettingsLayoutTests
{
    public enum View { SettingsSignedOut, SettingsSignedIn, Feedback, Rate }

    /// <summary>
    /// Two sizes, two languages and four views give 2 × 2 × 4 = 16 cases.
    /// </summary>
    public static TheoryData<View, Languages, int, int> Cases()
    {
        var data = new TheoryData<View, Languages, int, int>();
        foreach (var (w, hgt) in new[] { (540, 960), (1080, 1920) })
            foreach (var lang in new[] { Languages.en, Languages.vn })
                foreach (var view in Enum.GetValues<View>()) data.Add(view, lang, w, hgt);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_text_fits_its_box_inside_the_frame_and_nothing_covers_another(View view, Languages language, int width, int height)
    {
        var size = SplashLoader.ScreenSize;
        SplashLoader.ScreenSize = new Vector2(width, height);
        try
        {
            using var g = new SettingsGame();
            Language.ChangeLanguage(language);
            // Signed-out and signed-in are the same panel; the signed-in look is set up by hand
            // after opening.
            PanelUIController panel = view switch
            {
                View.Feedback => g.Ui.FeedbackPanel!,
                View.Rate => g.Ui.RatePanel!,
                _ => g.Ui.SettingPanel!,
            };
            switch (panel)
            {
                case SettingPanel s: s.OnOpen(); break;
                case FeedbackPanel f: f.OnOpen(); break;
                case RatePanel r: r.OnOpen(); break;
            }
            if (view == View.SettingsSignedIn)
            {
                // What a signed-in account shows, with a long address.
                var s = (SettingPanel)panel;
                s.GOBtnSaveProgress!.SetActive(false);
                s.GOBtnSignOut!.SetActive(true);
                s.TxtAccount!.Text = string.Format(Language.GetKey("TXT_SIGNED_IN_AS"), "rosalind.greenfield-longname@garden-mail.example");
            }
            g.H.Step(30); // past the opening animation
            Assert.True(panel.IsOpen);

            var faults = PanelLayoutCheck.Faults(panel);
            if (panel is SettingPanel settings)
            {
                // The gift-code well and its field sit on the frame clear of the buttons beside it.
                var well = settings.TfGiftcode!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.WorldRect;
                var redeem = g.H.Find("BtnRedeem")!.GetComponent<RectTransform>()!.WorldRect;
                // Added to the common list, so an overlap is reported together with the panel's
                // other faults and does not hide them.
                if (Bloomguard.Tests.Ui.ScreenLayoutTests.Overlap(well, redeem)) faults.Add("the gift-code field covers the redeem button");
                Assert.Equal(Language.GetKey("TXT_GIFTCODE_HINT"), settings.TfGiftcode.Placeholder);
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            // Runs even when a case fails, so its window size and language can't leak into later
            // tests. The game is disposed at the end of the try block, before this.
            Language.ChangeLanguage(Languages.en);
            SplashLoader.ScreenSize = size;
        }
    }
}
