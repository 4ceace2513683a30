using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Sign-in to the game server's accounts for the cloud copy of the progress. Nobody can sign in
/// until the accounts client is wired; the members are the ones the settings popup uses.</summary>
public sealed class AuthenController : SingletonCore<AuthenController>
{
    /// <summary>True while an account is signed in.</summary>
    public bool IsSignedIn => false;

    /// <summary>The signed-in account's e-mail address, for the settings popup.</summary>
    public string? AccountEmail => null;

    /// <summary>Starts the sign-in flow (the settings popup's login button).</summary>
    public void LoginFacebook() => Log.Info("Cloud sign-in is not available in this build.");

    /// <summary>Signs the current account out.</summary>
    public void SignOut() { }
}
