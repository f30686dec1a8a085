/*
 * Checks reading and writing fields by dotted path, the type queries, and the parsing of enum
 * values. The small nested classes form the object graph that the paths walk, with class parts, a
 * struct part and a part that is null. Reads and writes follow live objects, whereas the field
 * lookup follows declared types alone.
 */
using Korvel;

namespace NightCourier.Game.Tests.Framework.Extensions;

public class ReflectionHelperTests
{
    public class BodyPart { public Color Color; public float Smoothness; }
    public class PerformancePart { public int Engine; }
    public struct Trim { public int Level; }
    /// <summary>
    /// Rims stays null to give the null-part case, and Trim is a struct to give the copied-value
    /// case.
    /// </summary>
    public class Design { public BodyPart Body = new(); public PerformancePart Performance = new(); public BodyPart Rims; public Trim Trim; }

    [Fact]
    public void Dotted_paths_read_and_write_into_the_same_part_objects()
    {
        var design = new Design();
        design.Body.Color = Color.blue;
        var body = design.Body;
        Assert.Equal(Color.blue, design.GetValueRecursive("Body.Color"));
        design.SetValueRecursive("Body.Color", Color.red);
        Assert.Equal(Color.red, design.GetValueRecursive("Body.Color"));
        Assert.Same(body, design.Body);
        // Reflection reads a struct as a boxed copy, so the changed copy must be written back into
        // design or Level would stay 0.
        design.SetValueRecursive("Trim.Level", 3);
        Assert.Equal(3, design.Trim.Level);
    }

    /// <summary>
    /// The paths break at the first name, at the last name, and at a part that is null.
    /// </summary>
    [Theory]
    [InlineData("Bodi.Color")]
    [InlineData("Body.Colour")]
    [InlineData("Rims.Color")]
    public void Missing_fields_or_null_parts_read_null_and_write_nothing(string path)
    {
        var design = new Design();
        design.Body.Color = Color.blue;
        Assert.Null(design.GetValueRecursive(path));
        design.SetValueRecursive(path, Color.red);
        Assert.Equal(Color.blue, design.Body.Color);
        Assert.Null(((object)null).GetValueRecursive(path));
    }

    [Fact]
    public void Field_lookup_walks_declared_types_and_wrong_values_fail()
    {
        var field = typeof(Design).GetFieldRecursive("Performance.Engine");
        Assert.Equal(typeof(int), field.FieldType);
        Assert.Equal("Engine", field.Name);
        // Found although Rims is null in a new Design, because no instance is involved.
        Assert.Equal(typeof(Color), typeof(Design).GetFieldRecursive("Rims.Color").FieldType);
        Assert.Null(typeof(Design).GetFieldRecursive("Performance.Brakes"));
        // A missing path is ignored, but a value of the wrong type for an existing field is an
        // error.
        Assert.Throws<ArgumentException>(() => new Design().SetValueRecursive("Performance.Engine", "fast"));
        Assert.Equal("a-b", new[] { "a", "b" }.Join("-"));
    }

    [Fact]
    public void Type_helpers()
    {
        // Type.GetInterfaces does not list the type itself, so the helper has to put it in front.
        Assert.Equal(typeof(IDictionary<string, int>), typeof(IDictionary<string, int>).GetInterfacesAndSelf().First());
        Assert.Contains((typeof(string), typeof(int)), typeof(Dictionary<string, int>).GetDictionaryKeyValueTypes());
        Assert.Throws<ArgumentNullException>(() => ((Type)null).GetInterfacesAndSelf());
    }

    /// <summary>
    /// Letter case is ignored, and a number works both as an int and as text.
    /// </summary>
    [Theory]
    [InlineData("left", Direction.Left)]
    [InlineData("TOPRIGHT", Direction.TopRight)]
    [InlineData(6, Direction.Bottom)]
    [InlineData("2", Direction.Top)]
    public void ToEnumOfType_parses_names_and_numbers(object value, Direction expected)
        => Assert.Equal(expected, typeof(Direction).ToEnumOfType(value));

    /// <summary>
    /// Assert.Throws wants the exact type, so null must not raise the derived
    /// ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData("sideways")]
    [InlineData(null)]
    public void ToEnumOfType_refuses_other_text(object value)
        => Assert.Throws<ArgumentException>(() => typeof(Direction).ToEnumOfType(value));
}
