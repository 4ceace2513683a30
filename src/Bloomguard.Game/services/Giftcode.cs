using Bloomguard.Engine;

namespace Bloomguard.Game;

/// <summary>Gift-code redemption against the game server.</summary>
public sealed class Giftcode : SingletonCore<Giftcode>
{
    /// <summary>Sends a code the player entered; the server's answer decides the gift.</summary>
    public void SendGiftcodeRequest(string code) => Log.Info("Gift codes are not available in this build.");
}
