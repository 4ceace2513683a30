using Bloomguard.Engine;
using Bloomguard.Game;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Ui;

public sealed class DamageNumberTests
{
    /// <summary>
    /// Hits on enemies standing at a waypoint: how many enemies stand there, how many rounds of hits
    /// each takes, a quarter of a second apart (the shortest gap between one enemy's numbers).
    /// </summary>
    [Theory]
    [InlineData(0, 1, 12)] // at the path's entrance, right under the stage row
    [InlineData(5, 6, 1)] // a crowd hit in the same frame
    [InlineData(12, 4, 4)] // a crowd hit again and again
    [InlineData(23, 2, 8)] // at the tree
    public void Damage_numbers_show_on_the_board_under_the_hud_and_never_on_top_of_each_other(int waypoint, int enemies, int rounds)
    {
        using var h = Started();
        Quiet();
        var crowd = Enumerable.Range(0, enemies).Select(_ => EnemyAt(waypoint)).ToList();
        h.Step();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var e in crowd) e.DealDamage(1, r % 2 == 1);
            h.StepSeconds(0.25f);
        }
        foreach (var e in crowd) e.DealDamage(1, false);
        h.Step();

        var numbers = Runtime.Current.FindObjectsOfType<TextGold>().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Txt!).ToList();
        Assert.NotEmpty(numbers);

        var order = new DrawOrder();
        order.Build(h.Runtime);
        var entries = order.Entries.ToList();
        int Place(GameObject go) => entries.FindIndex(e => e.GameObject == go);
        int firstHud = entries.FindIndex(e => e.Overlay);
        int lastEnemy = crowd.Max(e => Place(e.SkeEnemy!.GameObject));
        foreach (var n in numbers)
        {
            int at = Place(n.GameObject);
            Assert.True(at > lastEnemy, $"\"{n.Text}\" is drawn under the enemies");
            Assert.True(firstHud < 0 || at < firstHud, $"\"{n.Text}\" is drawn over the HUD");
        }

        var inks = numbers.Select(TextInk.Of).ToList();
        var faults = new List<string>();
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (ScreenLayoutTests.Overlap(inks[i].Rect, inks[j].Rect)) faults.Add($"\"{inks[i].Text}\" {inks[i].Rect} covers \"{inks[j].Text}\" {inks[j].Rect}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
