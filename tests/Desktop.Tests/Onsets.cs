namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// Finds where sounds strike in a mix: the times at which the energy of the next few milliseconds
/// jumps well above that of the few just before. A slow swell (a chord bed fading in) or a note
/// dying away is no onset; a drum or a struck note is.
/// </summary>
internal static class Onsets
{
    public static List<double> Find(float[] samples, int rate, double hop = 0.001, double rise = 3, double quiet = 1e-4)
    {
        var step = (int)(hop * rate);
        var frames = samples.Length / step;
        var energy = new double[frames];
        for (var f = 0; f < frames; f++)
        {
            double sum = 0;
            for (var i = f * step; i < (f + 1) * step; i++)
            {
                // The first difference leans on what strikes and away from low, slow tones.
                var d = samples[i] - (i > 0 ? samples[i - 1] : 0);
                sum += d * d;
            }
            energy[f] = sum / step;
        }

        var found = new List<double>();
        var before = (int)(0.003 / hop);
        var after = (int)(0.004 / hop);
        var last = double.NegativeInfinity;
        for (var f = before; f + after < frames; f++)
        {
            double past = 0, next = 0;
            for (var k = f - before; k < f; k++) past += energy[k];
            for (var k = f; k < f + after; k++) next += energy[k];
            past /= before;
            next /= after;
            var t = f * step / (double)rate;
            if (next > quiet && next > rise * past && t - last > 0.03)
            {
                found.Add(t);
                last = t;
            }
        }
        return found;
    }
}
