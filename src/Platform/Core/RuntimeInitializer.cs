using System.Reflection;

namespace NightCourier.Platform;

/// <summary>When a <see cref="RuntimeInitializeOnLoadMethodAttribute"/> method runs during start-up.</summary>
public enum RuntimeInitializeLoadType
{
    /// <summary>After the first scene has loaded (the default).</summary>
    AfterSceneLoad = 0,

    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad = 1,
}

/// <summary>Marks a static parameterless method that the application runs once at start-up.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RuntimeInitializeOnLoadMethodAttribute : Attribute
{
    public RuntimeInitializeOnLoadMethodAttribute() : this(RuntimeInitializeLoadType.AfterSceneLoad) { }

    public RuntimeInitializeOnLoadMethodAttribute(RuntimeInitializeLoadType loadType) => loadType_ = loadType;

    private readonly RuntimeInitializeLoadType loadType_;
    public RuntimeInitializeLoadType loadType => loadType_;
}

/// <summary>
/// Runs the start-up methods marked with <see cref="RuntimeInitializeOnLoadMethodAttribute"/>.
/// The application calls <see cref="RunAll"/> with <see cref="RuntimeInitializeLoadType.BeforeSceneLoad"/>
/// before its first scene and with <see cref="RuntimeInitializeLoadType.AfterSceneLoad"/> after it.
/// Methods run in a stable order (assembly name, type full name, method name), each at most once per run;
/// an exception is logged and the others still run.
/// </summary>
public static class RuntimeInitializer
{
    private static readonly HashSet<MethodInfo> s_ran = new();

    /// <summary>Runs the methods of the given phase found in the assemblies (default: the application's own).</summary>
    public static int RunAll(RuntimeInitializeLoadType loadType, params Assembly[] assemblies)
    {
        if (assemblies == null || assemblies.Length == 0) assemblies = ApplicationAssemblies();
        int ran = 0;
        foreach (var m in Find(loadType, assemblies))
        {
            if (!s_ran.Add(m)) continue;
            ran++;
            try { m.Invoke(null, null); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
            catch (Exception e) { Debug.LogException(e); }
        }
        return ran;
    }

    /// <summary>The marked methods of one phase in run order.</summary>
    public static List<MethodInfo> Find(RuntimeInitializeLoadType loadType, IEnumerable<Assembly> assemblies)
    {
        var list = new List<MethodInfo>();
        foreach (var asm in assemblies.Distinct().OrderBy(a => a.GetName().Name, StringComparer.Ordinal))
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types.OrderBy(t => t.FullName, StringComparer.Ordinal))
            {
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                             .OrderBy(m => m.Name, StringComparer.Ordinal))
                {
                    var attr = m.GetCustomAttribute<RuntimeInitializeOnLoadMethodAttribute>();
                    if (attr == null || attr.loadType != loadType) continue;
                    if (m.GetParameters().Length != 0 || m.ContainsGenericParameters)
                    {
                        Debug.LogError($"Start-up method {t.FullName}.{m.Name} must be static and take no arguments");
                        continue;
                    }
                    list.Add(m);
                }
            }
        }
        return list;
    }

    /// <summary>The entry assembly and every game assembly it references (loaded when needed).</summary>
    private static Assembly[] ApplicationAssemblies()
    {
        var result = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        var entry = Assembly.GetEntryAssembly();
        if (entry != null) queue.Enqueue(entry);
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.GetName().Name?.StartsWith("NightCourier", StringComparison.Ordinal) == true) queue.Enqueue(a);
        }
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (!seen.Add(a.GetName().Name ?? string.Empty)) continue;
            result.Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name == null || !r.Name.StartsWith("NightCourier", StringComparison.Ordinal) || seen.Contains(r.Name)) continue;
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception e) { Debug.LogWarning($"Could not load {r.Name} for start-up methods: {e.Message}"); }
            }
        }
        return result.ToArray();
    }

    /// <summary>Lets the methods run again (tests).</summary>
    public static void Reset() => s_ran.Clear();
}
