using System;
using System.Collections.Generic;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// The service container. A service is a name, as a rule the full name of a type; user parameters are
/// always an array (empty when none).
/// </summary>
public interface IContainer
{
    IBindData? GetBind(string service);

    bool HasBind(string service);

    bool HasInstance(string service);

    bool IsResolved(string service);

    bool CanMake(string service);

    bool IsStatic(string service);

    bool IsAlias(string name);

    IBindData Bind(string service, Type concrete, bool isStatic);

    IBindData Bind(string service, Func<IContainer, object?[], object?> concrete, bool isStatic);

    bool BindIf(string service, Func<IContainer, object?[], object?> concrete, bool isStatic, out IBindData? bindData);

    bool BindIf(string service, Type concrete, bool isStatic, out IBindData? bindData);

    IMethodBind BindMethod(string method, object? target, MethodInfo called);

    void UnbindMethod(object target);

    void Unbind(string service);

    void Tag(string tag, params string[] services);

    object?[] Tagged(string tag);

    object? Instance(string service, object? instance);

    bool Release(string service);

    void Flush();

    object? Invoke(string method, params object?[] userParams);

    object? Call(object? target, MethodInfo methodInfo, params object?[] userParams);

    object? Make(string service, params object?[] userParams);

    object? this[string service] { get; }

    Func<object?> Factory(string service, params object?[] userParams);

    IContainer Alias(string alias, string service);

    IContainer OnResolving(Func<IBindData, object?, object?> callback);

    IContainer OnRelease(Action<IBindData, object?> callback);

    IContainer OnFindType(Func<string, Type?> finder, int priority = int.MaxValue);

    IContainer OnRebound(string service, Action<object?> callback);

    void Watch(string service, object? target, MethodInfo methodInfo);

    void Flash(Action callback, params KeyValuePair<string, object?>[] services);

    string Type2Service(Type type);
}
