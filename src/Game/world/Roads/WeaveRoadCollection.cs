/*
 * Turns live road pieces and junctions into plain records and moves those records to and from an
 * XML file. To write, the Prepare methods fill the collection's three arrays, the road and fixed
 * junction records coming from ToData, and Save then serialises them to bytes in memory before the
 * file is touched. To read, Load checks the file and passes its stream to Read, which returns a
 * filled collection or null; scene objects are not created here. XmlSerializer takes element names
 * from the public fields, so renaming a field changes the file format, and values stored under the
 * old name are skipped on reading.
 */
using System.Globalization;
using System.Xml;
using System.Xml.Serialization;

namespace WeaveRoads;

/// <summary>A 3D vector as the file writes it: elements x, y and z.</summary>
public struct Vec3Data
{
    public float x;
    public float y;
    public float z;

    /// <summary>
    /// Rounds on the way in, so ToVector3 gives back the rounded value and not the source: 1.23456
    /// is kept as 1.235. Values read from a file are set on the fields directly and are not
    /// rounded.
    /// </summary>
    public Vec3Data(Vector3 v)
    {
        x = RoadFileRounding.Round(v.x);
        y = RoadFileRounding.Round(v.y);
        z = RoadFileRounding.Round(v.z);
    }

    public Vector3 ToVector3() => new(x, y, z);
}

/// <summary>A 2D vector as the file writes it: elements x and y.</summary>
public struct Vec2Data
{
    public float x;
    public float y;

    public Vec2Data(Vector2 v)
    {
        x = RoadFileRounding.Round(v.x);
        y = RoadFileRounding.Round(v.y);
    }

    public Vector2 ToVector2() => new(x, y);
}

/// <summary>Values in the file are rounded to 1/1000 (a millimetre, or a thousandth of a degree).</summary>
public static class RoadFileRounding
{
    public static float Round(float v)
    {
        // Ties go away from zero, so 0.0625 becomes 0.063, where the default rounding to even
        // would give 0.062.
        var r = (float)Math.Round(v, 3, MidpointRounding.AwayFromZero);
        // A small negative such as -0.0004 rounds to negative zero, which equals 0f, so this
        // returns plain zero and the file never shows "-0". NaN fails the comparison and passes
        // through.
        return r == 0f ? 0f : r;
    }

    /// <summary>
    /// Brings each Euler angle into 0 up to but not including 360 degrees, so equal angles such as
    /// -90 and 270 are written alike. The constructor rounds once more, which leaves these values
    /// as they are.
    /// </summary>
    public static Vec3Data Angles(Quaternion q)
    {
        var e = q.eulerAngles;
        return new Vec3Data(new Vector3(Norm(e.x), Norm(e.y), Norm(e.z)));
    }

    private static float Norm(float a)
    {
        // Rounding has to come before the remainder: 359.9996 rounds to 360 and then wraps to 0,
        // while the other order would leave 360. The remainder keeps the sign of its input, so -90
        // is still -90 here and becomes 270 on the next line.
        a = (float)Math.Round(a, 3, MidpointRounding.AwayFromZero) % 360f;
        if (a < 0f) a += 360f;
        // From 359.9995 up, rounding to three decimals would give 360, which is outside the range,
        // so such a value counts as 0.
        return a >= 359.9995f ? 0f : a;
    }
}

/// <summary>
/// One decal of a road piece. The sprite is held by asset name only, so a reader has to look it up
/// again.
/// </summary>
public class RoadDecalsData
{
    public float roadlocation;
    public Vec3Data positionOffset;
    public Vec3Data rotationOffset;
    public Vec3Data scale;
    public string sprite;
}

