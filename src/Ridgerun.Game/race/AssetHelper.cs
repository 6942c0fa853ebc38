using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Loads one asset catalogue per race and shares it.</summary>
public sealed class AssetHelper : MonoBehaviour
{
    public GameAssets? resources;
    // A duplicate that stepped aside must not tear down the registered holder when it goes.
    private bool stoodAside;

    public static AssetHelper? instance
    {
        get => RaceSingletons.assetHelper.Value;
        set => RaceSingletons.assetHelper.Value = value;
    }

    protected override void Awake()
    {
        var registered = instance;
        if (registered && registered != this)
        {
            stoodAside = true;
            Destroy(gameObject);
            return;
        }
        instance = this;
        if (resources is null)
        {
            var template = Resources.Load("GameAssets");
            if (template is not null) resources = Instantiate(template).GetComponent<GameAssets>();
        }
    }

    public GameAssets? getResources() => resources;

    protected override void OnDestroy()
    {
        if (stoodAside) return;
        if (resources) Destroy(resources!.gameObject);
        resources = null;
        var registered = instance;
        if (registered == this) instance = null;
        else if (registered) Destroy(registered);
        Destroy(this);
    }

    /// <summary>Destroys the registered holder and forgets it (the race does this at the finish and when it closes).</summary>
    public static void release()
    {
        var h = instance;
        instance = null;
        if (h) Destroy(h!.gameObject);
    }
}
