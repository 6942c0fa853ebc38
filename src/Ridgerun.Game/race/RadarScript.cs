using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The progress strip: one marker per car sliding along the bar from the start (world x 0) to the
/// finish. The player's marker is <see cref="we"/>; the rivals take the other three in hierarchy order.
/// </summary>
public sealed class RadarScript : MonoBehaviour
{
    public RectTransform? we, player1, player2, player3;
    public GameController? gameController;
    public MapController? currentMap;
    public CarController[] carList = [];
    public RectTransform? radarRect;
    public float totalWidthOfMap;
    public float maxBarPoint;
    public float tempPos;

    private bool ready;

    // The strip must start after the race controller has built the race; built later, it waits for it.
    protected override void Start() => TryInit();

    private bool TryInit()
    {
        if (ready) return true;
        if (gameController is null || !gameController.isBuilt) return false;
        radarRect = transform as RectTransform;
        currentMap = gameController.getMap();
        carList = gameController.getCars();
        totalWidthOfMap = currentMap?.getMapWidth() ?? 0f;
        maxBarPoint = (radarRect?.rect.width ?? 0f) - 1.5f * (we?.rect.width ?? 0f);
        assignMarkers();
        ready = true;
        return true;
    }

    private void assignMarkers()
    {
        RectTransform?[] rivals = [player1, player2, player3];
        int next = 0;
        foreach (var car in carList)
        {
            if (car.isHuman) car.radarImage = we;
            else car.radarImage = next < rivals.Length ? rivals[next++] : null;
        }
        // Markers without a car stay out of sight.
        for (int i = next; i < rivals.Length; i++) rivals[i]?.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!TryInit()) return;
        foreach (var car in carList)
        {
            if (!car || car.radarImage is not RectTransform marker) continue;
            float x = car.transform.position.X;
            if (x < 0f) continue;
            float p = markerPosition(x, totalWidthOfMap, maxBarPoint);
            if (p < maxBarPoint)
            {
                tempPos = p;
                marker.anchoredPosition = new Vector2(p, marker.anchoredPosition.Y);
            }
        }
    }

    /// <summary>Where a car at world x stands on the strip.</summary>
    internal static float markerPosition(float x, float totalWidthOfMap, float maxBarPoint) =>
        maxBarPoint * (x * 100f / totalWidthOfMap) / 100f;

    protected override void OnDestroy()
    {
        foreach (var m in new[] { we, player1, player2, player3 })
            if (m is not null && m) Destroy(m.gameObject);
    }
}
