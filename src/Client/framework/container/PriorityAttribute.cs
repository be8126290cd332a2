using System;

namespace Kitbay;

/// <summary>Orders bootstraps, providers and callbacks: lower runs first; without a mark, last.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public class PriorityAttribute : Attribute
{
    public PriorityAttribute(int priorities = int.MaxValue)
    {
        Priorities = Math.Max(priorities, 0);
    }

    public int Priorities { get; set; }
}
