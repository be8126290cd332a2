using System;

namespace Kitbay;

/// <summary>The framework's base error: version checks, sorted-set enumeration, the container, the frame driver.</summary>
public class RuntimeException : Exception
{
    public RuntimeException() { }
    public RuntimeException(string message) : base(message) { }
    public RuntimeException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>Raised by the framework application itself.</summary>
public class KitbayException : RuntimeException
{
    public KitbayException() { }
    public KitbayException(string message) : base(message) { }
    public KitbayException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A failed internal assertion.</summary>
public class AssertException : RuntimeException
{
    public AssertException() { }
    public AssertException(string message) : base(message) { }
    public AssertException(string message, Exception innerException) : base(message, innerException) { }
}

/// <summary>A service that cannot be built.</summary>
public class UnresolvableException : RuntimeException
{
    public UnresolvableException() { }
    public UnresolvableException(string message) : base(message) { }
    public UnresolvableException(string message, Exception innerException) : base(message, innerException) { }
}
