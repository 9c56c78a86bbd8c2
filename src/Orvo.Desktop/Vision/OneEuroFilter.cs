namespace Orvo.Desktop.Vision;

/// <summary>
/// The One-Euro filter of one value: a low-pass whose cut-off rises with the value's speed, so a still page
/// stops jittering and a moving one does not lag.
/// </summary>
public sealed class OneEuroFilter(double minCutoff = 1.0, double beta = 0.5, double derivativeCutoff = 1.0)
{
    private double _value, _derivative, _time;
    private bool _started;

    public double Filter(double value, double time)
    {
        if (!_started || time <= _time)
        {
            if (!_started) (_value, _derivative, _started) = (value, 0, true);
            _time = time;
            return _value;
        }

        var dt = time - _time;
        _time = time;
        var derivative = (value - _value) / dt;
        _derivative += Alpha(derivativeCutoff, dt) * (derivative - _derivative);
        var cutoff = minCutoff + beta * Math.Abs(_derivative);
        _value += Alpha(cutoff, dt) * (value - _value);
        return _value;
    }

    public void Reset() => _started = false;

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }
}
