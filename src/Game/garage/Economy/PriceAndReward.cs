using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Korvel;

/// <summary>The four saved currencies, and additions to them that stop at the largest amount instead of wrapping.</summary>
public static class Currency
{
    /// <summary>a + b, held inside the int range (a huge reward never turns a balance negative).</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    public static void Add(SD_Int currency, int amount) => currency.Value = SaturatingAdd(currency.Value, amount);

    /// <summary>balance ≥ amount × value, counted without overflow.</summary>
    public static bool Covers(int balance, int amount, int value) => balance >= (long)amount * value;

    public static int SaturatingMul(int a, int n) => (int)Math.Clamp((long)a * n, int.MinValue, int.MaxValue);

    internal static string Format(object value) => string.Format(CultureInfo.CurrentCulture, "{0:0,0}", value);
}

/// <summary>An amount to pay in one currency. The kinds are listed in <see cref="PriceInfoConverter"/>.</summary>
[JsonConverter(typeof(PriceInfoConverter))]
public abstract partial class PriceInfo
{
    [JsonIgnore] public virtual int NumericValue => Convert.ToInt32(GetValue(), CultureInfo.InvariantCulture);

    /// <summary>Takes the amount from its currency. Checks nothing: callers ask <see cref="EnoughAvailable()"/> first.</summary>
    public abstract void Spend();

    /// <summary>Whether the balance covers <paramref name="amount"/> times this price.</summary>
    public abstract bool EnoughAvailable(int amount);

    public virtual bool EnoughAvailable() => EnoughAvailable(1);

    public abstract object GetValue();
    public abstract void SetValue(object value);
    public abstract Sprite ToSprite();

    public override string ToString() => Currency.Format(GetValue());

    public override bool Equals(object obj) =>
        obj is PriceInfo other && other.GetType() == GetType() && Equals(GetValue(), other.GetValue());

    public override int GetHashCode() => GetValue()?.GetHashCode() ?? 0;

    /// <summary>
    /// One price per kind, in the order in which each kind first occurs, holding the kind's total. Absent
    /// entries are dropped; nothing given is changed.
    /// </summary>
    public static List<PriceInfo> Sum(IEnumerable<PriceInfo> prices)
    {
        var order = new List<Type>();
        var totals = new Dictionary<Type, long>();
        if (prices != null)
        {
            foreach (var p in prices)
            {
                if (p == null) continue;
                var kind = p.GetType();
                if (!totals.ContainsKey(kind))
                {
                    order.Add(kind);
                    totals[kind] = 0;
                }
                totals[kind] += p.NumericValue;
            }
        }
        var result = new List<PriceInfo>(order.Count);
        foreach (var kind in order)
        {
            int total = (int)Math.Clamp(totals[kind], int.MinValue, int.MaxValue);
            var sum = (PriceInfo)Activator.CreateInstance(kind, total)!;
            sum.SetValue(total);
            result.Add(sum);
        }
        return result;
    }

    /// <summary><see cref="Sum(IEnumerable{PriceInfo})"/> typed as the caller's price kind.</summary>
    public static List<T> Sum<T>(IEnumerable<T> prices) where T : PriceInfo => Sum(prices?.Cast<PriceInfo>()).Cast<T>().ToList();
}

public abstract partial class PriceInfo<T> : PriceInfo
{
    public T value;

    protected PriceInfo() { }
    protected PriceInfo(T value) => this.value = value;

    public override object GetValue() => value;
    public override void SetValue(object v) => value = (T)v;
    public override Sprite ToSprite() => null;
}

/// <summary>A price charged from one saved currency.</summary>
public abstract class CurrencyPriceInfo : PriceInfo<int>
{
    protected CurrencyPriceInfo() { }
    protected CurrencyPriceInfo(int value) : base(value) { }

    /// <summary>The name in the spend log line ("Money", "Gold", "Ticket").</summary>
    protected abstract string CurrencyName { get; }
    protected abstract SD_Int Balance { get; }

    public override void Spend()
    {
        Debug.Log("Spend " + CurrencyName + " Price = " + value);
        var balance = Balance;
        balance.Value = Currency.SaturatingAdd(balance.Value, -value);
    }

