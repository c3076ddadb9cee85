/*
 * Holds a picture as one row-major array of straight-alpha colours and draws shapes into it. The
 * shape methods reduce to a bounding box plus an inside test and pass both to FillShape, which
 * counts samples per pixel and hands the resulting coverage to Blend. Blend does the mixing, so
 * later calls cover earlier ones and drawing order matters. Drawing outside the picture is
 * clipped.
 */
namespace TempoTower.AssetForge;

/// <summary>
/// An RGBA picture with simple anti-aliased drawing: shapes are given as coverage functions and
/// sampled 4 x 4 per pixel, then blended over what is there ("source over"). y grows downward.
/// </summary>
public sealed class Raster
{
    private readonly Rgba[] _px;

    public Raster(int width, int height, Rgba? fill = null)
    {
        Width = width;
        Height = height;
        _px = new Rgba[width * height];
        Array.Fill(_px, fill ?? Rgba.Transparent);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Replaces the pixel outright, where Blend mixes. Callers must keep x within 0..Width-1, since
    /// x = Width addresses the next row.
    /// </summary>
    public Rgba this[int x, int y]
    {
        get => _px[y * Width + x];
        set => _px[y * Width + x] = value;
    }

    /// <summary>Blends a colour over one pixel with the given coverage.</summary>
    public void Blend(int x, int y, Rgba c, float coverage = 1f)
    {
        // A negative coordinate cast to uint becomes huge, so one comparison per axis rejects both
        // sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        float a = c.A * coverage;
        if (a <= 0f) return;
        var d = _px[y * Width + x];
        // Stored colours are not premultiplied, so the weighted sum is divided by the new alpha.
        // Alpha 0.5 over alpha 0.5 gives 0.75, with the colours weighted 0.5 and 0.25 before the
        // division.
        float outA = a + d.A * (1 - a);
        if (outA <= 0f) { _px[y * Width + x] = Rgba.Transparent; return; }
        _px[y * Width + x] = new Rgba(
            (c.R * a + d.R * d.A * (1 - a)) / outA,
            (c.G * a + d.G * d.A * (1 - a)) / outA,
            (c.B * a + d.B * d.A * (1 - a)) / outA,
            outA);
    }

    /// <summary>Fills every pixel whose samples fall inside the shape, within the bounding box.</summary>
    public void FillShape(float x0, float y0, float x1, float y1, Func<float, float, bool> inside, Func<float, float, Rgba> paint)
    {
        // Clips the box to the picture. It may include an extra edge pixel, which is harmless
        // because a pixel with no hits is skipped.
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
            for (int x = ix0; x <= ix1; x++)
            {
                int hits = 0;
                // Samples sit at offsets 0.125, 0.375, 0.625 and 0.875 on each axis. An edge
                // through the middle of a pixel hits 8 of 16, giving coverage 0.5.
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                        if (inside(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f)) hits++;
                // The paint function runs once per touched pixel, at its centre, not once per
                // sample.
                if (hits > 0) Blend(x, y, paint(x + 0.5f, y + 0.5f), hits / 16f);
            }
    }

    /// <summary>
    /// The right and bottom edges are exclusive, so rectangles that share an edge don't both claim
    /// a sample lying on it.
    /// </summary>
    public void FillRect(float x, float y, float w, float h, Rgba c) =>
        FillShape(x, y, x + w, y + h, (px, py) => px >= x && px < x + w && py >= y && py < y + h, (_, _) => c);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Rgba c) =>
        FillRoundedRect(x, y, w, h, r, (_, _) => c);

    public void FillRoundedRect(float x, float y, float w, float h, float r, Func<float, float, Rgba> paint)
    {
        // Caps the radius at half the shorter side; beyond that the Clamp bounds below would cross
        // and throw. An 80 x 48 box asked for radius 30 gets 24.
        r = Math.Min(r, Math.Min(w, h) / 2f);
        FillShape(x, y, x + w, y + h, (px, py) =>
        {
            if (px < x || px >= x + w || py < y || py >= y + h) return false;
            // Finds the nearest point of the box inset by r. Samples within that inner box have
            // distance 0, so only the corners are rounded.
            float cx = Math.Clamp(px, x + r, x + w - r), cy = Math.Clamp(py, y + r, y + h - r);
            float dx = px - cx, dy = py - cy;
            return dx * dx + dy * dy <= r * r;
        }, paint);
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, Rgba c) => FillEllipse(cx, cy, rx, ry, (_, _) => c);

    public void FillEllipse(float cx, float cy, float rx, float ry, Func<float, float, Rgba> paint) =>
        FillShape(cx - rx, cy - ry, cx + rx, cy + ry, (px, py) =>
        {
            // Scales each axis by its radius, which turns the ellipse into a unit circle.
            float dx = (px - cx) / rx, dy = (py - cy) / ry;
            return dx * dx + dy * dy <= 1f;
        }, paint);

    public void FillCircle(float cx, float cy, float r, Rgba c) => FillEllipse(cx, cy, r, r, c);

    /// <summary>A ring between two radii.</summary>
    public void FillRing(float cx, float cy, float rOuter, float rInner, Rgba c) =>
        FillShape(cx - rOuter, cy - rOuter, cx + rOuter, cy + rOuter, (px, py) =>
        {
            float d2 = (px - cx) * (px - cx) + (py - cy) * (py - cy);
            return d2 <= rOuter * rOuter && d2 >= rInner * rInner;
        }, (_, _) => c);

    /// <summary>A filled polygon (even-odd rule).</summary>
    public void FillPolygon(Rgba c, params (float X, float Y)[] pts)
    {
        // The vertices give the bounding box, so at least one point is required.
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        FillShape(x0, y0, x1, y1, (px, py) =>
        {
            bool inside = false;
            // Toggles for each edge crossed to the right of the sample; j trails i and starts at
            // the last vertex, closing the outline. The Y test skips horizontal edges, so the
            // division is never by zero.
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                if ((pts[i].Y > py) != (pts[j].Y > py) &&
                    px < (pts[j].X - pts[i].X) * (py - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside;
        }, (_, _) => c);
    }

    /// <summary>A thick line with round caps.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Rgba c)
    {
        float r = width / 2f;
        FillShape(Math.Min(ax, bx) - r, Math.Min(ay, by) - r, Math.Max(ax, bx) + r, Math.Max(ay, by) + r, (px, py) =>
        {
            float vx = bx - ax, vy = by - ay;
            float len2 = vx * vx + vy * vy;
            // Projects the sample onto the segment and clamps to its ends, which makes the round
            // caps. A zero-length line becomes a dot.
            float t = len2 == 0 ? 0 : Math.Clamp(((px - ax) * vx + (py - ay) * vy) / len2, 0, 1);
            float dx = px - (ax + t * vx), dy = py - (ay + t * vy);
            return dx * dx + dy * dy <= r * r;
        }, (_, _) => c);
    }

    /// <summary>A vertical gradient over the whole picture, under what is drawn later.</summary>
    public void VerticalGradient(Rgba top, Rgba bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Blends rather than replaces, so it must run before the shapes it should lie under. A
            // one-row picture takes the top colour.
            var c = Rgba.Lerp(top, bottom, Height <= 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Blend(x, y, c);
        }
    }

    /// <summary>A five-pointed star.</summary>
    public void FillStar(float cx, float cy, float rOuter, float rInner, Rgba c)
    {
        var pts = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is up because y grows downward, and steps 36 degrees,
            // alternating outer and inner points.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? rOuter : rInner;
            pts[i] = (cx + r * MathF.Cos(ang), cy + r * MathF.Sin(ang));
        }
        FillPolygon(c, pts);
    }
}
