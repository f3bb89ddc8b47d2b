/*
 * Turns the text of an SVG path into lists of points that can be filled and stroked as straight
 * segments. Parse takes command letters and numbers from Tokenizer, carries the current point, the
 * contour start and the last control point from one command to the next, and samples curves and
 * arcs into the open contour. ArcPoints does the arc geometry alone and keeps no state. A
 * malformed number or flag throws FormatException, which SvgPicture.TryParse turns into a false
 * result.
 */
using System.Globalization;
using System.Numerics;

namespace Vorna.Engine.Interface;

/// <summary>Reads SVG path data into flattened contours (lines only), in user units.</summary>
internal static class SvgPath
{
    /// <summary>Segments used per curve; icons are small, so a fixed count is smooth enough.</summary>
    private const int CurveSteps = 16;

    public static List<List<Vector2>> Parse(string d)
    {
        var contours = new List<List<Vector2>>();
        List<Vector2>? current = null;
        var tokens = new Tokenizer(d);
        var p = Vector2.Zero;
        var start = Vector2.Zero;
        var lastControl = Vector2.Zero;
        var cmd = ' ';
        var prevCmd = ' ';
        while (tokens.More())
        {
            // A letter replaces the running command; without one the last command repeats, so "L1
            // 2 3 4" draws two lines. Data that starts with a number stops here and yields no
            // contours.
            if (tokens.PeekCommand() is { } c) { cmd = c; tokens.Skip(); }
            else if (cmd == ' ') break;
            var rel = char.IsLower(cmd);
            // Relative coordinates are measured from the point where the command began, so both
            // control points and the end of a "c" share one origin.
            var origin = rel ? p : Vector2.Zero;
            switch (char.ToUpperInvariant(cmd))
            {
                case 'M':
                    p = origin + tokens.Point();
                    start = p;
                    current = [p];
                    contours.Add(current);
                    // Further pairs after a move are lines.
                    cmd = rel ? 'l' : 'L';
                    break;
                case 'L':
                    p = origin + tokens.Point();
                    Line(p);
                    break;
                case 'H':
                    p = new Vector2((rel ? p.X : 0) + tokens.Number(), p.Y);
                    Line(p);
                    break;
                case 'V':
                    p = new Vector2(p.X, (rel ? p.Y : 0) + tokens.Number());
                    Line(p);
                    break;
                case 'C' or 'S':
                {
                    var smooth = char.ToUpperInvariant(cmd) == 'S';
                    // S reads no first control point: it mirrors the previous cubic's second one
                    // about the current point, so control (8,3) with p at (10,0) gives (12,-3).
                    // After any other command there is nothing to mirror and p itself is used.
                    var c1 = smooth ? ("CcSs".Contains(prevCmd) ? 2 * p - lastControl : p) : origin + tokens.Point();
                    var c2 = origin + tokens.Point();
                    var e = origin + tokens.Point();
                    var a = p;
                    Curve(t => (1 - t) * (1 - t) * (1 - t) * a + 3 * (1 - t) * (1 - t) * t * c1 + 3 * (1 - t) * t * t * c2 + t * t * t * e);
                    lastControl = c2;
                    p = e;
                    break;
                }
                case 'Q' or 'T':
                {
                    var smooth = char.ToUpperInvariant(cmd) == 'T';
                    var c1 = smooth ? ("QqTt".Contains(prevCmd) ? 2 * p - lastControl : p) : origin + tokens.Point();
                    var e = origin + tokens.Point();
                    var a = p;
                    Curve(t => (1 - t) * (1 - t) * a + 2 * (1 - t) * t * c1 + t * t * e);
                    // The control point is stored even when it was itself mirrored, so a chain of
                    // T commands keeps bending smoothly.
                    lastControl = c1;
                    p = e;
                    break;
                }
                case 'A':
                {
                    var rx = tokens.Number();
                    var ry = tokens.Number();
                    var rot = tokens.Number();
                    var large = tokens.Flag();
                    var sweep = tokens.Flag();
                    var e = origin + tokens.Point();
                    Arc(p, e, rx, ry, rot, large, sweep);
                    p = e;
                    break;
                }
                case 'Z':
                    // The start is repeated as the last point because strokes run only between
                    // neighbouring points and would otherwise leave the closing side open.
                    if (current is { Count: > 0 }) current.Add(start);
                    p = start;
                    current = null;
                    break;
                default:
                    // An unknown letter ends the reading, and the contours gathered so far are
                    // kept.
                    return contours;
            }
            prevCmd = cmd;
        }
        return contours;

        void Ensure()
        {
            // Z leaves no open contour, so a drawing command that follows it without an M gets a
            // new one here.
            if (current is not null) return;
            current = [p];
            contours.Add(current);
        }

        void Line(Vector2 to)
        {
            Ensure();
            current!.Add(to);
        }

        void Curve(Func<float, Vector2> at)
        {
            Ensure();
            // Starts at 1 because t = 0 is the current point, which the contour already holds.
            for (var i = 1; i <= CurveSteps; i++) current!.Add(at(i / (float)CurveSteps));
        }

        void Arc(Vector2 from, Vector2 to, float rx, float ry, float rotation, bool large, bool sweep)
        {
            Ensure();
            foreach (var q in ArcPoints(from, to, rx, ry, rotation, large, sweep)) current!.Add(q);
        }
    }

