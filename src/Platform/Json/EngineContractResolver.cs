using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace NightCourier.Platform;

/// <summary>
/// Chooses what gets saved. Both modes add non-public fields marked [SerializeField] (from every
/// class in the hierarchy) and drop anything marked [NonSerialized] or [JsonIgnore].
/// <list type="bullet">
/// <item>Normal mode: the serializer's own rules (public fields and properties, [JsonProperty] members) plus the above.</item>
/// <item>Fields-only mode (the authoring-data style used by <see cref="JsonUtility"/>): public writable instance
/// fields and [SerializeField] fields only; properties only when marked [JsonProperty].</item>
/// </list>
/// The engine's own value types always use fields only, so computed properties such as
/// normalized or inverse never end up in (or recurse through) the output.
/// </summary>
public class EngineContractResolver : DefaultContractResolver
{
    public static readonly EngineContractResolver Instance = new(fieldsOnly: false);
    public static readonly EngineContractResolver FieldsOnlyInstance = new(fieldsOnly: true);

    private static readonly Assembly s_engineAssembly = typeof(Vector3).Assembly;

    public EngineContractResolver(bool fieldsOnly)
    {
        FieldsOnly = fieldsOnly;
    }

    public bool FieldsOnly { get; }

    protected override List<MemberInfo> GetSerializableMembers(Type objectType)
    {
        bool fieldsOnly = FieldsOnly || (objectType.IsValueType && objectType.Assembly == s_engineAssembly);
        var result = new List<MemberInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);

        if (!fieldsOnly)
        {
            foreach (MemberInfo m in base.GetSerializableMembers(objectType))
            {
                if (names.Add(m.Name)) result.Add(m);
            }
        }

        // Walk from the root class down so base members come first, like the authoring data.
        var chain = new List<Type>();
        for (Type t = objectType; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(declared))
            {
                bool include;
                if (f.IsPublic) include = fieldsOnly && !f.IsInitOnly;
                else include = f.IsDefined(typeof(SerializeField), true) || (fieldsOnly && f.IsDefined(typeof(JsonPropertyAttribute), true));
                if (!include || IsIgnored(f)) continue;
                if (names.Add(f.Name)) result.Add(f);
            }

            if (fieldsOnly)
            {
                foreach (PropertyInfo p in t.GetProperties(declared))
                {
                    if (p.GetIndexParameters().Length != 0 || !p.IsDefined(typeof(JsonPropertyAttribute), true) || IsIgnored(p)) continue;
                    if (names.Add(p.Name)) result.Add(p);
                }
            }
        }
        return result;
    }

    protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
    {
        JsonProperty property = base.CreateProperty(member, memberSerialization);
        if (member is FieldInfo field && field.IsDefined(typeof(SerializeField), true))
        {
            property.Readable = true;
            property.Writable = !field.IsInitOnly;
        }
        if (IsIgnored(member)) property.Ignored = true;
        return property;
    }

    private static bool IsIgnored(MemberInfo member)
        => member.IsDefined(typeof(JsonIgnoreAttribute), true)
        || (member is FieldInfo f && f.IsDefined(typeof(NonSerializedAttribute), false));
}
