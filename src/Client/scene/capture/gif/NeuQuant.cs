/*
 * Builds a 256-colour palette for a picture and maps colours to it. Process must run before Map
 * and changes the network in place: Learn pulls neurons towards sampled pixels, Unbias drops the
 * fraction bits and stamps each neuron with its number, BuildIndex sorts them by green, and
 * ColorMap writes the colours out in stamped order. Map searches the sorted network and answers
 * with the stamp, so its result indexes the palette that Process returned.
 */
using System;

namespace Orvella.Encoder;

/// <summary>
/// The NeuQuant neural-net colour quantiser (Dekker, 1994): a one-dimensional self-organising map of 256
/// colours trained on a sample of the pixels. A sampling factor of 1 looks at every pixel; larger ones at fewer.
/// </summary>
public sealed class NeuQuant
{
    private const int NetSize = 256;
    private const int Prime1 = 499, Prime2 = 491, Prime3 = 487, Prime4 = 503;
    private const int MinPictureBytes = 3 * Prime4;
    private const int MaxNetPos = NetSize - 1;
    /// <summary>
    /// Colours carry four fraction bits while training, so 255 is held as 4080 and small pulls
    /// still count.
    /// </summary>
    private const int NetBiasShift = 4;
    private const int Cycles = 100;
    private const int IntBiasShift = 16;
    private const int IntBias = 1 << IntBiasShift;
    private const int GammaShift = 10;
    private const int BetaShift = 10;
    private const int Beta = IntBias >> BetaShift;
    private const int BetaGamma = IntBias << (GammaShift - BetaShift);
    private const int InitRad = NetSize >> 3;
    private const int RadiusBiasShift = 6;
    private const int RadiusBias = 1 << RadiusBiasShift;
    private const int InitRadius = InitRad * RadiusBias;
    private const int RadiusDec = 30;
    private const int AlphaBiasShift = 10;
    private const int InitAlpha = 1 << AlphaBiasShift;
    private const int RadBiasShift = 8;
    private const int RadBias = 1 << RadBiasShift;
    private const int AlphaRadBShift = AlphaBiasShift + RadBiasShift;
    private const int AlphaRadBias = 1 << AlphaRadBShift;

    private readonly byte[] _pixels;
    private readonly int _length;
    private readonly int _sample;
    private readonly int[][] _network = new int[NetSize][];
    private readonly int[] _netIndex = new int[256];
    private readonly int[] _bias = new int[NetSize];
    private readonly int[] _freq = new int[NetSize];
    private readonly int[] _radPower = new int[InitRad];
    private int _alphaDec;

    /// <param name="rgb">Packed r, g, b bytes.</param>
    public NeuQuant(byte[] rgb, int length, int sample)
    {
        _pixels = rgb;
        _length = length;
        _sample = Math.Clamp(sample, 1, 30);
        for (int i = 0; i < NetSize; i++)
        {
            // The network starts as a grey ramp: neuron 200 holds 3200 in each colour slot, which
            // is 200 with its fraction bits.
            int v = (i << (NetBiasShift + 8)) / NetSize;
            _network[i] = new[] { v, v, v, 0 };
            _freq[i] = IntBias / NetSize;
            _bias[i] = 0;
        }
    }

    /// <summary>Trains, then returns the palette as 256 r, g, b triples.</summary>
    public byte[] Process()
    {
        Learn();
        Unbias();
        BuildIndex();
        return ColorMap();
    }

    private byte[] ColorMap()
    {
        var map = new byte[3 * NetSize];
        var index = new int[NetSize];
        // Sorting has moved the neurons, so this finds where each stamped number now sits.
        for (int i = 0; i < NetSize; i++) index[_network[i][3]] = i;
        int k = 0;
        for (int i = 0; i < NetSize; i++)
        {
            int j = index[i];
            map[k++] = (byte)_network[j][0];
            map[k++] = (byte)_network[j][1];
            map[k++] = (byte)_network[j][2];
        }
        return map;
    }

