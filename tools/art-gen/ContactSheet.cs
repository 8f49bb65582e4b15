/*
 * Builds one review image by giving each picture a cell in a grid of up to seven columns,
 * shrinking it where needed and blitting it at the cell's centre. Pictures fill the grid in list
 * order, row by row; small ones may pass through Upscale first.
 */
namespace ArtGen;

/// <summary>Lays pictures out on a grey board for reviewing them side by side (not part of the output).</summary>
public static class ContactSheet
{
    public static Canvas Build(IReadOnlyList<(string name, Canvas canvas)> items, int cell = 260)
    {
        // At least one item is needed, since the column count divides the next line, which rounds
        // up: 9 items give (9 + 6) / 7 = 2 rows.
        int cols = Math.Min(items.Count, 7);
        int rows = (items.Count + cols - 1) / cols;
        var sheet = new Canvas(cols * cell, rows * (int)(cell * 1.8f));
        int cellH = (int)(cell * 1.8f);
        sheet.Fill((x, y) =>
        {
            // a checkerboard shows transparency
            bool dark = (((int)x / 8) + ((int)y / 8)) % 2 == 0;
            return dark ? new Rgb(0.42f, 0.42f, 0.44f) : new Rgb(0.5f, 0.5f, 0.52f);
        });
        for (int i = 0; i < items.Count; i++)
        {
            var src = items[i].canvas;
            float scale = MathF.Min((cell - 10f) / src.W, (cellH - 10f) / src.H);
            // Doubling needs room for twice the width plus 10 px, so at the default cell 125 px is
            // the widest that qualifies; the scale is then worked out anew for the new size.
            if (src.W <= 128 && cell >= 2 * src.W + 10) src = Upscale(src, 2);
            scale = MathF.Min((cell - 10f) / src.W, (cellH - 10f) / src.H);
            var fit = scale < 1 ? src.Resample(Math.Max(1, (int)(src.W * scale)), Math.Max(1, (int)(src.H * scale))) : src;
            int cx = (i % cols) * cell + (cell - fit.W) / 2, cy = (i / cols) * cellH + (cellH - fit.H) / 2;
            sheet.Blit(fit, cx, cy);
        }
        return sheet;
    }

    private static Canvas Upscale(Canvas src, int f)
    {
        var dst = new Canvas(src.W * f, src.H * f);
        for (int y = 0; y < dst.H; y++)
            for (int x = 0; x < dst.W; x++)
            {
                int s = (y / f) * src.W + x / f, d = y * dst.W + x;
                dst.R[d] = src.R[s]; dst.G[d] = src.G[s]; dst.B[d] = src.B[s]; dst.A[d] = src.A[s];
            }
        return dst;
    }
}
