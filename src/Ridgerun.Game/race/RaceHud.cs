using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The race's screen layout under the controller: "BGCanvas" (the map background goes in first)
/// with the HUD canvas "Header": the nitro bar top left, the rank and the respawn button top right,
/// the progress strip on the bottom strip in the map's colour, the countdown in the middle, the
/// connection notice and the message box.
/// </summary>
internal static class RaceHud
{
    private static readonly Color Panel = Palette.Outline.Alpha(0.55f);
    /// <summary>Height of the bottom strip that carries the progress strip.</summary>
    internal const float BottomStripHeight = 64f;
    /// <summary>Where the bottom strip ends, from the bottom of the screen: anything laid over the track stays above it.</summary>
    internal static float BottomStripTop => HouseBanner.Clearance + BottomStripHeight;

    public static void Build(GameController controller, Transform root)
    {
        var bgCanvas = new GameObject("BGCanvas", root);
        var header = GameObject.CreateUI("Header", bgCanvas.transform);
        header.AddComponent<CanvasScaler>().screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        header.AddComponent<Canvas>().sortingOrder = 10;
        var h = header.transform;

        // Bottom strip in the map's colour, with the progress strip on it: just above the banner's strip.
        var bottom = UiKit.Image("BottomBg", h, Vector2.Zero, new Vector2(0, BottomStripHeight), UiSprites.Rounded(Color.white, 4));
        var bottomRt = bottom.rectTransform;
        bottomRt.anchorMin = new Vector2(0, 0);
        bottomRt.anchorMax = new Vector2(1, 0);
        bottomRt.pivot = new Vector2(0.5f, 0);
        bottomRt.sizeDelta = new Vector2(0, BottomStripHeight);
        bottomRt.anchoredPosition = new Vector2(0, HouseBanner.Clearance);
        bottom.raycastTarget = false;
        controller.bottomBgImage = bottom;
        BuildRadar(controller, bottomRt);

        BuildNitroBar(h);

        // Rank, top right: hidden until a second after the countdown.
        var rank = UiKit.Image("txtRank", h, new Vector2(-150, -90), new Vector2(220, 150), UiSprites.Rounded(Panel, 24));
        Corner(rank.rectTransform, 1, 1);
        rank.raycastTarget = false;
        UiKit.Label("caption", rank.transform, "POSITION", 26, Color.white.Alpha(0.85f), new Vector2(0, 46), new Vector2(200, 36), outline: true);
        var rankText = UiKit.Label("value", rank.transform, "1", 84, Color.white, new Vector2(0, -14), new Vector2(200, 100), outline: true);
        var rankScript = rank.gameObject.AddComponent<RankScript>();
        rankScript.txtRank = rankText;
        controller.rankScript = rankScript;
        controller.txtRank = rank.gameObject;
        rank.gameObject.SetActive(false);

        var respawn = UiKit.Button("btnRespawn", h, "RESPAWN", Palette.Blue, new Vector2(-150, -235), new Vector2(220, 96), controller.onRespawnClickListener);
        Corner((RectTransform)respawn.transform, 1, 1);
        controller.btnRespawn = respawn.gameObject;
        respawn.gameObject.SetActive(false);

        BuildCountdown(controller, h);

        var wifi = UiKit.Image("WifiAlert", h, new Vector2(0, -70), new Vector2(760, 90), UiSprites.Rounded(Palette.Red.Alpha(0.9f), 20));
        Corner(wifi.rectTransform, 0.5f, 1);
        wifi.raycastTarget = false;
        UiKit.Label("text", wifi.transform, "No connection. Check your network.", 36, Color.white, Vector2.Zero, new Vector2(720, 80), outline: true);
        wifi.gameObject.SetActive(false);
        controller.wifiAlert = wifi.gameObject;

        var dialogs = GameObject.CreateUI("DialogCanvas", bgCanvas.transform);
        dialogs.AddComponent<CanvasScaler>().screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        // Over the banner: the message box's dark overlay covers it too.
        dialogs.AddComponent<Canvas>().sortingOrder = HouseBanner.OverBannerOrder;
        controller.alertDialog = TextAlertDialog.Create(dialogs.transform);
    }

    /// <summary>Anchors and pivots the rectangle at a corner or edge of its parent (0 left/bottom, 1 right/top).</summary>
    private static void Corner(RectTransform rt, float ax, float ay)
    {
        var pos = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = new Vector2(ax, ay);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
    }

