using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Pre-creates the scene's short-lived objects (crash effects, flip pop-ups, name tags) and hands
/// them out by tag. An object goes back to its pool by becoming inactive.
/// </summary>
public sealed class ObjectPooler : MonoBehaviour
{
    /// <summary>One pool of the scene: a tag, the template and how many copies to make.</summary>
    public sealed class Pool
    {
        public string tag = "";
        public GameObject? template;
        public int poolSize;
    }

    public List<Pool> poolTypeList = new();
    public Dictionary<string, GameObject[]> poolDictionary = new(StringComparer.Ordinal);

    public static ObjectPooler? instance
    {
        get => RaceSingletons.pooler.Value;
        private set => RaceSingletons.pooler.Value = value;
    }

    public static ObjectPooler? getInstance() => instance;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        poolDictionary = new Dictionary<string, GameObject[]>(StringComparer.Ordinal);
        foreach (var pool in poolTypeList)
        {
            if (poolDictionary.ContainsKey(pool.tag))
                throw new InvalidOperationException($"two pools share the tag '{pool.tag}'");
            var items = new GameObject[pool.template is null ? 0 : Math.Max(0, pool.poolSize)];
            for (int i = 0; i < items.Length; i++)
            {
                var go = Instantiate(pool.template!, pool.template!.transform.position, pool.template.transform.rotation);
                go.SetActive(false);
                items[i] = go;
            }
            poolDictionary.Add(pool.tag, items);
        }
    }

    /// <summary>
    /// The first inactive object of the pool, activated and placed; when all are in use, the last one
    /// as it is (still active, not moved, no spawn hook); null for an unknown or empty pool.
    /// </summary>
    public GameObject? getItem(string tag, Vector3 position, float rotation)
    {
        if (!poolDictionary.TryGetValue(tag, out var items) || items.Length == 0) return null;
        foreach (var go in items)
        {
            if (!go || go.activeInHierarchy) continue;
            go.SetActive(true);
            go.transform.SetPositionAndRotation(position, rotation);
            go.GetComponent<IPooledObject>()?.onObjectSpawn();
            return go;
        }
        return items[^1];
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
