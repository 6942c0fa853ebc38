/*
 * Loads the gallery scene in a simulation host, taps OK in the dialog that must exist after 1.5 s,
 * and checks the status text and the dialog's closing.
 */
using Ridgerun.Engine;
using Ridgerun.Game;
using Ridgerun.Previews;

namespace Ridgerun.Game.Tests.content;

public sealed class UiGallerySceneTests : IDisposable
{
    private readonly SimulationHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void The_gallery_opens_its_dialog_and_ok_closes_it()
    {
        host.SetScreenSize(1280, 720);
        SceneManager.Register(UiGallerySceneName, UiGalleryScene.Build);
        host.LoadSceneNow(UiGallerySceneName);
        host.RunFor(1.5f);
        var dialog = GameObject.Find("Dialog");
        Assert.NotNull(dialog);
        var ok = dialog.transform.Find("Panel/Ok") as RectTransform;
        host.Tap(ok!.screenRect.center);
        Assert.Equal("Dialog: OK", GameObject.Find("Status")!.GetComponent<Text>()!.text);
        // The status text must change with the tap itself, while the dialog gets another 0.6 s to
        // become inactive.
        host.RunFor(0.6f);
        Assert.False(dialog.activeSelf);
    }

    private const string UiGallerySceneName = UiGalleryScene.Name;
}
