using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// A scene component of which one lives at a time: a later copy destroys its whole object when
/// created. <see cref="Instance"/> finds the live one, or makes an object named after the type.
/// With <see cref="dontDestroy"/> set, the instance becomes a root that survives scene loads.
/// Subclasses that override Awake call base.Awake() first and stop when <see cref="isDuplicate"/>.
/// </summary>
public abstract class Singleton<T> : MonoBehaviour where T : Singleton<T>, new()
{
    private static readonly PerEngine<T> m_Instance = new();

    public bool dontDestroy;

    /// <summary>True on a later copy that is destroying itself.</summary>
    protected bool isDuplicate { get; private set; }

    public static T Instance
    {
        get
        {
            var current = m_Instance.Value;
            if (current) return current!;
            current = FindObjectOfType<T>();
            if (current is null || !current)
            {
                var go = new GameObject(typeof(T).Name);
                current = go.AddComponent<T>();
            }
            m_Instance.Value = current;
            return current;
        }
    }

    protected override void Awake()
    {
        var current = m_Instance.Value;
        if (current && current != this)
        {
            isDuplicate = true;
            Destroy(gameObject);
            return;
        }
        m_Instance.Value = (T)this;
        if (dontDestroy)
        {
            transform.SetParent(null);
            DontDestroyOnLoad(gameObject);
        }
    }
}
