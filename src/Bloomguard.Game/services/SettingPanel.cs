using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The settings popup: the sound, music and vibration switches (they act at once and are kept in the
/// record), the version, the cloud-save sign-in and its state, a gift-code field, contact and the
/// rate-and-update button.
/// </summary>
public sealed class SettingPanel : PanelUIController
{
    public ToggleButton? TBSFX, TBBGM, TBVIB;
    public Label? TxtVer, TxtDeviceID, TxtAccount;
    public GameObject? GOBtnSaveProgress, GOBtnSignOut;
    public RectTransform? TfBtnCheck;
    public TextField? TfGiftcode;
    public string EMAIL_ADDRESS = "", SUBJECT = "", BODY = "";

    private bool? _shownSignedIn;
    private string? _shownEmail;

    public new void OnOpen()
    {
        base.OnOpen();
        var gd = dm.GD;
        TBSFX?.OnToggleIdle(gd.SFXOn);
        TBBGM?.OnToggleIdle(gd.BGMOn);
        TBVIB?.OnToggleIdle(gd.VIBOn);
        if (TxtVer != null) TxtVer.Text = string.Format(Language.GetKey("TXT_VERSION"), Runtime.Current.Device.AppVersion);
        if (TxtDeviceID != null) TxtDeviceID.Text = "";
        EMAIL_ADDRESS = PlatformServices.Current.Settings.SupportAddress;
        if (TfGiftcode != null) TfGiftcode.Placeholder = Language.GetKey("TXT_GIFTCODE_HINT");
        ShowAccount();
    }

    protected override void Update()
    {
        base.Update();
        // Sign-in ends later, on another popup; the state shown follows it.
        var auth = AuthenController.Instance;
        if (IsOpen && (auth.IsSignedIn != _shownSignedIn || auth.AccountEmail != _shownEmail)) ShowAccount();
    }

    /// <summary>The account line, and the save-progress or the sign-out button.</summary>
    public void ShowAccount()
    {
        var auth = AuthenController.Instance;
        bool signedIn = auth.IsSignedIn;
        _shownSignedIn = signedIn;
        _shownEmail = auth.AccountEmail;
        GOBtnSaveProgress?.SetActive(!signedIn);
        GOBtnSignOut?.SetActive(signedIn);
        if (TxtAccount != null)
            TxtAccount.Text = signedIn ? string.Format(Language.GetKey("TXT_SIGNED_IN_AS"), auth.AccountEmail ?? "") : Language.GetKey("TXT_NOT_SIGNED_IN");
    }

    /// <summary>The sign-in checks the network and shows the overlay itself.</summary>
    public void OnLoginFacebook() => AuthenController.Instance.LoginFacebook();

    public void OnSignOut()
    {
        AuthenController.Instance.SignOut();
        ShowAccount();
    }

    public void OnRateAndCheckUpdate()
    {
        RatePanel.OpenStorePage();
        OnClose();
    }

    /// <summary>Contact goes through the feedback popup, which composes the mail.</summary>
    public void OnContact()
    {
        if (uic.FeedbackPanel is { } feedback) feedback.OnOpen();
    }

    public void OnRedeem()
    {
        var code = TfGiftcode?.Text.Trim() ?? "";
        if (code.Length == 0)
        {
            nu.ShowNotice(Language.GetKey("TXT_GIFTCODE_EMPTY"));
            return;
        }
        Giftcode.Instance.SendGiftcodeRequest(code);
        if (TfGiftcode != null) TfGiftcode.Text = "";
    }
}
