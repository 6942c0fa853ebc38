using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Sits on the menu canvas; its intro animation calls <see cref="OnFirstLoadAnimationCompleted"/> at its end.</summary>
public sealed class MainCanvasScript : MonoBehaviour
{
    public GameObject? mainAnimation;

    public void OnFirstLoadAnimationCompleted() => mainAnimation?.GetComponent<IMainAnimation>()?.onAnimationCompleted();
}
