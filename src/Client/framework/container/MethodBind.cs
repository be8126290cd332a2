using System.Reflection;

namespace Kitbay;

/// <summary>A method bound under a name, called through <see cref="Container.Invoke"/>.</summary>
public sealed class MethodBind : Bindable<IMethodBind>, IMethodBind
{
    private readonly MethodContainer methodContainer;

    public MethodBind(MethodContainer methodContainer, Container container, string method, object? target, MethodInfo methodInfo)
        : base(container, method)
    {
        this.methodContainer = methodContainer;
        Target = target;
        MethodInfo = methodInfo;
        ParameterInfos = methodInfo.GetParameters();
    }

    public MethodInfo MethodInfo { get; }

    /// <summary>Null for a static method.</summary>
    public object? Target { get; }

    public ParameterInfo[] ParameterInfos { get; }

    protected override void ReleaseBind() => methodContainer.Unbind(this);
}
