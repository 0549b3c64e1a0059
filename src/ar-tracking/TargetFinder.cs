using OpenCvSharp;

namespace Cancha.ArTracking;

/// <summary>
/// Finds and follows one planar picture in grey camera pictures, on the calling thread: ORB features matched
/// against the reference picture, then Lucas–Kanade optical flow of the matched points from picture to
/// picture (each point checked forward and back), a fresh homography from the reference every picture, and
/// a full detection every <see cref="DetectEvery"/> pictures or as soon as the target is lost. A homography
/// is believed only with enough inliers, in absolute and as a share of the matches, and when the target's
/// outline stays a convex quad turning the same way as the reference (a mirrored copy turns the other way).
/// </summary>
internal sealed class TargetFinder : IDisposable
{
    public const int MinInliers = 15;
    public const double MinInlierShare = 0.3;

    // ratio test of the two nearest descriptors; above this the match is ambiguous
    private const float Ratio = 0.75f;
    private const double ReprojectionPixels = 3;
    private const float ForwardBackwardPixels = 1;
    private const int MaxFollowed = 200;
    private const int MinFollowedInliers = 40;

    // detection runs on pictures of about this width at most; the flow keeps the full resolution
    private const int DetectionWidth = 640;

    private readonly ORB referenceOrb = ORB.Create(1000, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
    private readonly ORB pictureOrb = ORB.Create(1000, 1.2f, 8, 15, 0, 2, ORBScoreType.Harris, 31, 12);
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private readonly Point2f[] referenceKeypoints;
    private readonly Mat referenceDescriptors = new();
    private readonly Point2f[] referenceCorners;
    private readonly Mat previous = new();
    private readonly Mat small = new();

    // the reference, small and soft, to compare a detection's picture with
    private readonly Mat referenceThumb = new();
    private readonly Mat thumb = new();
    private readonly Mat score = new();

    // the points followed: where each is on the reference, and where it was in the previous picture
    private Point2f[] followedReference = [];
    private Point2f[] followedPicture = [];
    private int sinceDetection;
    private int detectedInliers;

    /// <param name="reference">The target picture, grey; the corners of its whole area are the target's corners.</param>
    public TargetFinder(Mat reference)
    {
        ReferenceSize = reference.Size();
        referenceCorners =
        [
            new(0, 0),
            new(ReferenceSize.Width, 0),
            new(ReferenceSize.Width, ReferenceSize.Height),
            new(0, ReferenceSize.Height),
        ];
        // keypoints from the reference at its own size and at smaller ones, so a far target still matches
        var points = new List<Point2f>();
        using var descriptors = new Mat();
        var parts = new List<Mat>();
        foreach (var scale in new[] { 1.0, 0.5 })
        {
            using var scaled = new Mat();
            Cv2.Resize(reference, scaled, new Size(), scale, scale, InterpolationFlags.Area);
            using var d = new Mat();
            referenceOrb.DetectAndCompute(scaled, null, out var kps, d);
            foreach (var k in kps)
            {
                points.Add(new Point2f((float)(k.Pt.X / scale), (float)(k.Pt.Y / scale)));
            }
            parts.Add(d.Clone());
        }
        Cv2.VConcat(parts.ToArray(), referenceDescriptors);
        foreach (var p in parts)
        {
            p.Dispose();
        }
        referenceKeypoints = [.. points];
        Cv2.Resize(reference, referenceThumb, ThumbSize(ReferenceSize), 0, 0, InterpolationFlags.Area);
        Cv2.GaussianBlur(referenceThumb, referenceThumb, new Size(3, 3), 0);
        if (referenceKeypoints.Length < MinInliers * 4)
        {
            throw new ArgumentException($"the target picture has too little detail to be tracked ({referenceKeypoints.Length} features)");
        }
    }

    /// <summary>Pictures between full detections while the target is followed.</summary>
    public int DetectEvery { get; init; } = 10;

    public Size ReferenceSize { get; }

    public int ReferenceFeatures => referenceKeypoints.Length;

    public void Reset()
    {
        followedReference = [];
        followedPicture = [];
    }

    private Mat? previousOrCurrent;

    public FinderResult Track(Mat grey)
    {
        previousOrCurrent = grey;
        FinderResult result = default;
        var followed = followedPicture.Length > 0 && !previous.Empty() && previous.Size() == grey.Size();
        if (followed)
        {
            result = Follow(grey);
        }
        sinceDetection++;
        // few points left (a fast move, a hand over the target) fit a homography that strays: look afresh
        var thinning = result.Tracked && result.Inliers < Math.Max(MinFollowedInliers, detectedInliers / 2);
        if (!result.Tracked || thinning || sinceDetection >= DetectEvery)
        {
            sinceDetection = 0;
            var detected = Detect(grey);
            if (detected.Tracked)
            {
                detectedInliers = Math.Min(detected.Inliers, MaxFollowed);
            }
            // a detection that fails while the flow still holds (strong tilt, a hand over half of it) keeps the flow
            if (detected.Tracked || !result.Tracked)
            {
                result = detected;
            }
        }
        if (!result.Tracked)
        {
            Reset();
        }
        grey.CopyTo(previous);
        return result;
    }

    private FinderResult Follow(Mat grey)
    {
        var window = new Size(21, 21);
        const int levels = 4;
        var forward = (Point2f[])followedPicture.Clone();
        Cv2.CalcOpticalFlowPyrLK(previous, grey, followedPicture, ref forward, out var status, out _, window, levels, null, OpticalFlowFlags.UseInitialFlow);
        var backward = (Point2f[])followedPicture.Clone();
        Cv2.CalcOpticalFlowPyrLK(grey, previous, forward, ref backward, out var backStatus, out _, window, levels, null, OpticalFlowFlags.UseInitialFlow);
        var reference = new List<Point2f>(forward.Length);
        var picture = new List<Point2f>(forward.Length);
        for (var i = 0; i < forward.Length; i++)
        {
            if (status[i] == 0 || backStatus[i] == 0)
            {
                continue;
            }
            var dx = backward[i].X - followedPicture[i].X;
            var dy = backward[i].Y - followedPicture[i].Y;
            if ((dx * dx) + (dy * dy) > ForwardBackwardPixels * ForwardBackwardPixels)
            {
                continue;
            }
            reference.Add(followedReference[i]);
            picture.Add(forward[i]);
        }
        return Fit(reference, picture, grey.Size(), detected: false);
    }

    private FinderResult Detect(Mat grey)
    {
        var scale = grey.Width > DetectionWidth ? (double)DetectionWidth / grey.Width : 1;
        var input = grey;
        if (scale < 1)
        {
            Cv2.Resize(grey, small, new Size(), scale, scale, InterpolationFlags.Area);
            input = small;
        }
        using var descriptors = new Mat();
        pictureOrb.DetectAndCompute(input, null, out var keypoints, descriptors);
        if (keypoints.Length < MinInliers || descriptors.Empty())
        {
            return new FinderResult(false, [], true, 0, 0);
        }
        var matches = matcher.KnnMatch(referenceDescriptors, descriptors, 2);
        var reference = new List<Point2f>();
        var picture = new List<Point2f>();
        foreach (var m in matches)
        {
            if (m.Length == 2 && m[0].Distance < Ratio * m[1].Distance)
            {
                reference.Add(referenceKeypoints[m[0].QueryIdx]);
                var p = keypoints[m[0].TrainIdx].Pt;
                picture.Add(new Point2f((float)(p.X / scale), (float)(p.Y / scale)));
            }
        }
        return Fit(reference, picture, grey.Size(), detected: true);
    }

    private FinderResult Fit(List<Point2f> reference, List<Point2f> picture, Size size, bool detected)
    {
        var matches = reference.Count;
        if (matches < MinInliers)
        {
            return new FinderResult(false, [], detected, 0, matches);
        }
        using var src = Mat.FromArray(reference.ToArray());
        using var dst = Mat.FromArray(picture.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.USAC_MAGSAC, ReprojectionPixels, mask, 2000, 0.995);
        if (h.Empty())
        {
            return new FinderResult(false, [], detected, 0, matches);
        }
        var keptReference = new List<Point2f>();
        var keptPicture = new List<Point2f>();
        for (var i = 0; i < matches; i++)
        {
            if (mask.At<byte>(i) != 0)
            {
                keptReference.Add(reference[i]);
                keptPicture.Add(picture[i]);
            }
        }
        var inliers = keptReference.Count;
        var corners = Cv2.PerspectiveTransform(referenceCorners, h);
        var accepted = inliers >= MinInliers && inliers >= MinInlierShare * matches && Plausible(corners, size);
        // a detection must also look like the target where it was found: features alone can line up on a
        // look-alike or on a mirrored copy that happens to share a few symmetric shapes
        var likeness = accepted && detected ? Likeness(h) : 1;
        LastLikeness = likeness;
        if (!accepted || likeness < MinLikeness)
        {
            return new FinderResult(false, [], detected, inliers, matches);
        }
        // a few hundred points hold the homography as well as all of them, at a fraction of the flow's cost
        var stride = Math.Max(1, inliers / MaxFollowed);
        followedReference = [.. keptReference.Where((_, i) => i % stride == 0)];
        followedPicture = [.. keptPicture.Where((_, i) => i % stride == 0)];
        return new FinderResult(true, corners, detected, inliers, matches);
    }

    public const double MinLikeness = 0.45;

    /// <summary>For tuning: the likeness of the last detection checked.</summary>
    public double LastLikeness { get; private set; }

    private static Size ThumbSize(Size reference) => new(160, Math.Max(16, (int)Math.Round(160.0 * reference.Height / reference.Width)));

    /// <summary>How well the picture, warped back onto the reference, correlates with it (normalised, -1 to 1).</summary>
    private double Likeness(Mat homography)
    {
        var k = ReferenceSize.Width / (double)referenceThumb.Width;
        using var scale = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new double[] { k, 0, 0, 0, k, 0, 0, 0, 1 });
        using var map = homography * scale;
        using var m = map.ToMat();
        Cv2.WarpPerspective(previousOrCurrent!, thumb, m, referenceThumb.Size(), InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap, BorderTypes.Constant);
        Cv2.GaussianBlur(thumb, thumb, new Size(3, 3), 0);
        Cv2.MatchTemplate(thumb, referenceThumb, score, TemplateMatchModes.CCoeffNormed);
        return score.At<float>(0, 0);
    }

