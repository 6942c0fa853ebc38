using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A plain pool: makes <see cref="countPool"/> inactive copies of one template at the origin when created.</summary>
public sealed class Pooler : MonoBehaviour
{
    public GameObject? objectThatCreate;
    public int countPool;
    public readonly List<GameObject> pooled = new();

    protected override void Awake()
    {
        if (objectThatCreate is null) return;
        for (int i = 0; i < countPool; i++)
        {
            var go = Instantiate(objectThatCreate, Vector3.Zero, 0f);
            go.SetActive(false);
            pooled.Add(go);
        }
    }
}
