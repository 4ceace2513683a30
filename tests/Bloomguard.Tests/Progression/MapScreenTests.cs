using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;
using static Bloomguard.Tests.Progression.ProgressionFixture;

namespace Bloomguard.Tests.Progression;

public class MapScreenTests
{
    private static MapSelectPanel Map => Hud.MapSelectPanel!;

    [Fact]
    public void The_map_button_opens_the_map_on_the_current_chapter_with_earlier_cards_done_and_later_ones_locked()
    {
        using var h = AtStage(25);
        Hud.BtnMap!.Btn!.Click();
        h.StepSeconds(0.5f);
        Assert.True(Map.IsOpen);
        Assert.Equal(1, Map.CurrentMapIndex);
        var looks = Map.Maps.Select(m => (m.MapSelectType, m.GOLock!.ActiveSelf)).ToArray();
        Assert.Equal((MapSelectType.idle, false), looks[0]);
        Assert.Equal((MapSelectType.star, false), looks[1]);
        Assert.Equal((MapSelectType.off, true), looks[2]);
        Assert.False(looks[3].Item2); // chapters to come are never locked
        Assert.Equal("star", Map.Maps[1].SkeMap!.CurrentAnimationName);
        // The centred card stands at full size and light, its neighbours smaller and dimmer.
        Assert.Equal(1, Map.Maps[1].Transform.LocalScale.X, 3);
        Assert.True(Map.Maps[0].Transform.LocalScale.X < 1 && Map.Maps[0].CG!.Alpha < 1);
    }

    [Theory]
    // centred card, name shown, keys, milestones ticked, play button
    [InlineData(0, "TXT_MAP_NAME_0", "25/20", 4, false)]
    [InlineData(1, "TXT_MAP_NAME_1", "5/30", 1, true)]
    [InlineData(2, "TXT_MAP_NAME_2", "0/30", 0, false)]
    [InlineData(3, "TXT_COMING_SOON", null, 0, false)]
    public void Each_centred_card_shows_its_chapters_keys_and_only_the_current_one_can_be_played(int card, string nameKey, string? keys, int ticks, bool play)
    {
        using var h = AtStage(25);
        Map.OnOpen();
        h.StepSeconds(0.5f);
        // A tap scrolls the card to the middle, and its chapter shows once it gets there.
        Map.Maps[card].OnSelectMap();
        h.StepSeconds(2f);

        Assert.Equal(card, Map.CurrentMapIndex);
        Assert.True(Map.srev!.GetDistanceToCenter(Map.Maps[card].Rect!) < 1);
        Assert.Equal(Language.GetKey(nameKey), Map.TxtMapName!.Text);
        Assert.Equal(keys != null, Map.GOKeyProgress!.ActiveSelf);
        Assert.Equal(play, Map.GObtnGo!.ActiveSelf);
        if (keys == null) return;
        Assert.Equal(keys, Map.TxtKey!.Text);
        Assert.Equal(ticks, Map.GOTickKey.Count(t => t!.ActiveSelf));
        // Reached milestones are greyed, the others white.
        for (int m = 0; m < 3; m++) Assert.Equal(m < ticks ? ClaimWinPanel.Claimed : Color.White, Map.SkeBoxKey[m]!.Tint);
        Assert.Equal(ticks == 4 ? ClaimWinPanel.Claimed : Color.White, Map.ImgMapUnlock!.Color);
        // Later chapters stay off even when centred; the current one shines only while it is centred.
        Assert.Equal(MapSelectType.off, Map.Maps[2].MapSelectType);
        Assert.Equal(card == 1 ? MapSelectType.star : MapSelectType.idle, Map.Maps[1].MapSelectType);
    }

    [Fact]
    public void A_drag_that_ends_between_cards_settles_on_the_nearer_one()
    {
        using var h = AtStage(0);
        Map.OnOpen();
        h.StepSeconds(0.5f);
        var content = Map.srev!.Content!;
        var start = content.AnchoredPosition;
        // Two fifths of the way to the second card: still nearer the first... then three fifths.
        foreach (var (fraction, expected) in new[] { (0.4f, 0), (0.6f, 1) })
        {
            float spacing = (Map.Maps[1].Rect!.AnchoredPosition.X - Map.Maps[0].Rect!.AnchoredPosition.X);
            content.AnchoredPosition = start - new System.Numerics.Vector2(spacing * fraction, 0);
            Map.ScrollToNearest();
            h.StepSeconds(2f);
            Assert.Equal(expected, Map.CurrentMapIndex);
            Assert.True(Map.srev.GetDistanceToCenter(Map.Maps[expected].Rect!) < 1);
        }
    }
}
