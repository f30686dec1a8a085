namespace Korvel.Pooling;

/// <summary>
/// Sits on pooled templates and puts its object back into its pool (or destroys it when the pool cannot take it).
/// The pool is found by the object's name, with the engine's "(Clone)" suffix ignored; −1 means not pooled.
/// </summary>
public class PoolableBehaviour : MonoBehaviour
{
    public int PoolIndex = -1;
    public UnityEvent OnRemoveToPool = new();
    public UnityEvent OnRecycle = new();

    protected override void Awake()
    {
        if (!Application.isPlaying) return;
        if (PoolIndex < 0) PoolIndex = FindPoolIndex(gameObject.name);
        OnRecycle.AddListener(() => gameObject.SendMessage("Start", null, SendMessageOptions.DontRequireReceiver));
    }

    private static int FindPoolIndex(string name)
    {
        var pooler = ObjectPooler.Instance;
        if (pooler == null || pooler.Pools == null) return -1;
        string bare = name.Replace("(Clone)", "");
        for (int i = 0; i < pooler.Pools.Length; i++)
        {
            var t = pooler.Pools[i].objectToPool;
            if (t != null && (t.name == name || t.name == bare)) return i;
        }
        return -1;
    }

    public void RemoveToPool()
    {
        var pooler = ObjectPooler.Instance;
        if (PoolIndex >= 0 && pooler != null && pooler.AddObjectToPool(gameObject.name, gameObject))
        {
            OnRemoveToPool.Invoke();
            return;
        }
        Object.Destroy(gameObject);
    }
}