/// <summary>
/// Snapshot of one road piece. Materials, meshes and sprites are held by name and partners by
/// connection id, because object references cannot be written to the file.
/// </summary>
public class WeaveRoadData
{
    public string name;
    public string uniqueId;
    /// <summary>
    /// Position and rotation are taken in world space, whereas scale is the transform's local
    /// scale.
    /// </summary>
    public Vec3Data location;
    public Vec3Data rotation;
    public Vec3Data scale;
    public string surfaceMaterial;
    public string sideMaterial;
    public string sidewalkMaterial;
    public float roadWidth;
    public float sidewalkWidth;
    public float sidewalkHeight;
    public float sideDepth;
    public float slopeWidth;
    public int stepsPerCurve;
    public bool isEditableAtRuntime;
    /// <summary>
    /// The attribute names each array item "Vector3" in the file instead of the type name Vec3Data.
    /// The points are the spline's control points in world space, first one at the positive end.
    /// They already include the piece's location, rotation and scale, so applying the transform to
    /// them again would displace them.
    /// </summary>
    [XmlArrayItem("Vector3")]
    public Vec3Data[] handlePoints;
    public bool snapToTerrain;
    public float distanceFromTerrain;
    /// <summary>
    /// Id of the piece or junction joined at the spline's start. An empty id becomes null before
    /// writing, and the element is then left out.
    /// </summary>
    public string positiveConnectionId;
    public string negativeConnectionId;
    public string roadsideFencePanelMesh;
    public Vec2Data roadsideFencePanelScaling;
    /// <summary>
    /// Copied from the road's settings without wrapping, so -90 stays -90, unlike the piece's own
    /// rotation, which would be written as 270.
    /// </summary>
    public Vec3Data roadsideFencePanelRotation;
    public float roadsideFenceDistanceFromRoad;
    public string roadsideFencePostMesh;
    public Vec3Data roadsideFencePostScaling;
    public Vec3Data roadsideFencePostRotation;
    public string centerFencePanelMesh;
    public Vec2Data centerFencePanelScaling;
    public Vec3Data centerFencePanelRotation;
    public float centerFenceDistanceFromRoad;
    public string centerFencePostMesh;
    public Vec3Data centerFencePostScaling;
    public Vec3Data centerFencePostRotation;
    public Vec2Data reservationDimensions;
    public float reservationSlope;
    public string reservationTopMaterial;
    public string reservationSideMaterial;
    public string centerObjectMesh;
    public int centerObjectsToSpawn;
    public Vec3Data centerObjectScaling;
    public Vec3Data centerObjectRotation;
    public RoadDecalsData[] roadDecals;
    /// <summary>
    /// True when the partner is a road piece joined by its positive end; joining a junction leaves
    /// it false. It has meaning only together with the matching connection id, since removing a
    /// link clears the id but not this flag.
    /// </summary>
    public bool positiveConnectionType;
    public bool negativeConnectionType;
}

/// <summary>
/// Snapshot of a junction with four fixed link fields; the digit in connectedUniqueId0 to
/// connectedUniqueId3 is the entrance index passed to GetConnectionUniqueId.
/// </summary>
public class IntersectionData
{
    public string name;
    public Vec3Data location;
    public Vec3Data rotation;
    public Vec3Data scale;
    public string surfaceMaterial;
    public string sideMaterial;
    public float roadWidth;
    public float sideDepth;
    public float slopeWidth;
    public bool isEditableAtRuntime;
    public Intersection.IntersectionType intersectionType;
    public string connectedUniqueId0;
    public string connectedUniqueId1;
    public string connectedUniqueId2;
    public string connectedUniqueId3;
    /// <summary>
    /// This spelling is the element name in the file. Under another spelling, files already written
    /// would load with a width of 0.
    /// </summary>
    public float sidewalkWidht;
    public float sidewalkHeight;
    public string sidewalkMaterial;
}

/// <summary>
/// Record of a DynamicIntersection, filled by that type's own ToData. Its links are an array
/// instead of the four fixed fields of IntersectionData, and its field spellings are element names
/// in the file too.
/// </summary>
public class DynamicIntersectionData
{
    public string name;
    public Vec3Data location;
    public Vec3Data rotation;
    public Vec3Data scale;
    public string surfaceMaterial;
    public string sideMaterial;
    public float roadWidth;
    public float sideDepth;
    public float slopeWidth;
    public bool isEditableAtRuntime;
    public int intersectitionAmmount;
    public string[] ConnectionIDs;
}

/// <summary>
/// The road network file: the standard reflection XML of this record. Written and read by the
/// authoring tools only; a map scene builds its network from it.
/// </summary>
public class WeaveRoadCollection
{
    /// <summary>Stands for "RoadData.xml" in the application's data folder.</summary>
    public const string DefaultLocation = "DEFAULT_LOCATION";
    public const string DefaultFileName = "RoadData.xml";

    /// <summary>Files above this size are refused.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>
    /// The arrays start empty, not null, so a kind that was never prepared is still written, as an
    /// empty element. Their order here is their order in the file.
    /// </summary>
    public WeaveRoadData[] weaveRoadData = Array.Empty<WeaveRoadData>();
    public IntersectionData[] intersectionData = Array.Empty<IntersectionData>();
    public DynamicIntersectionData[] dynamicIntersectionData = Array.Empty<DynamicIntersectionData>();

