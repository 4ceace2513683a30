/*
 * Plays a new game from the splash screen through the board and its popups, collecting the texts a
 * player could meet, then searches them for CJK characters and untranslated keys. Seen.Look takes
 * a snapshot of the labels in the loaded scenes plus the last notice, so it must be called after
 * each action whose text matters. The checks come at the end, so one failure lists every offending
 * text with the place it was first seen.
 */
using System.Text.RegularExpressions;
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Harness;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Services;

/// <summary>What a new player reads: every label of the screens, in the language the game starts in.</summary>
public sealed partial class PlayerTextTests
{
    /// <summary>
    /// Covers the CJK blocks, compatibility ideographs and full-width forms; kana and CJK
    /// punctuation fall inside the first range as well.
    /// </summary>
    [GeneratedRegex(@"[\u2E80-\u9FFF\uF900-\uFAFF\uFF00-\uFFEF]")]
    private static partial Regex Cjk();

    // A key the table lacks shows as itself.
    [GeneratedRegex(@"\b[A-Z][A-Z0-9]*(_[A-Z0-9]+)+\b")]
    private static partial Regex RawKey();

    /// <summary>
    /// Goes depth first through the root objects of the loaded scenes. It does not ask whether an
    /// object is active, so labels on hidden panels are not filtered out here.
    /// </summary>
    private static IEnumerable<Label> AllLabels()
    {
        IEnumerable<Label> Walk(GameObject go)
        {
            if (go.GetComponent<Label>() is { } label) yield return label;
            foreach (var child in go.Transform.Children)
                foreach (var inner in Walk(child.GameObject)) yield return inner;
        }
        foreach (var scene in Runtime.Current.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                foreach (var label in Walk(root)) yield return label;
    }

    private sealed class Seen
    {
        public readonly List<(string where, string text)> Texts = new();

        public void Look(string where)
        {
            foreach (var label in AllLabels())
                if (label.Text.Length > 0) Texts.Add((where + " " + label.GameObject.Name, label.Text));
            if (NoticeUI.Instance is { } nu && nu.LastNotice.Length > 0) Texts.Add((where + " toast", nu.LastNotice));
        }
    }

    [Fact]
    public void A_new_player_reads_no_chinese_and_no_raw_keys_on_any_screen_or_toast()
    {
        var seen = new Seen();
        using var h = new GameHarness();
        // At most 30 rounds of 4 steps, ending early once the gameplay scene is active; looking in
        // each round catches texts shown only while loading.
        for (int i = 0; i < 30 && Runtime.Current.Scenes.ActiveScene.Name != GameplayScene.Name; i++)
        {
            h.Step(4);
            seen.Look("splash");
        }
        h.StartGame();
        h.StepSeconds(2);
        seen.Look("main screen");

        Quiet();
        // Fills every unlocked slot, so the quick buy below finds no free one.
        for (int i = 0; i < Dm.GD.SlotUnlockedCount; i++) Plant(i, i);
        h.Step(5);
        seen.Look("planted board");
        h.TapNamed("BtnQuickBuy");
        seen.Look("full board");
        h.TapNamed("BtnMission");
        seen.Look("locked missions");
        Gpc.GridPlants[7].OnBuy();
        seen.Look("slot far ahead");
        Dm.Gold = 0;
        h.Step(5);
        // Slots count from 0, so this index is the first locked slot; with the gold at 0 the
        // purchase must be refused with a message.
        Gpc.GridPlants[Dm.GD.SlotUnlockedCount].OnBuy();
        seen.Look("slot without gold");

        foreach (var button in new[] { "BtnAngry", "BtnFastGen", "BtnDoubleRich", "BtnAutoMerge", "BtnSlowDown", "BtnShop", "BtnMap", "BtnSetting" })
        {
            h.TapNamed(button);
            h.StepSeconds(0.35f);
            seen.Look(button);
            h.TapNamed("BtnOk");
            h.StepSeconds(0.35f);
        }

        Assert.Equal(Languages.en, Language.Current);
        // Fails if the loop above recorded nothing, in which case the splash would go unchecked.
        Assert.Contains(seen.Texts, t => t.where.StartsWith("splash"));
        static string List(IEnumerable<(string where, string text)> texts) =>
            string.Join("; ", texts.GroupBy(t => t.text).Select(g => $"\"{g.Key}\" ({g.First().where})"));
        var chinese = seen.Texts.Where(t => Cjk().IsMatch(t.text)).ToList();
        Assert.True(chinese.Count == 0, "Chinese shown: " + List(chinese));
        var keys = seen.Texts.Where(t => RawKey().IsMatch(t.text)).ToList();
        Assert.True(keys.Count == 0, "keys shown: " + List(keys));
    }
}