    // Sorts the network by green (held in slot 1 of each neuron) and indexes the first neuron of each green.
    private void BuildIndex()
    {
        int previousColor = 0, startPos = 0;
        for (int i = 0; i < NetSize; i++)
        {
            var p = _network[i];
            int smallPos = i, smallVal = p[1];
            for (int j = i + 1; j < NetSize; j++)
            {
                var q = _network[j];
                if (q[1] < smallVal)
                {
                    smallPos = j;
                    smallVal = q[1];
                }
            }
            if (i != smallPos)
            {
                (_network[i], _network[smallPos]) = (_network[smallPos], _network[i]);
            }
            // A new green closes the run of the previous one, whose entry becomes the middle of
            // its run; greens that no neuron has point at the start of the next run. With green 10
            // at positions 4 to 7 and green 13 from 8, entry 10 is 6 and entries 11 and 12 are 8.
            if (smallVal != previousColor)
            {
                _netIndex[previousColor] = (startPos + i) >> 1;
                for (int j = previousColor + 1; j < smallVal; j++) _netIndex[j] = i;
                previousColor = smallVal;
                startPos = i;
            }
        }
        _netIndex[previousColor] = (startPos + MaxNetPos) >> 1;
        for (int j = previousColor + 1; j < 256; j++) _netIndex[j] = MaxNetPos;
    }

    private void Learn()
    {
        int length = _length;
        int sample = length < MinPictureBytes ? 1 : _sample;
        _alphaDec = 30 + (sample - 1) / 3;
        int samplePixels = length / (3 * sample);
        // Spreads about a hundred cooling steps over the training: 30000 bytes at factor 10 give
        // 1000 samples, so one step every 10. The minimum of 1 keeps the remainder test in the
        // loop from dividing by zero on small pictures.
        int delta = Math.Max(1, samplePixels / Cycles);
        int alpha = InitAlpha;
        int radius = InitRadius;
        int rad = radius >> RadiusBiasShift;
        if (rad <= 1) rad = 0;
        // The pull on a neighbour fades with the square of its distance: at radius 32, distance 16
        // gets 192/256, three quarters of alpha. The table depends on both alpha and the radius,
        // so it is rebuilt whenever they shrink.
        for (int i = 0; i < rad; i++) _radPower[i] = alpha * ((rad * rad - i * i) * RadBias / (rad * rad));

        // Larger pictures are walked in strides of a prime number of pixels. One that does not
        // divide the length reaches all pixels before it repeats any, so the samples come from all
        // over the picture.
        int step = length < MinPictureBytes ? 3
            : length % Prime1 != 0 ? 3 * Prime1
            : length % Prime2 != 0 ? 3 * Prime2
            : length % Prime3 != 0 ? 3 * Prime3
            : 3 * Prime4;

        int pix = 0;
        for (int i = 0; i < samplePixels;)
        {
            int b = (_pixels[pix] & 0xff) << NetBiasShift;
            int g = (_pixels[pix + 1] & 0xff) << NetBiasShift;
            int r = (_pixels[pix + 2] & 0xff) << NetBiasShift;
            int j = Contest(b, g, r);
            AlterSingle(alpha, j, b, g, r);
            if (rad != 0) AlterNeighbours(rad, j, b, g, r);
            pix += step;
            // One subtraction is enough, because the stride is never longer than the picture: the
            // largest is 1509 bytes, which is also MinPictureBytes.
            if (pix >= length) pix -= length;
            i++;
            if (i % delta == 0)
            {
                alpha -= alpha / _alphaDec;
                radius -= radius / RadiusDec;
                rad = radius >> RadiusBiasShift;
                if (rad <= 1) rad = 0;
                for (int k = 0; k < rad; k++) _radPower[k] = alpha * ((rad * rad - k * k) * RadBias / (rad * rad));
            }
        }
    }

