using System.Globalization;
using System.Text;

namespace NightCourier.Platform.Networking;

/// <summary>
/// String-keyed table of custom room or player properties. Setting a key to null in a change
/// removes it from the table it is merged into.
/// </summary>
public class PropertyTable : Dictionary<string, object>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }
    public PropertyTable(int capacity) : base(capacity, StringComparer.Ordinal) { }
    public PropertyTable(IDictionary<string, object> source) : base(source, StringComparer.Ordinal) { }

    /// <summary>Applies a change set: null values remove their key, the rest add or replace.</summary>
    public void Merge(IDictionary<string, object> changes)
    {
        if (changes == null) return;
        foreach (var kv in changes)
        {
            if (kv.Value == null) Remove(kv.Key);
            else this[kv.Key] = kv.Value;
        }
    }

    public PropertyTable Clone() => new PropertyTable(this);

    /// <summary>Readable text of every entry, e.g. {"AIAmount"=3, "LevelJson"="{...}"}.</summary>
    public string ToStringFull()
    {
        var sb = new StringBuilder("{");
        bool first = true;
        foreach (var kv in this)
        {
            if (!first) sb.Append(", ");
            first = false;
            sb.Append('"').Append(kv.Key).Append("\"=");
            AppendValue(sb, kv.Value);
        }
        return sb.Append('}').ToString();
    }

    public override string ToString() => ToStringFull();

    internal static void AppendValue(StringBuilder sb, object value)
    {
        switch (value)
        {
            case null: sb.Append("null"); break;
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case float f: sb.Append(f.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString(CultureInfo.InvariantCulture)); break;
            case PropertyTable t: sb.Append(t.ToStringFull()); break;
            case byte[] bytes: sb.Append("byte[").Append(bytes.Length).Append(']'); break;
            case System.Collections.IEnumerable list:
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    AppendValue(sb, item);
                }
                sb.Append(']');
                break;
            case IFormattable fm: sb.Append(fm.ToString(null, CultureInfo.InvariantCulture)); break;
            default: sb.Append(value); break;
        }
    }
}
