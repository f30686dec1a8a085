using System.Reflection;

namespace Korvel;

/// <summary>
/// Reads and writes public instance fields along a dotted path ("Body.Color"). A missing field or
/// a null object on the way is no error: reads give null, writes write nothing.
/// </summary>
public static class ReflectionExt
{
    private const BindingFlags Fields = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The value at the end of the path, or null.</summary>
    public static object GetValueRecursive(this object obj, string path)
    {
        while (true)
        {
            if (obj == null) return null;
            int dot = path.IndexOf('.');
            string head = dot < 0 ? path : path.Substring(0, dot);
            var field = obj.GetType().GetField(head, Fields);
            if (field == null) return null;
            obj = field.GetValue(obj);
            if (dot < 0) return obj;
            path = path.Substring(dot + 1);
        }
    }

    /// <summary>
    /// Writes <paramref name="value"/> into the last field of the path. Part objects held by value
    /// (structs) are written back into their holder, so the change is never lost in a copy.
    /// </summary>
    public static void SetValueRecursive(this object obj, string path, object value)
    {
        if (obj == null) return;
        int dot = path.IndexOf('.');
        string head = dot < 0 ? path : path.Substring(0, dot);
        var field = obj.GetType().GetField(head, Fields);
        if (field == null) return;
        if (dot < 0)
        {
            field.SetValue(obj, value);
            return;
        }
        var part = field.GetValue(obj);
        if (part == null) return;
        part.SetValueRecursive(path.Substring(dot + 1), value);
        if (field.FieldType.IsValueType && !field.IsInitOnly) field.SetValue(obj, part);
    }

    /// <summary>The field description at the end of the path, stepping through declared types; null when missing.</summary>
    public static FieldInfo GetFieldRecursive(this Type type, string path)
    {
        FieldInfo field = null;
        foreach (var segment in path.Split('.'))
        {
            if (type == null) return null;
            field = type.GetField(segment, Fields);
            if (field == null) return null;
            type = field.FieldType;
        }
        return field;
    }

    public static string Join(this IEnumerable<string> s, string seperator) => string.Join(seperator, s);
}

public static class TypeExtensions
{
    /// <summary>For an interface: itself, then the interfaces it extends; otherwise the interfaces it implements.</summary>
    public static IEnumerable<Type> GetInterfacesAndSelf(this Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return type.IsInterface ? new[] { type }.Concat(type.GetInterfaces()) : type.GetInterfaces();
    }

    /// <summary>The (key, value) type pairs of every generic dictionary interface the type is or implements.</summary>
    public static IEnumerable<(Type key, Type value)> GetDictionaryKeyValueTypes(this Type type)
    {
        foreach (var candidate in type.GetInterfacesAndSelf())
        {
            if (!candidate.IsGenericType || candidate.GetGenericTypeDefinition() != typeof(IDictionary<,>)) continue;
            var arguments = candidate.GetGenericArguments();
            if (arguments.Length == 2) yield return (arguments[0], arguments[1]);
        }
    }
}

public static class Enums
{
    /// <summary>
    /// The value's text (empty for null) parsed as a member name of <paramref name="enumType"/>,
    /// case ignored, or as a number.
    /// </summary>
    public static object ToEnumOfType(this Type enumType, object value)
        => Enum.Parse(enumType, value?.ToString() ?? string.Empty, true);
}
