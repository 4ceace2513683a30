/*
 * Describes picture geometry as objects that answer two questions: Dist gives the signed distance
 * at a point, and Bounds gives a box around the inside. Primitives such as Circle, Polygon and
 * Petal compute both from their own numbers. The combinators on Shape wrap existing shapes by
 * reference, so a Dist call runs down the tree to the primitives and is adjusted on the way back
 * up. Nothing here changes a shape after construction, so one shape can be reused in several
 * trees.
 */
using System.Numerics;

namespace Bloomguard.Desktop.Art;

/// <summary>An axis-aligned box in design units (y down, like the pictures).</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Grow(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);
    public Box Union(Box o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    /// <summary>
    /// Boxes that do not meet give an inverted result: X ranges 0 to 10 and 20 to 30 yield X0 = 20
    /// and X1 = 10, a Width of -10.
    /// </summary>
    public Box Intersect(Box o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public float Width => X1 - X0;
    public float Height => Y1 - Y0;
    public static Box Around(Vector2 c, float rx, float ry) => new(c.X - rx, c.Y - ry, c.X + rx, c.Y + ry);
}

/// <summary>
/// A shape as a signed distance: negative inside, positive outside, in design units. Drawing turns the
/// distance into anti-aliased coverage, so every edge, outline and soft shadow comes from one function.
/// </summary>
public abstract class Shape
{
    public abstract float Dist(Vector2 p);
    public abstract Box Bounds { get; }

    public Shape Grow(float amount) => new Offset(this, amount);
    public Shape Minus(Shape other) => new Subtract(this, other);
    public Shape And(Shape other) => new Intersection(this, other);
    public Shape Or(Shape other) => new Union(this, other);
    public Shape Rotate(float degrees, Vector2 about) => new Rotated(this, degrees, about);
    public Shape Move(Vector2 by) => new Moved(this, by);
    public Shape Hollow(float width) => new Shell(this, width);

    private sealed class Offset(Shape s, float d) : Shape
    {
        /// <summary>
        /// Subtracting d moves the zero line outward: a point 3 outside a shape grown by 5 measures
        /// -2, so it is now inside. A negative d shrinks the shape.
        /// </summary>
        public override float Dist(Vector2 p) => s.Dist(p) - d;
        public override Box Bounds => s.Bounds.Grow(MathF.Max(0, d));
    }

    private sealed class Shell(Shape s, float w) : Shape
    {
        /// <summary>
        /// The absolute value folds inside onto outside, leaving a band of width w centred on the
        /// old edge. With w = 4, a depth of -1 gives 1 - 2 = -1 (in the band) and -3 gives 1 (in
        /// the hole).
        /// </summary>
        public override float Dist(Vector2 p) => MathF.Abs(s.Dist(p)) - w / 2;
        public override Box Bounds => s.Bounds.Grow(w / 2);
    }

    private sealed class Subtract(Shape a, Shape b) : Shape
    {
        /// <summary>
        /// Negating b swaps its inside and outside, so the larger value is negative just where p is
        /// in a and not in b.
        /// </summary>
        public override float Dist(Vector2 p) => MathF.Max(a.Dist(p), -b.Dist(p));
        public override Box Bounds => a.Bounds;
    }

    private sealed class Intersection(Shape a, Shape b) : Shape
    {
        public override float Dist(Vector2 p) => MathF.Max(a.Dist(p), b.Dist(p));
        public override Box Bounds => a.Bounds.Intersect(b.Bounds);
    }

    private sealed class Moved(Shape s, Vector2 by) : Shape
    {
        public override float Dist(Vector2 p) => s.Dist(p - by);
        public override Box Bounds { get { var b = s.Bounds; return new Box(b.X0 + by.X, b.Y0 + by.Y, b.X1 + by.X, b.Y1 + by.Y); } }
    }

    private sealed class Rotated : Shape
    {
        private readonly Shape _s;
        private readonly Vector2 _about;
        private readonly float _cos, _sin;

        /// <summary>
        /// The angle is negated because Dist turns the query point back into the inner shape's
        /// frame; with y down, positive degrees turn the shape clockwise on screen.
        /// </summary>
        public Rotated(Shape s, float degrees, Vector2 about)
        {
            _s = s;
            _about = about;
            (_sin, _cos) = MathF.SinCos(-degrees * MathF.PI / 180f);
        }

        public override float Dist(Vector2 p)
        {
            var d = p - _about;
            return _s.Dist(new Vector2(d.X * _cos - d.Y * _sin, d.X * _sin + d.Y * _cos) + _about);
        }

        public override Box Bounds
        {
            get
            {
                // Rotate the corners of the inner bounds the other way round.
                var b = _s.Bounds;
                float c = _cos, s = -_sin;
                Box r = default;
                // The default box sits at the origin; without this flag the union would stretch to
                // include that point.
                bool first = true;
                foreach (var q in new[] { new Vector2(b.X0, b.Y0), new Vector2(b.X1, b.Y0), new Vector2(b.X0, b.Y1), new Vector2(b.X1, b.Y1) })
                {
                    var d = q - _about;
                    var w = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c) + _about;
                    var pt = new Box(w.X, w.Y, w.X, w.Y);
                    r = first ? pt : r.Union(pt);
                    first = false;
                }
                return r;
            }
        }
    }
}

