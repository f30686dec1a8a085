/*
 * Pins the behaviour of the SD_ saved values: the text each type is stored as, when change events
 * are raised, and how the values appear in a JSON document. Values are built directly, with no
 * store behind them, and driven through Value, SetValueFromString or a JSON populate. The stored
 * text of floats and doubles depends on the current culture, so those tests run inside a
 * CultureScope. Stored text and document JSON are two separate formats, most visibly for
 * dictionaries.
 */
using System.Globalization;
using Korvel;
using Newtonsoft.Json;

namespace NightCourier.Game.Tests.persistence;

/// <summary>Runs a test body under a given current culture.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    private readonly CultureInfo m_previous = CultureInfo.CurrentCulture;
    public CultureScope(string name) => CultureInfo.CurrentCulture = name.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(name);
    public void Dispose() => CultureInfo.CurrentCulture = m_previous;
}

public class SavedValueTests
{
    /// <summary>
    /// Yields factories rather than values, so that each value is created inside the test, under
    /// the culture being tested.
    /// </summary>
    public static IEnumerable<object[]> StoredTexts()
    {
        foreach (var culture in new[] { "", "de-DE", "tr-TR" })
        {
            // Both named cultures use a decimal comma. This matters for the bare float and double
            // texts; the JSON forms below keep the point.
            bool comma = culture.Length > 0;
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Bool("b", false, null)), "false" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Int("i", -12, null)), "-12" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_String("s", "Driver", null)), "Driver" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_DateTime("d", DateTime.MinValue, null)), "\"0001-01-01T00:00:00\"" };
            // Trailing zeros of the fraction are dropped, so 500 ms becomes .5, and the Z comes
            // from the UTC kind. DateTime.MinValue above has no kind and gets no suffix.
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_DateTime("d", new DateTime(2024, 5, 6, 7, 8, 9, 500, DateTimeKind.Utc), null)), "\"2024-05-06T07:08:09.5Z\"" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_TimeSpan("t", new TimeSpan(1, 2, 3, 4), null)), "\"1.02:03:04\"" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Color("c", new Color(1f, 0.5f, 0f, 1f), null)), "{\"r\":1.0,\"g\":0.5,\"b\":0.0,\"a\":1.0}" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Float("f", 5f, null)), "5" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Float("f", 1.5f, null)), comma ? "1,5" : "1.5" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Float("f", 0.1f, null)), comma ? "0,1" : "0.1" };
            // This text has no decimal separator, so it is the same in all three cultures.
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Float("f", 1e-5f, null)), comma ? "1E-05" : "1E-05" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Double("g", 0.1, null)), comma ? "0,1" : "0.1" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Long("l", -1234567890123L, null)), "-1234567890123" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_List<int>("Days", null, new[] { 0 })), "[0]" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => FloatDict(0.5f, 5f)), "[{\"Key\":\"m1\",\"Value\":0.5},{\"Key\":\"m2\",\"Value\":5.0}]" };
            yield return new object[] { culture, (Func<ISaveObj>)(() => new SD_Dict<string, bool>("FreeGifts", null)), "[]" };
        }
    }

    private static SD_Dict<string, float> FloatDict(float a, float b)
    {
        var d = new SD_Dict<string, float>("MissionValues", null);
        d.Add("m1", a);
        d.Add("m2", b);
        return d;
    }

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void StoredTextOfEveryTypeRoundTrips(string culture, Func<ISaveObj> make, string expected)
    {
        // The scope must cover both writing and reading: "1,5" reads back as 1.5 only while a
        // decimal-comma culture is current.
        using var _ = new CultureScope(culture);
        var value = make();
        Assert.Equal(expected, value.ToString());
        // Reading the text back gives the same text again.
        value.SetValueFromString(expected, false);
        Assert.Equal(expected, value.ToString());
    }

    [Fact]
    public void DatesKeepTheirKindAndEqualTicksAreNoChange()
    {
        var d = new SD_DateTime("d", DateTime.MinValue, null);
        d.SetValueFromString("\"2024-05-06T07:08:09Z\"", false);
        Assert.Equal(DateTimeKind.Utc, d.Value.Kind);
        d.SetValueFromString("\"2024-05-06T07:08:09\"", false);
        Assert.Equal(DateTimeKind.Unspecified, d.Value.Kind);
        int events = 0;
        d.OnOnlyChanged += () => events++;
        // DateTime equality compares ticks and ignores the kind, so changing the kind alone raises
        // no event.
        d.Value = DateTime.SpecifyKind(d.Value, DateTimeKind.Utc);
        Assert.Equal(0, events);
    }

    [Fact]
    public void ADecimalCommaCultureReadsAPointAsAThousandsSeparator()
    {
        using var _ = new CultureScope("de-DE");
        var f = new SD_Float("f", 0, null);
        // In German number format the point separates thousands, so "0.5" is read as 05, which is
        // 5.
        f.SetValueFromString("0.5", false);
        Assert.Equal(5f, f.Value);
    }

    [Fact]
    public void EventsRunInOrderAndOnlyOnARealChange()
    {
        var v = new SD_Int("i", 3, null);
        var log = new List<string>();
        // Reading v.Value inside the handler shows that the old value is still in place at this
        // stage.
        v.OnBeforeChanged += (n, p) => log.Add($"before {n} {p} now {v.Value}");
        v.OnChanged += n => log.Add($"changed {n}");
        v.OnOnlyChanged += () => log.Add("only");

        // With false the value is set silently; with true the events follow, but only if the value
        // differs, as the second "7" shows.
        v.SetValueFromString("7", false);
        Assert.Empty(log);
        Assert.Equal(7, v.Value);

        v.SetValueFromString("7", true);
        Assert.Empty(log);

        v.SetValueFromString("8", true);
        Assert.Equal(new[] { "before 8 7 now 7", "changed 8", "only" }, log);

        log.Clear();
        // Forces all three events without a change, so new and previous are both 8.
        v.TriggerValueChanged();
        Assert.Equal(new[] { "before 8 8 now 8", "changed 8", "only" }, log);
    }

    [Fact]
    public void NoTextIsAlwaysAChange()
    {
        var s = new SD_String("s", null, null);
        int n = 0;
        s.OnOnlyChanged += () => n++;
        // Null over null still counts as a change. With the first "a" that makes 2, and the second
        // "a" adds nothing.
        s.Value = null;
        s.Value = "a";
        s.Value = "a";
        Assert.Equal(2, n);
    }

    [Fact]
    public void ThrowingHandlersDoNotHideTheChangeFromTheStores()
    {
        var v = new SD_Int("i", 1, null);
        bool storeHeard = false;
        v.OnOnlyChanged += () => storeHeard = true; // a store subscribes first
        // Both handlers throw, yet the value is set and the later events still run. The caller
        // sees the later exception, "changed", and the one from the before handler is lost.
        v.OnBeforeChanged += (_, _) => throw new InvalidOperationException("before");
        v.OnChanged += _ => throw new InvalidOperationException("changed");

        var e = Assert.Throws<InvalidOperationException>(() => v.Value = 2);

        Assert.Equal("changed", e.Message);
        Assert.Equal(2, v.Value);
        Assert.True(storeHeard);
    }

    [Fact]
    public void AParseErrorLeavesTheValueAlone()
    {
        var v = new SD_Int("i", 4, null);
        int n = 0;
        v.OnOnlyChanged += () => n++;
        // Parsing fails before anything is assigned, so neither the value nor the event count
        // moves.
        Assert.ThrowsAny<Exception>(() => v.SetValueFromString("", true));
        Assert.ThrowsAny<Exception>(() => v.SetValueFromString("\"abc\"", true));
        Assert.Equal(4, v.Value);
        Assert.Equal(0, n);
    }

    [Fact]
    public void ListAndDictionaryNoticesFollowTheirRules()
    {
        var list = new SD_List<string>("Cars", null, Array.Empty<string>());
        var dict = new SD_Dict<string, string>("PassedLevels", null);
        int ln = 0, dn = 0;
        list.OnOnlyChanged += () => ln++;
        dict.OnOnlyChanged += () => dn++;

        list.Clear();               // empty, still a notice
        list.AddRange(Array.Empty<string>());
        list.Add("car");
        list.Add("car");            // duplicates are kept
        list[0] = "car";            // same element: nothing
        list[0] = "van";
        Assert.False(list.Remove("bike"));
        // The five notices are Clear, the empty AddRange, two Adds and the change to "van".
        // Setting an equal element and removing a missing one give none.
        Assert.Equal(5, ln);
        Assert.Equal("[\"van\",\"car\"]", list.ToString());

        dict.Add("a", "1");
        dict.Add("a", "1");         // same value: nothing
        dict["a"] = "2";            // replaced in place
        dict.Add("b", "3");
        // Keys is a snapshot: "c", added afterwards, does not appear in it.
        var keys = dict.Keys;
        dict.Add("c", "4");
        Assert.Equal(new[] { "a", "b" }, keys);
        Assert.True(dict.Remove("b"));
        // Counted are the first "a", its replacement, "b", "c" and the removal of "b".
        Assert.Equal(5, dn);
        Assert.Equal("[{\"Key\":\"a\",\"Value\":\"2\"},{\"Key\":\"c\",\"Value\":\"4\"}]", dict.ToString());

        // Duplicate keys in stored text are both kept. Lookup finds the first, and Remove takes
        // out one entry, so "x" is still present.
        dict.SetValueFromString("[{\"Key\":\"x\",\"Value\":\"1\"},{\"Key\":\"x\",\"Value\":\"2\"}]", true);
        Assert.Equal("1", dict["x"]);
        dict.Remove("x");
        Assert.True(dict.ContainsKey("x"));
    }

    /// <summary>
    /// The field PlayedDays has the key "Days", which shows below where the field name is used and
    /// where the key. NotSaved is a plain int and must stay out of the sync fields.
    /// </summary>
    private sealed class Table : ISaveDataSource
    {
        public SD_Int Money = new("Money", 0, null);
        public SD_String NickName = new("NickName", "Driver", null);
        public SD_String CurrentCar = new("CurrentCar", null, null);
        public SD_List<int> PlayedDays = new("Days", null, new[] { 0 });
        public SD_Dict<string, string> PassedLevels = new("PassedLevels", null);
        public SD_Float Volume = new("Volume", 5f, null);
        public int NotSaved = 3;
    }

    [Fact]
    public void ADocumentShowsBareValuesAndReadsBackIntoTheExistingOnes()
    {
        var t = new Table();
        t.Money.Value = 250;
        t.PassedLevels.Add("Simple_00", "12.5");
        // The document uses field names and writes a dictionary as a JSON object, unlike its
        // stored text, which is an array of Key/Value pairs.
        var json = JsonConvert.SerializeObject(t, Formatting.None);
        Assert.Contains("\"Money\":250", json);
        Assert.Contains("\"NickName\":\"Driver\"", json);
        Assert.Contains("\"CurrentCar\":null", json);
        Assert.Contains("\"PlayedDays\":[0]", json);
        Assert.Contains("\"PassedLevels\":{\"Simple_00\":\"12.5\"}", json);
        Assert.Contains("\"Volume\":5.0", json);

        var target = new Table();
        var money = target.Money;
        int moneyEvents = 0;
        money.OnOnlyChanged += () => moneyEvents++;
        JsonConvert.PopulateObject(json, target);
        // Populating must fill the existing object; a replaced one would lose its subscribers, and
        // the event count below would stay 0.
        Assert.Same(money, target.Money);
        Assert.Equal(250, target.Money.Value);
        Assert.Equal(1, moneyEvents);
        Assert.Equal(new[] { 0, 0 }, target.PlayedDays.ToArray()); // appended to the construction default
        Assert.Equal("12.5", target.PassedLevels["Simple_00"]);

        // Unreadable text for one value does not throw out of the populate; the value keeps 250
        // and raises nothing.
        JsonConvert.PopulateObject("{\"Money\":\"abc\"}", target);
        Assert.Equal(250, target.Money.Value);
        Assert.Equal(1, moneyEvents);

        // The sync fields carry the save keys, so "Days" and not "PlayedDays", in the order of
        // declaration.
        Assert.Equal(new[] { "Money", "NickName", "CurrentCar", "Days", "PassedLevels", "Volume" }, target.GetSyncFields().Select(s => s.Key));
    }
}
