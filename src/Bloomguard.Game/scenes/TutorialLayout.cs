/*
 * Builds the tutorial overlay's elements and stores them in the fields of the given
 * TutorialController, which positions and drives them afterwards. Everything sits under one
 * content node that is switched off at the end, so the overlay stays hidden until that node is
 * activated.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>The tutorial overlay: a dark layer over everything, the highlight, the step's tap area, the hand and the text box.</summary>
public static class TutorialLayout
{
    public const int SortingOrder = 30;
    public static readonly Vector2 TextSize = new(900, 260);
    public const float TextFont = 44;

    public static void Build(TutorialController tc)
    {
        var canvas = Ui.Canvas("TutorialCanvas", SortingOrder);
        var content = Ui.Fill(canvas.Transform, "TutContent");
        tc.TutContent = content.GameObject;

        // The touch blocker draws nothing; four dark pieces around the hole do the darkening.
        tc.ImgShadow = Ui.Image(content.Transform, "ImgShadow", "shade", Ui.Center, Vector2.Zero, Engine.Canvas.ReferenceResolution, new Color(0, 0, 0, 0));
        // The pieces start with zero size and so cover nothing yet. They enter ImgDark as left,
        // right, below, above; code that reads the list by index depends on this order.
        foreach (var side in new[] { "Left", "Right", "Below", "Above" })
            tc.ImgDark.Add(Ui.Image(content.Transform, "ImgDark" + side, "shade", Ui.Center, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f)));
        tc.TfHoleExtend = Ui.Node(content.Transform, "TfHoleExtend", Ui.Center, Vector2.Zero, new Vector2(260, 260));
        var button = Ui.Button(content.Transform, "BtnClick", "shade", Ui.Center, Vector2.Zero, new Vector2(200, 200), tc.OnStepClick);
        // Only the colour is made transparent; Ui.Button has left the image a raycast target.
        button.GetComponent<Image>()!.Color = new Color(0, 0, 0, 0);
        tc.BtnClick = button;
        tc.RTHand = Ui.Image(content.Transform, "ImgHand", "hand", Ui.Center, Vector2.Zero, new Vector2(150, 150)).GetComponent<RectTransform>();

        var box = Ui.Image(content.Transform, "RTText", "panel_frame", Ui.Center, Vector2.Zero, TextSize);
        tc.RTText = box.GetComponent<RectTransform>();
        // The label is 840 by 220 in a 900 by 260 box, a margin of 30 at the sides and 20 above
        // and below.
        tc.TxtTutText = Ui.Label(box.Transform, "TxtTutText", "", Ui.Center, Vector2.Zero, TextSize - new Vector2(60, 40), TextFont, new Color(0.35f, 0.2f, 0.1f, 1));
        content.GameObject.SetActive(false);
    }
}