/// <summary>
/// Needs at least one part: with none, Bounds fails on parts[0].
/// </summary>
public sealed class Union(params Shape[] parts) : Shape
{
    public override float Dist(Vector2 p)
    {
        float d = float.MaxValue;
        // The nearest part decides. Where parts overlap, the depth is that of the deepest single
        // part, which can be less than the depth in the merged outline.
        foreach (var s in parts) d = MathF.Min(d, s.Dist(p));
        return d;
    }

    public override Box Bounds
    {
        get
        {
            var b = parts[0].Bounds;
            for (int i = 1; i < parts.Length; i++) b = b.Union(parts[i].Bounds);
            return b;
        }
    }
}

public sealed class Circle(Vector2 c, float r) : Shape
{
    public override float Dist(Vector2 p) => Vector2.Distance(p, c) - r;
    public override Box Bounds => Box.Around(c, r, r);
}

/// <summary>An ellipse; the distance is an approximation that is exact on the axes and good enough for edges.</summary>
public sealed class Ellipse(Vector2 c, float rx, float ry) : Shape
{
    public override float Dist(Vector2 p)
    {
        // Dividing by the radii maps the edge onto the unit circle, so k is 1 on the edge; both
        // radii must be non-zero.
        var q = (p - c) / new Vector2(rx, ry);
        float k = q.Length();
        // At the centre there is no direction to normalise, so the depth to the nearest edge is
        // returned directly.
        if (k < 1e-5f) return -MathF.Min(rx, ry);
        // Scale the normalised distance by the local radius along the ray.
        var dir = q / k;
        // Radius along the ray from the centre through p: with rx = 10 and a point 20 to the
        // right, k = 2 and the result is (2 - 1) * 10 = 10.
        float local = new Vector2(dir.X * rx, dir.Y * ry).Length();
        return (k - 1) * local;
    }
    public override Box Bounds => Box.Around(c, rx, ry);
}

public sealed class RoundRect(Box box, float radius) : Shape
{
    public override float Dist(Vector2 p)
    {
        var c = new Vector2((box.X0 + box.X1) / 2, (box.Y0 + box.Y1) / 2);
        var h = new Vector2(box.Width / 2, box.Height / 2);
        float r = MathF.Min(radius, MathF.Min(h.X, h.Y));
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        // The first term covers points beyond the arc centre, the second the interior. For a 10 by
        // 10 box with r = 2, the centre has q = -3 and gives 0 - 3 - 2 = -5.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }
    public override Box Bounds => box;
}

/// <summary>A segment with round ends; tapered when the end radii differ.</summary>
public sealed class Capsule(Vector2 a, Vector2 b, float ra, float rb) : Shape
{
    public Capsule(Vector2 a, Vector2 b, float r) : this(a, b, r, r) { }

    public override float Dist(Vector2 p)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = Vector2.Dot(ba, ba);
        // h is the position of the nearest axis point, 0 at a and 1 at b; clamping it makes the
        // round ends. A segment of almost no length uses h = 0, leaving a circle of radius ra.
        float h = len2 <= 1e-9f ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0, 1);
        return (pa - ba * h).Length() - (ra + (rb - ra) * h);
    }
    public override Box Bounds
    {
        get
        {
            float r = MathF.Max(ra, rb);
            return new Box(MathF.Min(a.X, b.X) - r, MathF.Min(a.Y, b.Y) - r, MathF.Max(a.X, b.X) + r, MathF.Max(a.Y, b.Y) + r);
        }
    }
}

