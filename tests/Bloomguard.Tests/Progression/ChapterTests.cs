using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Progression.ProgressionFixture;

namespace Bloomguard.Tests.Progression;

public class ChapterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Winning_stage_twenty_celebrates_and_changes_the_board_to_the_next_chapter(bool goldenPlantOnBoard)
    {
        using var h = AtStage(19);
        Plant(0, 3);
        Plant(2, 5);
        Plant(4, 7);
        var background = Hud.BGGO;

        KillBoss(h);
        Win.BtnClaim!.Btn!.Click();
        h.StepSeconds(2.5f);
        var party = Hud.UnlockChapterPanel!;
        Assert.True(party.Showing);
        Assert.True(party.GameObject.ActiveInHierarchy);
        Assert.False(Win.IsOpen);
        Assert.Equal(1, Dm.Chapter);
        Assert.Equal(string.Format(Language.GetKey("TXT_NEXT_MAP"), MapSelectPanel.ChapterName(1)), party.TxtNext!.Text);
        // A golden pot lasts 7 s: one dropped now is still waiting when the board changes.
        if (goldenPlantOnBoard) Assert.True(Gpc.AddPlant(PlantShowUpType.Gold, 2, 1, false)!.IsGoldPlant);

        h.StepSeconds(UnlockChapterPanel.ChangeAt + 3f);
        Assert.False(party.Showing);
        Assert.NotSame(background, Hud.BGGO);
        Assert.Equal(1, Hud.BGGO!.GetComponent<SpriteRenderer>()!.Variant);
        Assert.Empty(h.Log.Errors);
        if (goldenPlantOnBoard)
        {
            // The golden pot drops in again with a fresh offer instead of staying hidden on its slot.
            var golden = Gpc.GridPlants[1].CurrentPlant;
            Assert.NotNull(golden);
            Assert.True(golden.IsGoldPlant && golden.IsPot);
        }
        // Every plant came back on its slot, as a pot that opens into its level again.
        h.StepSeconds(6f);
        foreach (var (slot, level) in new[] { (0, 3), (2, 5), (4, 7) })
        {
            var plant = Gpc.GridPlants[slot].CurrentPlant;
            Assert.NotNull(plant);
            Assert.True(plant.GameObject.ActiveInHierarchy);
            Assert.Equal(level, plant.Level);
        }
        Assert.Equal(20, Gpc.CurrentStage);
        Assert.Equal(0, Gpc.CurrentWave);
    }
}
