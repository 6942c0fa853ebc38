using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The race's pooled templates: the name tag over a car, the flip pop-up and the crash effect.</summary>
internal static class RaceTemplates
{
    /// <summary>A flag over the driver's nickname, white with a dark outline, drawn with the cars.</summary>
    public static GameObject NameTag()
    {
        var root = new GameObject("PlayerAndNickArea");
        var tag = root.AddComponent<NicknameAndFlagArea>();

        var flag = new GameObject("imgFlag", root.transform);
        flag.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        flag.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        var flagRenderer = flag.AddComponent<SpriteRenderer>();
        flagRenderer.sortingOrder = 200;
        tag.imgFlag = flagRenderer;

        var nick = new GameObject("tvNick", root.transform);
        nick.transform.localPosition = new Vector3(0f, 0.06f, 0f);
        var text = OutlinedText(nick, 0.46f, Color.white, 0.045f, 201);
        text.anchor = TextAnchor.MiddleCenter;
        tag.tvNick = text;
        return root;
    }

    /// <summary>"+n" in gold with a dark outline.</summary>
    public static GameObject Popup()
    {
        var root = new GameObject("TextPopup");
        var text = OutlinedText(root, 0.28f, Palette.Gold, 0.03f, 210);
        text.sortingLayerName = NicknameAndFlagArea.CarSortingLayer;
        root.AddComponent<TextPopup>().textDisappearTimer = 5f;
        return root;
    }

    /// <summary>World text in the colour with the dark outline that keeps it readable over any scenery.</summary>
    private static TextMesh OutlinedText(GameObject go, float size, Color colour, float outline, int sortingOrder)
    {
        var text = go.AddComponent<TextMesh>();
        text.characterSize = size;
        text.color = colour;
        text.outlineWidth = outline;
        text.outlineColor = Palette.Outline;
        text.sortingOrder = sortingOrder;
        return text;
    }

    /// <summary>A burst of dust and sparks; it goes back to its pool when it has played. Silent: the crash sound belongs to what crashed the car, which plays it only for a car on screen.</summary>
    public static GameObject Crash()
    {
        var root = new GameObject("CarCrash");
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.9f;
        ps.playOnAwake = false;
        ps.rateOverTime = 0f;
        ps.bursts.Add(new ParticleBurst(0f, 28));
        ps.startLifetime = new FloatRange(0.35f, 0.8f);
        ps.startSpeed = new FloatRange(2.5f, 7f);
        ps.startSize = new FloatRange(0.18f, 0.45f);
        ps.spreadAngle = 360f;
        ps.gravityModifier = 0.6f;
        ps.startColor = Palette.AmberLight;
        ps.startColorMax = Palette.Brown;
        ps.colorOverLifetimeStart = Color.white;
        ps.colorOverLifetimeEnd = Color.white.Alpha(0f);
        ps.sizeOverLifetimeEnd = 0.3f;
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.sortingLayerName = NicknameAndFlagArea.CarSortingLayer;
        ps.sortingOrder = 150;
        root.AddComponent<CrashBurst>();
        return root;
    }
}

/// <summary>Plays the crash burst (no sound of its own) each time the pool hands it out, then deactivates itself.</summary>
internal sealed class CrashBurst : MonoBehaviour, IPooledObject
{
    public float lifetime = 1f;
    private float shownAt;

    // The pool makes its copies active and switches them off again: only a handed-out copy bursts.
    // Stopped first, so a copy handed out again while still playing bursts anew.
    public void onObjectSpawn()
    {
        shownAt = Time.time;
        var ps = GetComponent<ParticleSystem>();
        if (ps is not null) { ps.Stop(clear: true); ps.Play(); }
    }

    protected override void Update()
    {
        if (Time.time - shownAt >= lifetime) gameObject.SetActive(false);
    }
}
