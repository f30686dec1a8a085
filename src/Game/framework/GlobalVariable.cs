/*
 * Shared values stored as assets, and fields that can switch between such an asset and a value of
 * their own. A GlobalVariable enters its type's Instances set when enabled and leaves it when
 * disabled or destroyed. A VariableReference keeps both a local value and a link to a variable,
 * and usingGlobal decides which one Value reads and writes. Writing through a reference in global
 * mode therefore changes what every other user of that variable sees.
 */
using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// A configuration asset holding one shared value. Every enabled variable of a T is listed in
/// <see cref="Instances"/>, so code can find an existing variable by its value.
/// </summary>
public abstract class GlobalVariable<T> : ScriptableObject, IDestroyable
{
    /// <summary>
    /// A static field of a generic class exists once per T, so variables of int and of float are
    /// listed in separate sets.
    /// </summary>
    public static readonly HashSet<GlobalVariable<T>> Instances = new();

    /// <summary>When set, the value is cleared to T's default each time the asset is enabled.</summary>
    public bool RunTimeOnlySet;

    [JsonProperty("value")] [SerializeField] protected T value;

    public virtual T Value
    {
        get => value;
        set => this.value = value;
    }

    /// <summary>
    /// Goes through the virtual Value, so overrides apply; value types are boxed.
    /// </summary>
    [JsonIgnore] public object UntypedValue => Value;

    /// <summary>
    /// A subclass overriding this must call the base method, or its variables are missing from
    /// Instances.
    /// </summary>
    protected override void OnEnable()
    {
        // Writes the field directly, bypassing any override of the Value setter. A value stored in
        // the asset is discarded here too.
        if (RunTimeOnlySet) value = default;
        Instances.Add(this);
    }

    protected override void OnDisable() => Instances.Remove(this);

    /// <summary>
    /// Covers destruction as well as disabling; removing an entry that is already gone does
    /// nothing.
    /// </summary>
    void IDestroyable.OnDestroyed() => Instances.Remove(this);

    /// <summary>
    /// A missing variable converts to T's default instead of throwing.
    /// </summary>
    public static implicit operator T(GlobalVariable<T> variable) => variable == null ? default : variable.Value;

    /// <summary>Creates a variable of type <typeparamref name="T1"/> in memory holding <paramref name="def"/>.</summary>
    public static T1 CreateInstance<T1, T2>(T2 def) where T1 : GlobalVariable<T2>
    {
        // With one type argument this is the inherited factory, not a call back into this method.
        var v = CreateInstance<T1>();
        v.Value = def;
        return v;
    }

    public override string ToString() => name + " = " + value;
}

public sealed class BoolVariable : GlobalVariable<bool> { }

public sealed class IntVariable : GlobalVariable<int>
{
    /// <summary>A new variable named after its value (for example "3").</summary>
    public static IntVariable CreateInstance(int def)
    {
        var v = CreateInstance<IntVariable>();
        // The invariant culture keeps the name the same on every machine, whatever its number
        // format.
        v.name = def.ToString(System.Globalization.CultureInfo.InvariantCulture);
        v.Value = def;
        return v;
    }
}

public sealed class FloatVariable : GlobalVariable<float> { }

public sealed class StringVariable : GlobalVariable<string>
{
    public static StringVariable CreateInstance(string def) => CreateInstance<StringVariable, string>(def);
}

public sealed class ColorVariable : GlobalVariable<Color>
{
    public static ColorVariable CreateInstance(Color def) => CreateInstance<ColorVariable, Color>(def);
}

public sealed class ColorArrayVariable : GlobalVariable<Color[]>
{
    public static ColorArrayVariable CreateInstance(Color[] def) => CreateInstance<ColorArrayVariable, Color[]>(def);
}

public sealed class ListStringVariable : GlobalVariable<List<string>> { }

public sealed class Vector3Variable : GlobalVariable<Vector3> { }

/// <summary>A serialisable field that holds either a local value or a shared variable.</summary>
[Serializable]
public abstract class VariableReference
{
    public abstract bool IsGlobal { get; }
}

[Serializable]
public class VariableReference<VariableType, GlobalVariableType> : VariableReference
    where GlobalVariableType : GlobalVariable<VariableType>
{
    /// <summary>
    /// Both sources are kept side by side, so switching modes loses neither: the local value is
    /// still there after a spell in global mode.
    /// </summary>
    [SerializeField] protected GlobalVariableType globalVariable;
    [SerializeField] protected VariableType localValue;
    [SerializeField] protected bool usingGlobal;

    /// <summary>Older data names the variable field "globalReference".</summary>
    [JsonProperty("globalReference")]
    private GlobalVariableType globalReference
    {
        // Loading the old key fills the current field; a null there leaves an already loaded
        // variable alone.
        set { if (value != null) globalVariable = value; }
        get => null;
    }

    /// <summary>
    /// Json.NET finds this method by its name, ShouldSerialize plus the property name, so the two
    /// must be renamed together. Returning false keeps the old key out of written data.
    /// </summary>
    public bool ShouldSerializeglobalReference() => false;

    public override bool IsGlobal => usingGlobal;

    public GlobalVariableType GlobalVariable
    {
        get => globalVariable;
        // Assigning a variable does not switch the mode; UsingGlobal must be set as well.
        set => globalVariable = value;
    }

    public VariableType LocalValue
    {
        get => localValue;
        set => localValue = value;
    }

    /// <summary>Switches between the local value and the variable.</summary>
    public bool UsingGlobal
    {
        get => usingGlobal;
        set
        {
            // Setting the current mode again does not run the hooks.
            if (usingGlobal == value) return;
            // Stored before the hook runs, so code in the hook already sees the new mode.
            usingGlobal = value;
            if (value) OnBecameGlobal();
            else OnBecameLocal();
        }
    }

    protected virtual void OnBecameLocal() { }
    protected virtual void OnBecameGlobal() { }

    public virtual VariableType Value
    {
        get
        {
            // In global mode the local value is no fallback: an unset variable gives the type's
            // default.
            if (!usingGlobal) return localValue;
            return globalVariable == null ? default : globalVariable.Value;
        }
        set
        {
            if (!usingGlobal) localValue = value;
            else if (globalVariable != null) globalVariable.Value = value;
            else Debug.LogWarning("Cannot assign value to VariableReference in Global state with unset globalReference!");
        }
    }

    /// <summary>
    /// Needs a non-null reference, unlike the conversion from GlobalVariable.
    /// </summary>
    public static implicit operator VariableType(VariableReference<VariableType, GlobalVariableType> reference) => reference.Value;
}

/// <summary>
/// Non-generic names for the closed types, each pairing a value type with its variable class as the
/// generic constraint demands.
/// </summary>
[Serializable] public class BoolReference : VariableReference<bool, BoolVariable> { }
[Serializable] public class IntReference : VariableReference<int, IntVariable> { }
[Serializable] public class FloatReference : VariableReference<float, FloatVariable> { }
[Serializable] public class StringReference : VariableReference<string, StringVariable> { }
[Serializable] public class ColorReference : VariableReference<Color, ColorVariable> { }
[Serializable] public class ColorArrayReference : VariableReference<Color[], ColorArrayVariable> { }
[Serializable] public class ListStringReference : VariableReference<List<string>, ListStringVariable> { }
[Serializable] public class Vector3Reference : VariableReference<Vector3, Vector3Variable> { }
