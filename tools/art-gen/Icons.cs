/*
 * Describes small pictures as functions from a point to a signed distance, negative inside, and
 * samples them into canvases. The Line table pairs a name with such a function, and RenderWhite
 * turns one into alpha over plain white. The icon functions are built from the helpers Seg, Poly,
 * Box, Arc and Triangle: MathF.Min joins two shapes, and MathF.Max with a negated shape cuts that
 * shape out. Seg and Arc give the bare distance to a centre line, so half the stroke width has to
 * be subtracted once before the result is a shape. Coin has its own loop, because it needs colours
 * as well as coverage.
 */
using System.Numerics;

namespace ArtGen;

/// <summary>
/// The UI icons, 128 × 128. Line icons share one stroke (10 px, round ends); all but the coin and the seal are white on
/// transparency so the UI can tint them. Shapes are signed distance functions, sampled 4 × 4 per pixel.
/// </summary>
public static class Icons
{
    public const int Size = 128;
    private const float W = 5f; // half the common line weight

    public static readonly (string name, Func<Vector2, float> sdf)[] Line =
    {
        ("lock", Lock),
        ("tick", p => Poly(p, W + 0.8f, new(30, 66), new(54, 90), new(100, 40))),
        ("cross", p => MathF.Min(Seg(p, new(36, 36), new(92, 92)), Seg(p, new(92, 36), new(36, 92))) - (W + 0.8f)),
        ("close", p => MathF.Min(Seg(p, new(42, 42), new(86, 86)), Seg(p, new(86, 42), new(42, 86))) - W),
        ("back", p => Poly(p, W + 0.5f, new(78, 28), new(42, 64), new(78, 100))),
        ("settings", Gear),
        ("signin", Calendar),
        ("skin", Brush),
        ("book", Book),
        ("change", Change),
        ("bulb", Bulb),
        ("play", Play),
        ("star", Star),
        ("arrow_left", p => Pointer(p, false)),
        ("arrow_right", p => Pointer(p, true)),
        ("sound_on", p => MathF.Min(Speaker(p), Waves(p))),
        ("sound_off", p => MathF.Min(Speaker(p), MathF.Min(Seg(p, new(80, 50), new(106, 78)), Seg(p, new(106, 50), new(80, 78))) - W)),
    };

