/*
 * Paints seven full backgrounds, each by a method that creates a canvas, lays down a ground, works
 * from the far motifs to the near ones, finishes with Grain and returns the canvas. Shapes are
 * drawn with Draw into a Mask the size of the canvas, then coloured by Paint, often with a
 * function that varies the strength from pixel to pixel. One mask often serves several shapes in
 * turn, drawn afresh before each Paint. Random choices come from seeded Rng objects handed on to
 * the helpers, so adding, removing or moving one draw changes whatever is drawn later from the
 * same object.
 */
using System.Numerics;
using static ArtGen.Scenery;

namespace ArtGen;

/// <summary>
/// The seven skin backgrounds, 720 × 1280. Each keeps its motifs near the top and bottom edges and leaves the middle
/// band (roughly 300–1000 px down) as pale paper and mist, where the screens put their panels and text.
/// </summary>
public static class Landscapes
{
    public const int Width = 720, Height = 1280;

    /// <summary>
    /// Entries hold the methods and not pictures, so nothing is painted until render is called.
    /// </summary>
    public static readonly (string name, Func<Canvas> render)[] All =
    {
        ("big_01", InkMountains),
        ("big_02", Bamboo),
        ("big_03", PlumBlossom),
        ("big_04", LotusPond),
        ("big_05", Autumn),
        ("big_06", MoonlitRiver),
        ("big_07", Snow),
    };

    // 01 — ink-wash mountains: receding ranges, mist between them, a pale vermilion sun, a few birds, a boat.
    public static Canvas InkMountains()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#F4ECDB"), Rgb.Hex("#EFE3CB"), 11);
        GlowDisc(c, new Vector2(530, 240), 44, Rgb.Hex("#C8553F"), 0.5f, Rgb.Hex("#F6E3C9"), 0.35f, 40, Blend.Multiply);

        var blueInk = Rgb.Hex("#4E5A63");
        // Ranges go on from far to near: BaseY moves down through 860, 990 and 1130 while opacity
        // rises through 0.15, 0.3 and 0.55. Each mist follows its range and comes before the next
        // one, so it veils the foot of the range behind and leaves the one in front clear.
        Mountains(c, new Ridge { BaseY = 860, Height = 210, Seed = 3, Colour = blueInk, Opacity = 0.15f, Peaks = new[] { (90f, 0.7f, 80f), (420f, 1f, 110f), (660f, 0.6f, 70f) }, EdgeFade = 50, MistStart = 40, MistEnd = 200, Texture = 0.25f, Folds = 2 });
        Mist(c, 880, 60, Paper, 0.6f, 31);
        Mountains(c, new Ridge { BaseY = 990, Height = 210, Seed = 5, Colour = blueInk, Opacity = 0.3f, Peaks = new[] { (-30f, 0.9f, 100f), (230f, 0.6f, 80f), (570f, 1f, 90f) }, EdgeFade = 40, MistStart = 30, MistEnd = 170 });
        Mist(c, 1030, 50, Paper, 0.65f, 37);
        Mountains(c, new Ridge { BaseY = 1130, Height = 210, Seed = 7, Colour = Ink, Opacity = 0.55f, Peaks = new[] { (110f, 1f, 85f), (330f, 0.5f, 90f), (720f, 0.8f, 80f) }, EdgeFade = 30, MistStart = 10, MistEnd = 90, Texture = 0.45f });
        Mist(c, 1125, 22, Paper, 0.7f, 41);

        // the lake: reflections of the nearest range, then calm water lines
        Reflect(c, 1128, 140, 0.55f, Rgb.Hex("#E9E2D2"), 43);
        Ripples(c, new Rng(5), 1135, 1270, 60, Rgb.Hex("#5A6470"), 0.22f, 20, 90);

        // a dark rocky bank in the bottom left corner
        Mountains(c, new Ridge { BaseY = 1300, Height = 160, Seed = 13, Colour = Ink, Opacity = 0.8f, Peaks = new[] { (-40f, 1f, 120f), (140f, 0.45f, 60f) }, Floor = -0.6f, EdgeFade = 26, MistStart = 200, MistEnd = 300, Texture = 0.6f, Folds = 1, FoldSpacing = 40 });
        // an old pine leaning out over the water from the bank
        var pm = new Mask(c.W, c.H);
        // 24 steps give points 0 to 24, and the pine pads below are hung on points up to
        // trunk[24]; fewer steps would put that index out of range.
        var trunk = Draw.Bezier(new Vector2(40, 1230), new Vector2(60, 1150), new Vector2(120, 1120), new Vector2(190, 1080), 24);
        Draw.Stroke(pm, trunk, t => 6.5f * (1 - t) + 1.8f, 1.2f);
        c.Paint(pm, Ink, 0.85f, Blend.Multiply, (x, y) => 0.7f + 0.4f * Noise.Fbm(x / 5f, y / 5f, 14, 2));
        var pr = new Rng(15);
        // k picks the trunk point, dx and dy shift the pad off it. The pads share one generator,
        // so their order affects their shapes.
        foreach (var (k, dx, dy, size) in new[] { (11, -14f, -14f, 34f), (16, 10f, -22f, 40f), (21, 2f, -10f, 44f), (24, 36f, -18f, 34f), (18, -30f, 8f, 26f) })
            PinePad(c, trunk[k] + new Vector2(dx, dy), size, pr);