    /// <summary>The palette index nearest to a colour.</summary>
    public int Map(int r, int g, int b)
    {
        // Slots 0, 1, 2 of a neuron hold the bytes in the order they were trained: r, g, b here.
        int bestD = 1000, best = -1;
        // The starting best of 1000 exceeds the largest possible distance, 3 * 255 = 765, so the
        // first neuron looked at is always taken and the result is never -1.
        int i = _netIndex[g], j = i - 1;
        while (i < NetSize || j >= 0)
        {
            if (i < NetSize)
            {
                if (!Nearer(_network[i], _network[i][1] - g)) i = NetSize;
                else i++;
            }
            if (j >= 0)
            {
                if (!Nearer(_network[j], g - _network[j][1])) j = -1;
                else j--;
            }
        }
        return best;

        // The search walks out both ways from the green index; a side stops once green alone is no nearer than
        // the best. Otherwise the neuron is kept when its whole distance beats the best.
        bool Nearer(int[] p, int greenDistance)
        {
            // The distance is signed so that it grows along each walk, and the sorted order then
            // rules out everything further on. It is negative when the green lies above every
            // neuron's, which must not end the search.
            if (greenDistance >= bestD) return false;
            int dist = greenDistance < 0 ? -greenDistance : greenDistance;
            int a = p[0] - r;
            dist += a < 0 ? -a : a;
            if (dist < bestD)
            {
                a = p[2] - b;
                dist += a < 0 ? -a : a;
                if (dist < bestD)
                {
                    bestD = dist;
                    best = p[3];
                }
            }
            return true;
        }
    }

    private void Unbias()
    {
        for (int i = 0; i < NetSize; i++)
        {
            _network[i][0] >>= NetBiasShift;
            _network[i][1] >>= NetBiasShift;
            _network[i][2] >>= NetBiasShift;
            _network[i][3] = i;
        }
    }

    /// <summary>
    /// Pulls the neurons on both sides of i, but not i itself, up to rad - 1 places away; both
    /// bounds are exclusive and stop at the ends of the network. With rad 2 and i 0, only neuron 1
    /// moves.
    /// </summary>
    private void AlterNeighbours(int rad, int i, int b, int g, int r)
    {
        int lo = Math.Max(i - rad, -1), hi = Math.Min(i + rad, NetSize);
        int j = i + 1, k = i - 1, m = 1;
        while (j < hi || k > lo)
        {
            int a = _radPower[m++];
            if (j < hi)
            {
                var p = _network[j++];
                p[0] -= a * (p[0] - b) / AlphaRadBias;
                p[1] -= a * (p[1] - g) / AlphaRadBias;
                p[2] -= a * (p[2] - r) / AlphaRadBias;
            }
            if (k > lo)
            {
                var p = _network[k--];
                p[0] -= a * (p[0] - b) / AlphaRadBias;
                p[1] -= a * (p[1] - g) / AlphaRadBias;
                p[2] -= a * (p[2] - r) / AlphaRadBias;
            }
        }
    }

    /// <summary>
    /// Moves the neuron alpha/1024 of the way to the colour: at 1024 it lands on it, and at 512 a
    /// slot of 1600 pulled towards 2400 becomes 2000.
    /// </summary>
    private void AlterSingle(int alpha, int i, int b, int g, int r)
    {
        var n = _network[i];
        n[0] -= alpha * (n[0] - b) / InitAlpha;
        n[1] -= alpha * (n[1] - g) / InitAlpha;
        n[2] -= alpha * (n[2] - r) / InitAlpha;
    }

    // Finds the closest neuron (by distance) and the best by biased distance, favouring neurons seldom chosen.
    private int Contest(int b, int g, int r)
    {
        int bestD = int.MaxValue, bestBiasD = int.MaxValue, bestPos = -1, bestBiasPos = -1;
        for (int i = 0; i < NetSize; i++)
        {
            var n = _network[i];
            int dist = Math.Abs(n[0] - b) + Math.Abs(n[1] - g) + Math.Abs(n[2] - r);
            if (dist < bestD)
            {
                bestD = dist;
                bestPos = i;
            }
            // The shift brings the bias from 16 fraction bits to the 4 that distances use.
            int biasDist = dist - (_bias[i] >> (IntBiasShift - NetBiasShift));
            if (biasDist < bestBiasD)
            {
                bestBiasD = biasDist;
                bestBiasPos = i;
            }
            int betaFreq = _freq[i] >> BetaShift;
            _freq[i] -= betaFreq;
            _bias[i] += betaFreq << GammaShift;
        }
        // The closest neuron is charged for the win even when another is returned. Its bias falls
        // by 65536, which adds 16 to its later biased distances, one full colour level, so a
        // neuron that keeps winning gives way to others.
        _freq[bestPos] += Beta;
        _bias[bestPos] -= BetaGamma;
        return bestBiasPos;
    }
}
