/*
 * Turns shapes into mask coverage by one common routine: find a pixel box around the shape, clip
 * it to the mask, stop if nothing is left, call Touch with the box, then add Cover of the signed
 * distance at the pixel centres. Distances are negative inside a shape. Capsule, Disc, Ellipse,
 * Polygon and Sdf do this themselves, while Stroke is a chain of Capsules and Leaf is a Stroke
 * along a Quad curve. EllipseDistance and PolygonDistance need no mask, so other code can combine
 * them into its own shapes.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>
/// Anti-aliased shapes rendered into a <see cref="Mask"/> from signed distances: a pixel's coverage is
/// clamp(0.5 − d / soft), so edges are one pixel wide (or <c>soft</c> pixels, for washes).
/// </summary>
public static class Draw
{
    /// <summary>
    /// On the outline coverage is 0.5; with soft = 1 it is full at −0.5 and gone at 0.5, and with
    /// soft = 10 the same fade runs from −5 to 5. It divides, so soft must be above zero.
    /// </summary>
    public static float Cover(float signedDistance, float soft = 1f) => MathX.Clamp01(0.5f - signedDistance / soft);

    /// <summary>A segment with a radius that changes linearly from <paramref name="ra"/> to <paramref name="rb"/>.</summary>
    public static void Capsule(Mask m, Vector2 a, Vector2 b, float ra, float rb, float soft = 1f)
    {
        float r = MathF.Max(ra, rb) + soft + 1;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r);
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(m.W, x1); y1 = Math.Min(m.H, y1);
        if (x1 <= x0 || y1 <= y0) return;
        m.Touch(x0, y0, x1, y1);
        var ab = b - a;
        // The floor keeps the division finite when both ends coincide: the dot product is 0, so h
        // is 0 and a disc of radius ra comes out.
        float len2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float h = MathX.Clamp01(Vector2.Dot(p - a, ab) / len2);
                float d = (p - (a + ab * h)).Length() - MathX.Lerp(ra, rb, h);
                m.Add(x, y, Cover(d, soft));
            }
    }

    /// <summary>A brush stroke along a polyline; <paramref name="halfWidth"/> maps the arc position 0..1 to a half width.</summary>
    public static void Stroke(Mask m, IReadOnlyList<Vector2> pts, Func<float, float> halfWidth, float soft = 1f)
    {
        // Fewer than two points draw nothing. halfWidth is asked only at the given points, and the
        // radius runs straight between them, so a curved width profile needs enough points to
        // show.
        if (pts.Count < 2) return;
        var cum = new float[pts.Count];
        for (int i = 1; i < pts.Count; i++) cum[i] = cum[i - 1] + Vector2.Distance(pts[i - 1], pts[i]);
        float total = MathF.Max(cum[^1], 1e-6f);
        // A half width of zero still leaves a faint line, because coverage on the centre line is
        // then 0.5.
        for (int i = 0; i + 1 < pts.Count; i++)
            Capsule(m, pts[i], pts[i + 1], MathF.Max(0, halfWidth(cum[i] / total)), MathF.Max(0, halfWidth(cum[i + 1] / total)), soft);
    }

    /// <summary>
    /// Returns n + 1 points with both ends included, so indexes run from 0 to n and callers that
    /// pick points by index depend on n. Steps are even in t, not in length.
    /// </summary>
    public static List<Vector2> Bezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, int n = 24)
    {
        var list = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            list.Add(u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3);
        }
        return list;
    }

    public static List<Vector2> Quad(Vector2 p0, Vector2 c, Vector2 p1, int n = 16)
    {
        var list = new List<Vector2>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n, u = 1 - t;
            list.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return list;
    }

    public static void Disc(Mask m, Vector2 c, float r, float soft = 1f)
    {
        float e = r + soft + 1;
        int x0 = Math.Max(0, (int)(c.X - e)), x1 = Math.Min(m.W, (int)(c.X + e) + 1);
        int y0 = Math.Max(0, (int)(c.Y - e)), y1 = Math.Min(m.H, (int)(c.Y + e) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        m.Touch(x0, y0, x1, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                m.Add(x, y, Cover(Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c) - r, soft));
    }

    /// <summary>A rotated ellipse (approximate distance, exact on the axes).</summary>
    public static void Ellipse(Mask m, Vector2 c, float rx, float ry, float angle, float soft = 1f)
    {
        float e = MathF.Max(rx, ry) + soft + 1;
        int x0 = Math.Max(0, (int)(c.X - e)), x1 = Math.Min(m.W, (int)(c.X + e) + 1);
        int y0 = Math.Max(0, (int)(c.Y - e)), y1 = Math.Min(m.H, (int)(c.Y + e) + 1);
        if (x1 <= x0 || y1 <= y0) return;
        m.Touch(x0, y0, x1, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Turning the pixel by −angle brings it into the ellipse's own frame; the box uses
                // the larger radius both ways, so it holds at any angle.
                var q = MathX.Rot(new Vector2(x + 0.5f, y + 0.5f) - c, -angle);
                m.Add(x, y, Cover(EllipseDistance(q, rx, ry), soft));
            }
    }

    /// <summary>
    /// k0 is 1 on the outline. For rx = 10, ry = 5 and q = (12, 0), k0 is 1.2 and k1 is 0.12,
    /// giving 1.2 × 0.2 / 0.12 = 2. At the centre k1 is zero, so the smaller radius serves as the
    /// depth. Neither radius may be zero.
    /// </summary>
    public static float EllipseDistance(Vector2 q, float rx, float ry)
    {
        var k0v = new Vector2(q.X / rx, q.Y / ry);
        float k0 = k0v.Length();
        float k1 = new Vector2(q.X / (rx * rx), q.Y / (ry * ry)).Length();
        if (k1 < 1e-6f) return -MathF.Min(rx, ry);
        return k0 * (k0 - 1) / k1;
    }

    /// <summary>A filled polygon (non-zero winding) with anti-aliased edges.</summary>
    public static void Polygon(Mask m, IReadOnlyList<Vector2> poly, float soft = 1f)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in poly) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        // This margin does not grow with soft; it holds the whole fade for soft up to 4.
        int x0 = Math.Max(0, (int)(minX - 2)), x1 = Math.Min(m.W, (int)(maxX + 3));
        int y0 = Math.Max(0, (int)(minY - 2)), y1 = Math.Min(m.H, (int)(maxY + 3));
        if (x1 <= x0 || y1 <= y0) return;
        m.Touch(x0, y0, x1, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                m.Add(x, y, Cover(PolygonDistance(new Vector2(x + 0.5f, y + 0.5f), poly), soft));
    }

    /// <summary>
    /// Compares squared distances to the edges and takes one root at the end. The sign comes from
    /// counting edges that cross the point's height upwards or downwards; the half-open test on Y
    /// counts a shared vertex once. Any non-zero count is inside, so the points may run either way
    /// round.
    /// </summary>
    public static float PolygonDistance(Vector2 p, IReadOnlyList<Vector2> poly)
    {
        float best = float.MaxValue;
        int winding = 0;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            var a = poly[j]; var b = poly[i];
            var e = b - a; var w = p - a;
            float h = MathX.Clamp01(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-9f));
            best = MathF.Min(best, (w - e * h).LengthSquared());
            float cross = e.X * w.Y - e.Y * w.X;
            if (a.Y <= p.Y) { if (b.Y > p.Y && cross > 0) winding++; }
            else if (b.Y <= p.Y && cross < 0) winding--;
        }
        float d = MathF.Sqrt(best);
        return winding != 0 ? -d : d;
    }

    /// <summary>Fills a region described by a signed distance function over a bounding box.</summary>
    public static void Sdf(Mask m, int x0, int y0, int x1, int y1, Func<Vector2, float> sdf, float soft = 1f)
    {
        // sdf is asked only inside this box, so the box must take in the shape and its soft edge,
        // or the shape ends in a straight cut. x1 and y1 are exclusive.
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(m.W, x1); y1 = Math.Min(m.H, y1);
        if (x1 <= x0 || y1 <= y0) return;
        m.Touch(x0, y0, x1, y1);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                m.Add(x, y, Cover(sdf(new Vector2(x + 0.5f, y + 0.5f)), soft));
    }

    /// <summary>
    /// A leaf as a tapered stroke from base to tip, bulging along its length and bent sideways by <paramref name="bend"/>
    /// (fraction of its length).
    /// </summary>
    public static void Leaf(Mask m, Vector2 b, Vector2 tip, float width, float bend, float soft = 1f)
    {
        var dir = tip - b;
        var n = new Vector2(-dir.Y, dir.X);
        // n is as long as the leaf, so a bend of 0.1 on a 100 px leaf moves the control point 10
        // px sideways and the middle of the curve 5 px.
        var c = (b + tip) * 0.5f + n * bend;
        var pts = Quad(b, c, tip, 20);
        Stroke(m, pts, t => width * 0.5f * MathF.Pow(MathF.Sin(MathF.PI * MathF.Min(1, t * 1.05f)), 0.75f) * (1 - 0.35f * t), soft);
    }
}