/// <summary>A closed polygon (any winding, may be concave).</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _v;
    private readonly Box _bounds;

    public Polygon(params Vector2[] points)
    {
        // The array is kept, not copied: changing it later would alter Dist but leave _bounds
        // stale. At least one point is required.
        _v = points;
        var b = new Box(points[0].X, points[0].Y, points[0].X, points[0].Y);
        foreach (var p in points) b = b.Union(new Box(p.X, p.Y, p.X, p.Y));
        _bounds = b;
    }

    public override float Dist(Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, _v[0]);
        float s = 1;
        // j trails i by one and starts at the last point, so the first pass handles the closing
        // edge.
        for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
        {
            var e = _v[j] - _v[i];
            var w = p - _v[i];
            // Vector from the nearest point of the edge to p. Neighbouring points must differ, as
            // an edge of zero length makes this 0 / 0.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Each edge that crosses p's row on one side flips the sign, so an odd count means
            // inside. For a square from 0 to 10 and p = (5, 5), one edge flips it and d = 25 gives
            // -5.
            bool c1 = p.Y >= _v[i].Y, c2 = p.Y < _v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public override Box Bounds => _bounds;

    /// <summary>A regular star or polygon: points alternate between the outer and inner radius.</summary>
    public static Polygon Star(Vector2 c, int points, float outer, float inner, float rotationDeg = -90)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Half a point's angle per step: five points give 36 degrees each, and -90 puts the
            // first one at the top because y runs down.
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new Polygon(v);
    }

    public static Polygon Regular(Vector2 c, int sides, float r, float rotationDeg = -90)
    {
        var v = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = (rotationDeg + i * 360f / sides) * MathF.PI / 180f;
            v[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return new Polygon(v);
    }
}

/// <summary>A petal or leaf: a lens between two arcs from base to tip, widest at <paramref name="widthAt"/>.</summary>
public sealed class Petal : Shape
{
    private readonly Vector2 _base, _dir, _nrm;
    private readonly float _len, _halfWidth, _widthAt;

    public Petal(Vector2 basePoint, Vector2 tip, float width, float widthAt = 0.45f)
    {
        _base = basePoint;
        var d = tip - basePoint;
        _len = MathF.Max(d.Length(), 1e-4f);
        _dir = d / _len;
        _nrm = new Vector2(-_dir.Y, _dir.X);
        _halfWidth = width / 2;
        // Keeps both divisors in the profile, _widthAt and 1 - _widthAt, away from zero.
        _widthAt = Math.Clamp(widthAt, 0.1f, 0.9f);
    }

    public override float Dist(Vector2 p)
    {
        var q = p - _base;
        float u = Vector2.Dot(q, _dir) / _len; // 0 at the base, 1 at the tip
        float v = Vector2.Dot(q, _nrm);
        // Half-width profile: a sine bump skewed to peak at widthAt.
        float t = u < _widthAt ? u / _widthAt * 0.5f : 0.5f + (u - _widthAt) / (1 - _widthAt) * 0.5f;
        // With widthAt = 0.45, u = 0.45 gives t = 0.5 and the full half-width, while u = 0.725
        // gives t = 0.75 and about 0.71 of it.
        float profile = u <= 0 || u >= 1 ? 0 : MathF.Sin(MathF.PI * t) * _halfWidth;
        float across = MathF.Abs(v) - profile;
        float along = MathF.Max(-u * _len, (u - 1) * _len);
        // Inside: the nearer of the two limits; outside: a blend that stays continuous at the tips.
        if (across < 0 && along < 0) return MathF.Max(across, along);
        return MathF.Sqrt(MathF.Max(across, 0) * MathF.Max(across, 0) + MathF.Max(along, 0) * MathF.Max(along, 0)) * 0.9f + MathF.Min(MathF.Max(across, along), 0);
    }

    public override Box Bounds
    {
        get
        {
            var tip = _base + _dir * _len;
            float w = _halfWidth;
            return new Box(MathF.Min(_base.X, tip.X) - w, MathF.Min(_base.Y, tip.Y) - w, MathF.Max(_base.X, tip.X) + w, MathF.Max(_base.Y, tip.Y) + w);
        }
    }
}

/// <summary>A filled pie slice of a circle, angles in degrees clockwise from the top (y down).</summary>
public sealed class Wedge(Vector2 c, float r, float fromDeg, float toDeg) : Shape
{
    public override float Dist(Vector2 p)
    {
        var d = p - c;
        float circle = d.Length() - r;
        // Swapping the usual arguments puts 0 at the top and 90 to the right.
        float a = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        if (a < 0) a += 360;
        float mid = (fromDeg + toDeg) / 2, half = (toDeg - fromDeg) / 2;
        // Wraps the difference into -180 to 180 so slices may cross the top. From 350 to 370, mid
        // is 360 and a = 5 gives 185 - 180 = 5, then 5 - 10 = -5, inside.
        float off = MathF.Abs(((a - mid + 540) % 360) - 180) - half;
        float angular = off * MathF.PI / 180f * d.Length();
        return MathF.Max(circle, angular);
    }
    public override Box Bounds => Box.Around(c, r, r);
}
