using NightCourier.Platform.Networking;
using NightCourier.Platform.Tests.Core;

namespace NightCourier.Platform.Tests.Networking;

/// <summary>Messages are taken in right before each physics step, not only once at the start of the frame.</summary>
public class PumpBeforeStepTests : EngineTestBase
{
    private sealed class Sender : MonoBehaviour
    {
        public RealtimeClient Client;
        public int ViewId;
        public readonly List<string> Log = new();
        private int m_step;

        protected override void FixedUpdate()
        {
            m_step++;
            Log.Add("step " + m_step);
            if (m_step == 1) Client.RaiseRpc(ViewId, "Brake", RpcTarget.All);
        }
    }

    [Fact]
    public void AMessageSentInOneStepArrivesBeforeTheNextStepOfTheSameFrame()
    {
        var client = new RealtimeClient { NickName = "Solo" };
        var previous = RealtimeNetwork.Client;
        RealtimeNetwork.Client = client;
        try
        {
            client.OfflineMode = true;
            client.CreateRoom("Solo", new RoomOptions { MaxPlayers = 1 });
            var view = client.Instantiate("RoomObserver", null, null);
            var sender = new GameObject("car").AddComponent<Sender>();
            sender.Client = client;
            sender.ViewId = view.ViewId;
            client.RpcReceived += m => sender.Log.Add("rpc " + m.Method);
            RealtimeNetwork.EnsureRunning();
            Engine.Step(); // the first frame: no step yet, the room's reports come in
            sender.Log.Clear();

            // One frame long enough for several physics steps.
            Clock.Advance(Time.fixedDeltaTime * 2.5);
            Engine.Step();

            Assert.True(sender.Log.Count >= 3);
            Assert.Equal(new[] { "step 1", "rpc Brake", "step 2" }, sender.Log.Take(3));
        }
        finally
        {
            RealtimeNetwork.Client = previous;
        }
    }
}
