using System.Collections;
using System.Text;

namespace Korvel;

/// <summary>Creating, naming, destroying, re-layering and re-tagging scene objects, and component look-ups among them.</summary>
public static class GameObjects
{
    /// <summary>Removes the object at the end of the current frame.</summary>
    public static void Destroy(this GameObject gameObject) => Object.Destroy(gameObject);

    /// <summary>Removes every direct child at the end of the current frame.</summary>
    public static void DestroyChildren(this GameObject gameObject)
    {
        var transform = gameObject.transform;
        for (int i = 0; i < transform.childCount; i++) Object.Destroy(transform.GetChild(i).gameObject);
    }

    /// <summary>The object's component of the type, added when missing.</summary>
    public static T GetOrAddComponent<T>(this GameObject gameObject) where T : Component
    {
        var component = gameObject.GetComponent<T>();
        return component != null ? component : gameObject.AddComponent<T>();
    }

    /// <summary>
    /// A copy of <paramref name="template"/> (a new empty object when it is null), attached under
    /// <paramref name="parent"/> with a reset local transform and the parent's layer.
    /// </summary>
    public static GameObject AddChild(this GameObject parent, GameObject template)
    {
        var child = template != null ? Object.Instantiate(template) : new GameObject();
        if (child != null && parent != null)
        {
            var t = child.transform;
            t.SetParent(parent.transform, false);
            t.Reset();
            child.layer = parent.layer;
        }
        return child;
    }

    /// <summary>A new empty child named <paramref name="name"/>.</summary>
    public static GameObject AddChild(this GameObject parent, string name)
    {
        var child = parent.AddChild((GameObject)null);
        child.name = name;
        return child;
    }

    public static GameObject AddChild(this GameObject parent) => parent.AddChild("NewGameObject");

    /// <summary>The names from the root down to the object, joined by "/".</summary>
    public static string GetPath(this GameObject gameObject)
    {
        var path = new StringBuilder();
        var chain = gameObject.GetAncestorsAndSelf().ToList();
        for (int i = chain.Count - 1; i >= 0; i--) path.Append('/').Append(chain[i].name);
        return path.Remove(0, 1).ToString();
    }

    /// <summary>Puts the object (not its children) on the named layer.</summary>
    /// <remarks>A name that names no layer is logged and leaves the layer as it was.</remarks>
    public static void SetLayer(this GameObject gameObject, string layerName)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            LogUnknownLayer(layerName, gameObject);
            return;
        }
        gameObject.layer = layer;
    }

    /// <summary>Puts every object of the list on the named layer (looked up once); returns the list.</summary>
    public static IList<GameObject> SetLayers(this IList<GameObject> gameObjects, string layerName)
    {
        int layer = LayerMask.NameToLayer(layerName);
        if (layer < 0)
        {
            LogUnknownLayer(layerName, null);
            return gameObjects;
        }
        for (int i = 0; i < gameObjects.Count; i++) gameObjects[i].layer = layer;
        return gameObjects;
    }

    private static void LogUnknownLayer(string layerName, Object context)
        => Debug.LogError("No layer is named \"" + layerName + "\"; the layer is left unchanged", context);

    /// <summary>Gives every object of the list the tag; returns the list.</summary>
    public static IList<GameObject> SetTags(this IList<GameObject> gameObjects, string tag)
    {
        for (int i = 0; i < gameObjects.Count; i++) gameObjects[i].tag = tag;
        return gameObjects;
    }

    /// <summary>Activates the direct child at <paramref name="index"/> and deactivates the others.</summary>
    public static void SetChildActiveOnly(this GameObject parent, int index)
    {
        var transform = parent.transform;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(i == index);
    }

    /// <summary>The first component of the type on one of c's siblings (c's own object included), in child order.</summary>
    public static T GetComponentInNeighbours<T>(this Component c, bool includeInactive) where T : class
    {
        var parent = c.transform.parent;
        if (parent == null)
        {
            Debug.LogError(c + " No Parent Object !", c);
            return null;
        }
        for (int i = 0; i < parent.childCount; i++)
        {
            var found = parent.GetChild(i).gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every component of the type on c's siblings (c's own object included), in child order.</summary>
    public static T[] GetComponentsInNeighbours<T>(this Component c, bool includeInactive) where T : class
    {
        var parent = c.transform.parent;
        if (parent == null)
        {
            Debug.LogError(c + " No Parent Object !", c);
            return Array.Empty<T>();
        }
        var found = new List<T>();
        for (int i = 0; i < parent.childCount; i++)
        {
            var component = parent.GetChild(i).gameObject.GetComponent<T>();
            if (component != null) found.Add(component);
        }
        return found.ToArray();
    }

    /// <summary>Every component of the type under the roots of scene <paramref name="s"/>, inactive objects included.</summary>
    public static T[] FindObjectsInScene<T>(this T c, Scene s) where T : class
    {
        var found = new List<T>();
        foreach (var root in s.GetRootGameObjects()) found.AddRange(root.GetComponentsInChildren<T>(true));
        return found.ToArray();
    }

    /// <summary>Every component of the type under the roots of every loaded scene, in scene order.</summary>
    public static T[] FindObjects<T>(this T c, bool includeInactive) where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootGameObjects())
                found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return found.ToArray();
    }

    /// <summary>
    /// A frame-stepped move from <paramref name="pointA"/> to <paramref name="pointB"/> over
    /// <paramref name="time"/> seconds; ends once the object is within
    /// <paramref name="approximationDistance"/> of the end (measured before each step's move).
    /// </summary>
    public static IEnumerator MoveFromTo(this GameObject movingObject, Vector3 pointA, Vector3 pointB, float time, float approximationDistance)
    {
        var transform = movingObject.transform;
        float t = 0f;
        float d = Vector3.Distance(transform.position, pointB);
        while (d >= approximationDistance)
        {
            d = Vector3.Distance(transform.position, pointB);
            t += Time.deltaTime / time;
            transform.position = pointA + (pointB - pointA) * Mathf.Clamp01(t);
            yield return null;
        }
    }
}

