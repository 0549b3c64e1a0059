using OpenCvSharp;

namespace Cancha.ArTracking;

/// <summary>What <see cref="TargetFinder"/> made of one grey picture.</summary>
internal readonly record struct FinderResult(bool Tracked, Point2f[] Corners, bool Detected, int Inliers, int Matches);