    public override bool EnoughAvailable(int amount) => Currency.Covers(Balance.Value, amount, value);
}

public sealed partial class MoneyPriceInfo : CurrencyPriceInfo
{
    public MoneyPriceInfo() { }
    public MoneyPriceInfo(int value) : base(value) { }

    protected override string CurrencyName => "Money";
    protected override SD_Int Balance => Database.Instance.Money;

    public static MoneyPriceInfo operator *(MoneyPriceInfo price, int n) => new(Currency.SaturatingMul(price.value, n));
}

public sealed partial class GoldPriceInfo : CurrencyPriceInfo
{
    public GoldPriceInfo() { }
    public GoldPriceInfo(int value) : base(value) { }

    protected override string CurrencyName => "Gold";
    protected override SD_Int Balance => Database.Instance.Gold;

    public static GoldPriceInfo operator *(GoldPriceInfo price, int n) => new(Currency.SaturatingMul(price.value, n));
}

public sealed partial class TicketPriceInfo : CurrencyPriceInfo
{
    public TicketPriceInfo() { }
    public TicketPriceInfo(int value) : base(value) { }

    protected override string CurrencyName => "Ticket";
    protected override SD_Int Balance => Database.Instance.Ticket;

    public static TicketPriceInfo operator *(TicketPriceInfo price, int n) => new(Currency.SaturatingMul(price.value, n));
}

/// <summary>A reputation level the player must show; never charged.</summary>
public sealed partial class ReputationPriceInfo : PriceInfo<int>
{
    public ReputationPriceInfo() { }
    public ReputationPriceInfo(int value) : base(value) { }

    public override void Spend() { }

    public override bool EnoughAvailable(int amount) => true;

    public static ReputationPriceInfo operator *(ReputationPriceInfo price, int n) => price;
}

/// <summary>Something granted to the player. The kinds are listed in <see cref="RewardInfoConverter"/>.</summary>
[JsonConverter(typeof(RewardInfoConverter))]
public abstract partial class RewardInfo
{
    public abstract void GiveReward();
    public abstract object GetValue();
    public virtual Sprite ToSprite() => null;

    public override string ToString() => Currency.Format(GetValue());

    public override bool Equals(object obj) =>
        obj is RewardInfo other && other.GetType() == GetType() && Equals(GetValue(), other.GetValue());

    public override int GetHashCode() => GetValue()?.GetHashCode() ?? 0;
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

    public override void GiveReward() => Currency.Add(Database.Instance.Money, value);
}

public sealed partial class GoldRewardInfo : RewardInfo<int>
{
    public GoldRewardInfo() { }
    public GoldRewardInfo(int value) : base(value) { }

    public override void GiveReward() => Currency.Add(Database.Instance.Gold, value);
}

public sealed partial class TicketRewardInfo : RewardInfo<int>
{
    public TicketRewardInfo() { }
    public TicketRewardInfo(int value) : base(value) { }

    public override void GiveReward() => Currency.Add(Database.Instance.Ticket, value);
}

public sealed partial class ReputationRewardInfo : RewardInfo<int>
{
    public ReputationRewardInfo() { }
    public ReputationRewardInfo(int value) : base(value) { }

    public override void GiveReward() => Currency.Add(Database.Instance.Repu, value);
}

/// <summary>A count of owned cars, shown in the backup rows; giving it changes nothing.</summary>
public sealed partial class OwnedCarAmountRewardInfo : RewardInfo<int>
{
    public OwnedCarAmountRewardInfo() { }
    public OwnedCarAmountRewardInfo(int value) : base(value) { }

    public override void GiveReward() { }
}

public sealed partial class RemoveAdsRewardInfo : RewardInfo<bool>
{
    public RemoveAdsRewardInfo() { }
    public RemoveAdsRewardInfo(bool value) : base(value) { }

    public override void GiveReward() => Database.Instance.ADSDisabled.Value = value;

    public override string ToString() => "remove ads";
}

/// <summary>A store item given for free: the pair (store key, item id).</summary>
public sealed partial class CustomItemRewardInfo : RewardInfo<KeyValuePair<string, string>>
{
    public CustomItemRewardInfo() { }
    public CustomItemRewardInfo(string storeKey, string itemId) : base(new KeyValuePair<string, string>(storeKey, itemId)) { }

