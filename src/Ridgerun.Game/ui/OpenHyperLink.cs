using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Opens the link of a rich text (<c>&lt;link="https://..."&gt;words&lt;/link&gt;</c>) that the
/// player clicks. The link id is the address; only http and https addresses are ever opened (the
/// platform's opener refuses the rest).
/// </summary>
public sealed class OpenHyperLink : MonoBehaviour, IPointerClickHandler
{
    /// <summary>The watched text; the one on this object when unset.</summary>
    public Text? text;
    /// <summary>The main camera, taken when created (screen-space canvases need none to find the link).</summary>
    public Camera? pCamera;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        pCamera = Camera.main;
    }

    public void OnPointerClick(PointerEventData e)
    {
        var link = text?.FindLinkAt(e.position);
        if (link is not null) Application.OpenURL(link);
    }
}
