using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The five-star rating dialog. The slider picks the stars (its value rounded to the nearest
/// whole number, halves to the even neighbour); rating with four or five stars opens the game's
/// store page and remembers that the player has rated, so the prompt after a race stops.
/// </summary>
public sealed class RateUsScript : MenuDialog
{
    public const float FillDelay = 0.5f;
    public const float FillStep = 0.1f;
    public const string NoStorePageWarning = "Unable to open URL, invalid OS";

    /// <summary>The page to open, set just before use.</summary>
    public string url = "";
    public Slider? slider;
    /// <summary>The star images, from the first star.</summary>
    public List<Image> imageList = new();
    public Text? txtMessage;
    public Sprite? sprDolu, sprBos;
    /// <summary>The store page address; the game's package page unless set otherwise.</summary>
    public Func<string> appUrl = static () => GameControllerUtils.getInstance().getAppUrl();

    private Coroutine? filling, clearing;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        sprBos = GameUtils.getStarSprite(0);
        sprDolu = GameUtils.getStarSprite(1);
        var message = SharedPref.getInstance().getCurrentConfig()?.voteMsg;
        if (txtMessage is not null && !string.IsNullOrEmpty(message)) txtMessage.text = message;
    }

    /// <summary>Opened by the settings dialog and by the results screen after a good race.</summary>
    public void showDialog()
    {
        changeAnimationState(true);
        StopFills();
        filling = StartCoroutine(SetOpenFiveStart());
    }

    /// <summary>Waits half a second, then lights the stars one by one from the first.</summary>
    public IEnumerator<object?> SetOpenFiveStart()
    {
        yield return new WaitForSeconds(FillDelay);
        for (int i = 0; i < imageList.Count; i++)
        {
            SetStar(i, sprDolu);
            if (i + 1 < imageList.Count) yield return new WaitForSeconds(FillStep);
        }
        filling = null;
    }

    /// <summary>The stars a slider value gives: rounded to nearest, halves to the even neighbour (2.5 is 2, 3.5 is 4).</summary>
    internal static int starsFor(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>The slider's handler.</summary>
    public void onSliderValueChanged()
    {
        int n = starsFor(slider?.value ?? 0);
        for (int i = 0; i < imageList.Count; i++) SetStar(i, i < n ? sprDolu : sprBos);
    }

    /// <summary>The rate button.</summary>
    public void onRateClickListener() => Open();

    public void Open()
    {
        url = StorePage();
        int n = starsFor(slider?.value ?? 0);
        if (n >= 3.9f && !string.IsNullOrEmpty(url))
        {
            DialogHooks.RatedWith(n);
            Application.OpenURL(url);
            SharedPref.getInstance().setIsRatedBefore(true);
            return;
        }
        Debug.LogWarning(NoStorePageWarning);
    }

    private string StorePage()
    {
        // A missing address setting reads as no page: the rating then opens nothing.
        try { return appUrl() ?? ""; }
        catch (InvalidOperationException) { return ""; }
    }

    /// <summary>The close control.</summary>
    public void dismissDialog()
    {
        ClickSound();
        StartCoroutine(hideDialog());
    }

    /// <summary>Empties the stars one per physics step, and after one step starts the hide.</summary>
    public override IEnumerator<object?> hideDialog()
    {
        StopFills();
        clearing = StartCoroutine(clearStars());
        yield return WaitForFixedUpdate.Instance;
        changeAnimationState(false);
    }

    public IEnumerator<object?> clearStars()
    {
        for (int i = 0; i < imageList.Count; i++)
        {
            SetStar(i, sprBos);
            yield return WaitForFixedUpdate.Instance;
        }
        clearing = null;
    }

    // A fill still running when the dialog is closed or opened again would fight the new one.
    private void StopFills()
    {
        StopCoroutine(filling);
        StopCoroutine(clearing);
        filling = clearing = null;
    }

    private void SetStar(int i, Sprite? sprite)
    {
        var star = imageList[i];
        if (star is null) return;
        star.sprite = sprite;
        star.SetNativeSize();
    }
}
