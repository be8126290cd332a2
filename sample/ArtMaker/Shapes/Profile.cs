/*
 * Finds the pair of keys around a position and blends their half-widths, holding the end keys'
 * values outside the range.
 */
using System;

namespace Orvella.Sample.ArtMaker.Shapes;

/// <summary>Half-widths keyed along a length, eased between keys so that sweeps come out round, not faceted.</summary>
public sealed class Profile
{
    /// <summary>
    /// Needs at least one key, in ascending At, because the search stops at the first key not below
    /// the position.
    /// </summary>
    private readonly (float At, float Side, float Front)[] _keys;

    public Profile(params (float At, float Side, float Front)[] keys) => _keys = keys;

    public (float Side, float Front) At(float at)
    {
        if (at <= _keys[0].At) return (_keys[0].Side, _keys[0].Front);
        for (int i = 1; i < _keys.Length; i++)
        {
            if (at <= _keys[i].At)
            {
                var a = _keys[i - 1];
                var b = _keys[i];
                float t = (at - a.At) / (b.At - a.At);
                // Cosine easing flattens the slope at each key: 0.25 becomes about 0.146, while
                // 0.5 stays.
                t = (1 - MathF.Cos(t * MathF.PI)) / 2;
                return (a.Side + (b.Side - a.Side) * t, a.Front + (b.Front - a.Front) * t);
            }
        }
        return (_keys[^1].Side, _keys[^1].Front);
    }

    public float Start => _keys[0].At;
    public float End => _keys[^1].At;
}
