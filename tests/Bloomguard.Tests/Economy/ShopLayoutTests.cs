/*
 * Opens the plant shop and the gem shop in a started game and gathers layout faults into one list,
 * so that a failure names many at once. The plant shop is a scrolling list: the test moves through
 * it in steps and passes each row to CheckRow once, when it lies fully within the view. The gem
 * shop is a single panel, measured in one go against its frame. Both compare the ink of the texts,
 * not their boxes, and both put the language back to English at the end.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Services;
using Bloomguard.Tests.Ui;
using static Bloomguard.Tests.Board.BoardFixture;

namespace Bloomguard.Tests.Economy;

/// <summary>The shops as laid out by the real scene, in both languages: every text fits its box and nothing covers another.</summary>
public sealed class ShopLayoutTests
{
    public static TheoryData<Languages, int> Cases()
    {
        // Two languages times two highest levels give four cases.
        var data = new TheoryData<Languages, int>();
        // Highest 12 puts every kind of row on screen: gold, video (7), gems (9, 10) and locked ones.
        foreach (var lang in new[] { Languages.en, Languages.vn })
            foreach (int highest in new[] { 12, 79 }) data.Add(lang, highest);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_row_is_readable_and_nothing_in_it_overlaps(Languages language, int highest)
    {
        using var g = AdvertGame.WithFake();
        Quiet();
        try
        {
            Language.ChangeLanguage(language);
            Dm.GD.HighestPlantLevel = highest;
            Dm.Gold = 9.99e29; // the widest prices
            var shop = UIController.Instance.ShopUIController!;
            shop.OnOpen();
            g.H.Step(30);
            // The view stays still while its content scrolls, so its rectangle is read once, after
            // the opening has settled.
            var view = shop.scrollRect!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var faults = new List<string>();
            // Neighbouring scroll positions can show the same row; Add returns false for a level
            // already seen, so a row is not checked twice.
            var checkedRows = new HashSet<int>();
            for (int top = 0; top < shop.ShopPlantItems.Count; top += 5)
            {
                Constants.SnapTo(shop.scrollRect, shop.ShopPlantItems[top].rt!);
                // Clamping after the snap keeps the list within its ends when a row near the end
                // can't be brought to the snap position.
                shop.scrollRect.Clamp();
                g.H.Step(2);
                foreach (var row in shop.ShopPlantItems)
                {
                    var rect = row.rt!.WorldRect;
                    // Rows whose graphic is off or that are cut by the top or bottom of the view
                    // wait for another scroll position. Only the vertical edges count here; a row
                    // that is too wide still reaches CheckRow and is reported there.
                    if (!row.goGraphic!.ActiveSelf || rect.Y < view.Y - 1e-3f || rect.YMax > view.YMax + 1e-3f) continue;
                    if (checkedRows.Add(row.Level)) CheckRow(row, view, faults);
                }
            }
            // Fails if a scroll step jumped over a row, for instance when the view holds fewer
            // rows than the step of 5.
            Assert.Equal(shop.ShopPlantItems.Count, checkedRows.Count);
            Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(30)));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }

    /// <summary>
    /// Adds the faults of one row to the shared list. The row must be laid out and in view, because
    /// its texts, right-hand side and icon are measured where they stand.
    /// </summary>
    private static void CheckRow(ShopPlantItem row, Rect view, List<string> faults)
    {
        var box = row.rt!.WorldRect;
        if (box.X < view.X - 1e-3f || box.XMax > view.XMax + 1e-3f) faults.Add($"row {row.Level} is wider than the list");
        var labels = new List<Label>();
        row.goGraphic!.GetComponentsInChildren(labels);
        var inks = labels.Where(l => l.Text.Trim().Length > 0).Select(l => (l, TextInk.Of(l))).ToList();
        foreach (var (label, ink) in inks)
        {
            if (!ink.Fits) faults.Add($"row {row.Level}: {label.GameObject.Name} \"{ink.Text}\" does not fit its box");
            if (!Inside(ink.Rect, box)) faults.Add($"row {row.Level}: {label.GameObject.Name} \"{ink.Text}\" runs off the row");
        }
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                    faults.Add($"row {row.Level}: {inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

        // What the right-hand side shows (a buy button or the unlock hint) stays clear of the texts beside it.
        var side = new[] { row.BtnBuy!.GameObject, row.BtnBuyGem!.GameObject, row.BtnBuyVideo!.GameObject, row.ImgIconPlantUnlock!.Transform.Parent!.GameObject }
            .Where(go => go.ActiveSelf).ToList();
        // Exactly one of the four must be active: 0 means the row offers nothing at its right, 2
        // that two of them share the place.
        if (side.Count != 1) faults.Add($"row {row.Level} shows {side.Count} things at its right");
        foreach (var go in side)
        {
            var r = go.GetComponent<RectTransform>()!.WorldRect;
            if (!Inside(r, box)) faults.Add($"row {row.Level}: {go.Name} runs off the row");
            // A button's own caption lies on it by design, so labels inside the object are left
            // out.
            foreach (var (label, ink) in inks)
                if (!IsWithin(label.GameObject, go) && ScreenLayoutTests.Overlap(r, ink.Rect))
                    faults.Add($"row {row.Level}: {go.Name} covers \"{ink.Text}\"");
        }
        var icon = row.ImgIconPlant!.GetComponent<RectTransform>()!.WorldRect;
        // TxtLevel is the one label allowed to overlap the icon.
        foreach (var (label, ink) in inks)
            if (label.GameObject.Name != "TxtLevel" && ScreenLayoutTests.Overlap(icon, ink.Rect)) faults.Add($"row {row.Level}: the icon covers \"{ink.Text}\"");
    }

    [Theory]
    [InlineData(Languages.en)]
    [InlineData(Languages.vn)]
    public void The_gem_shop_texts_fit_and_nothing_covers_another(Languages language)
    {
        using var g = AdvertGame.WithFake();
        try
        {
            Language.ChangeLanguage(language);
            var panel = UIController.Instance.ShopPanel!;
            panel.OnOpen();
            g.H.Step(30);
            var content = panel.Transform.Find("Content")!;
            var frame = content.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
            var labels = new List<Label>();
            content.GameObject.GetComponentsInChildren(labels);
            var close = content.Find(PanelUIController.CloseButtonName)!.GameObject;
            // The close button's own label is left out of the fit, frame and overlap checks alike.
            var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0 && !IsWithin(l.GameObject, close))
                .Select(l => (l, TextInk.Of(l))).ToList();
            // Guards against a pass on a panel that came up nearly empty.
            Assert.True(inks.Count >= 5);
            var faults = new List<string>();
            foreach (var (label, ink) in inks)
            {
                if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
                // Texts directly under the ribbon may pass the frame's edge, but they still have
                // to fit their box.
                if (label.Transform.Parent?.GameObject.Name != "Ribbon" && !Inside(ink.Rect, frame)) faults.Add($"{label.GameObject.Name} runs off the frame");
            }
            for (int i = 0; i < inks.Count; i++)
                for (int j = i + 1; j < inks.Count; j++)
                    if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                        faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }
        finally
        {
            Language.ChangeLanguage(Languages.en);
        }
    }

    /// <summary>
    /// Walks up the parents from the object itself, so an object counts as within itself; past the
    /// topmost parent the answer is false.
    /// </summary>
    private static bool IsWithin(GameObject go, GameObject root)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject == root) return true;
        return false;
    }

    /// <summary>
    /// Edges may pass by 0.001, so a text flush with its box isn't reported for float rounding.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
