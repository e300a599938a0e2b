using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Testing;

/// <summary>
/// How far apart two colours are for a viewer: sRGB to linear light, the simulation of a dichromacy (the
/// physiologically based model of Machado, Oliveira and Fernandes, 2009, at severity 1.0, applied in linear RGB),
/// CIELAB (D65), the CIEDE2000 colour difference and the WCAG relative luminance and contrast ratio.
/// </summary>
public static class ColourMetrics
{
    // The model's published matrices at severity 1.0, rows giving linear R, G, B of what the viewer sees.
    private static readonly double[,] Protan =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deutan =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritan =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    /// <summary>One sRGB channel (0 to 1) as linear light.</summary>
    public static double ToLinear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>The linear RGB of an 8-bit colour, as a viewer of <paramref name="vision"/> sees it (clamped to [0, 1]).</summary>
    public static Vector3 Seen(Color32 c, Vision vision) =>
        Seen(new Vector3((float)ToLinear(c.R / 255.0), (float)ToLinear(c.G / 255.0), (float)ToLinear(c.B / 255.0)), vision);

    public static Vector3 Seen(ColorF c, Vision vision) =>
        Seen(new Vector3((float)ToLinear(c.R), (float)ToLinear(c.G), (float)ToLinear(c.B)), vision);

    public static Vector3 Seen(Vector3 linear, Vision vision)
    {
        var m = vision switch { Vision.Protan => Protan, Vision.Deutan => Deutan, Vision.Tritan => Tritan, _ => null };
        if (m is null) return linear;
        double r = linear.X, g = linear.Y, b = linear.Z;
        return new Vector3(
            (float)Math.Clamp(m[0, 0] * r + m[0, 1] * g + m[0, 2] * b, 0, 1),
            (float)Math.Clamp(m[1, 0] * r + m[1, 1] * g + m[1, 2] * b, 0, 1),
            (float)Math.Clamp(m[2, 0] * r + m[2, 1] * g + m[2, 2] * b, 0, 1));
    }

    /// <summary>WCAG relative luminance of a linear RGB colour.</summary>
    public static double Luminance(Vector3 linear) => 0.2126 * linear.X + 0.7152 * linear.Y + 0.0722 * linear.Z;

    /// <summary>WCAG contrast ratio of two luminances, the lighter over the darker (1 to 21).</summary>
    public static double Contrast(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);

    public static double Contrast(Vector3 a, Vector3 b) => Contrast(Luminance(a), Luminance(b));

    /// <summary>CIELAB (D65 white) of a linear RGB colour.</summary>
    public static (double L, double A, double B) Lab(Vector3 linear)
    {
        double r = linear.X, g = linear.Y, b = linear.Z;
        double x = 0.4124564 * r + 0.3575761 * g + 0.1804375 * b;
        double y = 0.2126729 * r + 0.7151522 * g + 0.0721750 * b;
        double z = 0.0193339 * r + 0.1191920 * g + 0.9503041 * b;
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return (116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));

        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16) / 116;
    }

    public static double DeltaE2000(Vector3 a, Vector3 b) => DeltaE2000(Lab(a), Lab(b));

    /// <summary>The CIEDE2000 difference of two CIELAB colours (kL = kC = kH = 1).</summary>
    public static double DeltaE2000((double L, double A, double B) x, (double L, double A, double B) y)
    {
        const double Deg = Math.PI / 180;
        double c1 = Math.Sqrt(x.A * x.A + x.B * x.B), c2 = Math.Sqrt(y.A * y.A + y.B * y.B);
        double cMean = (c1 + c2) / 2, c7 = Math.Pow(cMean, 7);
        double g = 0.5 * (1 - Math.Sqrt(c7 / (c7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * x.A, a2 = (1 + g) * y.A;
        double cp1 = Math.Sqrt(a1 * a1 + x.B * x.B), cp2 = Math.Sqrt(a2 * a2 + y.B * y.B);
        double h1 = Hue(x.B, a1), h2 = Hue(y.B, a2);
        double dL = y.L - x.L, dC = cp2 - cp1;
        double dh = cp1 * cp2 == 0 ? 0 : h2 - h1;
        if (dh > 180) dh -= 360;
        else if (dh < -180) dh += 360;
        double dH = 2 * Math.Sqrt(cp1 * cp2) * Math.Sin(dh / 2 * Deg);
        double lMean = (x.L + y.L) / 2, cpMean = (cp1 + cp2) / 2;
        double hMean = h1 + h2;
        if (cp1 * cp2 != 0)
        {
            if (Math.Abs(h1 - h2) <= 180) hMean /= 2;
            else hMean = h1 + h2 < 360 ? (hMean + 360) / 2 : (hMean - 360) / 2;
        }
        double t = 1 - 0.17 * Math.Cos((hMean - 30) * Deg) + 0.24 * Math.Cos(2 * hMean * Deg)
                   + 0.32 * Math.Cos((3 * hMean + 6) * Deg) - 0.20 * Math.Cos((4 * hMean - 63) * Deg);
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double cp7 = Math.Pow(cpMean, 7);
        double rc = 2 * Math.Sqrt(cp7 / (cp7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        double rt = -Math.Sin(2 * dTheta * Deg) * rc;
        double l = dL / sl, c = dC / sc, h = dH / sh;
        return Math.Sqrt(l * l + c * c + h * h + rt * c * h);

        static double Hue(double b, double a)
        {
            if (a == 0 && b == 0) return 0;
            double hue = Math.Atan2(b, a) / Deg;
            return hue < 0 ? hue + 360 : hue;
        }
    }
}
