using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The name tag over a car: the driver's flag and nickname, drawn in the world with the cars. It
/// follows its car every frame, hides while the car is away after a crash, and fades as the race
/// controller tells it (a rival over the player fades out).
/// </summary>
public sealed class NicknameAndFlagArea : MonoBehaviour
{
    /// <summary>The sorting layer of the cars, which the tags are drawn with.</summary>
    public const string CarSortingLayer = "Car";

    public User? currentUser;
    public SpriteRenderer? imgFlag;
    public TextMesh? tvNick;
    /// <summary>Height of the tag above the car's centre; 0 until measured.</summary>
    public float carSize;
    /// <summary>The tag's alpha (what a canvas group would hold), applied to every part of the tag.</summary>
    public float mCanvas = 1f;
    public SpriteRenderer? spriteRenderer;
    public Vector3 currentPosition;

    private Renderer[] parts = [];
    private Color[] partColors = [];

    /// <summary>Takes a tag from the pool, sets it up for the car and hangs it on the car.</summary>
    public static NicknameAndFlagArea? Create(CarController car)
    {
        var go = ObjectPooler.getInstance()?.getItem(Constants.PLAYER_AND_NICK_AREA, generatePos(car, 0.3f), 0f);
        var tag = go?.GetComponent<NicknameAndFlagArea>();
        if (tag is null) return null;
        tag.setup(car);
        car.setUserAndNickArea(tag);
        return tag;
    }

    public static Vector3 generatePos(CarController car, float margin)
    {
        var p = car.transform.position;
        return new Vector3(p.X, p.Y + margin, 0f);
    }

    protected override void Awake()
    {
        parts = GetComponentsInChildren<Renderer>(true).ToArray();
        partColors = new Color[parts.Length];
        for (int i = 0; i < parts.Length; i++) partColors[i] = ColorOf(parts[i]);
    }

    protected override void Start()
    {
        foreach (var r in parts) r.sortingLayerName = CarSortingLayer;
    }

    public void setup(CarController car)
    {
        StartCoroutine(ShowAfterStep());
        changeAlpha(1f);
        string? code, nick;
        if (car.isHuman)
        {
            var pref = SharedPref.getInstance();
            currentUser = pref.getCurrentUser();
            // Before the first sign-in there is no player record yet: the stored nickname and country, else "You".
            code = currentUser?.country ?? pref.getCountryCode();
            nick = currentUser?.userName;
            if (string.IsNullOrEmpty(nick)) nick = pref.getUsername();
            if (string.IsNullOrEmpty(nick)) nick = "You";
        }
        else
        {
            var run = car.getBotData();
            code = run?.countryCode;
            nick = run?.userName;
        }
        if (imgFlag is not null) imgFlag.sprite = string.IsNullOrEmpty(code) ? null : GameUtils.getFlagSprite(code.ToLowerInvariant());
        if (tvNick is not null) tvNick.text = nick ?? "";
        carSize = 0f;
    }

    private IEnumerator<object?> ShowAfterStep()
    {
        yield return WaitForFixedUpdate.Instance;
        currentPosition = Vector3.Zero;
        setEnable(true);
    }

    /// <summary>The camera size the tag's art is drawn for; the tag grows with the camera's zoom so it keeps its size on screen.</summary>
    internal const float ReferenceCameraSize = 6.5f;

    /// <summary>How far the tag is lifted above its place to stand clear of the other tags (<see cref="NameTagStack"/>).</summary>
    public float stackLift;

    /// <summary>Where the tag stands before any lift: over the car, at its size on screen.</summary>
    public Vector3 basePosition { get; private set; }

    /// <summary>Places the tag over the car; the car calls it every frame.</summary>
    public void UpdateUI(CarController car)
    {
        if (carSize <= 0.0001f)
        {
            spriteRenderer ??= car.GetComponent<SpriteRenderer>();
            if (spriteRenderer?.sprite is { } s) carSize = s.size.X / 1.75f;
        }
        float zoom = Camera.main is { } cam ? cam.orthographicSize / ReferenceCameraSize : 1f;
        transform.localScale = new Vector3(zoom, zoom, 1f);
        var p = car.transform.position;
        basePosition = new Vector3(p.X, p.Y + carSize, currentPosition.Z);
        transform.position = basePosition + new Vector3(0f, stackLift, 0f);
    }

    /// <summary>The world rectangle the flag and the nickname cover, at the tag's base position.</summary>
    internal (Vector2 min, Vector2 max) baseBox()
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        var lift = new Vector2(0f, stackLift);
        void Add(Renderer? r)
        {
            if (r is null || !r.enabled) return;
            var b = r.bounds;
            if (b.size.X <= 0f && b.size.Y <= 0f) return;
            min = Vector2.Min(min, b.min.XY() - lift);
            max = Vector2.Max(max, b.max.XY() - lift);
        }
        Add(imgFlag);
        Add(tvNick);
        return min.X <= max.X ? (min, max) : (basePosition.XY(), basePosition.XY());
    }

    public void setEnable(bool isEnable) => gameObject.SetActive(isEnable);

    public void changeAlpha(float alpha)
    {
        alpha = Mathf.Clamp01(alpha);
        if (alpha == mCanvas) return;
        mCanvas = alpha;
        for (int i = 0; i < parts.Length; i++)
        {
            var c = partColors[i];
            SetColor(parts[i], c with { a = c.a * alpha });
        }
    }

    private static Color ColorOf(Renderer r) => r switch
    {
        SpriteRenderer s => s.color,
        TextMesh t => t.color,
        ShapeRenderer sh => sh.color,
        _ => Color.white,
    };

    private static void SetColor(Renderer r, Color c)
    {
        switch (r)
        {
            case SpriteRenderer s: s.color = c; break;
            case TextMesh t:
                t.color = c;
                t.outlineColor = t.outlineColor with { a = c.a };
                break;
            case ShapeRenderer sh: sh.color = c; break;
        }
    }
}
