using System.Numerics;
using OpenCvSharp;

namespace Cancha.ArTracking;

/// <summary>The target's pose from its four corners: solvePnP (IPPE, for planar targets) with a camera of the given field of view.</summary>
public static class TargetPose
{
    /// <param name="corners">Top-left, top-right, bottom-right, bottom-left, picture pixels from the top-left.</param>
    /// <param name="aspect">The target's height over its width.</param>
    /// <returns>The target in the camera's frame in engine axes; the unit is the target's width.</returns>
    public static (Vector3 Position, Quaternion Rotation) Solve(Vector2[] corners, float aspect, int width, int height, float horizontalFieldOfView)
    {
        var f = width / 2.0 / Math.Tan(horizontalFieldOfView * Math.PI / 360);
        var half = aspect / 2;
        // OpenCV's object frame: x right, y down the picture, z into it
        Point3f[] model = [new(-0.5f, -half, 0), new(0.5f, -half, 0), new(0.5f, half, 0), new(-0.5f, half, 0)];
        var image = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        var camera = new double[,] { { f, 0, width / 2.0 }, { 0, f, height / 2.0 }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(model, image, camera, new double[] { 0, 0, 0, 0 }, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        using var rv = Mat.FromArray(rvec);
        using var rm = new Mat();
        Cv2.Rodrigues(rv, rm);
        var r = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[i, j] = rm.At<double>(i, j);
            }
        }
        // engine = S · (R · A · local + t): S flips OpenCV's y (down) to the engine's up; A takes the target's
        // engine axes (x along, y out of the face, z to the top) to OpenCV's object axes (x, -z, -y)
        double[,] s = { { 1, 0, 0 }, { 0, -1, 0 }, { 0, 0, 1 } };
        double[,] a = { { 1, 0, 0 }, { 0, 0, -1 }, { 0, -1, 0 } };
        var q = Multiply(Multiply(s, r), a);
        // System.Numerics takes row vectors: the matrix is the transpose
        var m = new Matrix4x4(
            (float)q[0, 0], (float)q[1, 0], (float)q[2, 0], 0,
            (float)q[0, 1], (float)q[1, 1], (float)q[2, 1], 0,
            (float)q[0, 2], (float)q[1, 2], (float)q[2, 2], 0,
            0, 0, 0, 1);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return (new Vector3((float)tvec[0], -(float)tvec[1], (float)tvec[2]), rotation);
    }

    private static double[,] Multiply(double[,] x, double[,] y)
    {
        var z = new double[3, 3];
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                for (var k = 0; k < 3; k++)
                {
                    z[i, j] += x[i, k] * y[k, j];
                }
            }
        }
        return z;
    }
}
