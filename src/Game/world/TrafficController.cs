using NightCourier.Platform.Networking;

/// <summary>The traffic layer's entry points that the room layer calls (first cut).</summary>
public partial class TrafficController
{
    private static TrafficController s_instance;

    public static TrafficController Instance => s_instance ??= new TrafficController();

    /// <summary>The network views of the traffic cars spawned on this client.</summary>
    public readonly List<NetworkView> TrafficCars = new();

    /// <summary>Hands the network views of all traffic cars this client owns to the given player.</summary>
    public void TransferOwnership(Player newOwner)
    {
        if (newOwner == null) return;
        TrafficCars.RemoveAll(v => v == null);
        foreach (var view in TrafficCars)
        {
            if (view.IsMine) view.TransferOwnership(newOwner);
        }
    }

    /// <summary>Resets the traffic for a new map (stand-in until traffic is built: logged only).</summary>
    public void PreInitializeMap() => Debug.Log("TrafficController stand-in: PreInitializeMap");

    /// <summary>Prepares the traffic of the loaded map, master client only (stand-in: logged only).</summary>
    public void InitializeMap() => Debug.Log("TrafficController stand-in: InitializeMap");

    /// <summary>How many traffic cars the master keeps around the players (stand-in: only stored).</summary>
    public int MaxVehicleAmount { get; set; }

    /// <summary>The transforms the traffic rings are centred on (stand-in: only kept).</summary>
    public readonly List<Transform> Areas = new();

    /// <summary>Adds a traffic ring around a car (stand-in: kept, no traffic spawns).</summary>
    public void AddArea(Transform center)
    {
        if (center != null && !Areas.Contains(center)) Areas.Add(center);
    }

    public void RemoveArea(Transform center) => Areas.Remove(center);

    /// <summary>Removes every traffic car, master client only (stand-in: the list is emptied).</summary>
    public void RemoveAll()
    {
        if (!RealtimeNetwork.IsMasterClient)
        {
            Debug.LogError("Only master client can remove traffic cars");
            return;
        }
        Debug.Log("TrafficController stand-in: RemoveAll");
        TrafficCars.Clear();
    }

    internal static void ResetForTests() => s_instance = null;
}
