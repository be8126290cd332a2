using System;
using System.Collections.Generic;

namespace UI.Common;

public partial class Alert
{
    /// <summary>Idle items on a stack: <c>Get</c> takes the newest or makes one; <c>Push</c> resets and keeps up to the maximum (−1: no limit).</summary>
    public class ObjectPool<T>
    {
        private readonly Func<T> _factoryMethod;
        private readonly Action<T>? _resetMethod;
        private readonly Stack<T> _objectPool = new();
        private readonly int _maxCount;
        private readonly Action<T> _disposeMethod;

        /// <summary>The reset may be left out; the factory and the dispose may not: an item the full pool can't keep must still go.</summary>
        public ObjectPool(Func<T> factoryMethod, Action<T>? resetMethod, int maxCount, Action<T> disposeMethod)
        {
            ArgumentNullException.ThrowIfNull(factoryMethod);
            ArgumentNullException.ThrowIfNull(disposeMethod);
            _factoryMethod = factoryMethod;
            _resetMethod = resetMethod;
            _maxCount = maxCount;
            _disposeMethod = disposeMethod;
        }

        public int Count => _objectPool.Count;

        public T Get() => _objectPool.Count > 0 ? _objectPool.Pop() : _factoryMethod();

        public void Push(T obj)
        {
            if (_maxCount == -1 || _objectPool.Count < _maxCount)
            {
                _resetMethod?.Invoke(obj);
                _objectPool.Push(obj);
            }
            else _disposeMethod(obj);
        }
    }
}
