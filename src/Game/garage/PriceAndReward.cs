/*
 * Models prices and rewards as two closed families of small typed values and stores them as JSON.
 * Each kind is a sealed class over a generic base that holds the value, so its class tells the
 * currency or the gift. KindTableConverter does the reading and writing for both families, and its
 * two subclasses supply the tables of permitted kinds. The class name is written as "Type", so
 * renaming a class makes JSON saved under the old name unreadable.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>An amount to pay in one currency. The kinds are listed in <see cref="PriceInfoConverter"/>.</summary>
[JsonConverter(typeof(PriceInfoConverter))]
public abstract partial class PriceInfo
{
    /// <summary>
    /// Derived from GetValue, so it is kept out of the JSON; the converter skips ignored
    /// properties.
    /// </summary>
    [JsonIgnore] public int NumericValue => Convert.ToInt32(GetValue(), System.Globalization.CultureInfo.InvariantCulture);

    public abstract object GetValue();
    public abstract void SetValue(object value);
}

public abstract partial class PriceInfo<T> : PriceInfo
{
    public T value;

    protected PriceInfo() { }
    protected PriceInfo(T value) => this.value = value;

    public override object GetValue() => value;
    /// <summary>
    /// A cast from object unboxes to exactly T: for an int price a boxed long 5 throws
    /// InvalidCastException and is not converted.
    /// </summary>
    public override void SetValue(object v) => value = (T)v;
}

public sealed partial class MoneyPriceInfo : PriceInfo<int>
{
    /// <summary>
    /// ReadJson creates a kind with Activator.CreateInstance and no arguments, so each kind needs a
    /// public parameterless constructor.
    /// </summary>
    public MoneyPriceInfo() { }
    public MoneyPriceInfo(int value) : base(value) { }
}

public sealed partial class GoldPriceInfo : PriceInfo<int>
{
    public GoldPriceInfo() { }
    public GoldPriceInfo(int value) : base(value) { }
}

public sealed partial class TicketPriceInfo : PriceInfo<int>
{
    public TicketPriceInfo() { }
    public TicketPriceInfo(int value) : base(value) { }
}

public sealed partial class ReputationPriceInfo : PriceInfo<int>
{
    public ReputationPriceInfo() { }
    public ReputationPriceInfo(int value) : base(value) { }
}

/// <summary>Something granted to the player. The kinds are listed in <see cref="RewardInfoConverter"/>.</summary>
[JsonConverter(typeof(RewardInfoConverter))]
public abstract partial class RewardInfo
{
    public abstract object GetValue();
}

public abstract partial class RewardInfo<T> : RewardInfo
{
    public T value;

    protected RewardInfo() { }
    protected RewardInfo(T value) => this.value = value;

    public override object GetValue() => value;
}

public sealed partial class MoneyRewardInfo : RewardInfo<int>
{
    public MoneyRewardInfo() { }
    public MoneyRewardInfo(int value) : base(value) { }
}

public sealed partial class GoldRewardInfo : RewardInfo<int>
{
    public GoldRewardInfo() { }
    public GoldRewardInfo(int value) : base(value) { }
}

public sealed partial class TicketRewardInfo : RewardInfo<int>
{
    public TicketRewardInfo() { }
    public TicketRewardInfo(int value) : base(value) { }
}

public sealed partial class ReputationRewardInfo : RewardInfo<int>
{
    public ReputationRewardInfo() { }
    public ReputationRewardInfo(int value) : base(value) { }
}

public sealed partial class OwnedCarAmountRewardInfo : RewardInfo<int>
{
    public OwnedCarAmountRewardInfo() { }
    public OwnedCarAmountRewardInfo(int value) : base(value) { }
}

public sealed partial class RemoveAdsRewardInfo : RewardInfo<bool>
{
    public RemoveAdsRewardInfo() { }
    public RemoveAdsRewardInfo(bool value) : base(value) { }
}

/// <summary>A store item given for free: the pair (store key, item id).</summary>
public sealed partial class CustomItemRewardInfo : RewardInfo<KeyValuePair<string, string>>
{
    public CustomItemRewardInfo() { }
    /// <summary>
    /// Packs both strings into the one value. With the default contract resolver it is written as
    /// "value":{"Key":...,"Value":...}.
    /// </summary>
    public CustomItemRewardInfo(string storeKey, string itemId) : base(new KeyValuePair<string, string>(storeKey, itemId)) { }
}

/// <summary>
/// Writes a value of a closed family as one object: "Type" (the kind's name) and then its members.
/// Reading maps "Type" through the fixed table of known kinds only; the text never chooses any other type.
/// </summary>
public abstract class KindTableConverter<TBase> : JsonConverter where TBase : class
{
    private readonly Dictionary<string, Type> m_byName;

    protected KindTableConverter(params Type[] kinds)
    {
        // Names are compared by exact case, and two kinds with the same simple name would make
        // ToDictionary throw.
        m_byName = kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);
    }

    public IEnumerable<string> KnownKinds => m_byName.Keys;

    public override bool CanConvert(Type objectType) => typeof(TBase).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        var type = value.GetType();
        // Compares the type as well as its name, so a class of the same name from another
        // namespace is refused. Failing here keeps out JSON that ReadJson could not read back.
        if (!m_byName.TryGetValue(type.Name, out var known) || known != type)
            throw new JsonSerializationException($"{type.Name} is not a known {typeof(TBase).Name} kind");
        var contract = (Newtonsoft.Json.Serialization.JsonObjectContract)serializer.ContractResolver.ResolveContract(type);
        writer.WriteStartObject();
        writer.WritePropertyName("Type");
        writer.WriteValue(type.Name);
        // The members are written one by one because handing the whole value back to the
        // serializer would lead into this converter again.
        foreach (var p in contract.Properties)
        {
            if (p.Ignored || !p.Readable) continue;
            writer.WritePropertyName(p.PropertyName!);
            serializer.Serialize(writer, p.ValueProvider!.GetValue(value));
        }
        writer.WriteEndObject();
    }

    public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.Null) return null;
        if (reader.TokenType != JsonToken.StartObject)
            throw new JsonSerializationException($"A {typeof(TBase).Name} is an object with a \"Type\" ({reader.Path})");
        // The whole object is loaded first, so "Type" may stand anywhere among the members.
        var obj = JObject.Load(reader);
        var kindName = obj.Value<string>("Type");
        if (string.IsNullOrEmpty(kindName) || !m_byName.TryGetValue(kindName, out var kind))
            throw new JsonSerializationException($"Unknown {typeof(TBase).Name} kind \"{kindName}\" ({obj.Path})");
        // The declared type can be narrower than the family: a MoneyPriceInfo field rejects
        // "GoldPriceInfo" although that kind is in the table.
        if (!objectType.IsAssignableFrom(kind))
            throw new JsonSerializationException($"{kindName} is not a {objectType.Name} ({obj.Path})");
        var result = Activator.CreateInstance(kind)!;
        // Removed because no kind has such a member, and a serializer set to reject unknown
        // members would fail on it.
        obj.Remove("Type");
        using (var sub = obj.CreateReader())
        {
            // Populate fills the new object through its contract; deserializing to the kind would
            // call this converter again without end.
            serializer.Populate(sub, result);
        }
        return result;
    }
}

/// <summary>
/// A new price kind must be added to this list as well, or both writing and reading it throw.
/// </summary>
public sealed class PriceInfoConverter : KindTableConverter<PriceInfo>
{
    public PriceInfoConverter() : base(typeof(MoneyPriceInfo), typeof(GoldPriceInfo), typeof(TicketPriceInfo), typeof(ReputationPriceInfo)) { }
}

/// <summary>
/// The same holds for rewards: a class deriving from RewardInfo is not usable in JSON until it is
/// listed here.
/// </summary>
public sealed class RewardInfoConverter : KindTableConverter<RewardInfo>
{
    public RewardInfoConverter() : base(typeof(MoneyRewardInfo), typeof(GoldRewardInfo), typeof(TicketRewardInfo), typeof(ReputationRewardInfo),
        typeof(OwnedCarAmountRewardInfo), typeof(RemoveAdsRewardInfo), typeof(CustomItemRewardInfo)) { }
}