    /// <summary>
    /// Calls sdf 16 times a pixel, which makes 262,144 calls for one icon, so work done inside an
    /// icon function is repeated that often.
    /// </summary>
    public static Canvas RenderWhite(Func<Vector2, float> sdf)
    {
        var c = new Canvas(Size, Size);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float cover = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4);
                        // A softness of 0.25 is the width of one subsample, so each sample is
                        // itself smoothed and the average of 16 has more than 17 levels.
                        cover += Draw.Cover(sdf(p), 0.25f);
                    }
                int i = y * Size + x;
                // Colour is white even where alpha is zero, so scaling or filtering the picture
                // does not pull dark pixels in at the edges.
                c.R[i] = c.G[i] = c.B[i] = 1;
                c.A[i] = cover / 16;
            }
        return c;
    }

    // ---- distance helpers (y down, 0..128) ----

    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        // The ends must differ, as the squared length divides without a floor. The result is never
        // negative; callers take the stroke width off.
        var ab = b - a;
        float h = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return (p - a - ab * h).Length();
    }

    private static float Poly(Vector2 p, float halfWidth, params Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Seg(p, pts[i], pts[i + 1]));
        return d - halfWidth;
    }

    /// <summary>
    /// half is the full half size with the rounding included. For half 14, r 2.5 and a point 20 px
    /// right of the centre, q is (8.5, −11.5) and the result 8.5 + 0 − 2.5 = 6, the true gap.
    /// Inside the box the MathF.Min term supplies the negative depth.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float r)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(r, r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    /// <summary>Distance to a circular arc from angle a0 to a1 (radians, clockwise on screen since y is down).</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, float a0, float a1)
    {
        var q = p - c;
        float a = MathF.Atan2(q.Y, q.X);
        float span = a1 - a0;
        float rel = a - a0;
        // Wraps the angle into 0 to one turn, so arcs may cross the jump of Atan2 or run past a
        // full turn. For an arc from 200° to 330°, a point at −90° gives −290°, which becomes 70°
        // and lies within the span of 130°. a1 must not be below a0.
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= span) return MathF.Abs(q.Length() - r);
        var e0 = c + r * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
        var e1 = c + r * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
        return MathF.Min((p - e0).Length(), (p - e1).Length());
    }

    /// <summary>
    /// Subtracting round pushes the outline outwards, so the drawn triangle is larger than its
    /// three points by that many pixels.
    /// </summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, float round) =>
        Draw.PolygonDistance(p, new[] { a, b, c }) - round;

    // ---- the icons ----

    private static float Lock(Vector2 p)
    {
        // With y down, the angles from π to 2π are the upper half circle. The two legs run on from
        // its ends at x 43 and 85 to y 62, 3 px into the body whose top is at 59, so no gap shows.
        float shackle = MathF.Min(Arc(p, new(64, 50), 21, MathF.PI, MathF.Tau),
            MathF.Min(Seg(p, new(43, 50), new(43, 62)), Seg(p, new(85, 50), new(85, 62)))) - W;
        float body = Box(p, new(64, 86), new(36, 27), 8);
        float hole = MathF.Min((p - new Vector2(64, 81)).Length() - 7, Seg(p, new(64, 81), new(64, 95)) - 3.5f);
        // The keyhole is cut from the body alone, before the shackle is joined on.
        return MathF.Min(shackle, MathF.Max(body, -hole));
    }

    private static float Gear(Vector2 p)
    {
        var q = p - new Vector2(64, 64);
        float d = q.Length() - 33;
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            // Rotating the point backwards lets one box on the x axis serve as all eight teeth. It
            // spans 30 to 50 px from the centre and so overlaps the disc of radius 33.
            var r = MathX.Rot(q, -a);
            d = MathF.Min(d, Box(r, new(40, 0), new(10, 9), 3));
        }
        float hole = q.Length() - 14;
        return MathF.Max(d, -hole);
    }

    private static float Calendar(Vector2 p)
    {
        // The absolute value turns the filled box into its outline, a band reaching W to either
        // side of the edge.
        float frame = MathF.Abs(Box(p, new(64, 72), new(42, 36), 10)) - W;
        float header = MathF.Max(Box(p, new(64, 72), new(42, 36), 10), p.Y - 52);
        float rings = MathF.Min(Seg(p, new(44, 26), new(44, 42)), Seg(p, new(84, 26), new(84, 42))) - W;
        float dots = float.MaxValue;
        for (int r = 0; r < 2; r++)
            for (int col = 0; col < 3; col++)
                dots = MathF.Min(dots, Box(p, new(42 + col * 22, 70 + r * 20), new(6, 5), 2));
        // rings are cut free of the header so they read as separate binder loops
        float ringGap = MathF.Min(Seg(p, new(44, 26), new(44, 42)), Seg(p, new(84, 26), new(84, 42))) - (W + 3.5f);
        // The gap is cut from frame and header before the rings are added; cutting afterwards
        // would remove the rings too.
        return MathF.Min(MathF.Min(MathF.Max(MathF.Min(frame, header), -ringGap), rings), dots);
    }

    private static float Brush(Vector2 p)
    {
        float handle = Seg(p, new(100, 20), new(72, 54)) - W;
        float ferrule = Seg(p, new(72, 54), new(65, 63)) - (W + 3);
        // the hair: full at the ferrule, swelling a little, then drawn to a fine point
        var a = new Vector2(63, 66); var b = new Vector2(28, 106);
        var ab = b - a;
        float h = MathX.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        // The radius falls from 11 at the ferrule through about 8.5 halfway to 0 at the tip; the
        // second factor only slows the thinning.
        float radius = 11 * MathF.Pow(1 - h, 0.8f) * (1 + 0.7f * h);
        float tip = (p - (a + ab * h)).Length() - radius;
        float gap = Seg(p, new(60, 58), new(77, 71)) - 1.6f; // a thin cut between ferrule and hair
        return MathF.Min(MathF.Min(handle, ferrule), MathF.Max(tip, -gap));
    }

    private static float Book(Vector2 p)
    {
        var left = Draw.Quad(new(64, 42), new(42, 30), new(18, 38), 14);
        var leftB = Draw.Quad(new(64, 100), new(42, 88), new(18, 96), 14);
        float d = float.MaxValue;
        // Narrows the captured d to the nearest segment so far. The right-hand page reuses the
        // left curves mirrored about x = 64, and the stroke width comes off once at the end, which
        // keeps joins even.
        void Line(IList<Vector2> pts) { for (int i = 0; i + 1 < pts.Count; i++) d = MathF.Min(d, Seg(p, pts[i], pts[i + 1])); }
        Line(left); Line(leftB);
        Line(left.Select(v => new Vector2(128 - v.X, v.Y)).ToList());
        Line(leftB.Select(v => new Vector2(128 - v.X, v.Y)).ToList());
        d = MathF.Min(d, Seg(p, new(18, 38), new(18, 96)));
        d = MathF.Min(d, Seg(p, new(110, 38), new(110, 96)));
        d = MathF.Min(d, Seg(p, new(64, 42), new(64, 100)));
        return d - W;
    }

    private static float Change(Vector2 p)
    {
        var c = new Vector2(64, 64);
        const float r = 34;
        float deg = MathF.PI / 180;
        // Two arcs of 130° leave two gaps of 50°, and the arrowheads need those gaps: a tip 14 px
        // along the tangent at radius 34 takes up about 24° of one.
        float arcs = MathF.Min(Arc(p, c, r, 200 * deg, 330 * deg), Arc(p, c, r, 20 * deg, 150 * deg)) - W;
        // arrowheads at the clockwise ends of both arcs
        float heads = float.MaxValue;
        foreach (float end in new[] { 330 * deg, 150 * deg })
        {
            var e = c + r * new Vector2(MathF.Cos(end), MathF.Sin(end));
            var tangent = new Vector2(-MathF.Sin(end), MathF.Cos(end));
            var normal = new Vector2(MathF.Cos(end), MathF.Sin(end));
            heads = MathF.Min(heads, Triangle(p, e + tangent * 14, e - tangent * 4 + normal * 13, e - tangent * 4 - normal * 13, 2));
        }
        return MathF.Min(arcs, heads);
    }

    private static float Bulb(Vector2 p)
    {
        var c = new Vector2(64, 54);
        float deg = MathF.PI / 180;
        // The arc runs clockwise over the top from 140° to 400°, leaving the bottom open between
        // 40° and 140°. l and r are its two ends, so the angles there must follow any change to
        // this line.
        float glass = Arc(p, c, 28, 140 * deg, 400 * deg);
        var l = c + 28 * new Vector2(MathF.Cos(140 * deg), MathF.Sin(140 * deg));
        var r = c + 28 * new Vector2(MathF.Cos(40 * deg), MathF.Sin(40 * deg));
        glass = MathF.Min(glass, MathF.Min(Seg(p, l, new(54, 88)), Seg(p, r, new(74, 88))));
        float base1 = MathF.Min(Seg(p, new(52, 88), new(76, 88)), Seg(p, new(55, 100), new(73, 100)));
        float base2 = Seg(p, new(60, 111), new(68, 111));
        float rays = MathF.Min(Seg(p, new(64, 8), new(64, 14)), MathF.Min(Seg(p, new(26, 22), new(30, 26)), Seg(p, new(102, 22), new(98, 26))));
        return MathF.Min(MathF.Min(glass, MathF.Min(base1, base2)), rays) - W;
    }

    private static float Play(Vector2 p)
    {
        float frame = MathF.Abs(Box(p, new(64, 64), new(48, 36), 14)) - W;
        // The corners average to x = 63.7, so the triangle looks centred although its left edge is
        // nearer to the middle than its tip.
        float tri = Triangle(p, new(55, 49), new(55, 79), new(81, 64), 3);
        return MathF.Min(frame, tri);
    }

    private static float Star(Vector2 p)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and alternates outer and inner corners every 36°. The centre sits
            // at y 68 because a five-pointed star reaches less far down than up: the margins come
            // out near 15 px above and 17 px below.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? 50 : 21;
            pts[i] = new Vector2(64, 68) + rad * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Draw.PolygonDistance(p, pts) - 2.5f;
    }

    private static float Pointer(Vector2 p, bool right)
    {
        // Mirroring the sample point, not the corners, turns the left-pointing shape to the right.
        if (right) p = new Vector2(128 - p.X, p.Y);
        return Triangle(p, new(34, 64), new(84, 30), new(84, 98), 7);
    }

    private static float Speaker(Vector2 p) =>
        Draw.PolygonDistance(p, new Vector2[] { new(22, 52), new(40, 52), new(64, 30), new(64, 98), new(40, 76), new(22, 76) }) - 3;

    private static float Waves(Vector2 p)
    {
        float deg = MathF.PI / 180;
        var c = new Vector2(66, 64);
        return MathF.Min(Arc(p, c, 18, -48 * deg, 48 * deg), Arc(p, c, 34, -50 * deg, 50 * deg)) - W;
    }

    /// <summary>A gold cash coin: light rim, darker inner ring, square hole, a soft sheen from the top left.</summary>
    public static Canvas Coin()
    {
        var c = new Canvas(Size, Size);
        var gold = Rgb.Hex("#D4A63A"); var light = Rgb.Hex("#F1D68A"); var deep = Rgb.Hex("#A97E22");
        var centre = new Vector2(64, 64);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float ar = 0, ag = 0, ab = 0, aa = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / 4, y + (sy + 0.5f) / 4);
                        var q = p - centre;
                        float r = q.Length();
                        float hole = Box(p, centre, new(14, 14), 2.5f);
                        // Samples beyond the rim or in the square hole add neither colour nor
                        // coverage. The colour tests that follow run from the outside in, so their
                        // order decides which ring a sample belongs to.
                        if (r > 56 || hole < 0) continue;
                        Rgb col;
                        if (r > 53.5f) col = deep;                                  // thin outer edge
                        else if (r > 45) col = light;                                // rim
                        else if (r > 42) col = deep;                                 // inner ring
                        else if (hole < 4) col = light;                              // raised border of the hole
                        else col = gold;
                        // sheen: lighter towards the top left
                        float sheen = MathX.Clamp01(0.5f - Vector2.Dot(q / 56, Vector2.Normalize(new Vector2(1, 1))) * 0.5f);
                        col = Rgb.Lerp(col, Rgb.Lerp(col, new Rgb(1, 0.97f, 0.85f), 0.35f), sheen * sheen);
                        ar += col.R; ag += col.G; ab += col.B; aa += 1;
                    }
                int i = y * Size + x;
                // Colour is averaged over the covered samples only and alpha carries the coverage,
                // so edge pixels keep their gold and do not turn dark.
                if (aa > 0) { c.R[i] = ar / aa; c.G[i] = ag / aa; c.B[i] = ab / aa; }
                c.A[i] = aa / 16;
            }
        return c;
    }
}
