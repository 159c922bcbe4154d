using System.Numerics;

namespace Framework.UI;

/// <summary>
/// A conformal map from a line segment onto a circular arc of the same length: a similarity puts the segment onto the
/// arc's chord, then an inversion in a circle centred opposite the arc's middle bends the chord onto the arc. Ends and
/// midpoint land exactly on the arc's ends and middle. A segment of zero length, or one whose chord is a diameter,
/// has no such map: <see cref="IsDegenerate"/> tells.
/// </summary>
public class Line2CirArcTransformator
{
    private const double Epsilon = 1e-6;

    /// <summary>The map for the segment a–a1 onto the arc of the circle centred at o through mapMidPoint, centred on it and as long as the segment.</summary>
    public Line2CirArcTransformator(Vector2 a, Vector2 a1, Vector2 o, Vector2 mapMidPoint)
    {
        var co = VectorAsComplex(o);
        var cm = VectorAsComplex(mapMidPoint);
        Radius = (co - cm).Magnitude;
        double length = (VectorAsComplex(a) - VectorAsComplex(a1)).Magnitude;
        double theta0 = Math.Atan2(mapMidPoint.Y - o.Y, mapMidPoint.X - o.X);
        double delta = Radius > 0 ? length / 2 / Radius : 0;
        B = co + Radius * new Complex(Math.Cos(theta0 - delta), Math.Sin(theta0 - delta));
        B1 = co + Radius * new Complex(Math.Cos(theta0 + delta), Math.Sin(theta0 + delta));
        bool isMajorArc = (float)length > (float)Radius * 3.1415927f;
        Init(a, a1, co, isMajorArc);
    }

    /// <summary>The map for the segment a–a1 onto the arc b–b1 of a circle of the given radius, centred right of the direction b to b1.</summary>
    public Line2CirArcTransformator(Vector2 a, Vector2 a1, Vector2 b, Vector2 b1, float radius, bool isMajorArc)
    {
        Radius = radius;
        B = VectorAsComplex(b);
        B1 = VectorAsComplex(b1);
        double hx = (b1.X - b.X) / 2.0, hy = (b1.Y - b.Y) / 2.0;
        double c = Math.Sqrt(hx * hx + hy * hy);
        double h = Math.Sqrt(Math.Max(0, (double)radius * radius - c * c));
        var o = c > 0 ? new Complex((b.X + b1.X) / 2.0 + hy * h / c, (b.Y + b1.Y) / 2.0 - hx * h / c) : B;
        Init(a, a1, o, isMajorArc);
    }

    public Complex A1 { get; set; }

    public Complex A { get; set; }

    public Complex LineMidPoint { get; set; }

    public Complex B { get; set; }

    public Complex B1 { get; set; }

    public Complex BBMidPoint { get; set; }

    public Complex O { get; set; }

    public double Radius { get; set; }

    public Complex N { get; set; }

    public double InversionCircleRadius { get; set; }

    public Complex FactorForP { get; set; }

    /// <summary>True when the map cannot be built: a zero-length segment, a zero radius, or a chord that is a diameter.</summary>
    public bool IsDegenerate { get; private set; }

    public static Complex VectorAsComplex(Vector2 point) => new(point.X, point.Y);

    /// <summary>The image of a point; on a degenerate map the point itself.</summary>
    public Vector2 MapLinePoint(Vector2 point)
    {
        if (IsDegenerate)
        {
            return point;
        }
        var p = BBMidPoint + (VectorAsComplex(point) - LineMidPoint) * FactorForP;
        var image = N + InversionCircleRadius * InversionCircleRadius / Complex.Conjugate(p - N);
        return new Vector2((float)image.Real, (float)image.Imaginary);
    }

    private void Init(Vector2 a, Vector2 a1, Complex o, bool isMajorArc)
    {
        A1 = VectorAsComplex(a);
        A = VectorAsComplex(a1);
        O = o;
        LineMidPoint = (A1 + A) / 2;
        BBMidPoint = (B + B1) / 2;
        double c = (B - B1).Magnitude;
        double chordTerm = 4 * Radius * Radius - c * c;
        double segment = (A1 - A).Magnitude;
        if (segment < Epsilon || Radius < Epsilon || chordTerm <= Epsilon * Radius * Radius)
        {
            IsDegenerate = true;
            return;
        }
        double k = (isMajorArc ? 2 : -2) * Radius / Math.Sqrt(chordTerm);
        N = O + k * (BBMidPoint - O);
        InversionCircleRadius = (B - N).Magnitude;
        FactorForP = (B1 - B) / (A1 - A);
    }
}
