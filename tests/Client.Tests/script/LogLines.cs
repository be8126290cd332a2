using System;
using System.Collections;
using System.Collections.Generic;

namespace Orvella.Client.Tests.Script;

/// <summary>
/// The lines a booted game logged. Worker threads (the SDK's, the sockets') log too, so lines are added under a
/// lock and every read sees a snapshot.
/// </summary>
public sealed class LogLines : IReadOnlyList<string>
{
    private readonly List<string> lines = new();

    public int Count
    {
        get
        {
            lock (lines) return lines.Count;
        }
    }

    public string this[int index]
    {
        get
        {
            lock (lines) return lines[index];
        }
    }

    public void Add(string line)
    {
        lock (lines) lines.Add(line);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    public bool Contains(string line)
    {
        lock (lines) return lines.Contains(line);
    }

    public int IndexOf(string line)
    {
        lock (lines) return lines.IndexOf(line);
    }

    public List<string> FindAll(Predicate<string> match)
    {
        lock (lines) return lines.FindAll(match);
    }

    public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)Snapshot()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private string[] Snapshot()
    {
        lock (lines) return lines.ToArray();
    }
}
