using System.Reflection;

namespace Korvel;

/// <summary>Reading and changing a design by the dotted paths of the modification shop ("Body.Color").</summary>
public partial class Modification
{
    /// <summary>The value at a dotted path; an unknown path is an argument error.</summary>
    public object GetValue(string path)
    {
        object holder = this;
        foreach (var name in (path ?? "").Split('.'))
        {
            var field = holder?.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null) throw new ArgumentException(path + " not found");
            holder = field.GetValue(holder);
        }
        return holder;
    }

    /// <summary>
    /// One change of the shop: a value is written at the path; no value writes the current one back (no change).
    /// An empty path is refused.
    /// </summary>
    public void Apply(string path, object value)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("Key is null or empty");
        SetValue(path, value ?? GetValue(path));
    }

    /// <summary>
    /// Whether two design values are the same: texture references by resource path, colours by their four
    /// components, anything else by its own equality. (A reference read back from a save is a new object.)
    /// </summary>
    public static bool SameValue(object a, object b)
    {
        if (a is ResourceAsset || b is ResourceAsset)
        {
            if (a is not (null or ResourceAsset) || b is not (null or ResourceAsset)) return false;
            return string.Equals((a as ResourceAsset)?.path ?? "", (b as ResourceAsset)?.path ?? "", StringComparison.Ordinal);
        }
        if (a is Color ca && b is Color cb) return ca.r == cb.r && ca.g == cb.g && ca.b == cb.b && ca.a == cb.a;
        return Equals(a, b);
    }
}
