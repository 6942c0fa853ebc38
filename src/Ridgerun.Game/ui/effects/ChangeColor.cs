using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Gives the object's renderer one colour when it starts (opaque white unless the scene says otherwise).</summary>
public sealed class ChangeColor : MonoBehaviour
{
    public Renderer? rend;
    public Color colorToTurnTo = Color.white;

    protected override void Start()
    {
        rend ??= GetComponent<Renderer>();
        switch (rend)
        {
            case SpriteRenderer s: s.color = colorToTurnTo; break;
            case ShapeRenderer s: s.color = colorToTurnTo; break;
            case StripRenderer s: s.color = colorToTurnTo; break;
            case TextMesh s: s.color = colorToTurnTo; break;
            case LineRenderer s: s.startColor = s.endColor = colorToTurnTo; break;
        }
    }
}