    /// <summary>
    /// Building a serializer for a type is costly, so one instance is shared; XmlSerializer may be
    /// used from several threads. The class name is also the root element that Read expects.
    /// </summary>
    private static readonly XmlSerializer s_serializer = new(typeof(WeaveRoadCollection));

    /// <summary>
    /// Replaces the earlier records instead of adding to them, and copies the values at once: a
    /// road changed after this call must be prepared again before Save.
    /// </summary>
    public void PrepareWeaveRoadData(IEnumerable<WeaveRoad> roads) => weaveRoadData = roads.Select(ToData).ToArray();

    public void PrepareIntersectionData(IEnumerable<Intersection> junctions) => intersectionData = junctions.Select(ToData).ToArray();

    /// <summary>
    /// Only the array is new. The records stay the caller's own objects, so the changes Normalised
    /// makes during Save show up in them too.
    /// </summary>
    public void PrepareDynamicIntersectionData(IEnumerable<DynamicIntersectionData> records) => dynamicIntersectionData = records.ToArray();

    public void PrepareDynamicIntersectionData(IEnumerable<DynamicIntersection> junctions) => dynamicIntersectionData = junctions.Select(j => j.ToData()).ToArray();

    /// <summary>The file a path names ("DEFAULT_LOCATION" is the data folder's RoadData.xml).</summary>
    public static string ResolvePath(string path)
    {
        path = path?.Trim() ?? string.Empty;
        // The comparison is exact and case-sensitive; any other path is returned as given, apart
        // from the trimming.
        return path == DefaultLocation ? Path.Combine(Application.persistentDataPath, DefaultFileName) : path;
    }

    /// <summary>
    /// Writes the collection (through a temporary file, so a failure leaves the old file whole). A blank
    /// path writes nothing. An input/output failure is logged as <paramref name="failureWarning"/>.
    /// Returns whether the file was written.
    /// </summary>
    public bool Save(string path, string failureWarning = "Failed to save the Weave Roads to a file, check the selected path.")
    {
        // Trimming first makes a path of spaces count as blank, which returns false without a log
        // entry.
        path = path?.Trim() ?? string.Empty;
        if (path.Length == 0) return false;
        path = ResolvePath(path);
        Debug.Log("Saving road(s) to " + path);
        try
        {
            // ToBytes finishes before the write begins, so a serialisation failure never reaches
            // the file. Its InvalidOperationException is not among the types caught below and goes
            // on to the caller.
            AtomicFile.WriteAllBytes(path, ToBytes());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogWarning(failureWarning);
            return false;
        }
    }

