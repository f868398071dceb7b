using System.Numerics;
using Jitter2.LinearMath;

namespace LoftPuzzle.Platform.Physics;

/// <summary>Conversions between the game's vectors and the physics library's.</summary>
internal static class JitterConvert
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToNumerics(this JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToNumerics(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The linear map "rotate by <paramref name="rotation"/> after scaling by <paramref name="scale"/>".</summary>
    public static JMatrix RotationScale(Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);

        // System.Numerics is row-vector: row i of m is the image of basis vector i, so column j of the
        // column-vector matrix is (M1j, M2j, M3j) read across row j.
        return new JMatrix(
            m.M11 * scale.X, m.M21 * scale.Y, m.M31 * scale.Z,
            m.M12 * scale.X, m.M22 * scale.Y, m.M32 * scale.Z,
            m.M13 * scale.X, m.M23 * scale.Y, m.M33 * scale.Z);
    }

    public static bool Near(in JVector a, in JVector b, float eps)
        => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps && MathF.Abs(a.Z - b.Z) <= eps;

    public static bool Near(in JMatrix a, in JMatrix b, float eps)
        => MathF.Abs(a.M11 - b.M11) <= eps && MathF.Abs(a.M12 - b.M12) <= eps && MathF.Abs(a.M13 - b.M13) <= eps
        && MathF.Abs(a.M21 - b.M21) <= eps && MathF.Abs(a.M22 - b.M22) <= eps && MathF.Abs(a.M23 - b.M23) <= eps
        && MathF.Abs(a.M31 - b.M31) <= eps && MathF.Abs(a.M32 - b.M32) <= eps && MathF.Abs(a.M33 - b.M33) <= eps;
}
