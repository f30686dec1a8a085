namespace NightCourier.Platform;

/// <summary>
/// Base of configuration assets: plain data objects that live in the asset store rather than a scene.
/// Authored as JSON under content/Resources and loaded through <see cref="Resources"/>.
/// </summary>
public abstract class ScriptableObject : Object
{
    public static T CreateInstance<T>() where T : ScriptableObject => (T)CreateInstance(typeof(T));

    public static ScriptableObject CreateInstance(Type type)
    {
        if (type == null || !typeof(ScriptableObject).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type}' is not a configuration asset type.");
        var so = (ScriptableObject)Activator.CreateInstance(type, true)!;
        so.name = type.Name;
        so.CallAwake();
        return so;
    }

    internal void CallAwake()
    {
        try { Awake(); }
        catch (Exception e) { Debug.LogException(e, this); }
        try { OnEnable(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    /// <summary>Runs when the asset is created or loaded.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
}
