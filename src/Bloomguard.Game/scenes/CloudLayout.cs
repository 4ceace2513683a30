/*
 * Builds the two cloud save popups under the popup container and hands each finished panel to its
 * owner: the sign-in panel to the AuthenController instance, the progress choice to the
 * UIController. Both of those must exist before Build is called. The builders take a framed panel
 * from PanelBuilder, place captions, fields and buttons in its body, and bind the buttons to
 * methods of that panel. The choice panel gets its two sides from Column, which stacks a picture,
 * two captions and six Row cells and returns them as a tuple for the panel's fields.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The cloud save popups: the e-mail and password sign-in, and the choice between this device's
/// progress and the cloud's, side by side in two columns with a keep button under each.
/// </summary>
public static class CloudLayout
{
    private static readonly Vector2 SignInSize = new(920, 980);
    private static readonly Vector2 ChooseSize = new(1000, 1320);
    private static readonly Vector2 FieldSize = new(740, 110);
    private static readonly Vector2 ButtonSize = new(380, 130);
    /// <summary>
    /// Column centres sit at -228 and 228. With a backing of 420 + 10 the columns span -443 to -13
    /// and 13 to 443, which leaves 26 between them and 57 to each edge of the 1000 wide panel.
    /// </summary>
    private const float ColumnX = 228, ColumnWidth = 420;
    private static readonly Color GoldText = Color.FromRgb(255, 214, 80);
    private static readonly Color ColumnBack = new(1f, 1f, 1f, 0.45f);

    public static void Build(UIController ui, Transform popups)
    {
        AuthenController.Instance.SignInPanel = SignIn(popups);
        ui.ChooseProgressPanel = Choose(popups);
    }

    private static SignInPanel SignIn(Transform popups)
    {
        // The panel component comes first because the buttons below bind to methods of this very
        // instance.
        var panel = PanelBuilder.Panel<SignInPanel>(popups, "SignInPanel", "TXT_CLOUD_SIGN_IN_TITLE", SignInSize, out var body);
        var b = body.Transform;
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_CLOUD_SIGN_IN_DES", Ui.Top, new Vector2(0, -80), new Vector2(780, 120), 38, PanelBuilder.Ink);
        PanelBuilder.Keyed(b, "TxtEmailCaption", "TXT_CLOUD_EMAIL", Ui.Top, new Vector2(0, -190), new Vector2(740, 50), 36, PanelBuilder.Ink);
        // The returned field is kept on the panel so that its handlers can read what was typed.
        panel.TxtEmail = Field(b, "InputEmail", new Vector2(0, -265), SignInPanel.EmailHintKey, masked: false);
        PanelBuilder.Keyed(b, "TxtPasswordCaption", "TXT_CLOUD_PASSWORD", Ui.Top, new Vector2(0, -365), new Vector2(740, 50), 36, PanelBuilder.Ink);
        panel.TxtPassword = Field(b, "InputPassword", new Vector2(0, -440), SignInPanel.PasswordHintKey, masked: true);
        // Two 380 wide buttons centred at -200 and 200 leave a gap of 20 in the middle.
        panel.BtnSignIn = PanelBuilder.TextButton(b, "BtnSignIn", ButtonStyle.Green, "TXT_CLOUD_SIGN_IN", Ui.Bottom, new Vector2(-200, 80), ButtonSize, panel.OnSignIn, 42);
        panel.BtnCreateAccount = PanelBuilder.TextButton(b, "BtnCreateAccount", ButtonStyle.Blue, "TXT_CLOUD_CREATE_ACCOUNT", Ui.Bottom, new Vector2(200, 80), ButtonSize, panel.OnCreateAccount, 38);
        return panel;
    }

    /// <summary>A white box with a text field over it, a hint while empty.</summary>
    private static TextField Field(Transform parent, string name, Vector2 position, string hintKey, bool masked)
    {
        var back = Ui.Image(parent, name, "bar_back", Ui.Top, position, FieldSize);
        // The box itself takes pointer hits, over its whole area.
        back.RaycastTarget = true;
        // The text field fills the box, so resizing FieldSize resizes both together.
        var rt = Ui.Fill(back.Transform, "Field");
        var field = rt.GameObject.AddComponent<TextField>();
        field.FontSize = 42;
        // One limit serves both inputs, so a change here affects the e-mail and the password
        // alike.
        field.MaxLength = 254;
        field.Masked = masked;
        // Light text on the dark box, as the HUD's counters are.
        field.TextColor = Color.White;
        field.CaretColor = Color.White;
        field.PlaceholderColor = new Color(1, 1, 1, 0.45f);
        // The hint is looked up once, while building; this assignment does not follow a later
        // change of language.
        field.Placeholder = Language.GetKey(hintKey);
        return field;
    }

    private static ChooseProgressPanel Choose(Transform popups)
    {
        var panel = PanelBuilder.Panel<ChooseProgressPanel>(popups, "ChooseProgressPanel", "TXT_CLOUD_CHOOSE_TITLE", ChooseSize, out var body);
        var b = body.Transform;
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_CLOUD_CHOOSE_DES", Ui.Top, new Vector2(0, -65), new Vector2(860, 110), 36, PanelBuilder.Ink);

        // The negative offset puts this device's progress on the left. The side word also becomes
        // the suffix of the object names, which keeps the two columns' objects apart.
        var current = Column(b, "Current", -ColumnX, "TXT_CLOUD_THIS_DEVICE");
        panel.ImgPlantCurrent = current.plant;
        (panel.TxtPlantCurrent, panel.TxtStageCurrent, panel.TxtGoldCurrent, panel.TxtGemCurrent) = (current.level, current.stage, current.gold, current.gem);
        (panel.TxtABCurrent, panel.TxtFGCurrent, panel.TxtDRCurrent, panel.TxtAMCurrent) = (current.ab, current.fg, current.dr, current.am);
        // Same builder and same order of parts as the left column, so the two sides line up row by
        // row.
        var saved = Column(b, "Saved", ColumnX, "TXT_CLOUD_SAVED");
        panel.ImgPlantSaved = saved.plant;
        (panel.TxtPlantSaved, panel.TxtStageSaved, panel.TxtGoldSaved, panel.TxtGemSaved) = (saved.level, saved.stage, saved.gold, saved.gem);
        (panel.TxtABSaved, panel.TxtFGSaved, panel.TxtDRSaved, panel.TxtAMSaved) = (saved.ab, saved.fg, saved.dr, saved.am);

        // The keep buttons reuse ColumnX, so they stay under their columns if that offset changes.
        panel.BtnCurrentProgress = PanelBuilder.TextButton(b, "BtnCurrentProgress", ButtonStyle.Blue, "TXT_CLOUD_KEEP", Ui.Bottom, new Vector2(-ColumnX, 70), ButtonSize, panel.OnChooseCurrentProgress, 40);
        panel.BtnSavedProgress = PanelBuilder.TextButton(b, "BtnSavedProgress", ButtonStyle.Green, "TXT_CLOUD_KEEP", Ui.Bottom, new Vector2(ColumnX, 70), ButtonSize, panel.OnChooseSavedProgress, 40);

        // Closing without a choice signs out; the frame's close button (and Esc, which presses it) says so.
        var close = panel.Transform.Find("Content")!.Find(PanelUIController.CloseButtonName)!.GameObject.GetComponent<Button>()!;
        // Added with += so that it joins whatever the frame already attached to its close button.
        // The button is found by name through "Content", so renaming either child in the frame
        // makes the lookup above fail while the scene is being built.
        close.OnClick += panel.OnCloseWithoutChoice;
        return panel;
    }

    /// <summary>
    /// Eight of the nine parts are labels, so swapping two of them here or in the return would
    /// still compile and would show an amount under the wrong icon.
    /// </summary>
    private static (Image plant, Label level, Label stage, Label gold, Label gem, Label ab, Label fg, Label dr, Label am) Column(
        Transform parent, string side, float x, string titleKey)
    {
        var back = Ui.Image(parent, "Column" + side, "bar_back", Ui.Top, new Vector2(x, -570), new Vector2(ColumnWidth + 10, 780), ColumnBack);
        var c = back.Transform;
        PanelBuilder.Keyed(c, "TxtTitle" + side, titleKey, Ui.Top, new Vector2(0, -45), new Vector2(ColumnWidth - 20, 60), 40, PanelBuilder.Ink);
        var plant = Ui.Image(c, "ImgPlant" + side, "icon_plant", Ui.Top, new Vector2(0, -195), new Vector2(200, 200));
        // Starts empty, like the other value labels of the column, because the progress is not
        // known while building.
        var level = PanelBuilder.Caption(c, "TxtPlant" + side, "", Ui.Top, new Vector2(0, -335), new Vector2(ColumnWidth - 20, 54), 38, PanelBuilder.Ink);
        var stage = PanelBuilder.Caption(c, "TxtStage" + side, "", Ui.Top, new Vector2(0, -400), new Vector2(ColumnWidth - 20, 54), 34, PanelBuilder.Ink);
        var gold = Row(c, "Gold" + side, "coin", new Vector2(0, -475), 40, GoldText);
        var gem = Row(c, "Gem" + side, "gem", new Vector2(0, -545), 40, Color.White);
        // The boosts form a grid of two by two. Cells 190 wide at -100 and 100 span -195 to -5 and
        // 5 to 195, so both fit inside the 420 column.
        var ab = Row(c, "AB" + side, "icon_boost_angry", new Vector2(-100, -630), 36, Color.White);
        var fg = Row(c, "FG" + side, "icon_boost_fast", new Vector2(100, -630), 36, Color.White);
        var dr = Row(c, "DR" + side, "icon_boost_x2", new Vector2(-100, -710), 36, Color.White);
        var am = Row(c, "AM" + side, "icon_boost_auto", new Vector2(100, -710), 36, Color.White);
        return (plant, level, stage, gold, gem, ab, fg, dr, am);
    }

    /// <summary>An icon and its amount beside it; a boost cell is half a column wide, a currency row the whole.</summary>
    private static Label Row(Transform parent, string name, string icon, Vector2 position, float fontSize, Color color)
    {
        // The horizontal position alone decides the width: a row at 0 is a full row, any other
        // offset makes it a boost cell.
        bool half = position.X != 0;
        float width = half ? 190 : ColumnWidth - 40;
        var row = Ui.Node(parent, "Row" + name, Ui.Top, position, new Vector2(width, 64));
        // The icon is 56 wide and centred 32 from the left edge, which leaves a margin of 4.
        float iconX = -width / 2 + 32;
        Ui.Image(row.Transform, "Icon", icon, Ui.Center, new Vector2(iconX, 0), new Vector2(56, 56));
        // Takes off the icon's part and the margins: a cell of 190 leaves 116 for text, a full row
        // of 380 leaves 306.
        float textWidth = width - 74;
        // The text box begins 34 right of the icon's centre, 6 past its edge. In a cell of 190 the
        // icon is at -63 and the text spans -29 to 87, inside the right edge at 95.
        return PanelBuilder.Caption(row.Transform, "Txt" + name, "", Ui.Center, new Vector2(iconX + 34 + textWidth / 2, 0), new Vector2(textWidth, 56), fontSize, color);
    }
}
