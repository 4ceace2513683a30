using System.Numerics;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;

namespace Bloomguard.Tests.Economy;

/// <summary>The slot unlock popup as the real scene lays it out, with its widest texts, in both languages and both window sizes.</summary>
public class UnlockSlotLayoutTests
{
    public enum View { Purchase, WaitingWithVideo, WaitingWithoutVideo }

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
            using var g = AdvertGame.WithFake();
            g.Fake!.VideoAvailable = view != View.WaitingWithoutVideo;
            Language.ChangeLanguage(language);
            // The last slot has the largest price and wait; 86,399 s is the widest remaining time.
            UnlockSlotPanelTests.NextSlot(11, view == View.Purchase ? -1 : 86_399);
            GamePlayResource.Instance.UnlockSlotCost.Time[11] = 86_399 + 86_400;
            var panel = UIController.Instance.UnlockSlotPanel!;
            panel.OnOpen();
            g.H.Step(30); // past the opening animation
            Assert.True(panel.IsOpen);
            Assert.Equal(view == View.Purchase, panel.GOUnlock!.ActiveInHierarchy);
            Assert.Equal(view == View.WaitingWithVideo, panel.TfBtnWatchReduce!.GameObject.ActiveInHierarchy);

            var faults = PanelLayoutCheck.Faults(panel);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
            SplashLoader.ScreenSize = size;
        }
    }
}
