using Bloomguard.Engine;
using Ventrel.Tools;

namespace Bloomguard.Game;

/// <summary>
/// At sign-in (or when another game wrote the cloud copy) the player's progress on this device and the
/// one saved in the cloud, side by side; the player keeps one. Closing without a choice signs out, so
/// neither copy is written over.
/// </summary>
public sealed class ChooseProgressPanel : PanelUIController
{
    public Image? ImgPlantCurrent, ImgPlantSaved;
    public Label? TxtGemCurrent, TxtGoldCurrent, TxtStageCurrent, TxtPlantCurrent, TxtABCurrent, TxtFGCurrent, TxtDRCurrent, TxtAMCurrent;
    public Label? TxtGemSaved, TxtGoldSaved, TxtStageSaved, TxtPlantSaved, TxtABSaved, TxtFGSaved, TxtDRSaved, TxtAMSaved;
    public FirebaseUserData? FUD;
    public ScaleButton? BtnCurrentProgress, BtnSavedProgress;
    public bool ChoosedProgress;

    public void SetupData(FirebaseUserData fud)
    {
        Time.TimeScale = 0;
        ChoosedProgress = false;
        OnOpen();
        SetButtons(true);
        FUD = fud;

        var gd = dm.GD;
        Show(ImgPlantCurrent, TxtPlantCurrent, TxtStageCurrent, TxtGemCurrent, TxtGoldCurrent, TxtABCurrent, TxtFGCurrent, TxtDRCurrent, TxtAMCurrent,
            gd.HighestPlantLevel, gd.CurrentStage, dm.Chapter, gd.Gem, gd.Gold, gd.BoostAngry, gd.BoostFastGen, gd.BoostDoubleRich, gd.BoostAutoMerge);
        // The saved copy's chapter comes from its own stage, not the device's; it shows what keeping it restores.
        int savedStage = Math.Clamp(fud.Stage, 0, RecordRepair.LastStage);
        Show(ImgPlantSaved, TxtPlantSaved, TxtStageSaved, TxtGemSaved, TxtGoldSaved, TxtABSaved, TxtFGSaved, TxtDRSaved, TxtAMSaved,
            Math.Clamp(fud.HighestPlantLevel, 0, RecordRepair.LastLevel), savedStage, dm.ChapterByStage(savedStage),
            fud.Gem, fud.Gold, fud.Angry, fud.FastGen, fud.DoubleRich, fud.AutoMerge);
    }

    private void Show(Image? plant, Label? level, Label? stage, Label? gem, Label? gold, Label? angry, Label? fastGen, Label? doubleRich, Label? autoMerge,
        int highestLevel, int stageIndex, int chapter, int gems, double golds, int ab, int fg, int dr, int am)
    {
        if (plant != null)
        {
            var icons = gpr.SrIconPlant;
            plant.Sprite = highestLevel < icons.Count ? icons[highestLevel] : "icon_plant";
            plant.Variant = highestLevel;
        }
        if (level != null) level.Text = string.Format(Language.GetKey("TXT_CLOUD_PLANT_LEVEL"), highestLevel + 1);
        if (stage != null) stage.Text = string.Format(Language.GetKey("TXT_CLOUD_CHAPTER_STAGE"), stageIndex + 1, chapter + 1);
        if (gem != null) gem.Text = Constants.FormatNum(gems);
        if (gold != null) gold.Text = ToolHelper.FormatDouble(golds);
        if (angry != null) angry.Text = Constants.FormatNum(ab);
        if (fastGen != null) fastGen.Text = Constants.FormatNum(fg);
        if (doubleRich != null) doubleRich.Text = Constants.FormatNum(dr);
        if (autoMerge != null) autoMerge.Text = Constants.FormatNum(am);
    }

    private void SetButtons(bool on)
    {
        if (BtnCurrentProgress != null) BtnCurrentProgress.interactable = on;
        if (BtnSavedProgress != null) BtnSavedProgress.interactable = on;
    }

    /// <summary>Keeps the cloud copy: its fields go into the record, which is saved, and the game starts again from it.</summary>
    public void OnChooseSavedProgress()
    {
        if (ChoosedProgress || FUD is not { } fud) return;
        ChoosedProgress = true;
        SetButtons(false);
        FirebaseDataManager.Instance.EndChoice();

        // A copy from elsewhere may hold anything; the levels, stage and slots index the board's tables at once.
        var d = dm;
        d.Gem = fud.Gem;
        d.Gold = fud.Gold;
        d.CurrentStage = Math.Clamp(fud.Stage, 0, RecordRepair.LastStage);
        d.BoostAngry = fud.Angry;
        d.BoostFastGen = fud.FastGen;
        d.BoostDoubleRich = fud.DoubleRich;
        d.BoostAutoMerge = fud.AutoMerge;
        d.HighestPlantLevel = Math.Clamp(fud.HighestPlantLevel, 0, RecordRepair.LastLevel);
        var gd = d.GD;
        if (fud.GridPlant is { Length: GameData.Slots }) gd.GridPlant = (int[])fud.GridPlant.Clone();
        else Log.Error($"The cloud record's board has {fud.GridPlant?.Length ?? 0} slots, not {GameData.Slots}; the board on this device is kept.");
        gd.SlotUnlockedCount = Math.Clamp(fud.SlotUnlock, 0, GameData.Slots);
        gd.LoginRewardDay7 = fud.LoginRewardDay7;
        gd.LoginRewardDay30 = fud.LoginRewardDay30;
        gd.Achievement = fud.Achievement ?? new AchievementPlayerData();
        d.Save(false);

        var ads = AdsManager.Instance;
        ads.HideBanner();
        ads.DestroyBanner();
        Log.Info("The saved progress was taken from the cloud; the game starts again from it.");
        var runtime = Runtime.Current;
        var op = runtime.Scenes.LoadSceneAsync(runtime.Scenes.ActiveScene.Name);
        op.Completed += () => runtime.Time.TimeScale = 1;
    }

    /// <summary>Keeps this device's progress: it is uploaded over the cloud copy the player has now seen.</summary>
    public void OnChooseCurrentProgress()
    {
        if (ChoosedProgress) return;
        ChoosedProgress = true;
        SetButtons(false);
        var fdm = FirebaseDataManager.Instance;
        fdm.EndChoice();
        AuthenController.ShowLoading();
        fdm.PostFirebaseUserDataWithNotice(() => Tweens.DelayedCall(FirebaseDataManager.CloseDelaySeconds, () =>
        {
            if (IsDestroyed) return;
            OnClose();
            AuthenController.HideLoading();
            Time.TimeScale = 1;
        }));
    }

    /// <summary>The close button: no choice made means neither copy may be written, so the account is signed out.</summary>
    public void OnCloseWithoutChoice()
    {
        if (ChoosedProgress) return;
        ChoosedProgress = true;
        Log.Info("The progress choice was closed without a choice; signed out of the cloud.");
        FirebaseDataManager.Instance.EndChoice();
        AuthenController.Instance.SignOut();
        Time.TimeScale = 1;
    }
}
