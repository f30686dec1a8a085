using NightCourier.Platform.Networking;

namespace Korvel;

/// <summary>A networked holder of the traffic system under the room layer's object; its stream carries nothing. Nothing creates it yet.</summary>
public class TrafficPunObservable : MultipleBehaviour<TrafficPunObservable>, INetworkObservable
{
    public static TrafficPunObservable MyObs;

    public NetworkView pView;

    protected override void Awake()
    {
        pView = GetComponent<NetworkView>();
        if (pView != null && pView.IsMine) MyObs = this;
        var nc = NetworkController.Instance;
        if (nc != null) transform.SetParent(nc.transform, false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(MyObs, this)) MyObs = null;
    }

    public void OnNetworkSerializeView(NetworkStream stream, NetworkMessageInfo info) { }
}
