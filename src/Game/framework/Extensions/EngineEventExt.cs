using System.Reflection;

namespace Korvel;

/// <summary>Turns the authoring-time listeners of an engine event into plain actions.</summary>
public static class EngineEventExt
{
    private const BindingFlags AnyMethod = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// For each authoring-time listener in order: an action calling the parameterless method of the
    /// listener's name on the listener's target. A listener without a target, or whose target has no
    /// such method, fails with an error naming it rather than giving an action that breaks when called.
    /// </summary>
    public static IEnumerable<Action> GetAllActionsAsEnumerable(this UnityEventBase e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return Walk(e);

        static IEnumerable<Action> Walk(UnityEventBase e)
        {
            for (int i = 0; i < e.GetPersistentEventCount(); i++) yield return ToAction(e.GetPersistentTarget(i), e.GetPersistentMethodName(i), i);
        }
    }

    public static Action[] GetAllActions(this UnityEventBase e) => e.GetAllActionsAsEnumerable().ToArray();

    /// <summary>Action <paramref name="index"/> of <see cref="GetAllActions"/>; an index outside fails.</summary>
    public static Action GetAction(this UnityEventBase e, int index) => e.GetAllActions()[index];

    private static Action ToAction(object target, string methodName, int index)
    {
        if (target == null) throw new InvalidOperationException($"Listener {index} ({methodName}) has no target object.");
        var method = FindParameterless(target.GetType(), methodName)
            ?? throw new MissingMethodException(target.GetType().FullName, methodName);
        if (method.ReturnType == typeof(void))
            return method.IsStatic
                ? (Action)Delegate.CreateDelegate(typeof(Action), method)
                : (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        return () => method.Invoke(method.IsStatic ? null : target, null);
    }

    // Private methods of base types are only seen on the type that declares them, so walk upwards.
    private static MethodInfo FindParameterless(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(AnyMethod))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition) return m;
            }
        }
        return null;
    }
}
