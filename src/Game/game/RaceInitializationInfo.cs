using Korvel;
using NightCourier.Platform.Networking;

/// <summary>The race set-up of a room, read from its custom properties.</summary>
public partial class RaceInitializationInfo
{
    public string SpecificCar;
    public ILevel Level;
    public int MaxPlayers;
    public int AIAmount;

    /// <summary>The level's race mode.</summary>
    public RaceMode Mode => Level?.GetDetails()?.Mode ?? RaceMode.FreeRide;

    /// <summary>Players in the current room; 0 outside one.</summary>
    public int CurrentPlayers => RealtimeNetwork.CurrentRoom?.PlayerCount ?? 0;

    /// <summary>Reads the set-up; when the level cannot be read the error is logged and raised again.</summary>
    public RaceInitializationInfo(IDictionary<string, object> roomProperties)
    {
        try
        {
            var room = RealtimeNetwork.CurrentRoom;
            MaxPlayers = room != null ? room.MaxPlayers : 8;
            object car = null;
            if (roomProperties != null && roomProperties.TryGetValue("SpecificCar", out car) && car != null && car is not string)
                throw new InvalidCastException("SpecificCar must be text.");
            SpecificCar = car as string;
            object json = null;
            roomProperties?.TryGetValue("LevelJson", out json);
            var text = json as string;
            Debug.Log("LevelJson:\n " + text);
            Level = ILevelConverter.Read(text);
            if (Level == null) throw new InvalidOperationException("The room holds no readable level.");
            var mode = Mode;
            var counts = GeneralSettings.Instance?.DefaultAICounts;
            AIAmount = counts != null && counts.TryGetValue(mode, out var n) ? n : 0;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            throw;
        }
    }
}
