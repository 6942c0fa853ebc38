using System.Globalization;
using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// An on-screen frame-rate label, "FPS: n": frames counted over half a second of frame time,
/// then the rate of that stretch is shown until the next one is measured.
/// </summary>
public sealed class ShowFPS : MonoBehaviour
{
    public int m_frameCounter;
    public float m_timeCounter;
    public float m_lastFramerate;
    public float m_refreshTime = 0.5f;

    /// <summary>The label's text as drawn.</summary>
    public string label => string.Format(CultureInfo.InvariantCulture, "FPS: {0}", m_lastFramerate);

    protected override void Update()
    {
        if (m_timeCounter < m_refreshTime)
        {
            m_timeCounter += Time.deltaTime;
            m_frameCounter++;
        }
        else
        {
            m_lastFramerate = m_frameCounter / m_timeCounter;
            m_frameCounter = 0;
            m_timeCounter = 0f;
        }
    }

    // Labels asked for in LateUpdate are drawn over every canvas at the end of the frame.
    protected override void LateUpdate() => GUI.Label(new Rect(12, 10, 360, 40), label, 28);

    /// <summary>The counter for the whole run: one object kept across scene loads.</summary>
    public static ShowFPS Install()
    {
        var go = new GameObject("ShowFPS");
        DontDestroyOnLoad(go);
        return go.AddComponent<ShowFPS>();
    }
}