        var m = new Mask(c.W, c.H);
        Bird(m, new Vector2(410, 300), 9, 0.1f);
        Bird(m, new Vector2(445, 322), 7, -0.05f);
        Bird(m, new Vector2(385, 335), 6, 0.15f);
        c.Paint(m, Ink, 0.7f);
        Boat(c, new Vector2(480, 1185), 30);
        Grain(c, 12);
        return c;
    }

    /// <summary>A small fishing boat with a hunched figure, drawn in a few strokes.</summary>
    private static void Boat(Canvas c, Vector2 p, float s)
    {
        var m = new Mask(c.W, c.H);
        // The sine is taken from 0.1π to 0.9π so the hull ends stay blunt: at s = 30 the half
        // width goes from about 1.25 px at the ends to 2.7 px in the middle.
        Draw.Stroke(m, Draw.Quad(p + new Vector2(-s, -s * 0.12f), p + new Vector2(0, s * 0.22f), p + new Vector2(s * 1.05f, -s * 0.2f), 16), t => s * 0.07f * MathF.Sin(MathF.PI * (0.1f + 0.8f * t)) + 0.6f);
        Draw.Ellipse(m, p + new Vector2(-s * 0.15f, -s * 0.22f), s * 0.13f, s * 0.17f, 0.3f);
        Draw.Stroke(m, new[] { p + new Vector2(-s * 0.22f, -s * 0.42f), p + new Vector2(-s * 0.1f, -s * 0.48f), p + new Vector2(s * 0.05f, -s * 0.38f) }, t => s * 0.06f);
        Draw.Stroke(m, new[] { p + new Vector2(s * 0.2f, -s * 0.25f), p + new Vector2(s * 1.25f, -s * 0.95f) }, t => 0.7f);
        // Hull, figure, hat and pole are gathered in one mask and painted once, which gives the
        // boat a single tone.
        c.Paint(m, Ink, 0.6f);
        // Its own generator, so drawing a boat takes nothing from a caller's random sequence. The
        // last two arguments below keep the ripples near the hull.
        var r = new Rng(99);
        Ripples(c, r, p.Y + s * 0.2f, p.Y + s * 0.5f, 5, Ink, 0.25f, s * 0.6f, s * 1.4f, p.X - s * 1.5f, p.X + s);
    }

    // 02 — bamboo grove: stalks along both edges, leaf sprays hanging from the top, pale far stalks in the mist.
    public static Canvas Bamboo()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#F2EEDC"), Rgb.Hex("#E8E4CC"), 21);
        var far = Rgb.Hex("#8FA487");
        var mid = Rgb.Hex("#5F7E58");
        var dark = Rgb.Hex("#2F4A33");

        // far stalks, barely there
        var rng = new Rng(202);
        // Stalks start at 1300 and end at −20, outside the canvas, so neither end shows. The seed
        // is made from x, which gives the stalks different joint heights.
        foreach (var x in new[] { 200f, 255f, 470f, 530f, 600f })
            Stalk(c, new Vector2(x + rng.Range(-10, 10), 1300), new Vector2(x + rng.Range(-25, 25), -20), rng.Range(7, 10), far, 0.13f, 200 + (uint)x);
        Mist(c, 900, 160, Paper, 0.55f, 23);
        // These two are painted after the first mist, so only the lower mist and the haze further
        // down soften them.
        foreach (var x in new[] { 330f, 400f })
            Stalk(c, new Vector2(x, 1300), new Vector2(x + rng.Range(-30, 30), -20), 6, far, 0.08f, 300 + (uint)x);
        Mist(c, 1160, 90, Paper, 0.5f, 29);

        // the near grove at the edges
        Stalk(c, new Vector2(58, 1300), new Vector2(28, -20), 17, mid, 0.75f, 1);
        Stalk(c, new Vector2(132, 1300), new Vector2(150, -20), 12, mid, 0.38f, 2);
        Stalk(c, new Vector2(672, 1300), new Vector2(700, -20), 15, mid, 0.7f, 3);
        Stalk(c, new Vector2(612, 1300), new Vector2(585, -20), 9, mid, 0.3f, 4);
        // morning mist drifts through the grove at mid height, so the stalks fade where the screens put their panels
        var haze = Rgb.Hex("#F1EDDA");
        // Strength follows a bell around y = 650: about 0.55 there, 0.06 at 330 px above or below,
        // and under 0.01 at the limits 200 and 1100, so the band has no visible edge. It comes
        // before the leaf sprays, which therefore stay crisp.
        c.PaintFunc(0, 200, c.W, 1100, (x, y) =>
        {
            float d = (y - 650) / 330f;
            return (haze, 0.55f * MathF.Exp(-d * d * 2.2f) * (0.85f + 0.3f * Noise.Fbm(x / 300f, y / 120f, 27, 3)));
        }, Blend.Normal);

        // leaf sprays: from the top corners, and a few low ones near the ground
        LeafSpray(c, new Vector2(150, 40), 0.25f, 9, 140, mid, 0.7f, 12);
        LeafSpray(c, new Vector2(40, 170), 0.35f, 11, 160, dark, 0.9f, 11);
        LeafSpray(c, new Vector2(30, 330), 0.5f, 6, 120, mid, 0.65f, 13);
        LeafSpray(c, new Vector2(590, 40), 2.7f, 8, 130, mid, 0.7f, 15);
        LeafSpray(c, new Vector2(690, 150), 2.8f, 11, 160, dark, 0.9f, 14);
        LeafSpray(c, new Vector2(700, 370), 2.6f, 5, 110, mid, 0.6f, 16);
        LeafSpray(c, new Vector2(140, 1090), -0.25f, 6, 110, mid, 0.6f, 17);
        LeafSpray(c, new Vector2(600, 1030), 3.35f, 6, 110, mid, 0.6f, 18);

        // a low bank of grass and stones along the bottom
        var m = new Mask(c.W, c.H);
        for (int i = 0; i < 70; i++)
        {
            float x = rng.Range(-10, 730), h = rng.Range(20, 60);
            var b = new Vector2(x, 1290);
            var tip = b + new Vector2(rng.Range(-25, 25), -h);
            // The control point stands straight above the root, so a blade rises upright and bends
            // only towards its tip.
            Draw.Stroke(m, Draw.Quad(b, b + new Vector2(0, -h * 0.6f), tip, 8), t => 2.2f * (1 - t) + 0.3f);
        }
        c.Paint(m, mid, 0.45f);
        Grain(c, 22);
        return c;
    }

    /// <summary>A bamboo stalk from bottom to top: one brush stroke per section, lighter in the middle, with knotted joints.</summary>
    private static void Stalk(Canvas c, Vector2 bottom, Vector2 top, float halfWidth, Rgb colour, float opacity, uint seed)
    {
        // bottom and top must differ, as their distance divides. The loop walks up the stalk
        // section by section, painting each on its own, and collects the joint positions to be
        // drawn over them at the end.
        var rng = new Rng(seed);
        var m = new Mask(c.W, c.H);
        float len = Vector2.Distance(bottom, top);
        var dir = (top - bottom) / len;
        // Starting up to 120 px below the bottom keeps the first joint from sitting at the same
        // height on stalks alike in size.
        float pos = -rng.Range(0, 120);
        var joints = new List<float>();
        while (pos < len)
        {
            // Thin stalks get shorter sections: the factor is 1 at half width 14 but 0.75 at 7,
            // which gives about 90 to 131 px.
            float seg = rng.Range(120, 175) * (halfWidth / 14f * 0.5f + 0.5f);
            // Leaves 3 px bare at both ends of a section, a 6 px slit where the joint goes, and
            // clips to the stalk. A section lying wholly below the bottom ends up with b below a
            // and is skipped.
            float a = MathF.Max(0, pos + 3), b = MathF.Min(len, pos + seg - 3);
            if (b > a)
            {
                var pa = bottom + dir * a; var pb = bottom + dir * b;
                var nrm = new Vector2(-dir.Y, dir.X);
                // a section is straight-sided with slightly swollen ends, like a brush pressed at each joint
                var poly = new List<Vector2>();
                // Nine points go up one side and nine come back down the other, which makes a
                // closed outline. The sixth power keeps the swelling at the ends: 7 % there, but
                // only 0.1 % a quarter of the way in.
                for (int k = 0; k <= 8; k++)
                {
                    float tt = k / 8f;
                    float sw = halfWidth * (1 + 0.07f * MathF.Pow(MathF.Abs(tt * 2 - 1), 6));
                    poly.Add(Vector2.Lerp(pa, pb, tt) + nrm * sw);
                }
                for (int k = 8; k >= 0; k--)
                {
                    float tt = k / 8f;
                    float sw = halfWidth * (1 + 0.07f * MathF.Pow(MathF.Abs(tt * 2 - 1), 6));
                    poly.Add(Vector2.Lerp(pa, pb, tt) - nrm * sw);
                }
                Draw.Polygon(m, poly, 1.2f);
                var axisA = pa; var axis = dir;
                float hw = halfWidth;
                // The tone is a product of three parts: stronger towards the joints, 0.55 on the
                // axis rising to 1 at the sides, which rounds the stalk, and noise stretched ten
                // times along y, which looks like fibres.
                c.Paint(m, colour, opacity, Blend.Multiply, (x, y) =>
                {
                    var p = new Vector2(x, y) - axisA;
                    float along = Vector2.Dot(p, axis);
                    float across = MathF.Abs(p.X * axis.Y - p.Y * axis.X) / hw;
                    float t = along / MathF.Max(1, b - a);
                    float ends = 0.75f + 0.25f * MathF.Pow(MathF.Abs(t * 2 - 1), 4);
                    float edge = 0.55f + 0.45f * across * across;
                    float dry = 0.8f + 0.35f * Noise.Fbm(x / 3f, y / 30f, seed, 2);
                    return ends * edge * dry;
                });
            }
            joints.Add(pos + seg);
            pos += seg;
        }
        foreach (var j in joints)
        {
            if (j <= 0 || j >= len) continue;
            var p = bottom + dir * j;
            var n = new Vector2(-dir.Y, dir.X);
            // The arc reaches 15 % past either side and its control point lies 4 px up the stalk,
            // so the ring bows upwards by 2 px in the middle.
            Draw.Stroke(m, Draw.Quad(p - n * halfWidth * 1.15f, p + dir * 4, p + n * halfWidth * 1.15f, 10), t => 1.6f * MathF.Pow(MathF.Sin(MathF.PI * t), 0.5f) + 0.3f);
        }
        c.Paint(m, Rgb.Hex("#2B3A28"), opacity * 0.9f);
    }

    /// <summary>A spray of bamboo leaves fanning out from a twig, drooping with their own weight.</summary>
    private static void LeafSpray(Canvas c, Vector2 origin, float angle, int count, float length, Rgb colour, float opacity, uint seed)
    {
        var rng = new Rng(seed);
        var m = new Mask(c.W, c.H);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // The end is dropped by a tenth of the length while the control point stays on the
        // straight line, so the twig sags towards its tip.
        var twigEnd = origin + dir * length * 0.55f + new Vector2(0, length * 0.1f);
        Draw.Stroke(m, Draw.Quad(origin, origin + dir * length * 0.3f, twigEnd, 10), t => 1.8f * (1 - t) + 0.6f);
        c.Paint(m, colour, opacity * 0.8f);
        for (int i = 0; i < count; i++)
        {
            float t = rng.Range(0.3f, 1f);
            var b = Vector2.Lerp(origin, twigEnd, t);
            float a = angle + rng.Range(-0.9f, 0.9f);
            // leaves hang: pull the direction towards straight down
            var d = Vector2.Normalize(new Vector2(MathF.Cos(a), MathF.Sin(a)) + new Vector2(0, rng.Range(0.3f, 0.9f)));
            float l = length * rng.Range(0.55f, 0.9f);
            Draw.Leaf(m, b, b + d * l, l * rng.Range(0.13f, 0.17f), rng.Range(-0.12f, 0.12f), 1.1f);
            // Leaves are painted one at a time with Multiply, so crossings get darker, and seed +
            // i gives each its own grain.
            c.Paint(m, colour, opacity * rng.Range(0.7f, 1f), Blend.Multiply, (x, y) => 0.85f + 0.25f * Noise.Fbm(x / 9f, y / 9f, seed + (uint)i, 2));
        }
    }
    // 03 — plum blossom: a gnarled branch reaching in from the top left, another rising from the bottom right,
    // red-pink flowers with ink stamens, a faint moon and a few drifting petals.
    public static Canvas PlumBlossom()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#F5ECDC"), Rgb.Hex("#EFE2CB"), 31);
        // the moon is left as bare, brighter paper inside a faint wash
        GlowDisc(c, new Vector2(500, 330), 110, Rgb.Hex("#FBF7EE"), 0.6f, Rgb.Hex("#E3D3B6"), 0.35f, 70, Blend.Normal);

        // Branches only record their flowers here. They are painted once the three branches are
        // finished, so no later branch runs over a blossom.
        var flowers = new List<(Vector2 p, float r, float rot)>();
        var rng = new Rng(303);
        // The angle 0.22 heads right and slightly down, 3.6 heads left and up. The third branch
        // starts at depth 1, which gives it fewer offshoots and no moss.
        PlumBranch(c, rng, new Vector2(-30, 120), 0.22f, 520, 21, 0, flowers);
        PlumBranch(c, rng, new Vector2(760, 1230), 3.6f, 380, 17, 0, flowers);
        PlumBranch(c, rng, new Vector2(-20, 1190), -0.5f, 210, 9, 1, flowers);

        foreach (var (p, r, rot) in flowers) Blossom(c, p, r, rot, rng);

        // petals on the air
        var m = new Mask(c.W, c.H);
        var petal = Rgb.Hex("#D8707A");
        for (int i = 0; i < 14; i++)
        {
            var p = new Vector2(rng.Range(60, 680), rng.Range(380, 1100));
            Draw.Ellipse(m, p, rng.Range(3.5f, 6f), rng.Range(2.2f, 3.5f), rng.Range(0, 3.1f), 1.2f);
            // Painted petal by petal so that each gets its own strength.
            c.Paint(m, petal, rng.Range(0.25f, 0.45f), Blend.Multiply);
        }
        Grain(c, 32);
        return c;
    }

    private static readonly Rgb BarkInk = Rgb.Hex("#33291F");

    /// <summary>A plum branch: angular, kinked segments tapering to straight thin twigs, with flowers collected along the way.</summary>
    private static void PlumBranch(Canvas c, Rng rng, Vector2 start, float angle, float length, float halfWidth, int depth, List<(Vector2, float, float)> flowers)
    {
        var pts = new List<Vector2> { start };
        int segs = Math.Max(3, (int)(length / 45));
        var p = start;
        float a = angle;
        for (int i = 0; i < segs; i++)
        {
            // Half of the drift from the main heading is taken back before a new kink is added, so
            // kinks cannot pile up: with 0.4 at most per step the direction stays within 0.8 rad
            // of the heading, and within 0.48 on side branches.
            a += (angle - a) * 0.5f + rng.Range(-0.4f, 0.4f) * (depth == 0 ? 1 : 0.6f);
            p += new Vector2(MathF.Cos(a), MathF.Sin(a)) * (length / segs) * rng.Range(0.8f, 1.2f);
            pts.Add(p);
        }
        var m = new Mask(c.W, c.H);
        float w0 = halfWidth;
        // A main branch of half width 21 tapers from 21.6 px to 4.8 px; the added 0.6 keeps the
        // thinnest twigs visible.
        Draw.Stroke(m, pts, t => w0 * (1 - 0.8f * t) + 0.6f, 1.2f);
        uint seed = rng.Next() is var n ? (uint)n : 1;
        c.Paint(m, BarkInk, depth == 0 ? 0.88f : 0.8f, Blend.Multiply, (x, y) =>
        {
            // dry brush: streaks of bare paper and a wetter, darker core
            float streak = Noise.Fbm(x / 7f, y / 7f, seed, 3);
            float wash = Noise.Fbm(x / 30f, y / 30f, seed + 1, 3);
            return MathX.Clamp01(0.55f + 0.6f * wash) * (0.72f + 0.28f * MathX.Smooth(0.3f, 0.42f, streak));
        });
        // moss dots along the thick part
        if (depth == 0)
        {
            for (int i = 0; i < 10; i++)
            {
                // Picks points from the thicker first half only and scatters the dots across the
                // width at the root.
                var q = pts[rng.Int(0, Math.Max(1, pts.Count / 2 + 1))] + new Vector2(rng.Range(-w0, w0), rng.Range(-w0, w0));
                Draw.Ellipse(m, q, rng.Range(2, 4), rng.Range(1.2f, 2.5f), rng.Range(0, 3), 1);
            }
            c.Paint(m, Ink, 0.85f);
        }

        // The depth limit ends the recursion. A branch begun at depth 0 grows into 1 + 5 + 15 + 30
        // = 51 branches and one begun at depth 1 into 10, each with a mask of canvas size, so
        // raising the limit is costly.
        if (depth < 3)
        {
            int kids = depth == 0 ? 5 : depth == 1 ? 3 : 2;
            for (int k = 0; k < kids; k++)
            {
                // Begins at 1 so that no offshoot springs from the root, which for the main
                // branches lies outside the canvas.
                int at = rng.Int(1, pts.Count);
                float t = at / (float)(pts.Count - 1);
                float side = rng.F() < 0.5f ? -1 : 1;
                // Turns away from the parent's heading and not from its local kink, by 0.5 to 1.1
                // rad to either side.
                float ca = angle + side * rng.Range(0.5f, 1.1f);
                // The offshoot takes 60 % of the parent's tapered width at the fork, but at least
                // 1.2: halfway along a branch of 21 that is 21 × 0.6 × 0.6, about 7.6.
                PlumBranch(c, rng, pts[at], ca, length * rng.Range(0.35f, 0.55f), MathF.Max(1.2f, w0 * (1 - 0.8f * t) * 0.6f), depth + 1, flowers);
            }
        }
        // flowers and buds on the outer half, more on young twigs
        int count = depth == 0 ? 2 : depth == 1 ? 2 : 2;
        for (int i = 0; i < count; i++)
        {
            // Two tries per branch at any depth, from the middle point outwards. A spot within 10
            // px of the canvas edge is dropped without a replacement.
            int at = rng.Int(pts.Count / 2, pts.Count);
            var q = pts[at] + new Vector2(rng.Range(-6, 6), rng.Range(-6, 6));
            if (q.X < 10 || q.X > 710 || q.Y < 10 || q.Y > 1270) continue;
            // Three in ten become buds. Their radii stay below 5.5 and those of open flowers start
            // at 10, so the limit of 7 in Blossom tells them apart; keep new sizes on the proper
            // side of it.
            flowers.Add((q, rng.F() < 0.3f ? rng.Range(3.5f, 5.5f) : rng.Range(10, 16), rng.Range(0, 6.28f)));
        }
    }

    /// <summary>A five-petalled blossom washed in red-pink with an ink heart and stamens; small radii become buds.</summary>
    private static void Blossom(Canvas c, Vector2 p, float r, float rot, Rng rng)
    {
        var m = new Mask(c.W, c.H);
        var petal = Rgb.Hex("#D25563");
        if (r < 7)
        {
            Draw.Disc(m, p, r, 1);
            c.Paint(m, Rgb.Hex("#A8303F"), 0.9f, Blend.Normal);
            return;
        }
        // Five overlapping discs form a pale base first. It is painted with Normal to cover the
        // bark, since the pink that follows only multiplies and would be lost on dark wood.
        for (int k = 0; k < 5; k++)
        {
            float a = rot + k * MathF.Tau / 5;
            Draw.Disc(m, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.55f, r * 0.52f, 1.1f);
        }
        c.Paint(m, Rgb.Hex("#FBEFEA"), 0.7f, Blend.Normal);
        for (int k = 0; k < 5; k++)
        {
            float a = rot + k * MathF.Tau / 5;
            Draw.Disc(m, p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.55f, r * 0.52f, 1.1f);
            var centre = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.55f;
            // each petal is a separate wash: deeper at the rim, where the pigment pools as it dries
            c.Paint(m, petal, 0.75f, Blend.Multiply, (x, y) =>
            {
                // d is 0 at the middle of the petal and 1 at its rim, so the strength climbs from
                // 0.35 to 0.9.
                float d = Vector2.Distance(new Vector2(x, y), centre) / (r * 0.52f);
                return 0.35f + 0.55f * d * d;
            });
        }
        Draw.Disc(m, p, r * 0.14f, 1);
        c.Paint(m, Rgb.Hex("#B9963F"), 0.8f, Blend.Normal);
        for (int k = 0; k < 7; k++)
        {
            // Seven stamens against five petals, turned by a further 0.3 rad, so they do not line
            // up with the petals.
            float a = rot + k * MathF.Tau / 7 + 0.3f;
            var tip = p + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * rng.Range(0.5f, 0.75f);
            Draw.Stroke(m, new[] { p + (tip - p) * 0.2f, tip }, t => 0.45f);
            Draw.Disc(m, tip, 1.3f, 1);
        }
        c.Paint(m, Ink, 0.8f);
    }
    // 04 — lotus pond: willow strands hanging from the top, and at the bottom broad lotus leaves on still water,
    // two flowers, a bud and a dragonfly.
    public static Canvas LotusPond()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#F2EDDC"), Rgb.Hex("#E7E3CF"), 41);
        var rng = new Rng(404);
        var leafInk = Rgb.Hex("#46694A");
        var water = Rgb.Hex("#6F8A8A");

        // willow strands from the top right
        var m = new Mask(c.W, c.H);
        for (int i = 0; i < 9; i++)
        {
            // Strands stand 38 px apart and are shifted by up to 12 px, so they stay in order from
            // left to right.
            float x = 420 + i * 38 + rng.Range(-12, 12);
            float len = rng.Range(180, 330);
            var top = new Vector2(x, -10);
            var end = new Vector2(x - rng.Range(20, 60), len);
            var pts = Draw.Quad(top, new Vector2(x + 25, len * 0.4f), end, 24);
            Draw.Stroke(m, pts, t => 1.1f * (1 - t) + 0.4f);
            c.Paint(m, Rgb.Hex("#6E7F55"), 0.55f);
            // k is odd and grows by 2, so its second bit flips at each step and the leaves
            // alternate: 3 gives −1, 5 gives 1, 7 gives −1. The bare top of the strand is left out
            // by starting at 3.
            for (int k = 3; k < pts.Count; k += 2)
            {
                var b = pts[k];
                float side = (k & 2) == 0 ? 1 : -1;
                var tip = b + new Vector2(side * rng.Range(6, 12), rng.Range(14, 22));
                Draw.Leaf(m, b, tip, 4.5f, side * 0.1f);
            }
            c.Paint(m, Rgb.Hex("#7D9163"), rng.Range(0.45f, 0.65f));
        }

        // the far bank of leaves in the mist and the waterline
        for (int i = 0; i < 9; i++)
        {
            float x = rng.Range(-20, 740), y = rng.Range(880, 920);
            Draw.Ellipse(m, new Vector2(x, y), rng.Range(40, 70), rng.Range(8, 13), rng.Range(-0.05f, 0.05f), 2);
            c.Paint(m, leafInk, 0.14f);
        }
        Mist(c, 890, 40, Paper, 0.45f, 43);
        Ripples(c, rng, 930, 1275, 70, water, 0.28f, 25, 110);

        // flowers behind the leaves
        LotusFlower(c, new Vector2(250, 945), 58, -0.08f, rng, stemTo: 1068);
        LotusFlower(c, new Vector2(560, 1010), 40, 0.12f, rng, stemTo: 1098);
        LotusBud(c, new Vector2(420, 980), 20, 0.15f, stemTo: 1045);

        LotusLeaf(c, new Vector2(130, 1110), 140, 52, -0.05f, leafInk, 0.78f, 1.1f, rng);
        LotusLeaf(c, new Vector2(560, 1150), 170, 60, 0.04f, leafInk, 0.72f, 4.2f, rng);
        LotusLeaf(c, new Vector2(360, 1245), 150, 48, 0.02f, Rgb.Hex("#3A5C40"), 0.85f, 2.4f, rng);
        LotusLeaf(c, new Vector2(690, 1050), 90, 30, -0.08f, leafInk, 0.55f, 3.0f, rng);
        LotusLeaf(c, new Vector2(380, 1060), 70, 22, 0.03f, leafInk, 0.5f, 5.0f, rng);

        // a dragonfly resting on the air above the bud
        var d = new Vector2(470, 800);
        Draw.Stroke(m, new[] { d, d + new Vector2(34, 10) }, t => 2.2f * (1 - t) + 0.6f);
        c.Paint(m, Ink, 0.75f);
        // Two wings point up and two down. Scaling the sine by 0.55 flattens them, as if seen from
        // the side, and separate paints let them show through one another.
        foreach (var (ang, len) in new[] { (-1.9f, 24f), (-1.35f, 26f), (1.95f, 20f), (1.3f, 22f) })
        {
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang) * 0.55f);
            Draw.Leaf(m, d + new Vector2(2, 0), d + new Vector2(2, 0) + dir * len, 9, 0.05f);
            c.Paint(m, Rgb.Hex("#8A9898"), 0.35f);
        }
        Draw.Disc(m, d + new Vector2(-2, -1), 3, 1);
        c.Paint(m, Ink, 0.8f);
        Grain(c, 42);
        return c;
    }

    /// <summary>A floating lotus leaf seen at a low angle: a green wash, darker at the rim, with pale radial veins and a notch.</summary>
    private static void LotusLeaf(Canvas c, Vector2 centre, float rx, float ry, float tilt, Rgb colour, float opacity, float notch, Rng rng)
    {
        var m = new Mask(c.W, c.H);
        // The box uses rx for the height as well, which leaves room for the tilt; rx therefore has
        // to be the larger radius.
        Draw.Sdf(m, (int)(centre.X - rx - 4), (int)(centre.Y - rx - 4), (int)(centre.X + rx + 4), (int)(centre.Y + rx + 4), p =>
        {
            var q = MathX.Rot(p - centre, -tilt);
            // Nine waves of 4 % around the edge. The count must be whole, or the outline would
            // show a step where Atan2 jumps from π to −π.
            float ripple = 1 + 0.04f * MathF.Sin(MathF.Atan2(q.Y / ry, q.X / rx) * 9);
            float d = Draw.EllipseDistance(q, rx * ripple, ry * ripple);
            float ang = MathF.Atan2(q.Y / ry, q.X / rx);
            // Takes the shortest way round, so notch may lie outside the range of Atan2: for a
            // notch at 4.2, a pixel at −2.08 is only about 0.003 rad away.
            float da = MathF.Abs(MathF.IEEERemainder(ang - notch, MathF.Tau));
            float r = new Vector2(q.X / rx, q.Y / ry).Length();
            // Negative within the notch. Its half angle grows from nothing at the centre to 0.12
            // rad at the rim, and multiplying by the radius turns the angle into rough pixels, so
            // the cut can be combined with d below.
            float cut = (da - 0.12f * MathX.Smooth(0.05f, 1f, r)) * r * MathF.Min(rx, ry);
            return MathF.Max(d, -cut);
        }, 1.2f);
        uint seed = (uint)rng.Next();
        c.Paint(m, colour, opacity, Blend.Multiply, (x, y) =>
        {
            var q = MathX.Rot(new Vector2(x, y) - centre, -tilt);
            var u = new Vector2(q.X / rx, q.Y / ry);
            float r = u.Length();
            float ang = MathF.Atan2(u.Y, u.X);
            // The sine is zero at 15 angles around the leaf, which are the veins. The factor r
            // narrows them in angle as they run outwards, and the smooth step leaves them out at
            // the heart.
            float vein = MathF.Exp(-MathF.Pow(MathF.Sin(ang * 7.5f), 2) * 60 * r) * MathX.Smooth(0.1f, 0.3f, r);
            float rim = 0.55f + 0.45f * r * r;
            float wash = 0.8f + 0.35f * Noise.Fbm(x / 40f, y / 25f, seed, 3);
            float heart = MathX.Smooth(0.02f, 0.12f, r);
            return MathX.Clamp01(rim * wash * (1 - 0.45f * vein) * (0.6f + 0.4f * heart));
        });
    }

    private static void LotusFlower(Canvas c, Vector2 at, float size, float lean, Rng rng, float stemTo)
    {
        var m = new Mask(c.W, c.H);
        Draw.Stroke(m, Draw.Quad(at + new Vector2(0, size * 0.2f), at + new Vector2(-size * 0.2f, (stemTo - at.Y) * 0.5f + at.Y - at.Y), new Vector2(at.X + size * 0.1f, stemTo), 16), t => 2.6f);
        c.Paint(m, Rgb.Hex("#5C7A52"), 0.7f);
        var pink = Rgb.Hex("#D66A80");
        var white = Rgb.Hex("#FBF1EE");
        // back petals, then the front ones overlapping them
        var petals = new List<(float ang, float len, float w)>();
        // −1.57 points straight up. The four back petals are longer than the five front ones, and
        // list order is painting order, so the upright petal, last in the second list, ends up on
        // top.
        foreach (var a in new[] { -2.35f, -0.8f, -1.85f, -1.3f })
            petals.Add((a + lean, size * rng.Range(0.85f, 1f), size * 0.55f));
        foreach (var a in new[] { -2.75f, -0.4f, -2.1f, -1.05f, -1.57f })
            petals.Add((a + lean, size * rng.Range(0.75f, 0.92f), size * 0.6f));
        foreach (var (ang, len, w) in petals)
        {
            var b = at;
            var tip = b + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * len;
            // The petal is drawn twice: an almost opaque white hides the petals behind it, then
            // the same shape is drawn again to take the pink, which multiplies over that white.
            Draw.Leaf(m, b, tip, w, 0);
            var mm = m;
            c.Paint(m, white, 0.9f, Blend.Normal);
            Draw.Leaf(m, b, tip, w, 0);
            var bb = b; var tt = tip;
            c.Paint(m, pink, 0.85f, Blend.Multiply, (x, y) =>
            {
                // t is the position along the petal, 0 at the base and 1 at the tip. The strength
                // goes from 0.05 through about 0.41 halfway to 1, so the colour gathers at the
                // tip.
                float t = Vector2.Dot(new Vector2(x, y) - bb, tt - bb) / (tt - bb).LengthSquared();
                return MathX.Clamp01(MathF.Pow(MathX.Clamp01(t), 1.6f) * 1.1f + 0.05f);
            });
        }
        Draw.Ellipse(m, at + new Vector2(0, -size * 0.25f), size * 0.16f, size * 0.09f, 0, 1);
        c.Paint(m, Rgb.Hex("#D2B148"), 0.8f, Blend.Normal);
    }

    private static void LotusBud(Canvas c, Vector2 at, float size, float lean, float stemTo)
    {
        var m = new Mask(c.W, c.H);
        Draw.Stroke(m, Draw.Quad(at, at + new Vector2(size * 0.5f, (stemTo - at.Y) * 0.5f), new Vector2(at.X - size * 0.2f, stemTo), 16), t => 2.2f);
        c.Paint(m, Rgb.Hex("#5C7A52"), 0.7f);
        // lean is measured from straight up, to the right when positive; the bud is 2.4 times its
        // size tall.
        var tip = at + new Vector2(MathF.Sin(lean), -MathF.Cos(lean)) * size * 2.4f;
        Draw.Leaf(m, at + new Vector2(0, size * 0.2f), tip, size * 1.5f, 0);
        c.Paint(m, Rgb.Hex("#FBF1EE"), 0.9f, Blend.Normal);
        Draw.Leaf(m, at + new Vector2(0, size * 0.2f), tip, size * 1.5f, 0);
        c.Paint(m, Rgb.Hex("#D66A80"), 0.85f, Blend.Multiply, (x, y) => MathX.Clamp01((at.Y - y) / (size * 2.4f)) * 1.1f + 0.1f);
    }
    // 05 — autumn: a maple bough in red, orange and gold across the top, wild geese in a line, rust-coloured
    // ranges and a glowing haze at the bottom, a few leaves drifting down.
    public static Canvas Autumn()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#F6EAD4"), Rgb.Hex("#F0DDBF"), 51);
        var rng = new Rng(505);
        GlowDisc(c, new Vector2(170, 820), 40, Rgb.Hex("#E0A060"), 0.27f, Rgb.Hex("#F3D7B0"), 0.3f, 90, Blend.Multiply);

        Mountains(c, new Ridge { BaseY = 960, Height = 190, Seed = 53, Colour = Rgb.Hex("#A77A5A"), Opacity = 0.22f, Peaks = new[] { (80f, 0.6f, 90f), (350f, 0.9f, 120f), (640f, 1f, 90f) }, EdgeFade = 45, MistStart = 30, MistEnd = 170, Folds = 2 });
        Mist(c, 990, 50, Rgb.Hex("#F6E6CC"), 0.6f, 55);
        Mountains(c, new Ridge { BaseY = 1120, Height = 200, Seed = 57, Colour = Rgb.Hex("#8E4F32"), Opacity = 0.42f, Peaks = new[] { (-20f, 1f, 110f), (260f, 0.55f, 90f), (520f, 0.8f, 100f) }, EdgeFade = 35, MistStart = 20, MistEnd = 140 });
        Mist(c, 1140, 40, Rgb.Hex("#F6E6CC"), 0.55f, 59);
        Mountains(c, new Ridge { BaseY = 1310, Height = 190, Seed = 61, Colour = Rgb.Hex("#5A3424"), Opacity = 0.7f, Peaks = new[] { (150f, 0.7f, 120f), (560f, 1f, 130f) }, EdgeFade = 26, MistStart = 100, MistEnd = 200, Texture = 0.5f });
        // autumn trees on the near slope: clusters of small red and gold dabs along the crest
        var slope = new Ridge { BaseY = 1310, Height = 190, Seed = 61, Peaks = new[] { (150f, 0.7f, 120f), (560f, 1f, 130f) } };
        var dabs = new Mask(c.W, c.H);
        var autumnCols = new[] { Rgb.Hex("#B8442C"), Rgb.Hex("#C8602E"), Rgb.Hex("#C99A3A") };
        for (int i = 0; i < 40; i++)
        {
            float x = rng.Range(0, 720);
            // Each cluster sits 6 to 50 px below the crest, and its five dabs share one colour and
            // one paint.
            float y = slope.At(x) + rng.Range(6, 50);
            var col = autumnCols[rng.Int(0, autumnCols.Length)];
            for (int k = 0; k < 5; k++)
                Draw.Disc(dabs, new Vector2(x + rng.Range(-8, 8), y + rng.Range(-6, 6)), rng.Range(2.5f, 4.5f), 1.3f);
            c.Paint(dabs, col, rng.Range(0.35f, 0.55f));
        }

        // geese
        var g = new Mask(c.W, c.H);
        for (int i = 0; i < 7; i++)
        {
            // Goose 0 leads and the rest fill the rows of a V opening to the right: 2 and 3 are
            // both in row 2, at x 182 and y 254 and 310. The further back, the smaller they get.
            int row = i / 2 + 1, side = i % 2 == 0 ? -1 : 1;
            var p = i == 0 ? new Vector2(130, 270) : new Vector2(130 + row * 26, 270 + side * row * 14 + row * 6);
            Bird(g, p + new Vector2(rng.Range(-3, 3), rng.Range(-3, 3)), 7.5f - row * 0.5f, rng.Range(-0.1f, 0.1f));
        }
        c.Paint(g, Ink, 0.65f);

        // the maple bough and its leaves
        var bough = new Mask(c.W, c.H);
        var main = Draw.Bezier(new Vector2(760, 40), new Vector2(560, 70), new Vector2(430, 140), new Vector2(250, 130), 30);
        Draw.Stroke(bough, main, t => 11 * (1 - t) + 1.5f, 1.2f);
        var twigs = new List<(Vector2 a, Vector2 b)>();
        // Stopping short of the end keeps main[i + 1] in range. Points 6 to 26 in steps of 4 give
        // six places, with one twig hanging down and one standing up at each.
        for (int i = 6; i < main.Count - 2; i += 4)
        {
            var a = main[i];
            var b = a + new Vector2(rng.Range(-70, -20), rng.Range(40, 110));
            Draw.Stroke(bough, Draw.Quad(a, Vector2.Lerp(a, b, 0.5f) + new Vector2(10, 0), b, 10), t => 3.5f * (1 - t) + 0.8f);
            twigs.Add((a, b));
            var a2 = main[i + 1];
            var b2 = a2 + new Vector2(rng.Range(-50, 10), rng.Range(-60, -20));
            Draw.Stroke(bough, new[] { a2, b2 }, t => 2.5f * (1 - t) + 0.7f);
            twigs.Add((a2, b2));
        }
        c.Paint(bough, Rgb.Hex("#3B2A20"), 0.85f, Blend.Multiply, (x, y) => 0.7f + 0.4f * Noise.Fbm(x / 6f, y / 6f, 5, 2));
        var reds = new[] { Rgb.Hex("#B83A2E"), Rgb.Hex("#C8502C"), Rgb.Hex("#D9782E"), Rgb.Hex("#D6A03A"), Rgb.Hex("#A8322A") };
        foreach (var (a, b) in twigs)
        {
            int n = rng.Int(2, 4);
            for (int k = 0; k < n; k++)
            {
                var at = Vector2.Lerp(a, b, rng.Range(0.55f, 1.05f)) + new Vector2(rng.Range(-10, 10), rng.Range(-6, 10));
                // A twig that ends lower than it starts turns its leaves by about half a turn, so
                // they hang tip down; on rising twigs the tips point up.
                MapleLeaf(c, at, rng.Range(20, 30), rng.Range(-0.6f, 0.6f) + (b.Y > a.Y ? 3.14f : 0), reds[rng.Int(0, reds.Length)], rng.Range(0.65f, 0.85f), (uint)rng.Next());
            }
        }
        // Drifting leaves are smaller and fainter than those on the bough, as they fall through
        // the pale middle where text will stand.
        for (int i = 0; i < 5; i++)
            MapleLeaf(c, new Vector2(rng.Range(80, 660), rng.Range(300, 1000)), rng.Range(9, 13), rng.Range(0, 6.28f), reds[rng.Int(0, reds.Length)], rng.Range(0.25f, 0.4f), (uint)rng.Next());
        Grain(c, 52);
        return c;
    }

    /// <summary>A five-lobed maple leaf with a toothed edge, ink veins and a short stalk; its tip points along <paramref name="angle"/> + up.</summary>
    private static void MapleLeaf(Canvas c, Vector2 at, float size, float angle, Rgb colour, float opacity, uint seed)
    {
        var m = new Mask(c.W, c.H);
        var lobes = new[] { (0f, 1f), (-1.05f, 0.85f), (1.05f, 0.85f), (-2.1f, 0.55f), (2.1f, 0.55f) };
        // Edge distance from the centre, as a fraction of size, for a direction th. Each lobe is a
        // cosine to the seventh power, narrow around its own angle; the longest at th wins, with
        // 0.3 as the least. The 38 teeth must stay a whole number so that the outline closes.
        float Radius(float th)
        {
            float r = 0.3f;
            foreach (var (la, ll) in lobes)
            {
                float d = MathF.Cos(th - la);
                if (d > 0) r = MathF.Max(r, ll * MathF.Pow(d, 7));
            }
            return r * (1 + 0.05f * MathF.Sin(th * 38));
        }
        int e = (int)(size * 1.3f);
        Draw.Sdf(m, (int)at.X - e, (int)at.Y - e, (int)at.X + e, (int)at.Y + e, p =>
        {
            var q = MathX.Rot(p - at, -angle);
            // leaf frame: up is −y
            float th = MathF.Atan2(q.X, -q.Y);
            // The radial gap overstates the true distance where the edge runs steeply along a
            // lobe. The factor 0.7 tones that down and widens the fade to about 1.4 px.
            return (q.Length() - Radius(th) * size) * 0.7f;
        });
        c.Paint(m, colour, opacity, Blend.Multiply, (x, y) => 0.7f + 0.45f * Noise.Fbm(x / 8f, y / 8f, seed, 3));
        foreach (var (la, ll) in lobes)
        {
            // Goes the opposite way to the shape function: from a lobe angle to a direction on the
            // canvas. The veins end at 80 % of the lobe.
            var dir = MathX.Rot(new Vector2(MathF.Sin(la), -MathF.Cos(la)), angle);
            Draw.Stroke(m, new[] { at, at + dir * size * ll * 0.8f }, t => 0.7f * (1 - t) + 0.2f);
        }
        var down = MathX.Rot(new Vector2(0, 1), angle);
        Draw.Stroke(m, new[] { at, at + down * size * 0.6f }, t => 0.9f);
        c.Paint(m, Rgb.Hex("#5A2A1E"), opacity * 0.6f);
    }

    // 06 — moonlit river: a deep blue wash of night sky around a full moon, dark banks on both sides, the moon's
    // broken reflection on the water and a small boat with a lantern.
    public static Canvas MoonlitRiver()
    {
        var c = new Canvas(Width, Height);
        var top = Rgb.Hex("#39465A"); var mid = Rgb.Hex("#7A8595"); var low = Rgb.Hex("#AEB3B4");
        c.Fill((x, y) =>
        {
            float t = y / Height;
            // Two blends meet at half height, where both give mid. The second ends at 0.72, which
            // is y 922 and so just above the waterline; from there down the colour stays at low.
            var col = t < 0.5f ? Rgb.Lerp(top, mid, MathX.Smooth(0, 0.5f, t)) : Rgb.Lerp(mid, low, MathX.Smooth(0.5f, 0.72f, t));
            float blot = Noise.Fbm(x / 200f, y / 140f, 61, 4) - 0.5f;
            float fibre = Noise.Fbm(x / 3.5f, y / 40f, 62, 2) - 0.5f;
            // Both noises are centred on zero, so they lighten as well as darken: blotches by up
            // to 3 %, fibres by up to 0.6 %.
            return col.Scale(1 + blot * 0.06f + fibre * 0.012f);
        });
        var moonAt = new Vector2(470, 250);
        GlowDisc(c, moonAt, 68, Rgb.Hex("#F6EEDC"), 0.96f, Rgb.Hex("#C9CCCB"), 0.4f, 70, Blend.Normal);
        var m = new Mask(c.W, c.H);
        var rng = new Rng(606);
        // one long, soft wisp of cloud below the moon
        Draw.Stroke(m, Draw.Quad(new Vector2(230, 350), new Vector2(420, 325), new Vector2(660, 352), 30), t => 7 * MathF.Pow(MathF.Sin(MathF.PI * t), 0.7f), 10);
        c.Paint(m, Rgb.Hex("#8A94A3"), 0.3f, Blend.Normal, (x, yy) => 0.5f + 0.7f * Noise.Fbm(x / 50f, yy / 10f, 606, 3));

        var night = Rgb.Hex("#3A4556");
        Mountains(c, new Ridge { BaseY = 930, Height = 120, Seed = 63, Colour = night, Opacity = 0.3f, Peaks = new[] { (100f, 0.7f, 90f), (420f, 1f, 120f), (690f, 0.6f, 80f) }, EdgeFade = 50, MistStart = 0, MistEnd = 40, Folds = 1 });
        Mist(c, 925, 25, Rgb.Hex("#AEB3B4"), 0.5f, 65);

        // water: a lighter band with the moon's reflection broken into strokes
        float waterY = 930;
        // The multiplied tone grows from nothing at the waterline to half strength at the bottom
        // edge.
        c.PaintFunc(0, (int)waterY, c.W, c.H, (x, y) => (Rgb.Hex("#8E97A2"), MathX.Smooth(waterY, c.H, y) * 0.5f), Blend.Multiply);
        for (int i = 0; i < 46; i++)
        {
            float y = rng.Range(waterY + 8, 1250);
            // The glints spread out below the moon as they come nearer: about 14 px to either side
            // at the top and 82 px at y 1250. They also get longer, and their opacity falls to
            // under a third of the drawn value.
            float spread = 12 + (y - waterY) * 0.22f;
            float x = moonAt.X + rng.Range(-spread, spread);
            float len = rng.Range(10, 34) * (0.6f + (y - waterY) / 300f);
            Draw.Stroke(m, new[] { new Vector2(x - len / 2, y), new Vector2(x + len / 2, y) }, t => 2.4f * MathF.Sin(MathF.PI * t), 1.2f);
            c.Paint(m, Rgb.Hex("#F3EBD9"), rng.Range(0.5f, 0.85f) * (1 - (y - waterY) / 450f), Blend.Normal);
        }
        Ripples(c, rng, waterY + 10, 1270, 50, Rgb.Hex("#4A5568"), 0.35f, 30, 120);

        // dark banks
        Mountains(c, new Ridge { BaseY = 1330, Height = 330, Seed = 67, Colour = Rgb.Hex("#1E2530"), Opacity = 0.9f, Peaks = new[] { (-60f, 1f, 110f), (90f, 0.55f, 70f) }, Floor = -1f, EdgeFade = 40, Body = 0.6f, MistStart = 300, MistEnd = 400, Folds = 2 });
        Mountains(c, new Ridge { BaseY = 1330, Height = 260, Seed = 69, Colour = Rgb.Hex("#1E2530"), Opacity = 0.85f, Peaks = new[] { (780f, 1f, 120f), (640f, 0.45f, 60f) }, Floor = -1f, EdgeFade = 40, Body = 0.6f, MistStart = 300, MistEnd = 400, Folds = 2 });

        // the boat, its reflection and a warm lantern
        var b = new Vector2(360, 1060);
        Draw.Stroke(m, Draw.Quad(b + new Vector2(-44, -6), b + new Vector2(0, 12), b + new Vector2(46, -9), 16), t => 3.2f * MathF.Sin(MathF.PI * (0.1f + 0.8f * t)) + 0.6f);
        Draw.Ellipse(m, b + new Vector2(-8, -10), 5.5f, 7, 0.2f);
        Draw.Stroke(m, new[] { b + new Vector2(-16, -18), b + new Vector2(-6, -21), b + new Vector2(3, -16) }, t => 2f);
        Draw.Stroke(m, new[] { b + new Vector2(26, -6), b + new Vector2(26, -34) }, t => 0.9f);
        c.Paint(m, Rgb.Hex("#1C222B"), 0.85f);
        // Placed 2 px above the top of the pole, which ends 34 px over the boat's origin, and
        // painted after the dark boat so the glow falls on it.
        GlowDisc(c, b + new Vector2(26, -36), 3, Rgb.Hex("#F2C46A"), 0.95f, Rgb.Hex("#E8B060"), 0.35f, 10, Blend.Normal);
        // Ripples take a generator of their own, and the last two arguments hold them to the water
        // under the hull.
        Ripples(c, new Rng(7), b.Y + 8, b.Y + 22, 6, Rgb.Hex("#1C222B"), 0.35f, 30, 60, b.X - 50, b.X + 30);
        Grain(c, 62, 0.02f);
        return c;
    }

    // 07 — snow: a grey winter sky, snow-covered ranges drawn only by their shadows, a snow-laden pine bough at the
    // top, small pines on the near bank and snow falling over everything.
    public static Canvas Snow()
    {
        var c = new Canvas(Width, Height);
        PaperGround(c, Rgb.Hex("#CDD1D2"), Rgb.Hex("#EEEEE9"), 71, 0.04f);
        var rng = new Rng(707);
        var cold = Rgb.Hex("#4A5562");
        // snowy ranges: dark crests and folds, the slopes left as bare paper
        Mountains(c, new Ridge { BaseY = 930, Height = 230, Seed = 73, Colour = cold, Opacity = 0.2f, Body = 0.08f, Peaks = new[] { (120f, 0.8f, 90f), (460f, 1f, 120f), (700f, 0.7f, 80f) }, EdgeFade = 30, MistStart = 40, MistEnd = 180, Folds = 3, FoldSpacing = 45, Texture = 0.5f, Underlay = Rgb.Hex("#F7F7F3"), UnderlayOpacity = 0.7f });
        Mist(c, 960, 60, Rgb.Hex("#F4F4F0"), 0.6f, 75);
        Mountains(c, new Ridge { BaseY = 1100, Height = 220, Seed = 77, Colour = cold, Opacity = 0.38f, Body = 0.08f, Peaks = new[] { (-10f, 1f, 110f), (300f, 0.6f, 100f), (600f, 0.85f, 100f) }, EdgeFade = 22, MistStart = 20, MistEnd = 160, Folds = 3, FoldSpacing = 40, Texture = 0.55f, Underlay = Rgb.Hex("#FAFAF7"), UnderlayOpacity = 0.85f });
        Mist(c, 1130, 45, Rgb.Hex("#F4F4F0"), 0.6f, 79);

        // near bank, white with a dark edge, and small pines on it
        Mountains(c, new Ridge { BaseY = 1320, Height = 150, Seed = 81, Colour = Rgb.Hex("#3A424C"), Opacity = 0.45f, Body = 0.04f, Underlay = Rgb.Hex("#FBFBF8"), Peaks = new[] { (100f, 0.7f, 160f), (520f, 0.9f, 200f) }, Floor = 0.2f, EdgeFade = 10, MistStart = 200, MistEnd = 300, Folds = 1 });
        // Has the same BaseY, Height, Seed, Peaks and Floor as the bank painted above, because At
        // must return that bank's crest for the pines; edit both together.
        var bank = new Ridge { BaseY = 1320, Height = 150, Seed = 81, Peaks = new[] { (100f, 0.7f, 160f), (520f, 0.9f, 200f) }, Floor = 0.2f };
        foreach (var (x, h) in new[] { (470f, 120f), (515f, 150f), (560f, 105f), (610f, 130f), (95f, 90f), (135f, 70f) })
            SnowPine(c, new Vector2(x, bank.At(x) + 12), h, rng);

        // a pine bough across the top left, heavy with snow
        var m = new Mask(c.W, c.H);
        var bough = Draw.Bezier(new Vector2(-20, 150), new Vector2(120, 110), new Vector2(240, 150), new Vector2(380, 120), 30);
        Draw.Stroke(m, bough, t => 8 * (1 - t) + 1.5f, 1.2f);
        c.Paint(m, Rgb.Hex("#2E2620"), 0.85f, Blend.Multiply, (x, y) => 0.75f + 0.35f * Noise.Fbm(x / 6f, y / 6f, 7, 2));
        // Puts a tuft on every third of the 31 points, ten in all, up to the very tip at index 30.
        for (int i = 3; i < bough.Count; i += 3)
            NeedleTuft(c, bough[i] + new Vector2(0, 6), rng.Range(34, 48), rng);
        // Rises from the point a third of the way along the bough. It has 13 points, so twig[6] is
        // the middle one; the tufts there and at the end are painted over the wood.
        var twig = Draw.Quad(bough[10], bough[10] + new Vector2(40, -50), bough[10] + new Vector2(70, -110), 12);
        Draw.Stroke(m, twig, t => 3 * (1 - t) + 1f);
        c.Paint(m, Rgb.Hex("#2E2620"), 0.8f);
        NeedleTuft(c, twig[^1], 36, rng);
        NeedleTuft(c, twig[6], 32, rng);

        // falling snow, bigger and softer flakes nearer
        for (int i = 0; i < 260; i++)
        {
            var p = new Vector2(rng.Range(0, 720), rng.Range(0, 1280));
            // Four flakes in five are small. The large ones also get a wider fade, which makes
            // them look nearer and out of focus. They come last before the grain, so they fall in
            // front of everything.
            float r = rng.F() < 0.8f ? rng.Range(1.2f, 2.5f) : rng.Range(3, 4.5f);
            Draw.Disc(m, p, r, r > 3 ? 2.2f : 1.2f);
            c.Paint(m, Rgb.Hex("#FFFFFF"), rng.Range(0.6f, 0.95f), Blend.Normal);
        }
        Grain(c, 72);
        return c;
    }

    /// <summary>A tuft of pine needles: a fan of short ink strokes, capped with a soft clump of snow.</summary>
    private static void NeedleTuft(Canvas c, Vector2 at, float size, Rng rng, bool snow = true)
    {
        var m = new Mask(c.W, c.H);
        for (int k = 0; k < 26; k++)
        {
            // needles radiate mostly sideways and downwards, in uneven lengths
            float a = -MathF.PI * 1.05f + rng.F() * MathF.PI * 1.1f + (rng.F() < 0.4f ? MathF.PI * 0.9f : 0);
            var tip = at + new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.7f) * size * rng.Range(0.55f, 1.05f);
            Draw.Stroke(m, new[] { at, tip }, t => 1.0f * (1 - t) + 0.3f);
        }
        c.Paint(m, Rgb.Hex("#24352C"), 0.75f);
        if (!snow) return;
        var white = Rgb.Hex("#FBFBF8");
        // snow lies in soft lumps on top of the tuft
        for (int k = 0; k < 4; k++)
            Draw.Ellipse(m, at + new Vector2(rng.Range(-0.45f, 0.45f) * size, -size * rng.Range(0.15f, 0.35f)), size * rng.Range(0.2f, 0.35f), size * rng.Range(0.09f, 0.14f), rng.Range(-0.2f, 0.2f), 2);
        c.Paint(m, white, 0.95f, Blend.Normal, (x, y) => 0.8f + 0.3f * Noise.Fbm(x / 5f, y / 5f, 9, 2));
    }

    /// <summary>A flat cloud of pine needles: a ragged dark wash with a fan of needle strokes along its top.</summary>
    private static void PinePad(Canvas c, Vector2 at, float size, Rng rng)
    {
        var m = new Mask(c.W, c.H);
        uint seed = (uint)rng.Next();
        int e = (int)(size * 1.3f);
        Draw.Sdf(m, (int)at.X - e, (int)at.Y - e, (int)at.X + e, (int)at.Y + e, p =>
        {
            // Shifting the distance by noise moves the outline in and out, by about an eighth of
            // the size at most. The box of 1.3 times the size leaves room for that.
            float rag = (Noise.Fbm(p.X / 6f, p.Y / 6f, seed, 3) - 0.5f) * size * 0.25f;
            return Draw.EllipseDistance(p - at, size, size * 0.32f) + rag;
        }, 1.5f);
        c.Paint(m, Rgb.Hex("#26352C"), 0.62f, Blend.Multiply, (x, y) => 0.6f + 0.5f * Noise.Fbm(x / 9f, y / 9f, seed + 1, 3));
        var root = at + new Vector2(0, size * 0.2f);
        for (int k = 0; k < 24; k++)
        {
            // Spreads 24 needles evenly from 1.08π to 1.92π, a fan over the top, with a slight
            // shake. The divisor is the needle count less one, so change them together.
            float a = MathF.PI * (1.08f + 0.84f * k / 23f) + rng.Range(-0.03f, 0.03f);
            var tip = root + new Vector2(MathF.Cos(a) * size * 1.05f, MathF.Sin(a) * size * 0.55f) * rng.Range(0.85f, 1.05f);
            Draw.Stroke(m, new[] { root, tip }, t => 0.9f * (1 - t) + 0.3f);
        }
        c.Paint(m, Rgb.Hex("#1F2B24"), 0.7f);
    }

    /// <summary>A small pine: tiers of dark needles, each tier covered in snow.</summary>
    private static void SnowPine(Canvas c, Vector2 foot, float height, Rng rng)
    {
        var m = new Mask(c.W, c.H);
        Draw.Stroke(m, new[] { foot, foot + new Vector2(0, -height) }, t => 2.2f * (1 - t) + 0.6f);
        c.Paint(m, Rgb.Hex("#2E2620"), 0.8f);
        int tiers = 5;
        for (int i = 0; i < tiers; i++)
        {
            // Tiers go from the bottom up: their height runs from 0.2 to about 0.82 of the tree
            // and their half width from 0.36 to 0.13 of it. Each upper tier is thus painted over
            // the snow of the one below.
            float t = i / (float)tiers;
            float y = foot.Y - height * (0.2f + 0.78f * t);
            float w = height * 0.36f * (1 - t * 0.8f);
            // A triangle whose base is notched: the middle of the lower edge is higher than the
            // corners, so the branches seem to droop.
            var poly = new[] { new Vector2(foot.X - w, y + w * 0.25f), new Vector2(foot.X, y - height * 0.2f), new Vector2(foot.X + w, y + w * 0.25f), new Vector2(foot.X, y + w * 0.1f) };
            Draw.Polygon(m, poly, 1.2f);
            c.Paint(m, Rgb.Hex("#273A30"), 0.78f, Blend.Multiply, (x, yy) => 0.75f + 0.4f * Noise.Fbm(x / 4f, yy / 4f, (uint)i + 3, 2));
            // The snow is narrower than the tier, at 0.65 of its half width, so dark needles stay
            // visible at both ends; the added 1.5 px keep it from vanishing on the small top
            // tiers.
            Draw.Ellipse(m, new Vector2(foot.X, y - height * 0.06f), w * 0.65f, w * 0.16f + 1.5f, rng.Range(-0.1f, 0.1f), 1.5f);
            c.Paint(m, Rgb.Hex("#FBFBF8"), 0.92f, Blend.Normal);
        }
    }
}
