/*
 * Checks how JsonHelpers, which works with Json.NET settings, and JsonUtility write and read the
 * engine's value types and ordinary classes. JsonHelpers writes public properties as well as
 * fields, while JsonUtility writes fields alone; both include private fields marked
 * SerializeField. The first tests send the values of AllTypes through text under several cultures,
 * and later ones use Car and its base class to show which members are saved, skipped or
 * overwritten. The current culture outlives a test's own variables, so CultureScope changes it and
 * puts it back.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace NightCourier.Platform.Tests;

public class JsonTests
{
    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so both saved cultures are read
        /// before they are replaced.
        /// </summary>
        private readonly CultureInfo m_saved = CultureInfo.CurrentCulture;
        private readonly CultureInfo m_savedUi = CultureInfo.CurrentUICulture;

        public CultureScope(string name)
        {
            var c = new CultureInfo(name);
            CultureInfo.CurrentCulture = c;
            CultureInfo.CurrentUICulture = c;
        }

        public void Dispose()
        {
            CultureInfo.CurrentCulture = m_saved;
            CultureInfo.CurrentUICulture = m_savedUi;
        }
    }

    public class AllTypes
    {
        public Vector2 v2;
        public Vector3 v3;
        public Vector4 v4;
        public Vector2Int v2i;
        public Vector3Int v3i;
        public Quaternion q;
        public Color c;
        public Color32 c32;
        public Rect rect;
        public RectInt rectInt;
        public Bounds bounds;
        public Matrix4x4 matrix;
        public Plane plane;
        /// <summary>
        /// One nullable has a value in Sample and the other is left out, so both a value and null
        /// make the round trip.
        /// </summary>
        public Vector3? maybe;
        public Vector3? none;
        public List<Vector3> path = new();
        public Random.State randomState;
    }

    /// <summary>
    /// 0.1 and 1e-7 have no exact binary form, so a writer that emits too few digits fails the
    /// comparison; uint.MaxValue goes beyond int. The braces after path add to the list the class
    /// already made. Each call builds a new object with the same values, so two calls can be
    /// compared as text.
    /// </summary>
    private static AllTypes Sample() => new()
    {
        v2 = new Vector2(1.5f, -0.1f),
        v3 = new Vector3(0.1f, 1e-7f, -12345.678f),
        v4 = new Vector4(1f, 2f, 3f, 4.25f),
        v2i = new Vector2Int(-3, 7),
        v3i = new Vector3Int(1, 2, -3),
        q = Quaternion.Euler(10f, 20f, 30f),
        c = new Color(0.1f, 0.2f, 0.3f, 0.4f),
        c32 = new Color32(1, 2, 250, 128),
        rect = new Rect(0.5f, 1.5f, 10.25f, -2f),
        rectInt = new RectInt(1, 2, 3, 4),
        bounds = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(0.5f, 4f, 6f)),
        matrix = Matrix4x4.TRS(new Vector3(1f, 2f, 3f), Quaternion.Euler(5f, 6f, 7f), new Vector3(1.5f, 1.5f, 2f)),
        plane = new Plane(new Vector3(0f, 1f, 1f), 2.5f),
        maybe = new Vector3(9f, 8f, 7f),
        path = { new Vector3(1f, 0f, 0f), new Vector3(0f, 0.333f, 0f) },
        randomState = new Random.State { s0 = 1, s1 = 2, s2 = uint.MaxValue, s3 = 4 },
    };

    /// <summary>
    /// German and Turkish write a comma as the decimal mark, which would break a number in JSON,
    /// and Turkish also maps the letter i differently when changing case.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void EngineValuesRoundTripExactlyInAnyCulture(string culture)
    {
        string invariantJson;
        using (new CultureScope("en-US")) invariantJson = JsonHelpers.ToJson(Sample());

        using var scope = new CultureScope(culture);
        // Makes sure the culture is really in force; without its comma the comparison of the two
        // texts would prove nothing.
        if (culture != "en-US") Assert.Equal(",", CultureInfo.CurrentCulture.NumberFormat.NumberDecimalSeparator);
        AllTypes s = Sample();
        string json = JsonHelpers.ToJson(s);
        Assert.Equal(invariantJson, json);
        // These are properties computed from a vector's numbers; a writer that follows public
        // properties would add them to each value.
        Assert.DoesNotContain("normalized", json);
        Assert.DoesNotContain("magnitude", json);

        foreach (string text in new[] { json, JsonHelpers.ToJson(s, indented: true) })
        {
            AllTypes r = JsonHelpers.FromJson<AllTypes>(text);
            Assert.True(s.v2.Equals(r.v2));
            Assert.True(s.v3.Equals(r.v3));
            Assert.True(s.v4.Equals(r.v4));
            Assert.Equal(s.v2i, r.v2i);
            Assert.Equal(s.v3i, r.v3i);
            Assert.True(s.q.Equals(r.q));
            Assert.True(s.c.Equals(r.c));
            Assert.Equal(s.c32, r.c32);
            Assert.Equal(s.rect, r.rect);
            Assert.Equal(s.rectInt, r.rectInt);
            Assert.True(s.bounds.Equals(r.bounds));
            Assert.Equal(s.matrix, r.matrix);
            Assert.True(s.plane.normal.Equals(r.plane.normal));
            Assert.Equal(s.plane.distance, r.plane.distance);
            Assert.True(s.maybe.Value.Equals(r.maybe.Value));
            Assert.Null(r.none);
            Assert.Equal(s.path, r.path);
            Assert.Equal(s.randomState, r.randomState);
        }
    }

    [Fact]
    public void ShapesOfTheValueObjects()
    {
        // Set to German so that a number formatted by the current culture would show up as 1,5.
        using var scope = new CultureScope("de-DE");
        Assert.Equal("{\"x\":1.5,\"y\":-2.0,\"z\":0.25}", JsonHelpers.ToJson(new Vector3(1.5f, -2f, 0.25f)));
        Assert.Equal("{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}", JsonHelpers.ToJson(Quaternion.identity));
        Assert.Equal("{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":1.0}", JsonHelpers.ToJson(new Color(1f, 0.5f, 0f)));
        Assert.Equal("{\"r\":255,\"g\":0,\"b\":7,\"a\":9}", JsonHelpers.ToJson(new Color32(255, 0, 7, 9)));
        Assert.Equal("{\"x\":1,\"y\":2}", JsonHelpers.ToJson(new Vector2Int(1, 2)));
        Assert.Equal("{\"x\":1.0,\"y\":2.0,\"width\":3.0,\"height\":4.0}", JsonHelpers.ToJson(new Rect(1f, 2f, 3f, 4f)));
        Assert.Equal("{\"center\":{\"x\":1.0,\"y\":0.0,\"z\":0.0},\"size\":{\"x\":2.0,\"y\":2.0,\"z\":2.0}}",
            JsonHelpers.ToJson(new Bounds(Vector3.right, Vector3.one * 2f)));
    }

    /// <summary>
    /// Order is free, names ignore case, numbers may be quoted, unknown members are skipped with
    /// their whole content, and a missing coordinate or a null reads as 0.
    /// </summary>
    [Theory]
    [InlineData("{\"z\":3,\"x\":1}", 1f, 0f, 3f)]
    [InlineData("{\"X\":1.5,\"Y\":\"2.5\",\"extra\":{\"deep\":[1,2]},\"z\":-1e2}", 1.5f, 2.5f, -100f)]
    [InlineData("{}", 0f, 0f, 0f)]
    [InlineData("null", 0f, 0f, 0f)]
    public void ReadingIsLenient(string json, float x, float y, float z)
    {
        using var scope = new CultureScope("tr-TR");
        Assert.Equal(new Vector3(x, y, z), JsonHelpers.FromJson<Vector3>(json));
    }

    [Fact]
    public void MissingAlphaMeansOpaque()
    {
        // Unlike a missing coordinate, which reads as 0, a missing alpha becomes 1 or 255; with 0
        // such a colour would be invisible.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), JsonHelpers.FromJson<Color>("{\"r\":1,\"g\":0,\"b\":0}"));
        Assert.Equal(new Color32(1, 2, 3, 255), JsonHelpers.FromJson<Color32>("{\"r\":1,\"g\":2,\"b\":3}"));
    }

    [Theory]
    [InlineData("{\"x\":\"abc\"}")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"x\":1")]
    [InlineData("{\"r\":300}")]
    public void MalformedValuesThrowJsonErrors(string json)
    {
        // Either call may throw. The case with r at 300 passes as a Vector3, where r is an unknown
        // member, and fails as a Color32 because a byte ends at 255. ThrowsAny also accepts
        // classes derived from JsonException.
        Assert.ThrowsAny<JsonException>(() =>
        {
            JsonHelpers.FromJson<Vector3>(json);
            JsonHelpers.FromJson<Color32>(json);
        });
    }

    public class Base
    {
        /// <summary>
        /// Reflection on Car does not list private fields of its base class, so the writer has to
        /// look at Base itself to find this one.
        /// </summary>
        [SerializeField] private int baseSecret = 1;
        public int BaseSecret => baseSecret;
        public void SetBaseSecret(int v) => baseSecret = v;
    }

    public class Car : Base
    {
        public string carName = "Courier";
        [SerializeField] private float topSpeed = 120f;
        [SerializeField] protected Vector3 spawn = new(1f, 2f, 3f);
        private int notSaved = 5;
        [NonSerialized] public int runtimeOnly = 6;
        [JsonIgnore] public int alsoRuntime = 7;
        [HideInInspector] public int hidden = 8;
        [Header("Tuning"), Tooltip("Grip"), Range(0f, 1f), Space, TextArea, Multiline] public string notes = "n";
        public List<int> days = new() { 0 };
        public int Doubled => topSpeedInt * 2;
        public int topSpeedInt = 3;
        /// <summary>
        /// The field: target puts the attribute on the property's backing field, which is what
        /// JsonUtility saves.
        /// </summary>
        [field: SerializeField] public int AutoBacked { get; set; } = 4;

        public float TopSpeed => topSpeed;
        public int NotSaved => notSaved;
        /// <summary>
        /// Moves the values away from their initialisers, so a value read back can be told from one
        /// that a fresh Car starts with.
        /// </summary>
        public void Change() { topSpeed = 1f; spawn = Vector3.zero; notSaved = 0; runtimeOnly = 0; alsoRuntime = 0; SetBaseSecret(9); }
    }

    [Fact]
    public void SerializeFieldMembersAreSavedAndIgnoredOnesAreNot()
    {
        var car = new Car();
        car.Change();
        string json = JsonHelpers.ToJson(car);

        Assert.Contains("\"topSpeed\":1.0", json);
        Assert.Contains("\"baseSecret\":9", json);
        Assert.Contains("\"spawn\":{", json);
        Assert.DoesNotContain("notSaved", json);
        Assert.DoesNotContain("runtimeOnly", json);
        Assert.DoesNotContain("alsoRuntime", json);
        Assert.Contains("\"hidden\":8", json);
        Assert.Contains("\"Doubled\":6", json);    // the general writer keeps public properties

        var back = JsonHelpers.FromJson<Car>(json);
        Assert.Equal(1f, back.TopSpeed);
        Assert.Equal(9, back.BaseSecret);
        // Change set this to 0, so the 5 comes from the initialiser and shows that reading did not
        // touch it.
        Assert.Equal(5, back.NotSaved);
        Assert.Equal(6, back.runtimeOnly);
        Assert.Equal(new List<int> { 0 }, back.days);   // the default list is replaced, not appended to
    }

    [Fact]
    public void JsonUtilityWritesFieldsOnly()
    {
        var car = new Car();
        car.AutoBacked = 11;
        string json = JsonUtility.ToJson(car);

        Assert.DoesNotContain("Doubled", json);
        Assert.DoesNotContain("TopSpeed", json);
        Assert.Contains("\"topSpeed\":120.0", json);
        Assert.Contains("\"baseSecret\":1", json);
        // The backing field's own name goes into the text, so the check looks for its ending.
        Assert.Contains("k__BackingField\":11", json);
        Assert.True(json.IndexOf("baseSecret", StringComparison.Ordinal) < json.IndexOf("carName", StringComparison.Ordinal), "base class fields come first");
        Assert.Contains("\n", JsonUtility.ToJson(car, true));
        Assert.Equal(string.Empty, JsonUtility.ToJson(null));

        Car back = JsonUtility.FromJson<Car>(json);
        Assert.Equal(11, back.AutoBacked);
        Assert.Equal(120f, back.TopSpeed);
        Assert.Null(JsonUtility.FromJson<Car>(""));
    }

    [Fact]
    public void OverwriteKeepsMissingFieldsAndReplacesLists()
    {
        // 42 and the second day differ from the defaults, so a kept or replaced value cannot be
        // mistaken for an initial one.
        var car = new Car { carName = "Old", topSpeedInt = 42 };
        car.days.Add(5);
        JsonUtility.FromJsonOverwrite("{\"carName\":\"New\",\"days\":[7,8],\"topSpeed\":99.5}", car);

        Assert.Equal("New", car.carName);
        Assert.Equal(42, car.topSpeedInt);
        Assert.Equal(99.5f, car.TopSpeed);
        Assert.Equal(new List<int> { 7, 8 }, car.days);

        JsonHelpers.PopulateObject("{\"topSpeedInt\":1}", car);
        Assert.Equal(1, car.topSpeedInt);
        Assert.Equal("New", car.carName);
        Assert.Throws<ArgumentNullException>(() => JsonUtility.FromJsonOverwrite("{}", null));
    }

    [Fact]
    public void DateLikeTextsStayStringsAndTypeNamesAreNotWritten()
    {
        // The value type is object, so nothing tells the reader to expect text; by default
        // Json.NET would make a DateTime of it.
        var d = JsonHelpers.FromJson<Dictionary<string, object>>("{\"when\":\"2024-01-02T03:04:05Z\"}");
        Assert.IsType<string>(d["when"]);
        Assert.Equal("2024-01-02T03:04:05Z", d["when"]);
        Assert.DoesNotContain("$type", JsonHelpers.ToJson(new Car(), true));
        Assert.Equal(TypeNameHandling.None, JsonHelpers.Settings.TypeNameHandling);
        Assert.Same(CultureInfo.InvariantCulture, JsonHelpers.Settings.Culture);
    }

    [Fact]
    public void UntypedFromJsonAndNonFiniteFloats()
    {
        object v = JsonHelpers.FromJson("{\"x\":1,\"y\":2}", typeof(Vector2));
        Assert.Equal(new Vector2(1f, 2f), (Vector2)v);
        // Blank text gives null even for a struct type, which the untyped form can return because
        // its result is an object.
        Assert.Null(JsonHelpers.FromJson("  ", typeof(Vector2)));

        // JSON has no number for infinity, so the text must carry it in another form that reading
        // understands.
        var b = new Bounds(Vector3.zero, Vector3.positiveInfinity);
        Bounds back = JsonHelpers.FromJson<Bounds>(JsonHelpers.ToJson(b));
        Assert.True(float.IsPositiveInfinity(back.size.x));
    }
}
