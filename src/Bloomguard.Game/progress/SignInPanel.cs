using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>
/// The e-mail and password popup of the cloud sign-in: sign in to an account, or create one. Tab moves
/// between the fields (the fields themselves do it, so what is typed after Tab lands in the next one);
/// Enter in the e-mail field goes on to the password, in the password field it signs in. The password
/// is forgotten when the popup closes.
/// </summary>
public sealed class SignInPanel : PanelUIController
{
    public const string EmailHintKey = "TXT_CLOUD_EMAIL_HINT", PasswordHintKey = "TXT_CLOUD_PASSWORD_HINT";

    public TextField? TxtEmail, TxtPassword;
    public ScaleButton? BtnSignIn, BtnCreateAccount;

    private bool _signedIn;
    private bool _fieldsBound;

    public void OnOpenSignIn()
    {
        BindFields();
        _signedIn = false;
        OnOpen();
        CloseCallback = OnClosed;
        // The hints follow a language changed since the scene was built.
        if (TxtEmail != null) TxtEmail.Placeholder = Language.GetKey(EmailHintKey);
        if (TxtPassword != null)
        {
            TxtPassword.Placeholder = Language.GetKey(PasswordHintKey);
            TxtPassword.Text = "";
        }
        TxtEmail?.Focus();
    }

    public void OnSignIn() => Submit(false);

    public void OnCreateAccount() => Submit(true);

    private void Submit(bool createAccount) =>
        AuthenController.Instance.SignIn(TxtEmail?.Text ?? "", TxtPassword?.Text ?? "", createAccount);

    /// <summary>The account is signed in: the popup goes, and the cloud check takes over.</summary>
    public void OnSignedIn()
    {
        _signedIn = true;
        OnClose();
    }

    private void OnClosed()
    {
        if (!_signedIn) Log.Info("Cloud sign-in cancelled.");
        if (TxtPassword != null) TxtPassword.Text = "";
    }

    private void BindFields()
    {
        if (_fieldsBound) return;
        _fieldsBound = true;
        if (TxtEmail != null)
        {
            TxtEmail.OnSubmit += _ => TxtPassword?.Focus();
            TxtEmail.NextField = TxtPassword;
        }
        if (TxtPassword != null) TxtPassword.NextField = TxtEmail;
        if (TxtPassword != null) TxtPassword.OnSubmit += _ => OnSignIn();
    }
}
