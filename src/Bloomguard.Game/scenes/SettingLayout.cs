/*
 * Builds the settings, feedback and rating popups and stores them on the UIController. Each
 * builder makes a panel, fills its body from fixed offsets and connects the buttons to the panel's
 * own methods. Settings is the large one: Switch, Line and GiftField make its repeated or compound
 * pieces, and the labels, toggles and button objects that change later are kept in panel fields.
 * None of the three hides its close button here.
 */
using System.Numerics;
using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The settings, feedback and rating popups. Settings reads top to bottom: the three switches, the cloud
/// save with its state, the gift code, then contact and rate-and-update, the version at the foot. Sizes
/// are reference pixels inside each body (centres from the body's top).
/// </summary>
public static class SettingLayout
{
    /// <summary>
    /// Rows are measured from the top of the body and the two footer labels from the bottom, so a
    /// smaller height closes the gap between them instead of moving the rows up.
    /// </summary>
    public static readonly Vector2 SettingSize = new(920, 1400);
    /// <summary>
    /// The same brown as Faint, told apart by alpha alone: 0.25 for the dividing lines and 0.7 for
    /// the footer text.
    /// </summary>
    private static readonly Color Rule = new(0.41f, 0.23f, 0.09f, 0.25f);
    private static readonly Color Faint = new(0.41f, 0.23f, 0.09f, 0.7f);

    public static void Build(UIController ui, Transform popups)
    {
        ui.SettingPanel = Settings(popups);
        ui.FeedbackPanel = Feedback(popups);
        ui.RatePanel = Rate(popups);
    }

    private static SettingPanel Settings(Transform popups)
    {
        var panel = PanelBuilder.Panel<SettingPanel>(popups, "SettingPanel", "TXT_TITLE_SETTINGS", SettingSize, out var body);
        var b = body.Transform;

        // Rows step down by 110 and captions are 70 high, which leaves 40 between them. The toggle
        // is passed to its own handler, so each lambda names only the method to call.
        panel.TBSFX = Switch(b, "SFX", "TXT_SOUND", -70, t => t.OnToggleSFX());
        panel.TBBGM = Switch(b, "BGM", "TXT_MUSIC", -180, t => t.OnToggleBGM());
        panel.TBVIB = Switch(b, "VIB", "TXT_VIBRATION", -290, t => t.OnToggleVIB());
        Line(b, "Rule1", -360);

        PanelBuilder.Keyed(b, "TxtCloudSave", "TXT_CLOUD_SAVE", Ui.Top, new Vector2(0, -415), new Vector2(740, 60), 44, PanelBuilder.Ink);
        panel.TxtAccount = PanelBuilder.Caption(b, "TxtAccount", "", Ui.Top, new Vector2(0, -485), new Vector2(760, 60), 36, PanelBuilder.Ink);
        panel.GOBtnSaveProgress = PanelBuilder.TextButton(b, "BtnSaveProgress", ButtonStyle.Green, "TXT_SAVE_PROGRESS", Ui.Top, new Vector2(0, -590),
            new Vector2(460, 120), panel.OnLoginFacebook, 42).GameObject;
        // Takes exactly the same place and size as the save button, so only one of the two may be
        // active at a time. The fields hold GameObjects so that the panel can switch them.
        panel.GOBtnSignOut = PanelBuilder.TextButton(b, "BtnSignOut", ButtonStyle.Grey, "TXT_SIGN_OUT", Ui.Top, new Vector2(0, -590),
            new Vector2(460, 120), panel.OnSignOut, 42).GameObject;
        // The popup starts in the signed-out state, with the save button showing.
        panel.GOBtnSignOut.SetActive(false);
        Line(b, "Rule2", -675);

        PanelBuilder.Keyed(b, "TxtGiftcode", "TXT_GIFTCODE", Ui.Top, new Vector2(0, -730), new Vector2(740, 60), 44, PanelBuilder.Ink);
        // The field covers -385 to 115 and the redeem button beside it 155 to 405, a gap of 40.
        panel.TfGiftcode = GiftField(b, new Vector2(-135, -830), new Vector2(500, 110));
        // Submitting the field does the same as pressing the redeem button. The submitted argument
        // is dropped, so OnRedeem is given no code by either route.
        panel.TfGiftcode.OnSubmit += _ => panel.OnRedeem();
        PanelBuilder.TextButton(b, "BtnRedeem", ButtonStyle.Orange, "TXT_REDEEM", Ui.Top, new Vector2(280, -830), new Vector2(250, 110), panel.OnRedeem, 40);
        Line(b, "Rule3", -920);

        PanelBuilder.TextButton(b, "BtnContact", ButtonStyle.Blue, "TXT_CONTACT", Ui.Top, new Vector2(-200, -1020), new Vector2(370, 130), panel.OnContact, 40);
        panel.TfBtnCheck = PanelBuilder.TextButton(b, "BtnRateAndUpdate", ButtonStyle.Green, "TXT_RATE_UPDATE", Ui.Top, new Vector2(200, -1020),
            new Vector2(370, 130), panel.OnRateAndCheckUpdate, 40).GetComponent<RectTransform>();

        panel.TxtVer = PanelBuilder.Caption(b, "TxtVer", "", Ui.Bottom, new Vector2(0, 30), new Vector2(500, 50), 34, Faint);
        // The outline is cleared after the label is built, which leaves the faint footer text
        // plain; the device label below is treated alike.
        panel.TxtVer.Outline = null;
        panel.TxtDeviceID = PanelBuilder.Caption(b, "TxtDeviceID", "", Ui.Bottom, new Vector2(0, 80), new Vector2(500, 40), 28, Faint);
        panel.TxtDeviceID.Outline = null;
        return panel;
    }

