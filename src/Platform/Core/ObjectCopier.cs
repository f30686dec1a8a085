/*
 * Makes the copies behind Instantiate, for object trees and for engine objects that belong to no
 * game object. A tree goes through two passes in a Session: CloneTree builds the empty objects and
 * records original-to-copy pairs, then CopyAllFields fills them, translating references through
 * those pairs. InstantiateTree then places the copy, tells components that asked to know, and
 * activates it last. What to copy for a type is worked out once by BuildPlan and cached, while
 * sessions are rented from a stack and returned.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace NightCourier.Platform;

/// <summary>Maps references from an original hierarchy to its copy.</summary>
public interface IReferenceRemapper
{
    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied hierarchy, else the original.</summary>
    T Remap<T>(T original) where T : class;

    /// <summary>Copies a value the way a copied field would be copied.</summary>
    object CopyValue(object value);
}

/// <summary>Values that know how to copy themselves when their owner is instantiated.</summary>
public interface IInstantiateCopy
{
    /// <summary>
    /// The result is remembered for the session, so several fields holding this same value receive
    /// one shared copy. References into the copied tree should go through the remapper, or they
    /// keep pointing at the originals.
    /// </summary>
    object CloneForInstantiate(IReferenceRemapper remapper);
}

/// <summary>
/// The deep copy behind Instantiate. Copies the serialised fields of every component (public ones and
/// ones marked <see cref="SerializeField"/>), with references into the copied hierarchy pointing at the
/// copies and references outside it left alone. Each type's copy is compiled once into a delegate that
/// moves its fields directly (values without boxing); copy sessions and their tables are reused.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Decides how a field or element is copied. Value is taken as it stands, references inside a
    /// struct included; ObjectRef is translated through the session; Shared keeps the same
    /// reference unless it turns out to be an engine object.
    /// </summary>
    private enum Kind { Value, ObjectRef, Array, List, Dictionary, Serializable, Custom, Shared }

    private sealed class FieldPlan
    {
        public FieldInfo Field;
        public Kind Kind;
    }

    /// <summary>How to make and fill a copy of one type, worked out once.</summary>
    private sealed class TypePlan
    {
        public FieldPlan[] Fields;
        public Action<object, object, Session> CopyFields;
        /// <summary>
        /// Null when the type has no parameterless constructor. Create and CloneSerializable each
        /// have their own fallback for that.
        /// </summary>
        public Func<object> Create;
    }

    /// <summary>
    /// GetOrAdd may build a plan twice when two threads ask at once, but one result is kept and
    /// both would be equivalent.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();
    // Copiers for lists and arrays by their exact type (null: take the general path).
    private static readonly ConcurrentDictionary<Type, Func<object, Session, object>> s_collectionCopiers = new();
    /// <summary>
    /// Sessions not in use. One that is working is off the stack, so an Instantiate called from
    /// Awake or OnCopied gets a different session and cannot disturb the outer map.
    /// </summary>
    private static readonly Stack<Session> s_spareSessions = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo> s_comparerProps = new();
    /// <summary>
    /// FieldsOf stops at these types. Their state, such as the instance id and the destroyed flag,
    /// must not be carried over; CloneTree sets by hand what a copy needs from them.
    /// </summary>
    private static readonly HashSet<Type> s_engineBases = new()
    {
        typeof(Object), typeof(Component), typeof(Behaviour), typeof(MonoBehaviour), typeof(Transform),
    };

    /// <summary>
    /// Given a component, copies its whole game object with the children and returns the matching
    /// component of the copy. An original without a game object is copied as a lone asset.
    /// </summary>
    public static Object Instantiate(Object original, Transform parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        if (original is null || original.m_destroyed) throw new ArgumentException("The Object you want to instantiate is null.");
        var srcGo = original as GameObject ?? (original as Component)?.m_gameObject;
        if (srcGo == null) return CloneAsset(original);

        var session = RentSession();
        try { return InstantiateTree(original, srcGo, session, parent, worldSpace, position, rotation); }
        finally { ReturnSession(session); }
    }

    private static Session RentSession() => s_spareSessions.Count > 0 ? s_spareSessions.Pop() : new Session();

    private static void ReturnSession(Session session)
    {
        // Reset empties the session either way; one that grew too large is simply dropped for the
        // garbage collector.
        if (session.Reset()) s_spareSessions.Push(session);
    }

    private static Object InstantiateTree(Object original, GameObject srcGo, Session session, Transform parent, bool worldSpace, Vector3? position, Quaternion? rotation)
    {
        GameObject copy;
        // A depth count rather than a flag, so nested use adds up; the finally block restores it
        // even when a constructor or a field copy throws.
        Engine.s_templateDepth++;
        try
        {
            copy = session.CloneTree(srcGo);
            // Waits until the whole tree exists. A field pointing at a later sibling has no entry
            // in the map before then and would keep the original.
            session.CopyAllFields();
        }
        finally
        {
            Engine.s_templateDepth--;
        }
        copy.name = srcGo.name + "(Clone)";

        // Give the copy its home, then place it.
        var t = copy.m_transform;
        if (parent != null && !parent.m_destroyed)
        {
            t.m_parent = parent;
            parent.m_children.Add(t);
            // The copy takes both scene and template state from its parent, so one placed under a
            // template is a template too.
            copy.SetSceneRecursive(parent.m_gameObject.m_scene, parent.m_gameObject.m_isTemplate);
        }
        else
        {
            copy.SetSceneRecursive(SceneManager.TargetSceneForNewObjects(), false);
            copy.AttachToSceneRoots();
        }
        // An explicit position wins, with identity when no rotation is given. Otherwise worldSpace
        // decides: for a source at local x 1 under a parent at x 5, moved to a parent at x 10,
        // true keeps world x 6, while false keeps local x 1 and gives world x 11 (no rotation,
        // unit scale).
        if (position.HasValue)
        {
            t.position = position.Value;
            t.rotation = rotation ?? Quaternion.identity;
        }
        else if (parent != null && worldSpace)
        {
            var src = srcGo.m_transform;
            t.position = src.position;
            t.rotation = src.rotation;
        }
        // The copy was placed without the change mark: an interface copy needs the layout to look again.
        if (t.m_isRect) UILayout.Changed();
        // Runs before activation, so OnCopied can finish a component before its Awake.
        session.NotifyCopied();

        // Comes last, so that Awake and OnEnable see filled fields, the final parent and the final
        // place.
        if (copy.activeInHierarchy) Lifecycle.Activate(copy);

        // The caller passed a component, so the map finds its counterpart in the new tree.
        if (original is Component oc) return (Object)session.Map(oc);
        return copy;
    }

    private static Object CloneAsset(Object original)
    {
        var session = RentSession();
        try
        {
            // The map holds no hierarchy here, so references to other engine objects stay as they
            // are, while a reference back to the asset itself leads to the clone.
            var clone = (Object)session.CloneSerializable(original, original.GetType());
            clone.name = original.name + "(Clone)";
            return clone;
        }
        finally { ReturnSession(session); }
    }

    private static TypePlan PlanFor(Type type) => s_plans.GetOrAdd(type, BuildPlan);

    private static TypePlan BuildPlan(Type type)
    {
        var fields = FieldsOf(type);
        return new TypePlan { Fields = fields, CopyFields = CompileCopy(type, fields), Create = CompileCreate(type) };
    }

    // dst.f = src.f for values, dst.f = (F)session.Map(src.f) for engine objects, and the session's
    // kind-by-kind copy for the rest. Read-only fields are set through reflection (rare).
    private static Action<object, object, Session> CompileCopy(Type type, FieldPlan[] fields)
    {
        var srcArg = Expression.Parameter(typeof(object), "src");
        var dstArg = Expression.Parameter(typeof(object), "dst");
        var sessionArg = Expression.Parameter(typeof(Session), "session");
        var src = Expression.Variable(type, "s");
        var dst = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(src, Expression.Convert(srcArg, type)),
            Expression.Assign(dst, Expression.Convert(dstArg, type)),
        };
        var map = typeof(Session).GetMethod(nameof(Session.Map))!;
        var byKind = typeof(Session).GetMethod(nameof(Session.CopyByKind), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        var reflect = typeof(Session).GetMethod(nameof(Session.CopyFieldByReflection), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!;
        foreach (var p in fields)
        {
            var f = p.Field;
            // Expression trees refuse to assign a read-only field, so these call
            // CopyFieldByReflection while the plan runs.
            if (f.IsInitOnly)
            {
                body.Add(Expression.Call(sessionArg, reflect, Expression.Constant(p), srcArg, dstArg));
                continue;
            }
            Expression read = Expression.Field(src, f);
            // The casts back to the field type mean that a custom clone must fit the declared
            // field, or the copy throws InvalidCastException.
            Expression value = p.Kind switch
            {
                Kind.Value => read,
                Kind.ObjectRef => Expression.Convert(Expression.Call(sessionArg, map, Expression.Convert(read, typeof(object))), f.FieldType),
                _ => Expression.Convert(Expression.Call(sessionArg, byKind, Expression.Convert(read, typeof(object)), Expression.Constant(p.Kind)), f.FieldType),
            };
            body.Add(Expression.Assign(Expression.Field(dst, f), value));
        }
        var block = Expression.Block(new[] { src, dst }, body);
        return Expression.Lambda<Action<object, object, Session>>(block, srcArg, dstArg, sessionArg).Compile();
    }

    // The parameterless constructor (public or not) as a delegate; null when the type has none.
    private static Func<object> CompileCreate(Type type)
    {
        if (type.IsAbstract || type.IsValueType) return null;
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (ctor == null) return null;
        return Expression.Lambda<Func<object>>(Expression.New(ctor)).Compile();
    }

    /// <summary>
    /// Without a parameterless constructor this falls through to Activator, which throws
    /// MissingMethodException; components and transforms therefore need one.
    /// </summary>
    private static object Create(Type type)
    {
        var create = PlanFor(type).Create;
        return create != null ? create() : Activator.CreateInstance(type, true)!;
    }

    private static FieldPlan[] FieldsOf(Type type)
    {
        var list = new List<FieldPlan>();
        // Climbs level by level with DeclaredOnly, because reflection on a derived type does not
        // report the private fields of its bases.
        for (var t = type; t != null && t != typeof(object) && !s_engineBases.Contains(t) && t != typeof(ScriptableObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsSerialized(f)) continue;
                list.Add(new FieldPlan { Field = f, Kind = KindOf(f.FieldType) });
            }
        }
        return list.ToArray();
    }

    private static bool IsSerialized(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral) return false;
        // Tested before the public check, so the attribute also excludes public fields.
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        // Delegates are left out: the copy keeps whatever its own constructor assigned and does
        // not inherit the original's subscribers.
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsPublic || f.GetCustomAttribute<SerializeField>() != null) return true;
        // Backing fields of public auto-properties count as public state.
        if (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null && f.Name.StartsWith('<'))
        {
            // The property name lies between the angle brackets: <Speed>k__BackingField gives
            // Speed. A public getter is enough, so a property with a private setter is copied as
            // well.
            var propName = f.Name[1..f.Name.IndexOf('>')];
            var prop = f.DeclaringType!.GetProperty(propName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            return prop != null && prop.GetMethod != null && prop.GetMethod.IsPublic;
        }
        return false;
    }

    /// <summary>
    /// The order of the tests matters. Engine objects come before custom copies, and List and
    /// Dictionary before the serializable test, since those library types carry that attribute
    /// themselves. A Transform[] is Array with ObjectRef elements; a field declared as an interface
    /// usually ends as Shared.
    /// </summary>
    private static Kind KindOf(Type t)
    {
        if (t.IsValueType || t == typeof(string)) return Kind.Value;
        if (typeof(Object).IsAssignableFrom(t)) return Kind.ObjectRef;
        if (typeof(IInstantiateCopy).IsAssignableFrom(t)) return Kind.Custom;
        if (t.IsArray) return Kind.Array;
        if (t.IsGenericType)
        {
            var g = t.GetGenericTypeDefinition();
            if (g == typeof(List<>)) return Kind.List;
            if (g == typeof(Dictionary<,>)) return Kind.Dictionary;
        }
        // The attribute is not looked up on base classes, so a subclass has to carry it itself to
        // be cloned.
        if (t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t)) return Kind.Serializable;
        return Kind.Shared;
    }

    private sealed class Session : IReferenceRemapper
    {
        // A session that copied something huge is let go rather than kept with its big tables.
        private const int KeepUpTo = 4096;

        /// <summary>
        /// Compares by reference, because Object.Equals treats destroyed objects as equal to one
        /// another and would mix up their entries.
        /// </summary>
        private readonly Dictionary<object, object> m_map = new(ReferenceEqualityComparer.Instance);
        private readonly List<(Component src, Component dst)> m_components = new();

        /// <summary>Empties the session for the next copy; false when it grew too large to keep.</summary>
        public bool Reset()
        {
            // Measured before clearing: Clear brings the counts to zero but keeps the large tables
            // allocated.
            bool keep = m_map.Count <= KeepUpTo && m_components.Count <= KeepUpTo;
            m_map.Clear();
            m_components.Clear();
            return keep;
        }

        /// <summary>
        /// Anything not recorded comes back unchanged, null included, which is how references
        /// outside the copied tree survive.
        /// </summary>
        public object Map(object o) => o != null && m_map.TryGetValue(o, out var m) ? m : o;

        public T Remap<T>(T original) where T : class => (T)Map(original);

        /// <summary>
        /// Builds one object with its components and then recurses into the children. Serialized
        /// fields are not touched here, just recorded for the second pass.
        /// </summary>
        public GameObject CloneTree(GameObject src)
        {
            var dst = new GameObject(src.name)
            {
                layer = src.layer,
                tag = src.tag,
                isStatic = src.isStatic,
            };
            dst.m_activeSelf = src.m_activeSelf;
            m_map[src] = dst;

            var st = src.m_transform;
            Transform dt = dst.m_transform;
            // A new GameObject starts with a plain Transform in slot 0. A source with a derived
            // transform gets one of the same type in that slot, and the default is marked
            // destroyed so that stray references to it compare equal to null.
            if (st.GetType() != typeof(Transform))
            {
                var nt = (Transform)Create(st.GetType());
                dst.m_components[0] = nt;
                nt.m_gameObject = dst;
                dst.m_transform = nt;
                dt.m_destroyed = true;
                dt = nt;
                dt.OnAttached();
            }
            dt.m_localPosition = st.m_localPosition;
            dt.m_localRotation = st.m_localRotation;
            dt.m_localScale = st.m_localScale;
            m_map[st] = dt;
            // Recorded so that a derived transform's own serialized fields are copied and it can
            // be told about the copy.
            m_components.Add((st, dt));

            foreach (var c in src.m_components)
            {
                // The transform is handled above, and destroyed components are not reproduced.
                if (c is Transform || c.m_destroyed) continue;
                var copy = (Component)Create(c.GetType());
                // Set before attaching, so the component already has the right state when it joins
                // the object.
                if (c is Behaviour b) ((Behaviour)copy).m_enabled = b.m_enabled;
                dst.AttachComponent(copy);
                m_map[c] = copy;
                m_components.Add((c, copy));
            }
            foreach (var child in st.m_children)
            {
                var childCopy = CloneTree(child.m_gameObject);
                var ct = childCopy.m_transform;
                ct.m_parent = dt;
                dt.m_children.Add(ct);
                // The child now hangs beneath dt and must not be listed as a scene root as well.
                childCopy.DetachFromSceneRoots();
            }
            // The object stays off the root list until InstantiateTree or the enclosing CloneTree
            // call gives it a home.
            dst.DetachFromSceneRoots();
            return dst;
        }

        public void CopyAllFields()
        {
            foreach (var (src, dst) in m_components) CopyFields(src, dst);
        }

        public void NotifyCopied()
        {
            // Goes in cloning order, a parent's components before its children's. One handler that
            // throws is logged and the others still run.
            foreach (var (src, dst) in m_components)
            {
                if (dst is ICopyNotified n)
                {
                    try { n.OnCopied(src); }
                    catch (Exception e) { Debug.LogException(e, dst); }
                }
            }
        }

        private void CopyFields(object src, object dst) => PlanFor(src.GetType()).CopyFields(src, dst, this);

        internal void CopyFieldByReflection(FieldPlan p, object src, object dst)
            => p.Field.SetValue(dst, CopyByKind(p.Field.GetValue(src), p.Kind));

        /// <summary>
        /// Chooses by the runtime type, whereas a field is copied by its declared type: a List held
        /// in a field declared as an interface stays shared, but the same List passed here is
        /// copied.
        /// </summary>
        public object CopyValue(object value) => value == null ? null : CopyByKind(value, KindOf(value.GetType()));

        internal object CopyByKind(object value, Kind kind)
        {
            if (value == null) return null;
            switch (kind)
            {
                case Kind.Value:
                    return value;
                case Kind.ObjectRef:
                    return Map(value);
                case Kind.Custom:
                    // Looked up first, so a custom value reached by two paths is cloned once.
                    // Arrays, lists and dictionaries are not recorded, and two fields sharing one
                    // list end up with separate copies.
                    if (m_map.TryGetValue(value, out var done)) return done;
                    var custom = ((IInstantiateCopy)value).CloneForInstantiate(this);
                    m_map[value] = custom;
                    return custom;
                case Kind.Array:
                case Kind.List:
                {
                    // The cached entry is null for types without a generic copier, such as grids;
                    // those take the general path below.
                    var fast = s_collectionCopiers.GetOrAdd(value.GetType(), CollectionCopierFor);
                    if (fast != null) return fast(value, this);
                    return kind == Kind.Array ? CopyArray((Array)value) : CopyList(value);
                }
                case Kind.Dictionary:
                {
                    var dict = (IDictionary)value;
                    var args = value.GetType().GetGenericArguments();
                    var kk = KindOf(args[0]);
                    var vk = KindOf(args[1]);
                    var copy = NewDictionaryLike(value);
                    // Keys are copied too, so a table keyed by components of the tree is keyed by
                    // their copies afterwards.
                    foreach (DictionaryEntry e in dict) copy[CopyElement(e.Key, kk)!] = CopyElement(e.Value, vk);
                    return copy;
                }
                case Kind.Serializable:
                    // Uses the runtime type, so a subclass held in a base-typed field remains that
                    // subclass.
                    return CloneSerializable(value, value.GetType());
                default:
                    // Interfaces and plain references: objects inside the hierarchy still remap.
                    return value is Object ? Map(value) : value;
            }
        }

        private object CopyArray(Array arr)
        {
            var ek = KindOf(arr.GetType().GetElementType()!);
            // Same shape (grids too); value elements are done by the clone itself.
            var copy = (Array)arr.Clone();
            // Clone has already copied the cells, which is all that value elements need.
            if (ek == Kind.Value || arr.Length == 0) return copy;
            if (arr.Rank == 1)
            {
                for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyElement(arr.GetValue(i), ek), i);
            }
            else CopyCells(arr, copy, ek);
            return copy;
        }

        private object CopyList(object value)
        {
            var list = (IList)value;
            var et = value.GetType().GetGenericArguments()[0];
            var ek = KindOf(et);
            var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
            foreach (var e in list) copy.Add(CopyElement(e, ek));
            return copy;
        }

        // Exactly T[] or List<T>: copied through a generic method made once per element type.
        private static Func<object, Session, object> CollectionCopierFor(Type type)
        {
            Type element;
            string method;
            // True for one-dimensional arrays that start at index 0; a grid such as int[,] is
            // turned away here.
            if (type.IsSZArray) { element = type.GetElementType()!; method = nameof(CopyArrayOf); }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) { element = type.GetGenericArguments()[0]; method = nameof(CopyListOf); }
            else return null;
            var m = typeof(Session).GetMethod(method, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(element);
            var kind = KindOf(element);
            // Reflection and the element kind are paid for once per collection type; later copies
            // run through this delegate without looking them up again.
            var copier = (Func<object, Session, Kind, object>)m.CreateDelegate(typeof(Func<object, Session, Kind, object>));
            return (v, session) => copier(v, session, kind);
        }

        private static object CopyArrayOf<T>(object value, Session session, Kind ek)
        {
            var arr = (T[])value;
            var copy = (T[])arr.Clone();
            // For value elements the clone is complete, and skipping the loop avoids boxing each
            // one.
            if (ek == Kind.Value || arr.Length == 0) return copy;
            for (int i = 0; i < arr.Length; i++) copy[i] = (T)session.CopyElement(arr[i], ek);
            return copy;
        }

        private static object CopyListOf<T>(object value, Session session, Kind ek)
        {
            var list = (List<T>)value;
            var copy = new List<T>(list.Count);
            // Values go over in bulk without boxing; other kinds are copied one by one below,
            // which keeps their order and any null entries.
            if (ek == Kind.Value)
            {
                copy.AddRange(list);
                return copy;
            }
            for (int i = 0; i < list.Count; i++) copy.Add((T)session.CopyElement(list[i], ek));
            return copy;
        }

        /// <summary>
        /// Counts through the cells like an odometer, last dimension fastest. In a 2 by 3 grid the
        /// index runs [0,0], [0,1], [0,2]; the last digit then passes its bound of 2, returns to 0
        /// and carries to give [1,0]. Bounds are read from the source, so they need not start at 0.
        /// </summary>
        private void CopyCells(Array src, Array dst, Kind ek)
        {
            int rank = src.Rank;
            var index = new int[rank];
            for (int d = 0; d < rank; d++) index[d] = src.GetLowerBound(d);
            for (int n = 0; n < src.Length; n++)
            {
                dst.SetValue(CopyElement(src.GetValue(index), ek), index);
                for (int d = rank - 1; d >= 0; d--)
                {
                    if (++index[d] <= src.GetUpperBound(d)) break;
                    index[d] = src.GetLowerBound(d);
                }
            }
        }

        // An empty dictionary of the same type and key comparer (a case-insensitive table stays case-insensitive).
        private static IDictionary NewDictionaryLike(object value)
        {
            var type = value.GetType();
            // The property is looked up once per type; a type without one is cached as null and
            // gets its default constructor.
            var comparer = s_comparerProps.GetOrAdd(type, t => t.GetProperty("Comparer", BindingFlags.Instance | BindingFlags.Public))?.GetValue(value);
            if (comparer != null)
            {
                try { return (IDictionary)Activator.CreateInstance(type, comparer)!; }
                catch (MissingMethodException) { /* a subclass without that constructor */ }
            }
            return (IDictionary)Activator.CreateInstance(type)!;
        }

        private object CopyElement(object e, Kind declared)
        {
            if (e == null) return null;
            // The declared element type says too little, so the element itself is examined: in a
            // list of an interface type, a component of the tree becomes its copy and other
            // objects stay shared.
            if (declared == Kind.Shared) return CopyByKind(e, KindOf(e.GetType()) == Kind.ObjectRef ? Kind.ObjectRef : Kind.Shared);
            return CopyByKind(e, declared);
        }

        /// <summary>
        /// Non-serialized fields of the copy hold what its constructor set.
        /// </summary>
        public object CloneSerializable(object value, Type type)
        {
            if (m_map.TryGetValue(value, out var existing)) return existing;
            var create = PlanFor(type).Create;
            // Runs no constructor and no field initialisers, so fields outside the plan start at
            // zero or null.
            object copy = create != null ? create() : RuntimeHelpers.GetUninitializedObject(type);
            // Recorded before the fields are filled. If A refers to B and B back to A, the inner
            // visit finds A's copy here instead of recursing without end.
            m_map[value] = copy;
            CopyFields(value, copy);
            return copy;
        }
    }
}

/// <summary>Components that want to finish their own copy after Instantiate set their fields.</summary>
public interface ICopyNotified
{
    /// <summary>
    /// Called once the fields of the whole tree are filled and the copy is placed, but before
    /// Instantiate activates it. The argument is the source component, which the copy should read
    /// and not keep changing.
    /// </summary>
    void OnCopied(Component original);
}
