/*
 * Adds a decaying room sound to a mono input and returns only the wet signal, which the caller
 * mixes with the dry one. Both channels receive the same input; the right one has slightly longer
 * delay lines, which makes the two sides differ. Each call to Process advances every line by one
 * sample, so call it once per sample, in order, with one instance per signal.
 */
namespace Game.Scripts.Audio;

/// <summary>A small stereo room (parallel damped combs into all-passes): space around the music without a long wash.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = [1557, 1617, 1491, 1422, 1277, 1356];
    private static readonly int[] AllPassLengths = [556, 441];
    private const int StereoSpread = 23;

    private readonly Channel _left;
    private readonly Channel _right;

    public Reverb(int sampleRate, double feedback, double damping)
    {
        // The delay lengths are sample counts for 44100 Hz, scaled so the room keeps its timing at
        // other rates.
        var scale = sampleRate / 44100.0;
        _left = new Channel(scale, 0, feedback, damping);
        _right = new Channel(scale, StereoSpread, feedback, damping);
    }

    public (double Left, double Right) Process(double input) => (_left.Process(input), _right.Process(input));

    private sealed class Channel
    {
        private readonly double[][] _combs;
        private readonly double[] _combStore;
        private readonly int[] _combAt;
        private readonly double[][] _allPasses;
        private readonly int[] _allPassAt;
        private readonly double _feedback;
        private readonly double _damping;

        public Channel(double scale, int spread, double feedback, double damping)
        {
            _combs = CombLengths.Select(n => new double[(int)((n + spread) * scale)]).ToArray();
            _combStore = new double[_combs.Length];
            _combAt = new int[_combs.Length];
            _allPasses = AllPassLengths.Select(n => new double[(int)((n + spread) * scale)]).ToArray();
            _allPassAt = new int[_allPasses.Length];
            _feedback = feedback;
            _damping = damping;
        }

        public double Process(double input)
        {
            double output = 0;
            for (var c = 0; c < _combs.Length; c++)
            {
                var line = _combs[c];
                // The oldest sample is read before its slot is overwritten, so a comb delays by
                // its full length; the shortest left one first answers after 1277 samples, about
                // 29 ms.
                var y = line[_combAt[c]];
                _combStore[c] = y * (1 - _damping) + _combStore[c] * _damping;
                // Feedback must stay below 1 for the tail to die. At 0.8, low tones lose 60 dB in
                // about 31 trips, roughly 1.1 s in the longest comb.
                line[_combAt[c]] = input + _combStore[c] * _feedback;
                _combAt[c] = (_combAt[c] + 1) % line.Length;
                output += y;
            }
            output /= _combs.Length;
            for (var a = 0; a < _allPasses.Length; a++)
            {
                var line = _allPasses[a];
                var delayed = line[_allPassAt[a]];
                // Stored before output is replaced, because the line needs the stage's input.
                line[_allPassAt[a]] = output + delayed * 0.5;
                output = delayed - output * 0.5;
                _allPassAt[a] = (_allPassAt[a] + 1) % line.Length;
            }
            return output;
        }
    }
}
