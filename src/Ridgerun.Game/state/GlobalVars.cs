using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// What the menu screens share in memory. The first live one is <see cref="Instance"/>; a later
/// copy destroys its own object. The shared alert dialog field lives with the dialog code
/// (another part of this partial class).
/// </summary>
public sealed partial class GlobalVars : MonoBehaviour
{
    private static readonly PerEngine<GlobalVars> instance = new();

    public static GlobalVars? Instance => instance.Value is { } g && g ? g : null;

    public User? currentUser;
    public List<CarsShop>? carList;

    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this) instance.Value = null;
    }
}
