using System.Numerics;

namespace Ridgerun.Game;

// The vector shapes of a ghost sample as they appear in the run's JSON ("x", "y", "z", "w").
// System.Numerics types are not used directly because their public members are upper case
// and Quaternion carries extra properties that would leak into the JSON.

public struct Vector2Data
{
    public float x;
    public float y;

    public Vector2Data(float x, float y) { this.x = x; this.y = y; }
    public static implicit operator Vector2(Vector2Data v) => new(v.x, v.y);
    public static implicit operator Vector2Data(Vector2 v) => new(v.X, v.Y);
}

public struct Vector3Data
{
    public float x;
    public float y;
    public float z;

    public Vector3Data(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public static implicit operator Vector3(Vector3Data v) => new(v.x, v.y, v.z);
    public static implicit operator Vector3Data(Vector3 v) => new(v.X, v.Y, v.Z);
}

public struct QuaternionData
{
    public float x;
    public float y;
    public float z;
    public float w;

    public QuaternionData(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static implicit operator Quaternion(QuaternionData q) => new(q.x, q.y, q.z, q.w);
    public static implicit operator QuaternionData(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
}