    /// <summary>"NitroBar": a dark rounded frame "bg" with the fill mask "bg/barMask" and the bar "bg/barMask/bar".</summary>
    private static void BuildNitroBar(Transform header)
    {
        var nitro = UiKit.Rect("NitroBar", header, new Vector2(330, -70), new Vector2(500, 70));
        Corner(nitro, 0, 1);
        var bg = UiKit.Image("bg", nitro, new Vector2(30, 0), new Vector2(440, 50), UiSprites.Bar(Palette.Outline.Alpha(0.75f)));
        var mask = UiKit.Rect("barMask", bg.transform, new Vector2(-206, 0), new Vector2(412, 30));
        mask.anchorMin = mask.anchorMax = new Vector2(0.5f, 0.5f);
        mask.pivot = new Vector2(0, 0.5f);
        mask.anchoredPosition = new Vector2(-206, 0);
        mask.gameObject.AddComponent<RectMask2D>();
        // The striped bar slides its stripes along (NitroBar), faster while nitro is available.
        var bar = UiKit.Rect("bar", mask, Vector2.Zero, new Vector2(412, 30)).gameObject.AddComponent<RawImage>();
        bar.texture = UiSprites.Stripes(Palette.Nitro).texture;
        bar.uvRect = new Rect(0, 0, NitroBar.StripeWindow, 1);
        bar.rectTransform.anchorMin = bar.rectTransform.anchorMax = new Vector2(0, 0.5f);
        bar.rectTransform.pivot = new Vector2(0, 0.5f);
        bar.rectTransform.anchoredPosition = Vector2.Zero;
        bar.raycastTarget = false;
        var label = UiKit.Label("label", nitro, "NITRO", 30, Palette.Yellow, new Vector2(-250, 0), new Vector2(110, 50), outline: true);
        label.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        nitro.gameObject.AddComponent<NitroBar>();
    }

    /// <summary>The progress strip: a bar with a finish flag and four markers (the player's in green).</summary>
    private static void BuildRadar(GameController controller, RectTransform strip)
    {
        var radarBg = UiKit.Image("Radar", strip, new Vector2(0, 32), new Vector2(1100, 26), UiSprites.Bar(Color.white.Alpha(0.35f)));
        radarBg.raycastTarget = false;
        var radar = radarBg.gameObject.AddComponent<RadarScript>();
        radar.gameController = controller;
        var finish = UiKit.Label("finish", radarBg.transform, "FINISH", 22, Color.white, new Vector2(600, 0), new Vector2(120, 30), outline: true);
        finish.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
        RectTransform Marker(string name, Color c, float size)
        {
            var m = UiKit.Image(name, radarBg.transform, Vector2.Zero, new Vector2(size, size), UiSprites.Knob(c));
            var rt = m.rectTransform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 0.5f);
            rt.pivot = new Vector2(0, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            m.raycastTarget = false;
            return rt;
        }
        radar.player1 = Marker("player1", Palette.Red, 40);
        radar.player2 = Marker("player2", Palette.Orange, 40);
        radar.player3 = Marker("player3", Palette.Purple, 40);
        radar.we = Marker("we", Palette.Green, 48);
    }

    /// <summary>3, 2, 1, GO! — a second each, popping in big, with the countdown sound at the start.</summary>
    private static void BuildCountdown(GameController controller, Transform header)
    {
        var counter = UiKit.Rect("StartCounter", header, new Vector2(0, 60), new Vector2(600, 400));
        var script = counter.gameObject.AddComponent<StartCounterScript>();
        script.gameController = controller;
        var clip = new AnimationClip("countdown");
        string[] names = ["three", "two", "one", "go"];
        string[] texts = ["3", "2", "1", "GO!"];
        Color[] colours = [Palette.Yellow, Palette.Orange, Palette.Red, Palette.Green];
        var shown = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var label = UiKit.Label(names[i], counter, texts[i], 260, colours[i], Vector2.Zero, new Vector2(600, 360), outline: true);
            label.horizontalOverflow = Text.HorizontalWrapMode.Overflow;
            label.GetComponent<Outline>()!.effectDistance = new Vector2(9, 9);
            shown[i] = label.gameObject;
            float from = i, to = i == 3 ? 3.8f : i + 1;
            clip.SetCurve(names[i], AnimatedProperty.Active, AnimationCurve.Linear(0, i == 0 ? 1 : 0, MathF.Max(0.001f, from - 0.001f), i == 0 ? 1 : 0, from, 1, to - 0.001f, 1, to, 0));
            clip.SetCurve(names[i], AnimatedProperty.LocalScale, AnimationCurve.Linear(0, 1.8f, from, 1.8f, from + 0.22f, 1f, to, 0.92f));
        }
        clip.AddEvent(0f, nameof(StartCounterScript.onCounterAnimationStart));
        clip.AddEvent(3.8f, nameof(StartCounterScript.onAnimationCompleted));
        script.three = shown[0];
        script.two = shown[1];
        script.one = shown[2];
        script.go = shown[3];
        var controllerAsset = new AnimatorController();
        controllerAsset.AddState("countdown", clip);
        controllerAsset.defaultState = "countdown";
        counter.gameObject.AddComponent<Animator>().runtimeAnimatorController = controllerAsset;
    }
}
