using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The car's recorder and replayer. This holds the state machine the car drives (start, stop,
/// play); sampling and saving the run live with the race.
/// </summary>
public sealed class PlayerSerializer : MonoBehaviour
{
    public enum SerializerStatus { NONE = 0, RECORDING = 1, STOP_RECORD = 2, PLAYING = 3, STOP_PLAY = 4 }

    public SerializerStatus mStatus = SerializerStatus.NONE;
    public IBotController? botController;
    public int humanRank;
    public float finishXPoint;
    public bool stopTick;
    public int currentTick;

    public void recordData()
    {
        if (mStatus != SerializerStatus.NONE) return;
        currentTick = 1;
        mStatus = SerializerStatus.RECORDING;
    }

    public void stopRecordData()
    {
        stopTick = true;
        if (mStatus == SerializerStatus.RECORDING) mStatus = SerializerStatus.STOP_RECORD;
    }

    public void playNow()
    {
        if (mStatus == SerializerStatus.NONE) mStatus = SerializerStatus.PLAYING;
    }

    public void setHumanRank(int rank) => humanRank = rank;
    public void setFinishPoint(float xPos) => finishXPoint = xPos;
}