    /// <summary>The file's bytes: UTF-8, indented, no byte-order mark, lines ending in "\n".</summary>
    public byte[] ToBytes()
    {
        // The fixed line ending and the encoding without a mark give the same bytes on every
        // platform.
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false), NewLineChars = "\n" };
        using var ms = new MemoryStream();
        // The inner using closes the writer before ToArray runs, so its buffered text is in the
        // stream by then. Normalised edits this collection's records as a side effect.
        using (var w = XmlWriter.Create(ms, settings)) s_serializer.Serialize(w, Normalised());
        return ms.ToArray();
    }

    /// <summary>Reads a collection, or none (logged) when the file is missing, too large, malformed or of another root.</summary>
    public static WeaveRoadCollection Load(string path)
    {
        path = ResolvePath(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Debug.LogError($"Road file '{path}' not found");
                return null;
            }
            // Checked before opening, so an oversized file is never parsed. A file of exactly
            // 16,777,216 bytes is still accepted.
            if (info.Length > MaxFileBytes)
            {
                Debug.LogError($"Road file '{path}' is larger than {MaxFileBytes / (1024 * 1024)} MB and is skipped");
                return null;
            }
            using var stream = File.OpenRead(path);
            return Read(stream, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Also reached when the file disappears between the check and the opening, as
            // FileNotFoundException is an IOException.
            Debug.LogError($"Road file '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads a collection from a stream: no DTDs, no outside resolution; none when it is not one.</summary>
    public static WeaveRoadCollection Read(Stream stream, string label)
    {
        // A document type declaration, or more characters than the limit, raises XmlException and
        // so ends in the catch below as null. The limit also covers streams that come here without
        // Load's size check.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, MaxCharactersInDocument = MaxFileBytes };
        try
        {
            // Disposing the reader leaves the stream open under these settings; closing it is up
            // to the caller, as Load does.
            using var reader = XmlReader.Create(stream, settings);
            // Moves to the root element and compares its name without consuming it, so Deserialize
            // can continue from there. Text that is not XML already throws here.
            if (!s_serializer.CanDeserialize(reader))
            {
                Debug.LogError($"Road file '{label}' does not hold a {nameof(WeaveRoadCollection)} and is skipped");
                return null;
            }
            return (WeaveRoadCollection)s_serializer.Deserialize(reader);
        }
        catch (Exception e) when (e is XmlException or InvalidOperationException)
        {
            // Deserialize wraps the real cause in a general InvalidOperationException, so the
            // inner message is preferred when there is one.
            Debug.LogError($"Road file '{label}' is not a valid road network file and is skipped: {(e.InnerException ?? e).Message}");
            return null;
        }
    }

    /// <summary>
    /// Turns empty strings into null in place, because the serializer omits a null string field but
    /// writes an empty element for an empty one. It returns this collection, not a copy. The arrays
    /// may be null, but their entries may not.
    /// </summary>
    private WeaveRoadCollection Normalised()
    {
        foreach (var r in weaveRoadData ?? Array.Empty<WeaveRoadData>())
        {
            r.name = NullIfEmpty(r.name);
            r.uniqueId = NullIfEmpty(r.uniqueId);
            r.positiveConnectionId = NullIfEmpty(r.positiveConnectionId);
            r.negativeConnectionId = NullIfEmpty(r.negativeConnectionId);
            r.surfaceMaterial = NullIfEmpty(r.surfaceMaterial);
            r.sideMaterial = NullIfEmpty(r.sideMaterial);
            r.sidewalkMaterial = NullIfEmpty(r.sidewalkMaterial);
        }
        // ConnectionIDs is not touched, so an empty string in it is written as an empty item and
        // the later ids keep their index.
        foreach (var j in dynamicIntersectionData ?? Array.Empty<DynamicIntersectionData>())
        {
            j.name = NullIfEmpty(j.name);
            j.surfaceMaterial = NullIfEmpty(j.surfaceMaterial);
            j.sideMaterial = NullIfEmpty(j.sideMaterial);
        }
        foreach (var j in intersectionData ?? Array.Empty<IntersectionData>())
        {
            j.name = NullIfEmpty(j.name);
            j.connectedUniqueId0 = NullIfEmpty(j.connectedUniqueId0);
            j.connectedUniqueId1 = NullIfEmpty(j.connectedUniqueId1);
            j.connectedUniqueId2 = NullIfEmpty(j.connectedUniqueId2);
            j.connectedUniqueId3 = NullIfEmpty(j.connectedUniqueId3);
        }
        return this;
    }

    private static string NullIfEmpty(string s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>
    /// Reads the piece's current state into a new record, rounding floats to three decimals. Null
    /// entries in the decal list are skipped, so a decal's index in the file can be lower than its
    /// index in the list.
    /// </summary>
    public static WeaveRoadData ToData(WeaveRoad r)
    {
        // On a piece without a spline this getter adds one and logs a warning, so taking a
        // snapshot can change the object.
        var sp = r.Spline;
        var handles = new Vec3Data[sp.ControlPointCount];
        // The control points are local to the piece, and TransformPoint makes them world positions
        // before they are rounded.
        for (int i = 0; i < handles.Length; i++) handles[i] = new Vec3Data(r.transform.TransformPoint(sp.GetControlPoint(i)));
        return new WeaveRoadData
        {
            name = r.gameObject.name,
            uniqueId = r.uniqueConnectionId,
            location = new Vec3Data(r.transform.position),
            rotation = RoadFileRounding.Angles(r.transform.rotation),
            scale = new Vec3Data(r.transform.localScale),
            surfaceMaterial = RoadResources.NameOf(r.surfaceMaterial),
            sideMaterial = RoadResources.NameOf(r.sideMaterial),
            sidewalkMaterial = RoadResources.NameOf(r.sidewalkMaterial),
            roadWidth = RoadFileRounding.Round(r.roadWidth),
            sidewalkWidth = RoadFileRounding.Round(r.sidewalkWidth),
            sidewalkHeight = RoadFileRounding.Round(r.sidewalkHeight),
            sideDepth = RoadFileRounding.Round(r.sideDepth),
            slopeWidth = RoadFileRounding.Round(r.slopeWidth),
            stepsPerCurve = r.stepsPerCurve,
            isEditableAtRuntime = r.editAtRuntime,
            handlePoints = handles,
            snapToTerrain = r.snapRoadToTerrain,
            distanceFromTerrain = RoadFileRounding.Round(r.distanceFromTerrain),
            positiveConnectionId = r.PositiveConnectionUniqueId,
            negativeConnectionId = r.NegativeConnectionUniqueId,
            roadsideFencePanelMesh = r.roadsideFencePanelMesh?.name,
            roadsideFencePanelScaling = new Vec2Data(r.roadsideFencePanelScaling),
            roadsideFencePanelRotation = new Vec3Data(r.roadsideFencePanelRotation),
            roadsideFenceDistanceFromRoad = RoadFileRounding.Round(r.fenceDistanceFromRoad),
            roadsideFencePostMesh = r.roadsideFencePostMesh?.name,
            roadsideFencePostScaling = new Vec3Data(r.roadsideFencePostScaling),
            roadsideFencePostRotation = new Vec3Data(r.roadsideFencePostRotation),
            centerFencePanelMesh = r.centerFencePanelMesh?.name,
            centerFencePanelScaling = new Vec2Data(r.centerFencePanelScaling),
            centerFencePanelRotation = new Vec3Data(r.centerFencePanelRotation),
            centerFenceDistanceFromRoad = RoadFileRounding.Round(r.centerFenceDistanceFromRoad),
            centerFencePostMesh = r.centerFencePostMesh?.name,
            centerFencePostScaling = new Vec3Data(r.centerFencePostScaling),
            centerFencePostRotation = new Vec3Data(r.centerFencePostRotation),
            reservationDimensions = new Vec2Data(r.reservationDimensions),
            reservationSlope = RoadFileRounding.Round(r.reservationSlope),
            reservationTopMaterial = RoadResources.NameOf(r.reservationTopMaterial),
            reservationSideMaterial = RoadResources.NameOf(r.reservationSideMaterial),
            centerObjectMesh = r.centerObjectMesh?.name,
            centerObjectsToSpawn = r.centerObjectsToSpawn,
            centerObjectScaling = new Vec3Data(r.centerObjectScaling),
            centerObjectRotation = new Vec3Data(r.centerObjectRotation),
            roadDecals = r.roadDecals.Where(d => d != null).Select(d => new RoadDecalsData
            {
                roadlocation = RoadFileRounding.Round(d.locationOnRoad),
                positionOffset = new Vec3Data(d.possitionOffset),
                rotationOffset = new Vec3Data(d.rotationOffset),
                scale = new Vec3Data(d.transform.localScale),
                sprite = d.decal?.name,
            }).ToArray(),
            positiveConnectionType = r.positiveConnection.positiveConnection,
            negativeConnectionType = r.negativeConnection.positiveConnection,
        };
    }

    /// <summary>
    /// Same conversion for a fixed junction: world position, wrapped rotation, local scale,
    /// materials by name, and links as the ids of entrances 0 to 3.
    /// </summary>
    public static IntersectionData ToData(Intersection j) => new()
    {
        name = j.gameObject.name,
        location = new Vec3Data(j.transform.position),
        rotation = RoadFileRounding.Angles(j.transform.rotation),
        scale = new Vec3Data(j.transform.localScale),
        surfaceMaterial = RoadResources.NameOf(j.surfaceMaterial),
        sideMaterial = RoadResources.NameOf(j.sideMaterial),
        roadWidth = RoadFileRounding.Round(j.roadWidth),
        sideDepth = RoadFileRounding.Round(j.sideDepth),
        slopeWidth = RoadFileRounding.Round(j.slopeWidth),
        isEditableAtRuntime = j.isEditableAtRuntime,
        intersectionType = j.intersectionType,
        connectedUniqueId0 = j.GetConnectionUniqueId(0),
        connectedUniqueId1 = j.GetConnectionUniqueId(1),
        connectedUniqueId2 = j.GetConnectionUniqueId(2),
        connectedUniqueId3 = j.GetConnectionUniqueId(3),
        sidewalkWidht = RoadFileRounding.Round(j.sidewalkWidth),
        sidewalkHeight = RoadFileRounding.Round(j.sidewalkHeight),
        sidewalkMaterial = RoadResources.NameOf(j.sideWalkMaterial),
    };
}
