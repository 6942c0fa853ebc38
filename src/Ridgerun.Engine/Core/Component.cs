/*
 * Ties a component to the GameObject that carries it and forwards common lookups to that object.
 * The engine sets gameObject through its internal setter; tag, transform and the GetComponent
 * family all read it through the getter, so none of them works before the component is attached.
 */
namespace Ridgerun.Engine;

/// <summary>Something attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    public GameObject gameObject
    {
        // Throws rather than returning null, so use before attachment fails here with the
        // component's type name.
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => owner = value;
    }

    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
}