    /// <summary>
    /// A convex quad whose corners turn the way the reference's do (clockwise on screen), not vanishingly
    /// small, and not absurdly larger than the picture.
    /// </summary>
    internal static bool Plausible(Point2f[] quad, Size picture)
    {
        for (var i = 0; i < 4; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % 4];
            var c = quad[(i + 2) % 4];
            var cross = ((b.X - a.X) * (c.Y - b.Y)) - ((b.Y - a.Y) * (c.X - b.X));
            // y grows downwards: the reference's top-left, top-right, bottom-right order turns with positive cross products
            if (!(cross > 0))
            {
                return false;
            }
        }
        var area = Math.Abs(Area(quad));
        var pictureArea = (double)picture.Width * picture.Height;
        return area >= pictureArea * 0.002 && area <= pictureArea * 4;
    }

    private static double Area(Point2f[] q)
    {
        double s = 0;
        for (var i = 0; i < q.Length; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % q.Length];
            s += ((double)a.X * b.Y) - ((double)b.X * a.Y);
        }
        return s / 2;
    }

    public void Dispose()
    {
        referenceOrb.Dispose();
        pictureOrb.Dispose();
        matcher.Dispose();
        referenceDescriptors.Dispose();
        previous.Dispose();
        small.Dispose();
        referenceThumb.Dispose();
        thumb.Dispose();
        score.Dispose();
    }
}
