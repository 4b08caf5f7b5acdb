/*
 * Turns two house positions into the line of a footprint trail that bends towards the village
 * centre. DrawLineCurved cuts each house-to-centre line with circles to find the curve's ends and
 * control points, samples a cubic Bézier through BezierCurve, and thins the samples before they go
 * into a line made from the template. Nothing is kept between calls, and the positions stay in
 * world space throughout. The result depends on the order in which the circle helper returns its
 * two points.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Client;

/// <summary>Plane geometry of the footprint trail.</summary>
public static class MathHelper
{
    /// <summary>The two points where the line through p1 and p2 meets the circle; two zero points when it does not.</summary>
    public static Vector2[] LineIntersectionPointsOnCircle(Vector2 p1, Vector2 p2, Vector2 circleCenter, float circelRadius)
    {
        var d = p2 - p1;
        float a = d.LengthSquared();
        if (a < float.Epsilon) return new[] { Vector2.Zero, Vector2.Zero };
        // Putting p1 + t * d into the circle's equation gives a*t² + b*t + k = 0. A negative
        // discriminant means the line misses; zero gives the same point twice.
        float b = 2 * Vector2.Dot(d, p1 - circleCenter);
        float k = p1.LengthSquared() + circleCenter.LengthSquared() - 2 * Vector2.Dot(p1, circleCenter) - circelRadius * circelRadius;
        float disc = b * b - 4 * a * k;
        if (disc < 0) return new[] { Vector2.Zero, Vector2.Zero };
        float root = MathF.Sqrt(disc);
        // As a is positive, t1 is never below t2, so the first point lies farther along the way
        // from p1 to p2. From (4, 0) towards (0, 0), a circle of radius 1 round the origin gives t
        // = 1.25 and 0.75: (-1, 0), then (1, 0).
        float t1 = (-b + root) / (2 * a), t2 = (-b - root) / (2 * a);
        return new[] { p1 + t1 * d, p1 + t2 * d };
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float AngleNormalize(float angle) => (angle + 3600f) % 360f;
}

/// <summary>Cubic Bézier sampling.</summary>
public static class BezierCurve
{
    /// <summary>Points of the curve for t = 1/pathLength … 1 (the start itself left out).</summary>
    public static List<Vector2> CurvedPath(Vector2 startPoint, Vector2 endPoint, Vector2 curvePointStart, Vector2 curvePointEnd, int pathLength)
    {
        float step = 1f / pathLength;
        // A pathLength of 0 makes the step infinite and the count 0, so the list comes back empty.
        int count = (int)MathF.Floor(1f / step);
        var points = new List<Vector2>(count);
        for (int i = 1; i <= count; i++)
        {
            float t = step * i;
            // De Casteljau's repeated blending: at t = 0.5 the four points weigh 1/8, 3/8, 3/8 and
            // 1/8, so the control points pull the curve without lying on it.
            var ab = Vector2.Lerp(startPoint, curvePointStart, t);
            var bc = Vector2.Lerp(curvePointStart, curvePointEnd, t);
            var cd = Vector2.Lerp(curvePointEnd, endPoint, t);
            var abc = Vector2.Lerp(ab, bc, t);
            var bcd = Vector2.Lerp(bc, cd, t);
            points.Add(Vector2.Lerp(abc, bcd, t));
        }
        return points;
    }
}

/// <summary>Draws the Tracker's trail as a curve between two houses that bends around the village centre.</summary>
public static class AStarLineDrawer
{
    public const int CurveSamples = 860;
    public const float SimplifyTolerance = 0.01f;

    public static LineRenderer? DrawLineCurved(Vector2 startHouse, Vector2 targetHouse, Vector2 mapCenter, float houseCircleRadius,
        float mapCenterCircleRadius, Template rendererTemplate, Node parent)
    {
        var startPoint = MathHelper.LineIntersectionPointsOnCircle(startHouse, mapCenter, startHouse, houseCircleRadius);
        var endPoint = MathHelper.LineIntersectionPointsOnCircle(targetHouse, mapCenter, targetHouse, houseCircleRadius);
        var curveStart = MathHelper.LineIntersectionPointsOnCircle(startHouse, mapCenter, mapCenter, mapCenterCircleRadius);
        var curveEnd = MathHelper.LineIntersectionPointsOnCircle(targetHouse, mapCenter, mapCenter, mapCenterCircleRadius);
        if (LogManager.DebugEnabled) LogManager.LogDebug("startHouse = ", V(startHouse), "    targetHouse = ", V(targetHouse), "    mapCenter = ", V(mapCenter));
        if (LogManager.DebugEnabled) LogManager.LogDebug("startPoint[0] = ", V(startPoint[0]), "  startPoint[1] = ", V(startPoint[1]),
            "endPoint[0] = ", V(endPoint[0]), "  endPoint[1] = ", V(endPoint[1]),
            "curvePointStart[0] = ", V(curveStart[0]), "  curvePointStart[1] = ", V(curveStart[1]),
            "curvePointEnd[0] = ", V(curveEnd[0]), "  curvePointEnd[1] = ", V(curveEnd[1]));
        // Index 0 on a house's circle is the side facing the centre; index 1 on the centre's
        // circle is the side facing the house. Other indices would start the trail behind the
        // house or pull it across the centre.
        var points = BezierCurve.CurvedPath(startPoint[0], endPoint[0], curveStart[1], curveEnd[1], CurveSamples);
        return OnCurvedPathBuilt(rendererTemplate, points, parent);
    }

    /// <summary>A new line from the template through the points, simplified.</summary>
    public static LineRenderer? OnCurvedPathBuilt(Template lr, List<Vector2> path, Node parent)
    {
        var node = lr.Instantiate(parent);
        var line = node.GetComponent<LineRenderer>() ?? node.GetComponentInChildren<LineRenderer>();
        if (line == null) return null;
        line.UseWorldSpace = true;
        // Points that came with the template would otherwise precede the trail.
        line.Points.Clear();
        line.Points.AddRange(Simplify(path, SimplifyTolerance));
        return line;
    }

    /// <summary>Douglas–Peucker: drops points closer than the tolerance to the line through their neighbours.</summary>
    public static List<Vector2> Simplify(List<Vector2> points, float tolerance)
    {
        if (points.Count < 3) return new List<Vector2>(points);
        var keep = new bool[points.Count];
        keep[0] = keep[^1] = true;
        // Spans still to check, both ends already kept. Their order is free, since the result is
        // read from the flags by index.
        var stack = new Stack<(int, int)>();
        stack.Push((0, points.Count - 1));
        while (stack.Count > 0)
        {
            var (first, last) = stack.Pop();
            float worst = 0;
            int index = -1;
            for (int i = first + 1; i < last; i++)
            {
                float d = DistanceToSegment(points[i], points[first], points[last]);
                if (d > worst) { worst = d; index = i; }
            }
            // With tolerance 0.01, a bulge of 0.005 drops the whole span's interior; one of 0.5
            // keeps the worst point and splits there.
            if (index < 0 || worst <= tolerance) continue;
            keep[index] = true;
            stack.Push((first, index));
            stack.Push((index, last));
        }
        var result = new List<Vector2>();
        for (int i = 0; i < points.Count; i++) if (keep[i]) result.Add(points[i]);
        return result;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Avoids dividing by almost zero when both ends coincide.
        if (len < 1e-12f) return Vector2.Distance(p, a);
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / len, 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    private static string V(Vector2 v) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({v.X:0.###}, {v.Y:0.###})");
}
