using System.Numerics;
using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

// What the board asks of the screen: the stage strip, banners, the generator, the chapter background,
// and the panels the board opens.
public sealed partial class UIController
{
    public const float BannerSeconds = 1.5f;

    // ---------------- stage strip ----------------

    /// <summary>Stage numbers as shown (1-based); no previous stage before the first.</summary>
    public void SetStageTexts(int current, int previous, int next)
    {
        if (TxtStageCurrent != null) TxtStageCurrent.Text = current.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TxtStageBefore != null) TxtStageBefore.Text = previous.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (TxtStageAfter != null) TxtStageAfter.Text = next.ToString(System.Globalization.CultureInfo.InvariantCulture);
        GOStageBefore?.SetActive(previous > 0);
        CheckNextMapIcon();
        CheckBtnMission();
    }

    /// <summary>"wave/waves", written as characters into the label.</summary>
    public void SetWaveText(int wave, int waves)
    {
        if (TxtWave == null) return;
        Span<char> text = stackalloc char[24];
        wave.TryFormat(text, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        text[n++] = '/';
        waves.TryFormat(text[n..], out int m, default, System.Globalization.CultureInfo.InvariantCulture);
        TxtWave.SetText(text[..(n + m)]);
    }

    /// <summary>After a stage is won: locks, prices and the mission on the main screen may change.</summary>
    public void UpdateButtons()
    {
        CheckButtons();
        OnDailyMissionItemUIInit();
    }

    /// <summary>The next stage's dot shows the next map's icon when the next win opens a new chapter.</summary>
    public void CheckNextMapIcon()
    {
        if (ImgNextMapIcon == null) return;
        var maps = gpr.MapData;
        int chapter = dm.Chapter;
        bool show = chapter < maps.Count && maps[chapter].Key == dm.GD.CurrentStage + 1;
        ImgNextMapIcon.GameObject.SetActive(show);
        if (show && chapter < SrNextMapIcons.Count)
        {
            ImgNextMapIcon.Sprite = SrNextMapIcons[chapter];
            ImgNextMapIcon.Variant = chapter + 1;
        }
    }

    // ---------------- banners ----------------

    public void ShowWaveSuccess(bool show) => ShowBanner(GOWaveSuccess, show);
    public void ShowDefeat(bool show) => ShowBanner(GODefeat, show);

    public void AnimWarningBoss()
    {
        ShowBanner(GOWarningBoss, true);
        Tweens.DelayedCall(BannerSeconds, () => ShowBanner(GOWarningBoss, false));
    }

    private static void ShowBanner(GameObject? banner, bool show)
    {
        if (banner == null || banner.IsDestroyed) return;
        banner.SetActive(show);
        if (!show) return;
        // A little pop as it appears.
        banner.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        banner.Transform.ScaleTo(1f, 0.25f).SetEase(Ease.OutBack);
    }

    // ---------------- generator, snow, clouds, chapter ----------------

    /// <summary>The next automatic plant's cycle. The boost's own ring shows its time left and is the boost's to fill.</summary>
    public void SetProcessFastGen(float percent)
    {
        if (PrgFastGen != null) PrgFastGen.FillAmount = percent;
    }

    public void PlayGenerator(string animation)
    {
        if (FastGenSke != null) Constants.SetAnim(FastGenSke, animation, false);
    }

    public void EffectSnow(bool show)
    {
        if (GOSnow == null) return;
        GOSnow.SetActive(show);
        if (show && GOSnow.GetComponent<ParticleSystem>() is { } snow)
        {
            snow.Stop();
            snow.Play();
        }
    }

    public void PlayCloud(string animation) { }

    /// <summary>The background of the current chapter under the board.</summary>
    public void GenerateBGChapter()
    {
        var templates = gpr.PfBGChapters;
        if (BGHolder == null || templates.Count == 0) return;
        if (BGGO != null) SmartPool.Instance.Despawn(BGGO);
        else
            // The scene starts with the first chapter's look in place; the pooled one replaces it.
            for (int i = BGHolder.ChildCount - 1; i >= 0; i--) GameObject.Destroy(BGHolder.GetChild(i).GameObject);
        int chapter = Math.Clamp(dm.Chapter, 0, templates.Count - 1);
        BGGO = SmartPool.Instance.Spawn(templates[chapter], Vector3.Zero);
        BGGO.Transform.SetParent(BGHolder, false);
        BGGO.Transform.LocalPosition = Vector3.Zero;
        BGGO.Transform.LocalScale = Vector3.One;
        BGGO.Transform.SetAsFirstSibling();
    }

    public void BuildChapterBackground() => GenerateBGChapter();

    // ---------------- panels the board opens ----------------

    public void OpenGoldenPlantPanel(PlantController plant) => GoldenPlantPanel?.SetupData(plant);
}
