/*
 * Proves with weak references that dropped scenes, templates and assets become unreachable. A
 * helper that is never inlined builds the objects and returns only a WeakReference to a picture,
 * the test then makes the engine drop or replace their owner, and Collected forces collections and
 * looks whether the picture is gone. Any strong reference left in a test's own frame would spoil
 * the result, so the picture must not be returned or stored there. Counter serves both as a holder
 * of a picture and as a sign of whether behaviours run.
 */
using System.Runtime.CompilerServices;
using Ridgerun.Engine;
using Ridgerun.Engine.Tests.UI;

namespace Ridgerun.Engine.Tests;

/// <summary>
/// What the engine itself keeps of a scene once it is replaced, of a template once nothing uses it,
/// and of an asset once it is registered again: nothing. A picture kept by mistake keeps its GL copy
/// too (it is freed when the picture is collected), so each case checks that the collector takes a
/// picture only the dropped scene, template or asset pointed at.
/// </summary>
public sealed class ReplacedSceneTests : IDisposable
{
    private readonly SimulationHost host = new();

    public ReplacedSceneTests() => host.SetScreenSize(1920, 1080);

    public void Dispose() => host.Dispose();

    private sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so it adds up over all instances; a test that reads it sets it to 0 first.
        /// </summary>
        public static int updates;
        public Texture2D? picture;
        protected override void Update() => updates++;
    }

    public enum Pointer { Tapped, HeldDown, Hovering, Selected }

    [Theory]
    [InlineData(Pointer.Tapped)]
    [InlineData(Pointer.HeldDown)]
    [InlineData(Pointer.Hovering)]
    [InlineData(Pointer.Selected)]
    public void A_replaced_scene_is_let_go_whatever_the_pointer_did_in_it(Pointer pointer)
    {
        SceneManager.Register("Menu", _ => { });
        SceneManager.Register("Race", _ => { });
        host.LoadSceneNow("Menu");
        var picture = BuildMenuAndUseIt(pointer);
        SceneManager.LoadScene("Race");
        host.Step(2);
        // The button pressed in the old scene is released after that scene has gone, so the
        // release must cope with a missing target and leave nothing behind.
        if (pointer == Pointer.HeldDown) host.PointerUp();
        host.Step();
        Assert.True(Collected(picture), "the replaced scene's picture is still reachable");
    }

    /// <summary>A button and a text field on a canvas, used as <paramref name="pointer"/> says; the button's picture, held weakly.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference BuildMenuAndUseIt(Pointer pointer)
    {
        var canvas = UiTestKit.MakeCanvas();
        var (button, _) = UiTestKit.Button("play", canvas.transform, new Vector2(-400, 0), new Vector2(300, 200));
        var picture = new Texture2D(64, 64);
        // The picture hangs on the scene by this chain alone: button, Image, sprite, texture. A
        // leftover reference to the button is enough to keep it.
        button.GetComponent<Image>()!.sprite = Sprite.Create(picture);
        var field = UiTestKit.Rect("name", canvas.transform, new Vector2(400, 0), new Vector2(300, 100)).gameObject.AddComponent<InputField>();
        field.gameObject.AddComponent<Image>();
        host.Step();
        var onButton = UiTestKit.ScreenCentre((RectTransform)button.transform);
        switch (pointer)
        {
            case Pointer.Tapped: host.Tap(onButton); break;
            case Pointer.HeldDown: host.PointerDown(onButton); host.Step(); break;
            case Pointer.Hovering: host.PointerMove(onButton); host.Step(); break;
            // Focuses the field and then hovers over the button, so selection and hover both point
            // into the scene about to be replaced.
            case Pointer.Selected: host.Tap(UiTestKit.ScreenCentre((RectTransform)field.transform)); host.PointerMove(onButton); host.Step(); break;
        }
        if (pointer == Pointer.Selected) Assert.True(field.isFocused);
        return new WeakReference(picture);
    }

    [Fact]
    public void A_template_nothing_uses_is_let_go_and_its_behaviours_never_run()
    {
        Counter.updates = 0;
        var picture = MakeTemplateAndDropIt();
        host.Step(3);
        Assert.Equal(0, Counter.updates);
        Assert.True(Collected(picture), "a dropped template's picture is still reachable");
    }

    /// <summary>
    /// The lambda captures the picture, so a builder kept by Resources would hold it just as the
    /// template object would; both have to be let go.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference MakeTemplateAndDropIt()
    {
        var picture = new Texture2D(64, 64);
        Resources.MakeTemplate(() =>
        {
            var go = new GameObject("row");
            go.AddComponent<Counter>().picture = picture;
            return go;
        });
        return new WeakReference(picture);
    }

    [Fact]
    public void A_template_moved_under_a_live_object_runs_like_any_other()
    {
        Counter.updates = 0;
        var template = Resources.MakeTemplate(() =>
        {
            var go = new GameObject("row");
            go.AddComponent<Counter>();
            return go;
        });
        host.Step();
        Assert.Equal(0, Counter.updates);
        // Until now the template was outside the live scene and its Update did not run; under a
        // live parent it runs once per step, hence 3.
        template.transform.SetParent(new GameObject("live").transform, false);
        host.Step(3);
        Assert.Equal(3, Counter.updates);
    }

    [Fact]
    public void Art_registered_again_replaces_the_copy_cached_templates_were_built_over()
    {
        int drawn = 0;
        // The name carries the number of times the art was built, so sky1 and sky2 tell the first
        // copy from its replacement.
        Resources.RegisterAsset("Art/sky", () => { drawn++; return new Texture2D(64, 64) { name = "sky" + drawn }; });
        Resources.RegisterTemplate("Backdrop", () =>
        {
            var go = new GameObject("backdrop");
            go.AddComponent<Counter>().picture = Resources.Load<Texture2D>("Art/sky");
            return go;
        });
        var first = LoadBackdropPicture();
        Resources.RegisterAsset("Art/sky", () => { drawn++; return new Texture2D(64, 64) { name = "sky" + drawn }; });
        // The template was cached over sky1. Seeing sky2 means that registering the art again made
        // the template be built anew, and the next check shows that it shares the one cached copy.
        Assert.Equal("sky2", Resources.Load<Counter>("Backdrop")!.picture!.name);
        Assert.Same(Resources.Load<Texture2D>("Art/sky"), Resources.Load<Counter>("Backdrop")!.picture);
        Assert.True(Collected(first), "the replaced copy of the art is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadBackdropPicture()
    {
        // Loading through the template and loading directly must give the same object, or the test
        // would watch a copy that the cache does not hold.
        var picture = Resources.Load<Counter>("Backdrop")!.picture!;
        Assert.Equal("sky1", picture.name);
        Assert.Same(Resources.Load<Texture2D>("Art/sky"), picture);
        return new WeakReference(picture);
    }

    /// <summary>Whether the collector took the object (after two full collections, finalizers in between).</summary>
    private static bool Collected(WeakReference weak)
    {
        // Finalizers run in the first round may drop the last references to other objects, which
        // the second round can then take.
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        return !weak.IsAlive;
    }
}
