/*
 * Measures a popup that is already open and returns its layout faults as readable strings, so a
 * test can report them together rather than stop at the first. Texts are judged by their measured
 * ink, buttons by their own rectangles, both against the panel's frame in world space. The popup
 * should be past its opening animation before the call, because the rectangles are read as they
 * stand at that moment.
 */
using Bloomguard.Engine;
using Bloomguard.Game;
using Bloomguard.Tests.Ui;

namespace Bloomguard.Tests.Economy;

/// <summary>What is wrong with an open popup's layout: texts that overflow their box or the frame, and texts or buttons covering each other.</summary>
internal static class PanelLayoutCheck
{
    public static List<string> Faults(PanelUIController panel, bool hasButtons = true)
    {
        var content = panel.Transform.Find("Content")!;
        var frame = content.Find("Frame")!.GameObject.GetComponent<RectTransform>()!.WorldRect;
        var labels = new List<Label>();
        content.GameObject.GetComponentsInChildren(labels);
        var inks = labels.Where(l => l.GameObject.ActiveInHierarchy && l.Text.Trim().Length > 0).Select(l => (l, TextInk.Of(l))).ToList();
        // Without a visible text the checks below would pass having measured nothing.
        Assert.NotEmpty(inks);

        var faults = new List<string>();
        foreach (var (label, ink) in inks)
        {
            if (!ink.Fits) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" does not fit its box");
            // The title ribbon and the close button sit on the frame's edge by design.
            var parent = label.Transform.Parent?.GameObject.Name;
            bool onEdge = parent == "Ribbon" || parent == PanelUIController.CloseButtonName;
            if (!onEdge && !Inside(ink.Rect, frame)) faults.Add($"{label.GameObject.Name} \"{ink.Text}\" runs off the frame");
        }
        // Starting j after i compares each pair once and no text with itself.
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                if (ScreenLayoutTests.Overlap(inks[i].Item2.Rect, inks[j].Item2.Rect))
                    faults.Add($"{inks[i].l.GameObject.Name} \"{inks[i].Item2.Text}\" covers {inks[j].l.GameObject.Name} \"{inks[j].Item2.Text}\"");

        var buttons = new List<ScaleButton>();
        content.GameObject.GetComponentsInChildren(buttons);
        var shown = buttons.Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Name != PanelUIController.CloseButtonName)
            .Select(b => (b.GameObject.Name, b.GameObject.GetComponent<RectTransform>()!.WorldRect)).ToList();
        // Passing hasButtons as false drops this demand alone; buttons that are found are still
        // checked.
        if (hasButtons) Assert.NotEmpty(shown);
        for (int i = 0; i < shown.Count; i++)
        {
            if (!Inside(shown[i].WorldRect, frame)) faults.Add($"{shown[i].Name} runs off the frame");
            for (int j = i + 1; j < shown.Count; j++)
                if (ScreenLayoutTests.Overlap(shown[i].WorldRect, shown[j].WorldRect)) faults.Add($"{shown[i].Name} covers {shown[j].Name}");
        }
        return faults;
    }

    /// <summary>
    /// The 0.001 slack absorbs float rounding: an edge 0.0005 outside still counts as inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X - 1e-3f && inner.Y >= outer.Y - 1e-3f && inner.XMax <= outer.XMax + 1e-3f && inner.YMax <= outer.YMax + 1e-3f;
}
