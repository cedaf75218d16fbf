/*
 * Filters a signal one sample at a time, for the effect synthesiser and the music. Shape turns a
 * frequency into the cosine and alpha from which the factories and setters build coefficients, and
 * Set stores them for Process. The setters leave the remembered inputs and outputs alone, so a
 * cutoff can glide mid-signal without restarting the filter. A copy of this mutable struct carries
 * its own history, so keep one variable per signal.
 */
namespace Game.Scripts.Audio;

/// <summary>A second-order filter (the usual audio cookbook forms): low-pass, high-pass and band-pass.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double cutoff, double rate, double q = 0.7071)
    {
        var f = new Biquad();
        f.SetLowPass(cutoff, rate, q);
        return f;
    }

    public static Biquad HighPass(double cutoff, double rate, double q = 0.7071)
    {
        var f = new Biquad();
        var (cos, alpha) = Shape(cutoff, rate, q);
        f.Set((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
        return f;
    }

    public static Biquad BandPass(double centre, double rate, double q)
    {
        var f = new Biquad();
        f.SetBandPass(centre, rate, q);
        return f;
    }

    public void SetLowPass(double cutoff, double rate, double q = 0.7071)
    {
        var (cos, alpha) = Shape(cutoff, rate, q);
        Set((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public void SetBandPass(double centre, double rate, double q)
    {
        var (cos, alpha) = Shape(centre, rate, q);
        Set(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public double Process(double x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static (double Cos, double Alpha) Shape(double frequency, double rate, double q)
    {
        // The clamp keeps the frequency below half the rate: at 44100, a request for 30000 becomes
        // 19845.
        var w = 2 * Math.PI * Math.Clamp(frequency, 10, rate * 0.45) / rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    private void Set(double b0, double b1, double b2, double a0, double a1, double a2)
    {
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }
}
