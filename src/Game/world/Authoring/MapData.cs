using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// The generated data files of a map under content/Resources/Maps/&lt;Map&gt;/: one record type per
/// file, written by the map generator and read by the map scene builders. Positions are [x, y, z]
/// in metres, yaws in degrees about the vertical axis.
/// </summary>
public static class MapFiles
{
    public const string Folder = "Maps";
    public const string RoadsFolder = "Roads";
    public const string RoadData = "Roads/RoadData.xml";
    public const string Map = "Map.json";
    public const string Checkpoints = "Checkpoints.json";
    public const string Tracks = "Tracks.json";
    public const string Traffic = "Traffic.json";
    public const string Lights = "Lights.json";
    public const string Picture = "MapPicture.png";

    public static readonly JsonSerializerSettings Settings = new()
    {
        Formatting = Formatting.Indented,
        NullValueHandling = NullValueHandling.Ignore,
        FloatFormatHandling = FloatFormatHandling.DefaultValue,
        Culture = System.Globalization.CultureInfo.InvariantCulture,
    };

    // As the one-string reader makes its serializer: text after the value is refused.
    private static readonly JsonSerializer s_serializer = MakeSerializer();

    private static JsonSerializer MakeSerializer()
    {
        var serializer = JsonSerializer.Create(Settings);
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    /// <summary>The folder of a map's files inside content/Resources.</summary>
    public static string MapFolder(string resourcesFolder, string map) => Path.Combine(resourcesFolder, Folder, map);

    public static string ToJson(object value) => JsonConvert.SerializeObject(value, Settings).Replace("\r\n", "\n") + "\n";

    /// <summary>The same on one line, for the large lane data.</summary>
    public static string ToCompactJson(object value) => JsonConvert.SerializeObject(value, Formatting.None, Settings) + "\n";

    /// <summary>The file of a map inside the content folder.</summary>
    public static string PathOf(string map, string file) => Path.Combine(MapFolder(Resources.ResourcesFolder, map), file);

    /// <summary>
    /// Reads one of a map's JSON files; none, with one line naming the file and what is wrong with it, when
    /// it is missing, empty, not JSON or of another shape.
    /// </summary>
    public static T Read<T>(string map, string file) where T : class => Read<T>(map, file, out _);

    /// <summary>As <see cref="Read{T}(string, string)"/>, giving the problem in words (null when the file was read).</summary>
    public static T Read<T>(string map, string file, out string problem) where T : class
    {
        var path = PathOf(map, file);
        // A well-formed file is read straight into its records in one pass; only one that is not is looked at again,
        // to say what is wrong with it.
        problem = null;
        if (ContentFile.TryRead<T>(path, s_serializer, out var read)) return read;
        if (ContentFile.ReadObject(path, out problem) == null)
        {
            Debug.LogError($"Map '{map}': {problem} ('{path}')");
            return null;
        }
        try { return JsonConvert.DeserializeObject<T>(File.ReadAllText(path), Settings); }
        catch (JsonException e)
        {
            problem = ContentFile.Unusable(path, e);
            Debug.LogError($"Map '{map}': {problem} ('{path}')");
            return null;
        }
    }
}

public sealed class MapInfoData
{
    public string Map;
    public string SceneList;
    /// <summary>Bounds of the playable area: [minX, minZ, maxX, maxZ].</summary>
    public float[] Bounds;
    public Dictionary<string, RoadClass> Classes = new();
    public MapCounts Counts = new();
    public List<PropData> Props = new();
    /// <summary>The generator's seed; the scene's dressing is seeded from it.</summary>
    public int Seed;
    /// <summary>City blocks: [minX, minZ, maxX, maxZ, park (1) or built (0)].</summary>
    public List<float[]> Blocks = new();
}

public sealed class MapCounts
{
    public int Roads;
    public int Junctions;
    public int ThreeWay;
    public int FourWay;
    public int Checkpoints;
    public int Tracks;
    public int FreeRides;
    public int Tutorials;
    public int SpawnPointsPerTrack;
    public int RoadPoints;
    public int Lights;
    public float ExtentM;
}

public sealed class CheckpointData
{
    public int Index;
    public string Road;
    public float[] Position;
    public float Yaw;
    /// <summary>Trigger box size [width, height, depth].</summary>
    public float[] Size;
}

public sealed class CheckpointsFile
{
    public List<CheckpointData> Checkpoints = new();
}

/// <summary>A pose: [x, y, z, yaw].</summary>
public sealed class TrackData
{
    public int Index;
    /// <summary>"Race", "FreeRide" or "Tutorial".</summary>
    public string Kind;
    public float LengthM;
    public bool IsRounded;
    public bool StartLineReversed;
    public List<int> PlacedCPs = new();
    public List<float> CPDistances = new();
    public List<float[]> SpawnPoints = new();
    /// <summary>Brake zones: [x, y, z, yaw, length, width, targetSpeed].</summary>
    public List<float[]> BrakeZones = new();
    public float[] GarageArea;
    public float[] CarStoreArea;
}

public sealed class TracksFile
{
    public string Map;
    public List<TrackData> Tracks = new();
    public List<TrackData> FreeRides = new();
    public List<TrackData> Tutorials = new();
}

public sealed class LaneData
{
    public int LaneNo;
    public int LaneOrder;
    public int PositiveRoadPointIndex;
    public int NegativeRoadPointIndex;
    public List<float[]> Positions = new();
}

public sealed class RoadInfoData
{
    public string Road;
    public List<LaneData> Lanes = new();
    public List<int> PositiveInfos = new();
    public List<int> NegativeInfos = new();
}

public sealed class RoadPointData
{
    public int Index;
    public int RoadInfoIndex;
    public int LaneNo;
    public int LaneOrder;
    public int LaneWaypointIndex;
    public float[] Position;
}

public sealed class TrafficFile
{
    public List<RoadInfoData> RoadInfos = new();
    public List<RoadPointData> RoadPoints = new();
}

public sealed class LightSlotData
{
    public int Slot;
    public bool Active;
    public float[] Position;
    public float Yaw;
    /// <summary>Stop trigger centre (local) and size.</summary>
    public float[] StopCenter;
    public float[] StopSize;
}

public sealed class JunctionLightsData
{
    public string Junction;
    public List<LightSlotData> Slots = new();
}

public sealed class LightsFile
{
    public List<JunctionLightsData> Junctions = new();
}

/// <summary>A placed prop of a map: a tutorial gate, a cone, a ramp.</summary>
public sealed class PropData
{
    /// <summary>"Gate", "Cone" or "Ramp".</summary>
    public string Kind;
    public string Key;
    public int Index;
    public int Total;
    public float[] Position;
    public float Yaw;
    /// <summary>Box size [width, height, depth] (a ramp: [width, rise, length]).</summary>
    public float[] Size;
}