    /// <summary>A row: the switch's name at the left, the switch at the right.</summary>
    private static ToggleButton Switch(Transform body, string name, string captionKey, float y, Action<ToggleButton> onToggled)
    {
        // The box is centred at -110 and 560 wide, so with left alignment each name begins at
        // -390, whatever its length in the current language.
        var caption = PanelBuilder.Keyed(body, "Txt" + name, captionKey, Ui.Top, new Vector2(-110, y), new Vector2(560, 70), 46, PanelBuilder.Ink);
        caption.Alignment = TextAlign.Left;
        // Declared before it is assigned because the callback captures the variable and reads it
        // only when the switch is used. It would still be null if Toggle ran the callback while
        // building.
        ToggleButton? toggle = null;
        toggle = PanelBuilder.Toggle(body, "TB" + name, Ui.Top, new Vector2(300, y), () => onToggled(toggle!));
        return toggle;
    }

    private static void Line(Transform body, string name, float y) =>
        Ui.Image(body, name, "shade", Ui.Top, new Vector2(0, y), new Vector2(760, 4), Rule);

    /// <summary>A dark well like the switches' tracks, with the one-line field in light text over it.</summary>
    private static TextField GiftField(Transform body, Vector2 position, Vector2 size)
    {
        var box = Ui.Image(body, "GiftcodeBox", "bar_back", Ui.Top, position, size, Color.White);
        // As large as the box behind it, so the whole well belongs to the field. Only the field is
        // returned; the box stays reachable as its parent.
        var node = Ui.Node(box.Transform, "TfGiftcode", Ui.Center, Vector2.Zero, size);
        var field = node.GameObject.AddComponent<TextField>();
        field.FontSize = 42;
        field.MaxLength = 24;
        field.TextColor = PanelBuilder.Cream;
        field.CaretColor = PanelBuilder.Cream;
        field.PlaceholderColor = new Color(1, 0.96f, 0.84f, 0.55f);
        return field;
    }

    /// <summary>
    /// Nothing is stored on this panel, since its texts come from keys and its one button needs no
    /// later change.
    /// </summary>
    private static FeedbackPanel Feedback(Transform popups)
    {
        var panel = PanelBuilder.Panel<FeedbackPanel>(popups, "FeedbackPanel", "TXT_TITLE_FEEDBACK", new Vector2(880, 760), out var body);
        var b = body.Transform;
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_FEEDBACK", Ui.Top, new Vector2(0, -150), new Vector2(740, 200), 42, PanelBuilder.Ink);
        PanelBuilder.TextButton(b, "BtnSend", ButtonStyle.Green, "TXT_SEND_MAIL", Ui.Bottom, new Vector2(0, 80), new Vector2(420, 130), panel.OnSendFeedBack);
        return panel;
    }

    private static RatePanel Rate(Transform popups)
    {
        // The name comes from the panel's constant rather than a literal, so code that looks the
        // object up by that constant keeps matching.
        var panel = PanelBuilder.Panel<RatePanel>(popups, RatePanel.ObjectName, "TXT_TITLE_RATE", new Vector2(900, 900), out var body);
        var b = body.Transform;
        var plant = new GameObject("SkePlant");
        plant.Transform.SetParent(b, false);
        // These are the transform's own units, not the reference pixels used by the labels and
        // buttons around it.
        plant.Transform.LocalPosition = new Vector3(0, 1.05f, 0);
        plant.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        panel.SkePlant = plant.AddComponent<SkeletonAnimation>();
        PanelBuilder.Keyed(b, "TxtDescription", "TXT_DES_RATE", Ui.Top, new Vector2(0, -340), new Vector2(740, 160), 42, PanelBuilder.Ink);
        // Placed at -195 and 195 with a width of 340, the two buttons leave 50 between them.
        PanelBuilder.TextButton(b, "BtnLater", ButtonStyle.Grey, "TXT_LATER", Ui.Bottom, new Vector2(-195, 80), new Vector2(340, 130), () => panel.OnClose());
        PanelBuilder.TextButton(b, "BtnRate", ButtonStyle.Green, "TXT_RATE", Ui.Bottom, new Vector2(195, 80), new Vector2(340, 130), panel.OnRate);
        return panel;
    }
}
