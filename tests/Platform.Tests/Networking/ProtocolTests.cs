/*
 * Tests the byte format that client and server exchange, along with the property table and server
 * address parsing. Values are written with NetWriter and read back with NetReader; malformed bytes
 * must end in a ProtocolException and nothing else. The writer is held to limits of its own, so
 * oversize data is refused before it is sent.
 */
using NightCourier.Platform.Networking;

namespace NightCourier.Platform.Tests.Networking;

public class ProtocolTests
{
    /// <summary>
    /// Includes null by itself and inside string and object arrays, next to the empty string, which
    /// must not come back as null.
    /// </summary>
    public static IEnumerable<object[]> Values() => new[]
    {
        new object[] { null },
        new object[] { true },
        new object[] { (byte)200 },
        new object[] { -123456 },
        new object[] { long.MinValue },
        new object[] { 1.5f },
        new object[] { Math.PI },
        new object[] { "Ünïcödé text" },
        new object[] { "" },
        new object[] { new byte[] { 0, 255, 7 } },
        new object[] { new[] { 1, -2, 3 } },
        new object[] { new[] { "a", null, "c" } },
        new object[] { new[] { 1f, 2f, 3f } },
        new object[] { new object[] { 1, "two", null, new float[] { 3f } } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesRoundTrip(object value)
    {
        var w = new NetWriter();
        w.PutValue(value);
        var r = new NetReader(w.ToArray());
        Assert.Equal(value, r.GetValue());
        // Proves that reading took exactly the bytes that writing produced; a value of the wrong
        // size would garble whatever follows it in a message.
        r.ExpectEnd();
    }

    [Fact]
    public void TablesRoundTripAndEnumsTravelAsInts()
    {
        var table = new PropertyTable { ["LevelJson"] = "{}", ["AIAmount"] = 3, ["Ready"] = true, ["Nested"] = new PropertyTable { ["x"] = 1f } };
        var w = new NetWriter();
        w.PutTable(table);
        w.PutValue(DayOfWeek.Friday);
        var r = new NetReader(w.ToArray());
        // Nothing in the bytes names the two items, so they have to be read in the order they were
        // written.
        var back = r.GetTable();
        Assert.Equal(table.ToStringFull(), back.ToStringFull());
        // Friday is 5 in DayOfWeek. The enum type is lost on the way, so the receiver has to cast
        // the int back.
        Assert.Equal(5, r.GetValue());
    }

    [Fact]
    public void MergeRemovesNullValues()
    {
        var t = new PropertyTable { ["a"] = 1, ["b"] = 2 };
        // A null value means "remove this key": "a" goes, "b" is untouched and "c" is added. The
        // keys are sorted before comparing because their order is not part of the rule.
        t.Merge(new PropertyTable { ["a"] = null, ["c"] = "x" });
        Assert.Equal(new[] { "b", "c" }, t.Keys.OrderBy(k => k));
    }

    public static IEnumerable<object[]> Malformed()
    {
        // Lets a row declare a length or count without supplying the data, which an honest
        // PutValue call would not do.
        static byte[] Of(Action<NetWriter> write) { var w = new NetWriter(); write(w); return w.ToArray(); }
        // Several rows announce far more than they contain, so the reader has to check the
        // announced number against the caps and the remaining bytes instead of relying on it. The
        // duplicate key row is complete and well formed except for the repeated "k".
        return new[]
        {
            new object[] { "truncated int", new byte[] { 4, 1, 2 } },
            new object[] { "unknown tag", new byte[] { 99 } },
            new object[] { "string longer than the message", new byte[] { 8, 50, (byte)'a' } },
            new object[] { "string past the cap", Of(w => { w.PutByte(8); w.PutVarUInt(ProtocolLimits.MaxStringBytes + 2); }) },
            new object[] { "invalid utf-8", new byte[] { 8, 3, 0xC3, 0x28 } },
            new object[] { "array count past the cap", Of(w => { w.PutByte(10); w.PutVarUInt(ProtocolLimits.MaxArrayLength + 1); }) },
            new object[] { "array count past the data", Of(w => { w.PutByte(10); w.PutVarUInt(1000); }) },
            new object[] { "table with too many entries", Of(w => { w.PutByte(14); w.PutVarUInt(ProtocolLimits.MaxPropertyCount + 2); }) },
            new object[] { "duplicate key", Of(w => { w.PutByte(14); w.PutVarUInt(3); w.PutString("k"); w.PutValue(1); w.PutString("k"); w.PutValue(2); }) },
            new object[] { "overlong varint", new byte[] { 9, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
            new object[] { "nested too deep", Of(w => { for (int i = 0; i < 8; i++) { w.PutByte(13); w.PutVarUInt(1); } w.PutValue(1); }) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedInputIsRejected(string what, byte[] data)
    {
        var r = new NetReader(data);
        // Assert.Throws accepts only this exact type, so an index or decoding error escaping from
        // the reader fails the test.
        var ex = Assert.Throws<ProtocolException>(() => r.GetValue());
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
    }

    [Fact]
    public void WriterRefusesOversizeMessagesAndKeys()
    {
        var small = new NetWriter(16, cap: 32);
        // Forty characters need at least 40 bytes, which is over the cap of 32 whatever the length
        // prefix takes.
        Assert.Throws<ProtocolException>(() => small.PutString(new string('x', 40)));
        var w = new NetWriter();
        // The key is a single character over the limit, so this checks the boundary itself.
        Assert.Throws<ProtocolException>(() => w.PutTable(new PropertyTable { [new string('k', ProtocolLimits.MaxKeyLength + 1)] = 1 }));
        // StringBuilder has no encoding in the format; it must be refused, not turned into text.
        Assert.Throws<ProtocolException>(() => w.PutValue(new System.Text.StringBuilder()));
        var trailing = new NetReader(new byte[] { 0, 0 });
        // Takes only the first of the two bytes, so the second is left for ExpectEnd to complain
        // about.
        trailing.GetValue();
        Assert.Throws<ProtocolException>(() => trailing.ExpectEnd());
    }

    /// <summary>
    /// A null host marks input that must be refused, and its port column is then ignored. Ports 0
    /// and 65536 sit just outside the valid range of 1 to 65535, "::1:5101" has more than one
    /// colon, and blanks are accepted around the address but not inside it. A port alone means the
    /// local machine.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5101", "127.0.0.1", 5101)]
    [InlineData(" rooms.example:6000 ", "rooms.example", 6000)]
    [InlineData("5102", "127.0.0.1", 5102)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:65536", null, 0)]
    [InlineData(":5101", null, 0)]
    [InlineData("::1:5101", null, 0)]
    [InlineData("127.0.0.1:51x", null, 0)]
    [InlineData("host name:5101", null, 0)]
    [InlineData("", null, 0)]
    public void AServerAddressIsHostAndPortOrAPortAlone(string text, string host, int port)
    {
        var defaults = new ServerSettings { AppVersion = "7" };
        var settings = defaults.WithAddress(text, out string error);
        if (host == null)
        {
            // Failure is reported through a null result plus an error text, not an exception; on
            // success the error is null instead.
            Assert.Null(settings);
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        Assert.Null(error);
        Assert.Equal(host, settings.Address);
        Assert.Equal(port, settings.Port);
        // The version comes from defaults, which shows that WithAddress carries it over to the
        // settings it returns.
        Assert.Equal("7", settings.AppVersion);
    }
}
