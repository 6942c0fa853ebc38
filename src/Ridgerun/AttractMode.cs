using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun;

/// <summary>
/// The game playing itself (--autopilot without a race or drive): the menu presses play after a
/// few seconds, interstitials are closed when they allow it, the autopilot drives, and the
/// results screen goes home once the report is in. For showing the game and for screenshots.
/// </summary>
internal sealed class AttractMode : MonoBehaviour
{
    public float menuWaitSeconds = 3f, resultsWaitSeconds = 4f;
    private float idle;

    internal static void Install(int seed)
    {
        GameScene.next = new GameScene.Setup(autopilot: true, seed: seed);
        var go = new GameObject(nameof(AttractMode));
        go.AddComponent<AttractMode>();
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (FindObjectOfType<HouseAdView>() is { } ad)
        {
            if (ad.canClose) ad.Close();
            return;
        }
        if (FindObjectOfType<PrivacyDialog>() is { } privacy && privacy.gameObject.activeSelf) { privacy.dismissDialog(); return; }
        // Closing the nickname dialog without a name still starts the search.
        if (FindObjectOfType<ChangeNicknameDialog>() is { } nickname && nickname.gameObject.activeSelf && nickname.listener is not null)
        {
            var l = nickname.listener;
            nickname.listener = null;
            nickname.dismissDialog();
            l.onChangeNicknameDimiss(nickname, null);
            return;
        }
        var menu = FindObjectOfType<MainMenu>();
        if (menu is null || !menu) { idle = 0; return; }
        idle += Time.unscaledDeltaTime;
        var results = menu.afterGameScript;
        if (results is not null && results.gameObject.activeSelf)
        {
            if (results.btnHome is { activeSelf: true } && idle >= resultsWaitSeconds)
            {
                idle = 0;
                menu.goHomeOnGameFinishScreen();
            }
            return;
        }
        if (menu.mainMenu is { activeSelf: true } && menu.searchPlayerScript is { isSearching: false } && idle >= menuWaitSeconds)
        {
            idle = 0;
            menu.startGame();
        }
    }
}
