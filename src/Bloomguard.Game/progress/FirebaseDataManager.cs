namespace Bloomguard.Game;

/// <summary>Reads and writes the signed-in account's cloud record. Nothing is written until the
/// accounts client is wired.</summary>
public sealed class FirebaseDataManager : SingletonCore<FirebaseDataManager>
{
    /// <summary>Uploads the local record for the signed-in account.</summary>
    public void PostFirebaseUserData() { }
}
