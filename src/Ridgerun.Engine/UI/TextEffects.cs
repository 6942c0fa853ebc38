namespace Ridgerun.Engine;

/// <summary>Draws a text's copy offset behind it.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;

    internal virtual IEnumerable<Vector2> Offsets() { yield return effectDistance; }
}

/// <summary>Draws a text's copies all around it, a dark rim that reads on any background.</summary>
public sealed class Outline : Shadow
{
    public Outline() => effectColor = new Color(0, 0, 0, 0.8f);

    internal override IEnumerable<Vector2> Offsets()
    {
        float x = effectDistance.X, y = effectDistance.Y;
        yield return new(x, y); yield return new(-x, y); yield return new(x, -y); yield return new(-x, -y);
        yield return new(x, 0); yield return new(-x, 0); yield return new(0, y); yield return new(0, -y);
    }
}