/// <summary>Walks over the scene tree as lazy sequences, in child-index order.</summary>
public static class Hierarchy
{
    /// <summary>The direct children (the child count is read at every step).</summary>
    public static IEnumerable<GameObject> GetChildren(this GameObject gameObject)
    {
        var transform = gameObject.transform;
        for (int i = 0; i < transform.childCount; i++) yield return transform.GetChild(i).gameObject;
    }

    /// <summary>The direct child transforms (the child count is read at every step).</summary>
    public static IEnumerable<Transform> GetChildren(this Transform transform)
    {
        for (int i = 0; i < transform.childCount; i++) yield return transform.GetChild(i);
    }

    /// <summary>Depth first, parents before their children.</summary>
    public static IEnumerable<GameObject> GetDescendants(this GameObject gameObject)
    {
        foreach (var child in gameObject.GetChildren())
        {
            yield return child;
            foreach (var below in child.GetDescendants()) yield return below;
        }
    }

    public static IEnumerable<GameObject> GetDescendantsAndSelf(this GameObject gameObject)
    {
        yield return gameObject;
        foreach (var below in gameObject.GetDescendants()) yield return below;
    }

    /// <summary>The parent, its parent and so on up to the root.</summary>
    public static IEnumerable<GameObject> GetAncestors(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return Ancestors(gameObject);
    }

    private static IEnumerable<GameObject> Ancestors(GameObject gameObject)
    {
        for (var parent = gameObject.transform.parent; parent != null; parent = parent.parent) yield return parent.gameObject;
    }

    public static IEnumerable<GameObject> GetAncestorsAndSelf(this GameObject gameObject)
    {
        yield return gameObject;
        foreach (var above in Ancestors(gameObject)) yield return above;
    }

    /// <summary>Every transform below, depth first, parents first, without the start.</summary>
    public static IEnumerable<Transform> GetChildsRecursive(this Transform transform)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            foreach (var t in transform.GetChild(i).GetChildsWithOwnRecursive()) yield return t;
        }
    }

    /// <summary>The start, then <see cref="GetChildsRecursive"/>.</summary>
    public static IEnumerable<Transform> GetChildsWithOwnRecursive(this Transform transform)
    {
        yield return transform;
        foreach (var t in transform.GetChildsRecursive()) yield return t;
    }

    /// <summary>The topmost ancestor; the object itself when it has no parent.</summary>
    public static GameObject GetRoot(this GameObject gameObject) => gameObject.transform.root.gameObject;

    public static bool IsAncestorOf(this GameObject gameObject, GameObject descendant)
        => gameObject.GetDescendants().Any(g => g == descendant);

    public static bool IsDescendantOf(this GameObject gameObject, GameObject ancestor)
        => gameObject.GetAncestors().Any(g => g == ancestor);

    /// <summary>The first descendant (depth first, parents first) named exactly <paramref name="name"/>; null when none.</summary>
    public static Transform FindChildRecursive(this Transform transform, string name)
    {
        foreach (var t in transform.GetChildsRecursive())
        {
            if (string.Equals(t.name, name, StringComparison.Ordinal)) return t;
        }
        return null;
    }

    /// <summary>The first descendant (depth first, parents first) that matches; null when none.</summary>
    public static Transform FindChildRecursive(this Transform transform, Predicate<Transform> pred)
    {
        foreach (var t in transform.GetChildsRecursive())
        {
            if (pred(t)) return t;
        }
        return null;
    }

    public static IEnumerable<GameObject> OnLayer(this IEnumerable<GameObject> gameObjects, int layer)
        => gameObjects.Where(g => g.layer == layer);

    /// <summary>The objects on the named layer (looked up now); an unknown name matches nothing.</summary>
    public static IEnumerable<GameObject> OnLayer(this IEnumerable<GameObject> gameObjects, string layerName)
        => gameObjects.OnLayer(LayerMask.NameToLayer(layerName));

    public static IEnumerable<GameObject> WithTag(this IEnumerable<GameObject> gameObjects, string tag)
        => gameObjects.Where(g => string.Equals(g.tag, tag, StringComparison.Ordinal));

    /// <summary>Every component of the type under the roots of every loaded scene.</summary>
    public static List<T> FindObjectsOfTypeAll<T>(bool includeInActives) where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            if (!scene.isLoaded) continue;
            foreach (var root in scene.GetRootGameObjects()) found.AddRange(root.GetComponentsInChildren<T>(includeInActives));
        }
        return found;
    }
}
