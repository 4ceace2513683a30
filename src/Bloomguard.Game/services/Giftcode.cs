namespace Bloomguard.Game;

/// <summary>Gift-code redemption; the request comes with the gift-code code.</summary>
public sealed class Giftcode : SingletonCore<Giftcode> { }
