using System;
using System.IO;

namespace Orvella.Encoder;

/// <summary>
/// The variable-length-code LZW of GIF89a: codes grow from the minimum code size plus one up to 12 bits, a clear
/// code restarts the table when it is full, and the output is cut into sub-blocks of at most 254 bytes.
/// </summary>
public sealed class LzwEncoder
{
    private const int MaxBits = 12;
    private const int MaxCode = 1 << MaxBits;
    private const int HashSize = 5003;
    private const int BlockSize = 254;

    private readonly byte[] _pixels;
    private readonly int _initCodeSize;
    private readonly int[] _hashKeys = new int[HashSize];
    private readonly int[] _hashCodes = new int[HashSize];
    private readonly byte[] _block = new byte[256];
    private int _blockCount;
    private int _bitBuffer;
    private int _bitCount;

    public LzwEncoder(byte[] indexedPixels, int colorDepth)
    {
        _pixels = indexedPixels;
        _initCodeSize = Math.Max(2, colorDepth);
    }

    public void Encode(Stream output)
    {
        output.WriteByte((byte)_initCodeSize);
        int clear = 1 << _initCodeSize;
        int end = clear + 1;
        int codeBits = _initCodeSize + 1;
        int next = clear + 2;
        Array.Fill(_hashKeys, -1);
        Emit(output, clear, codeBits);
        if (_pixels.Length > 0)
        {
            int prefix = _pixels[0];
            for (int i = 1; i < _pixels.Length; i++)
            {
                int c = _pixels[i];
                int key = (c << MaxBits) | prefix;
                int h = ((c << 4) ^ prefix) % HashSize;
                int found = -1;
                while (_hashKeys[h] != -1)
                {
                    if (_hashKeys[h] == key)
                    {
                        found = _hashCodes[h];
                        break;
                    }
                    h = h + 1 == HashSize ? 0 : h + 1;
                }
                if (found >= 0)
                {
                    prefix = found;
                    continue;
                }
                Emit(output, prefix, codeBits);
                if (next < MaxCode)
                {
                    // A new code widens the codes once it no longer fits the current width.
                    if (next == 1 << codeBits && codeBits < MaxBits) codeBits++;
                    _hashKeys[h] = key;
                    _hashCodes[h] = next++;
                }
                else
                {
                    Emit(output, clear, codeBits);
                    Array.Fill(_hashKeys, -1);
                    codeBits = _initCodeSize + 1;
                    next = clear + 2;
                }
                prefix = c;
            }
            Emit(output, prefix, codeBits);
            // The decoder grows its table one step behind: after the last code it may already read a wider one.
            if (next == 1 << codeBits && codeBits < MaxBits) codeBits++;
        }
        Emit(output, end, codeBits);
        if (_bitCount > 0) AddByte(output, (byte)(_bitBuffer & 0xff));
        Flush(output);
        output.WriteByte(0);
    }

    private void Emit(Stream output, int code, int bits)
    {
        _bitBuffer |= code << _bitCount;
        _bitCount += bits;
        while (_bitCount >= 8)
        {
            AddByte(output, (byte)(_bitBuffer & 0xff));
            _bitBuffer >>= 8;
            _bitCount -= 8;
        }
    }

    private void AddByte(Stream output, byte b)
    {
        _block[_blockCount++] = b;
        if (_blockCount >= BlockSize) Flush(output);
    }

    private void Flush(Stream output)
    {
        if (_blockCount == 0) return;
        output.WriteByte((byte)_blockCount);
        output.Write(_block, 0, _blockCount);
        _blockCount = 0;
    }
}