    /// <summary>Points along an elliptical arc (endpoint form), excluding the start.</summary>
    public static IEnumerable<Vector2> ArcPoints(Vector2 from, Vector2 to, float rx, float ry, float rotation, bool large, bool sweep)
    {
        rx = MathF.Abs(rx);
        ry = MathF.Abs(ry);
        // A zero radius becomes a straight line. Equal end points must also stop here, since the
        // centre calculation below would divide by zero.
        if (rx < 1e-6f || ry < 1e-6f || from == to)
        {
            yield return to;
            yield break;
        }
        var phi = rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(phi);
        var h = (from - to) / 2;
        var x1 = cos * h.X + sin * h.Y;
        var y1 = -sin * h.X + cos * h.Y;
        // Above 1, the radii are too small to span the two ends, and both grow by the same factor
        // until they just fit. From (0,0) to (10,0) with radius 1, lambda is 25, so the radius
        // becomes 5 and the arc a half circle.
        var lambda = x1 * x1 / (rx * rx) + y1 * y1 / (ry * ry);
        if (lambda > 1)
        {
            var s = MathF.Sqrt(lambda);
            rx *= s;
            ry *= s;
        }
        var num = rx * rx * ry * ry - rx * rx * y1 * y1 - ry * ry * x1 * x1;
        var den = rx * rx * y1 * y1 + ry * ry * x1 * x1;
        // Two ellipses pass through both ends; the flags pick the centre through the sign. Max
        // guards against a slightly negative quotient from rounding, whose root would be NaN.
        var k = MathF.Sqrt(MathF.Max(0, num / den)) * (large == sweep ? -1 : 1);
        var cx1 = k * rx * y1 / ry;
        var cy1 = -k * ry * x1 / rx;
        var mid = (from + to) / 2;
        var centre = new Vector2(cos * cx1 - sin * cy1 + mid.X, sin * cx1 + cos * cy1 + mid.Y);
        var a1 = MathF.Atan2((y1 - cy1) / ry, (x1 - cx1) / rx);
        var a2 = MathF.Atan2((-y1 - cy1) / ry, (-x1 - cx1) / rx);
        var delta = a2 - a1;
        // Atan2 differences can point the wrong way round, so a full turn is added or taken off to
        // match the sweep. From 170° to -170° the difference is -340°, which a positive sweep
        // turns into 20°.
        if (sweep && delta < 0) delta += 2 * MathF.PI;
        if (!sweep && delta > 0) delta -= 2 * MathF.PI;
        // One step per 11.25° at most, so a half circle takes about 16, and even the shortest arc
        // gets 4.
        var steps = Math.Max(4, (int)MathF.Ceiling(MathF.Abs(delta) / (MathF.PI / 16)));
        for (var i = 1; i <= steps; i++)
        {
            var a = a1 + delta * i / steps;
            var (sa, ca) = MathF.SinCos(a);
            yield return new Vector2(centre.X + rx * ca * cos - ry * sa * sin, centre.Y + rx * ca * sin + ry * sa * cos);
        }
    }

    private ref struct Tokenizer
    {
        private readonly ReadOnlySpan<char> _s;
        private int _i;

        public Tokenizer(string s)
        {
            _s = s.AsSpan();
            _i = 0;
        }

        public bool More()
        {
            SkipSeparators();
            return _i < _s.Length;
        }

        public char? PeekCommand()
        {
            SkipSeparators();
            // The letter e is left out because it belongs to number exponents, not to commands.
            return _i < _s.Length && char.IsAsciiLetter(_s[_i]) && _s[_i] is not ('e' or 'E') ? _s[_i] : null;
        }

        public void Skip() => _i++;

        public Vector2 Point() => new(Number(), Number());

        /// <summary>
        /// Reads exactly one character, since flags may be packed without separators: "0110,5" is
        /// flag 0, flag 1, then the point (10,5).
        /// </summary>
        public bool Flag()
        {
            SkipSeparators();
            if (_i < _s.Length && _s[_i] is '0' or '1') return _s[_i++] == '1';
            throw new FormatException("Arc flag expected.");
        }

        /// <summary>
        /// Stops at the first character that can't continue the number, so "1.5.5-2" reads as 1.5,
        /// .5 and -2 over three calls.
        /// </summary>
        public float Number()
        {
            SkipSeparators();
            var start = _i;
            if (_i < _s.Length && _s[_i] is '-' or '+') _i++;
            var dot = false;
            while (_i < _s.Length && (char.IsAsciiDigit(_s[_i]) || (_s[_i] == '.' && !dot)))
            {
                if (_s[_i] == '.') dot = true;
                _i++;
            }
            if (_i < _s.Length && _s[_i] is 'e' or 'E')
            {
                _i++;
                if (_i < _s.Length && _s[_i] is '-' or '+') _i++;
                while (_i < _s.Length && char.IsAsciiDigit(_s[_i])) _i++;
            }
            // Nothing was consumed, so the text has run out or holds something other than a
            // number.
            if (_i == start) throw new FormatException($"Number expected at {start}.");
            return float.Parse(_s[start.._i], NumberStyles.Float, CultureInfo.InvariantCulture);
        }

        private void SkipSeparators()
        {
            while (_i < _s.Length && (char.IsWhiteSpace(_s[_i]) || _s[_i] == ',')) _i++;
        }
    }
}