    [JsonIgnore] public string StoreKey => value.Key;
    [JsonIgnore] public string ItemId => value.Value;

    public override void GiveReward()
    {
        var store = StoreController.Instance;
        if (store == null)
        {
            Debug.LogError("No store to own " + ItemId + " of " + StoreKey);
            return;
        }
        // Settled when it returns; nobody waits for it.
        _ = store.FreelyOwn(StoreKey, ItemId);
    }

    public override Sprite ToSprite() => null;

    public override string ToString() => "";
}

/// <summary>
/// Writes a value of a closed family as one object: "Type" (the kind's name) and then its members.
/// Reading maps "Type" through the fixed table of known kinds only; the text never chooses any other type.
/// A missing or unknown "Type" reads as none, with an error naming the place in the text.
/// </summary>
public abstract class KindTableConverter<TBase> : JsonConverter where TBase : class
{
    private readonly Dictionary<string, Type> m_byName;

    protected KindTableConverter(params Type[] kinds)
    {
        m_byName = kinds.ToDictionary(k => k.Name, StringComparer.Ordinal);
    }

    public IEnumerable<string> KnownKinds => m_byName.Keys;

    /// <summary>The kind of a name in the table, or null.</summary>
    public Type KindOf(string name) => name != null && m_byName.TryGetValue(name, out var kind) ? kind : null;

    public override bool CanConvert(Type objectType) => typeof(TBase).IsAssignableFrom(objectType);

    public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
    {
        if (value == null)
        {
            writer.WriteNull();
            return;
        }
        var type = value.GetType();
        if (!m_byName.TryGetValue(type.Name, out var known) || known != type)
            throw new JsonSerializationException($"{type.Name} is not a known {typeof(TBase).Name} kind");
        var contract = (Newtonsoft.Json.Serialization.JsonObjectContract)serializer.ContractResolver.ResolveContract(type);
        writer.WriteStartObject();
        writer.WritePropertyName("Type");
        writer.WriteValue(type.Name);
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
        {
            var path = reader.Path;
            JToken.Load(reader);
            Debug.LogError($"A {typeof(TBase).Name} is an object with a \"Type\" ({path}); read as none");
            return null;
        }
        var at = reader.Path;
        var obj = JObject.Load(reader);
        var kindName = obj["Type"]?.Type == JTokenType.String ? obj.Value<string>("Type") : null;
        var kind = KindOf(kindName);
        if (kind == null)
        {
            Debug.LogError($"Unknown {typeof(TBase).Name} kind \"{kindName}\" ({at}); read as none");
            return null;
        }
        if (!objectType.IsAssignableFrom(kind))
        {
            Debug.LogError($"{kindName} is not a {objectType.Name} ({at}); read as none");
            return null;
        }
        var result = Activator.CreateInstance(kind)!;
        obj.Remove("Type");
        using (var sub = obj.CreateReader())
        {
            serializer.Populate(sub, result);
        }
        return result;
    }
}

public sealed class PriceInfoConverter : KindTableConverter<PriceInfo>
{
    public PriceInfoConverter() : base(typeof(MoneyPriceInfo), typeof(GoldPriceInfo), typeof(TicketPriceInfo), typeof(ReputationPriceInfo)) { }
}

public sealed class RewardInfoConverter : KindTableConverter<RewardInfo>
{
    public RewardInfoConverter() : base(typeof(MoneyRewardInfo), typeof(GoldRewardInfo), typeof(TicketRewardInfo), typeof(ReputationRewardInfo),
        typeof(OwnedCarAmountRewardInfo), typeof(RemoveAdsRewardInfo), typeof(CustomItemRewardInfo)) { }
}

/// <summary>The eleven price and reward kinds by name: the one table that text naming a kind goes through.</summary>
public static class EconomyKinds
{
    private static readonly PriceInfoConverter s_prices = new();
    private static readonly RewardInfoConverter s_rewards = new();

    public static IEnumerable<string> Names => s_prices.KnownKinds.Concat(s_rewards.KnownKinds);

    /// <summary>The kind named, or null.</summary>
    public static Type Find(string name) => s_prices.KindOf(name) ?? s_rewards.KindOf(name);
}
