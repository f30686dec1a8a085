/*
 * Checks the preference-backed values and collections by writing through one wrapper and then
 * looking at the raw PlayerPrefs text or at a second wrapper opened on the same key. PlayerPrefs
 * is the state they share, so a second instance proves that data came from the store and not from
 * a field. The cases pin the stored text formats, which existing data relies on, along with event
 * counts and key layout.
 */
using System.Globalization;
using Korvel;

namespace NightCourier.Game.Tests.persistence;

public class OldPrefsTests : StoreTestBase
{
    [Fact]
    public void Values_write_through_on_every_write_and_read_back_their_key()
    {
        // Constructing a value writes nothing: the default is a fallback for reading, so the key
        // is still missing until the first assignment.
        var flag = new bool_("F", false);
        Assert.False(flag.HasValue());
        Assert.False(PlayerPrefs.HasKey("F"));
        int before = 0, changed = 0;
        flag.OnBeforeChanged += (_, _) => before++;
        flag.OnChanged += _ => changed++;
        flag.Value = true;
        // The repeated assignment is deliberate. Both counters must reach 2, which shows that an
        // equal value still raises the events.
        flag.Value = true;
        Assert.Equal("true", PlayerPrefs.GetString("F"));
        Assert.Equal((2, 2), (before, changed));
        Assert.True(new bool_("F", false).Value);
        Assert.True(flag == true);
        Assert.True(flag.Equals(true));
        // The other wrapper reads true from the same key, yet Equals is false: it matches a plain
        // bool, not another wrapper.
        Assert.False(flag.Equals(new bool_("F", false)));

        new DateTime_("D", DateTime.MinValue).Value = new DateTime(2024, 5, 6, 7, 8, 9);
        Assert.Equal("\"2024-05-06T07:08:09\"", PlayerPrefs.GetString("D"));
        new TimeSpan_("T", TimeSpan.Zero).Value = TimeSpan.FromMinutes(90);
        Assert.Equal("\"01:30:00\"", PlayerPrefs.GetString("T"));
        new Color_("C", default).Value = new Color(1, 0, 0, 1);
        Assert.Equal("{\"r\":1.0,\"g\":0.0,\"b\":0.0,\"a\":1.0}", PlayerPrefs.GetString("C"));
        // Strings are stored bare, without the JSON quotes that dates and time spans get, so text
        // put directly under the key reads back unchanged.
        PlayerPrefs.SetString("S", "stored");
        Assert.Equal("stored", new string_("S", "def").Value);
        Assert.Equal("def", new string_("S2", "def").Value);
    }

    /// <summary>
    /// Only the increase is multiplied: from 100 to 150 with multiplier 2 keeps 100 + 50 * 2 = 200,
    /// while a drop to 50 is kept as written.
    /// </summary>
    [Theory]
    [InlineData(2, 100, 150, 200)]
    [InlineData(2, 100, 50, 50)]
    [InlineData(1, 100, 150, 150)]
    public void Int_multiplies_increases(int multiplier, int held, int written, int kept)
    {
        PlayerPrefs.SetString("I", held.ToString(CultureInfo.InvariantCulture));
        var v = new int_("I", 0, multiplier);
        (int, int) seen = default;
        // The handler gets the multiplied value, not the written one: (200, 100) in the first
        // case.
        v.OnBeforeChanged += (n, p) => seen = (n, p);
        v.Value = written;
        Assert.Equal(kept, v.Value);
        Assert.Equal(kept.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString("I"));
        Assert.Equal((kept, held), seen);
    }

    [Fact]
    public void Float_follows_the_culture()
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            // The stored text takes the decimal separator of the culture that is current at the
            // write, so the same 1.5 has two forms.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            new float_("X", 0).Value = 1.5f;
            Assert.Equal("1,5", PlayerPrefs.GetString("X"));
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            new float_("Y", 0).Value = 1.5f;
            Assert.Equal("1.5", PlayerPrefs.GetString("Y"));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void Converter_reads_into_the_existing_value_and_refuses_colours_on_write()
    {
        // Populating assigns through the existing int_, which is why 25 lands under its own key
        // "M" although the JSON property is "Money".
        var holder = new Holder { Money = new int_("M", 0, 1), Tint = new Color_("Tint", default) };
        Newtonsoft.Json.JsonConvert.PopulateObject("{\"Money\":25}", holder);
        Assert.Equal("25", PlayerPrefs.GetString("M"));
        Assert.Equal("{\"Money\":25}", Newtonsoft.Json.JsonConvert.SerializeObject(new { holder.Money }));
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Newtonsoft.Json.JsonConvert.SerializeObject(new { holder.Tint }));
    }

    private sealed class Holder
    {
        public int_ Money;
        public Color_ Tint;
    }

    [Fact]
    public void List_lays_out_ids_and_element_keys()
    {
        int notices = 0;
        // The ids key holds a JSON array of integers, and an element's JSON text sits under a
        // separate key built from its id.
        var list = new List_<string>("Names", new[] { "a", "b" });
        list.OnOnlyChanged += () => notices++;
        Assert.Equal(2, list.Count);
        var ids = Newtonsoft.Json.JsonConvert.DeserializeObject<List<int>>(PlayerPrefs.GetString("LP_Names_Ids"));
        Assert.Equal(2, ids.Count);
        Assert.Equal("\"a\"", PlayerPrefs.GetString(list.ElementKey(ids[0])));

        // Reopening reads the ids key and ignores the defaults.
        var again = new List_<string>("Names", new[] { "z" });
        Assert.Equal(new[] { "a", "b" }, again);

        // Insert and the successful Remove give one notice each and the failed Remove none, hence
        // 2. ids[0] still addresses "a" after the insert has shifted it, because ids do not follow
        // positions.
        list.Insert(0, "c");
        Assert.Equal("c", list[0]);
        Assert.True(list.Remove("a"));
        Assert.False(PlayerPrefs.HasKey(list.ElementKey(ids[0])));
        Assert.False(list.Remove("nope"));
        Assert.Equal(2, notices);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(5));
        list.Clear();
        Assert.Equal("[]", PlayerPrefs.GetString("LP_Names_Ids"));
        Assert.Empty(list);
        Assert.Equal(-1, list.FindIndex(s => s == "x"));
        Assert.Null(list.Find(s => s == "x"));
    }

    [Fact]
    public void Dictionary_replaces_in_place_and_appends_to_lists()
    {
        var d = new Dictionary_<string, int>("Pairs");
        d.Add("a", 1);
        d.Add("b", 2);
        d.Add("a", 3);
        Assert.Equal(2, d.Count);
        Assert.Equal(new[] { "a", "b" }, d.Keys);
        Assert.Equal(3, d["a"]);
        Assert.Throws<KeyNotFoundException>(() => d["x"]);
        var reread = new Dictionary_<string, int>("Pairs");
        Assert.Equal(3, reread["a"]);

        var lists = new Dictionary_<string, List<int>>("L");
        lists.Add("k", new List<int> { 1 });
        // The grown list is written back, as the fresh instance shows. A missing key throws
        // instead of starting a new list.
        lists.AddToList("k", 2);
        Assert.Equal(new[] { 1, 2 }, new Dictionary_<string, List<int>>("L")["k"]);
        Assert.Throws<KeyNotFoundException>(() => lists.AddToList("none", 1));
    }
}
