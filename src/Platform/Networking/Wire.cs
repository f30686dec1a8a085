/*
 * Writes and reads an instantiation record as a bare run of fields, and checks or trims names
 * against the protocol limits. PutInstantiation and GetInstantiation mirror each other in field
 * order and float counts, so a field added, moved or resized in one must change in the other too,
 * or the reader takes bytes meant for another field.
 */
namespace NightCourier.Platform.Networking;

/// <summary>Layouts shared by both ends of the wire.</summary>
internal static class Wire
{
    public static void PutInstantiation(NetWriter w, InstantiationRecord r)
    {
        w.PutInt(r.ViewId);
        w.PutString(r.PrefabPath, ProtocolLimits.MaxPrefabPathLength);
        w.PutInt(r.CreatorActor);
        w.PutInt(r.OwnerActor);
        w.PutFloats(r.Position, 3);
        w.PutFloats(r.Rotation, 4);
        w.PutByte(r.Group);
        w.PutArgs(r.Data);
        w.PutDouble(r.ServerTime);
    }

    public static InstantiationRecord GetInstantiation(NetReader r)
    {
        // C# runs these initializers top to bottom, so their order is the order of the reads.
        var rec = new InstantiationRecord
        {
            ViewId = r.GetInt(),
            PrefabPath = r.GetRequiredString(ProtocolLimits.MaxPrefabPathLength, "prefab path"),
            CreatorActor = r.GetInt(),
            OwnerActor = r.GetInt(),
            Position = r.GetFloats(3),
            Rotation = r.GetFloats(4),
            Group = r.GetByte(),
            Data = r.GetArgs(),
            ServerTime = r.GetDouble(),
        };
        return rec;
    }

    /// <summary>Room name check shared by client and server: present, not blank, capped.</summary>
    public static bool IsValidRoomName(string name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= ProtocolLimits.MaxRoomNameLength;

    public static string CapNickName(string nick)
    {
        nick ??= "";
        return nick.Length > ProtocolLimits.MaxNickNameLength ? nick.Substring(0, ProtocolLimits.MaxNickNameLength) : nick;
    }
}
