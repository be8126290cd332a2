using System;
using System.Collections.Generic;

namespace UI.Common;

public partial class Alert
{
    /// <summary>Idle items on a stack: <c>Get</c> takes the newest or makes one; <c>Push</c> resets and keeps up to the maximum (−1: no limit).</summary>
    public class ObjectPool<T>
    {
        private readonly Stack<T> idle = new();
        private readonly Func<T> factoryMethod;
        private readonly Action<T>? resetMethod;
        private readonly int maxCount;
        private readonly Action<T>? disposeMethod;

        public ObjectPool(Func<T> factoryMethod, Action<T>? resetMethod, int maxCount, Action<T>? disposeMethod)
        {
            this.factoryMethod = factoryMethod;
            this.resetMethod = resetMethod;
            this.maxCount = maxCount;
            this.disposeMethod = disposeMethod;
        }

        public int Count => idle.Count;

        public T Get() => idle.Count > 0 ? idle.Pop() : factoryMethod();

        public void Push(T obj)
        {
            if (maxCount == -1 || idle.Count < maxCount)
            {
                resetMethod?.Invoke(obj);
                idle.Push(obj);
            }
            else disposeMethod?.Invoke(obj);
        }
    }
}
