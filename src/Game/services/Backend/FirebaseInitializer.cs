using Korvel;

/// <summary>
/// Starts the hosted backend once per run for the game and tells the parts that need it when it is ready
/// (the cloud database store waits for it).
/// </summary>
public class FirebaseInitializer : BackendStartup<FirebaseInitializer>
{
    public override string UniqeKey => "FirebaseInitializer";

    protected override void OnReady() => Debug.Log("FirebaseApp is ready to use.");

    protected override string MessageLine(BackendMessage message) =>
        "Received a new message from: " + message.From + ":" + message.Data.ArrayToString();
}
