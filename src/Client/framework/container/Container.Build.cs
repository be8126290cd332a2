using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Kitbay;

// Building: resolution, type finding, constructor choice, parameter filling, conversion and injection.
public partial class Container
{
    private const int MaxUserParams = 255;
    private const string InnerStackOpening = " InnerException message stack: [";

    /// <summary>
    /// Returns the shared instance of the name, or builds it: by the binding's function, else by the type
    /// found for the name. A static result is stored; the name then counts as resolved.
    /// </summary>
    public object? Make(string service, params object?[] userParams)
    {
        GuardService(service, nameof(service));
        userParams ??= Array.Empty<object?>();
        lock (syncRoot)
        {
            service = AliasToService(service);
            if (instances.TryGetValue(service, out var existing))
            {
                return existing;
            }

            if (buildStack.Contains(service))
            {
                throw MakeCircularDependencyException(service);
            }

            buildStack.Push(service);
            userParamsStack.Push(userParams);
            var generation = flushes;
            try
            {
                var bindData = GetBindFillable(service);
                var instance = bindData.Concrete != null
                    ? bindData.Concrete(this, userParams)
                    : CreateInstance(bindData, SpeculatedServiceType(service), userParams);
                instance = Inject(bindData, instance, generation);
                if (generation == flushes)
                {
                    resolved.Add(service);
                }

                return instance;
            }
            finally
            {
                userParamsStack.Pop();
                buildStack.Pop();
            }
        }
    }

    /// <summary>Invokes a method with its parameters filled from the user parameters and the container.</summary>
    public object? Call(object? target, MethodInfo methodInfo, params object?[] userParams)
    {
        Guard.NotNull(methodInfo, nameof(methodInfo));
        if (!methodInfo.IsStatic)
        {
            Guard.NotNull(target, nameof(target));
        }

        var parameters = methodInfo.GetParameters();
        object?[] args;
        lock (syncRoot)
        {
            // A static method has nothing to do with the target's binding, even when a target comes along.
            var bindData = !methodInfo.IsStatic && target != null
                ? GetBindFillable(Type2Service(target.GetType()))
                : MakeEmptyBindData(string.Empty);
            args = GetDependencies(bindData, parameters, userParams ?? Array.Empty<object?>()) ?? Array.Empty<object?>();
        }

        return methodInfo.Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>
    /// One value per parameter, each from the first source that has one: parameter tables, the remaining
    /// user parameters (all at once for an object or object[] parameter, else the first that converts),
    /// then the container. Null for no parameters.
    /// </summary>
    protected virtual object?[]? GetDependencies(Bindable makeServiceBindData, ParameterInfo[] baseParams, object?[] userParams)
    {
        if (baseParams.Length == 0)
        {
            return null;
        }

        var results = new object?[baseParams.Length];
        var matcher = GetParamsMatcher(ref userParams);
        for (var i = 0; i < baseParams.Length; i++)
        {
            var baseParam = baseParams[i];
            object? param = null;
            var fromUser = true;
            var found = matcher != null && matcher(baseParam, out param);
            if (!found && CheckCompactInjectUserParams(baseParam, userParams))
            {
                param = GetCompactInjectUserParams(baseParam, ref userParams);
                found = true;
            }

            if (!found)
            {
                found = GetDependenciesFromUserParams(baseParam, ref userParams, out param);
            }

            string? needService = null;
            if (!found)
            {
                fromUser = false;
                needService = GetParamNeedsService(baseParam);
                param = IsClassType(baseParam.ParameterType)
                    ? ResloveClass(makeServiceBindData, needService, baseParam)
                    : ResolvePrimitive(makeServiceBindData, needService, baseParam);
            }

            if (!CanInject(baseParam.ParameterType, param))
            {
                var message = "[" + makeServiceBindData.Service + "] Params inject type must be [" + baseParam.ParameterType
                    + "] , But instance is [" + param!.GetType() + "]";
                message += fromUser ? " Inject params from user incoming parameters." : " Make service is [" + needService + "].";
                throw new UnresolvableException(message);
            }

            results[i] = param;
        }

        return results;
    }

    /// <summary>Takes the first remaining user parameter that converts to the parameter's type.</summary>
    protected virtual bool GetDependenciesFromUserParams(ParameterInfo baseParam, ref object?[] userParams, out object? result)
    {
        result = null;
        if (userParams.Length == 0)
        {
            return false;
        }

        GuardUserParamsCount(userParams.Length);
        for (var i = 0; i < userParams.Length; i++)
        {
            var value = userParams[i];
            if (ChangeType(ref value, baseParam.ParameterType))
            {
                Arr.RemoveAt(ref userParams, i);
                result = value;
                return true;
            }
        }

        return false;
    }

    /// <summary>Refuses a positional match over more user parameters than a method can take.</summary>
    protected virtual void GuardUserParamsCount(int count)
    {
        if (count > MaxUserParams)
        {
            throw new RuntimeException("Too many parameters , must be less or equal than 255");
        }
    }

    private static bool IsWholeNumber(Type t) =>
        !t.IsEnum && Type.GetTypeCode(t) is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16
            or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64;

    /// <summary>
    /// Converts a value for a parameter or property without raising: null and fitting values pass, a basic
    /// value builds a variant type, and primitive values convert by the usual rules.
    /// </summary>
    protected virtual bool ChangeType(ref object? result, Type conversionType)
    {
        try
        {
            if (result == null || conversionType.IsInstanceOfType(result))
            {
                return true;
            }

            if (IsBasicType(result.GetType()) && typeof(IVariant).IsAssignableFrom(conversionType))
            {
                try
                {
                    result = Make(Type2Service(conversionType), result);
                    return true;
                }
                catch (Exception)
                {
                    // Not buildable from this value: try the plain conversion.
                }
            }

            if (result is IConvertible && typeof(IConvertible).IsAssignableFrom(conversionType))
            {
                // A script's number is cut toward zero for a whole-number parameter, as a call of the method itself
                // cuts it: the plain conversion rounds, so 1.5 reached a listener as 2 and -1.5 as -2.
                if (result is double or float && IsWholeNumber(conversionType))
                {
                    result = Math.Truncate(Convert.ToDouble(result, CultureInfo.InvariantCulture));
                }

                result = Convert.ChangeType(result, conversionType, CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception)
        {
            // A conversion that fails is simply not a match.
        }

        return false;
    }

    protected virtual string GetPropertyNeedsService(PropertyInfo propertyInfo)
    {
        var inject = propertyInfo.GetCustomAttribute<InjectAttribute>();
        return inject != null && !string.IsNullOrEmpty(inject.Alias) ? inject.Alias : Type2Service(propertyInfo.PropertyType);
    }

    protected virtual string GetParamNeedsService(ParameterInfo baseParam)
    {
        var inject = baseParam.GetCustomAttribute<InjectAttribute>();
        return inject != null && !string.IsNullOrEmpty(inject.Alias) ? inject.Alias : Type2Service(baseParam.ParameterType);
    }

    protected virtual object? ResolveAttrPrimitive(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        if (CanMake(service))
        {
            return Make(service);
        }

        var result = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name, baseParam.PropertyType);
        if (result != null)
        {
            return result;
        }

        throw MakeUnresolvablePrimitiveException(baseParam.Name, baseParam.DeclaringType);
    }

    protected virtual object? ResloveAttrClass(Bindable makeServiceBindData, string service, PropertyInfo baseParam)
        => Make(makeServiceBindData.GetContextual(service));

    protected virtual object? ResolvePrimitive(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
    {
        service = makeServiceBindData.GetContextual(service);
        if (CanMake(service))
        {
            return Make(service);
        }

        var result = SpeculationServiceByParamName(makeServiceBindData, baseParam.Name ?? string.Empty, baseParam.ParameterType);
        if (result != null)
        {
            return result;
        }

        if (baseParam.IsOptional)
        {
            return baseParam.HasDefaultValue ? baseParam.DefaultValue : null;
        }

        throw MakeUnresolvablePrimitiveException(baseParam.Name, baseParam.Member.DeclaringType);
    }

    protected virtual object? ResloveClass(Bindable makeServiceBindData, string service, ParameterInfo baseParam)
        => Make(makeServiceBindData.GetContextual(service));

    /// <summary>A primitive can be fed by a contextual need named "@" + the parameter's name.</summary>
    protected virtual object? SpeculationServiceByParamName(Bindable makeServiceBindData, string paramName, Type paramType)
    {
        var service = makeServiceBindData.GetContextual("@" + paramName);
        if (!CanMake(service))
        {
            return null;
        }

        var instance = Make(service);
        return ChangeType(ref instance, paramType) ? instance : null;
    }

    protected virtual string GetBuildStackDebugMessage()
        => " While building stack [" + string.Join(", ", buildStack) + "].";

    protected virtual UnresolvableException MakeBuildFaildException(string makeService, Type? makeServiceType, Exception? innerException)
    {
        var message = makeServiceType != null
            ? "Class [" + makeServiceType + "] build faild. Service is [" + makeService + "]."
            : "Service [" + makeService + "] is not exists.";
        message += GetBuildStackDebugMessage() + GetInnerExceptionMessage(innerException);
        return innerException == null ? new UnresolvableException(message) : new UnresolvableException(message, innerException);
    }

    /// <summary>
    /// Each error of the chain once, by its kind, its own message and its trace. Its full print would repeat every
    /// error below it, and a build error's message holds theirs already: a chain of constructor injections then
    /// grew its message sevenfold a level, to hundreds of megabytes a dozen levels down.
    /// </summary>
    protected virtual string GetInnerExceptionMessage(Exception? innerException)
    {
        if (innerException == null)
        {
            return string.Empty;
        }

        var stack = new StringBuilder();
        for (var error = innerException; error != null; error = error.InnerException)
        {
            if (stack.Length > 0)
            {
                stack.Append(", ");
            }

            stack.Append(error.GetType().FullName).Append(": ").Append(OwnMessage(error));
            if (error.StackTrace is { } trace)
            {
                stack.Append(Environment.NewLine).Append(trace);
            }
        }

        return InnerStackOpening + stack + "]";
    }

    // The errors below follow in the same list, so their texts are cut from the message of the one above them.
    private static string OwnMessage(Exception error)
    {
        var message = error.Message;
        var cut = error.InnerException == null ? -1 : message.IndexOf(InnerStackOpening, StringComparison.Ordinal);
        return cut < 0 ? message : message[..cut];
    }

    protected virtual UnresolvableException MakeUnresolvablePrimitiveException(string? name, Type? declaringClass)
        => new("Unresolvable primitive dependency , resolving [" + name + "] in class [" + declaringClass + "]");

    protected virtual RuntimeException MakeCircularDependencyException(string service)
        => new("Circular dependency detected while for [" + service + "]." + GetBuildStackDebugMessage());

    /// <summary>Null suits every type; anything else must be an instance of it.</summary>
    protected virtual bool CanInject(Type type, object? instance) => instance == null || type.IsInstanceOfType(instance);

    protected virtual void GuardResolveInstance(object? instance, string makeService)
    {
        if (instance == null)
        {
            throw MakeBuildFaildException(makeService, SpeculatedServiceType(makeService), null);
        }
    }

    /// <summary>The type for a name, asked of the finders once and cached, misses included.</summary>
    protected virtual Type? SpeculatedServiceType(string service)
    {
        lock (syncRoot)
        {
            if (findTypeCache.TryGetValue(service, out var cached))
            {
                return cached;
            }

            Type? found = null;
            foreach (var finder in findType)
            {
                found = finder(service);
                if (found != null)
                {
                    break;
                }
            }

            findTypeCache[service] = found;
            return found;
        }
    }

    /// <summary>Fills the writable public properties marked for injection.</summary>
    protected virtual void AttributeInject(Bindable makeServiceBindData, object? makeServiceInstance)
    {
        if (makeServiceInstance == null)
        {
            return;
        }

        foreach (var property in makeServiceInstance.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetSetMethod(nonPublic: false) == null || !property.IsDefined(injectTarget, inherit: true))
            {
                continue;
            }

            var needService = GetPropertyNeedsService(property);
            var value = IsClassType(property.PropertyType)
                ? ResloveAttrClass(makeServiceBindData, needService, property)
                : ResolveAttrPrimitive(makeServiceBindData, needService, property);
            if (!CanInject(property.PropertyType, value))
            {
                throw new UnresolvableException("[" + makeServiceBindData.Service + "] Attr inject type must be [" + property.PropertyType
                    + "] , But instance is [" + value!.GetType() + "] , Make service is [" + needService + "].");
            }

            property.SetValue(makeServiceInstance, value, BindingFlags.DoNotWrapExceptions, null, null, null);
        }
    }

    /// <summary>An object or object[] parameter takes all remaining user parameters at once.</summary>
    protected virtual bool CheckCompactInjectUserParams(ParameterInfo baseParam, object?[] userParams)
        => userParams.Length > 0 && (baseParam.ParameterType == typeof(object[]) || baseParam.ParameterType == typeof(object));

    protected virtual object? GetCompactInjectUserParams(ParameterInfo baseParam, ref object?[] userParams)
    {
        var taken = userParams;
        userParams = Array.Empty<object?>();
        return baseParam.ParameterType == typeof(object) && taken.Length == 1 ? taken[0] : taken;
    }

    /// <summary>A matcher over the parameter tables among the user parameters, or null when there are none.</summary>
    protected virtual ParamsMatcher? GetParamsMatcher(ref object?[] userParams)
    {
        List<IParams>? tables = null;
        foreach (var userParam in userParams)
        {
            if (userParam is IParams table)
            {
                (tables ??= new List<IParams>()).Add(table);
            }
        }

        if (tables == null)
        {
            return null;
        }

        return (ParameterInfo parameter, out object? value) =>
        {
            foreach (var table in tables)
            {
                if (parameter.Name != null && table.TryGetValue(parameter.Name, out value) && ChangeType(ref value, parameter.ParameterType))
                {
                    return true;
                }
            }

            value = null;
            return false;
        };
    }

    /// <summary>
    /// The arguments of the first public constructor whose parameters can all be filled, in declaration
    /// order; when none can, the first constructor's error. Null when the type has no public constructor.
    /// </summary>
    protected virtual object?[]? GetConstructorsInjectParams(Bindable makeServiceBindData, Type makeServiceType, object?[] userParams, out ConstructorInfo? constructor)
    {
        var constructors = makeServiceType.GetConstructors();
        constructor = null;
        if (constructors.Length == 0)
        {
            return null;
        }

        Exception? first = null;
        foreach (var candidate in constructors)
        {
            try
            {
                var args = GetDependencies(makeServiceBindData, candidate.GetParameters(), userParams);
                constructor = candidate;
                return args;
            }
            catch (Exception e)
            {
                first ??= e;
            }
        }

        System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(first!).Throw();
        return null;
    }

    /// <summary>Builds a type by constructor injection; every failure becomes the build-failed error.</summary>
    protected object? CreateInstance(Bindable makeServiceBindData, Type? makeServiceType, object?[] userParams)
    {
        if (IsUnableType(makeServiceType))
        {
            return null;
        }

        try
        {
            var args = GetConstructorsInjectParams(makeServiceBindData, makeServiceType!, userParams, out var constructor);
            if (constructor != null)
            {
                return constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, args ?? Array.Empty<object?>(), null);
            }

            // No public constructor: only a value type can still be made.
            return Activator.CreateInstance(makeServiceType!);
        }
        catch (Exception e)
        {
            throw MakeBuildFaildException(makeServiceBindData.Service, makeServiceType, e);
        }
    }

    // Flushed while it built (by its own factory, a nested build or a property's), the instance goes back to the
    // caller and the emptied container keeps nothing of a binding it no longer holds: stored there, the instance
    // refused every later Bind of the name, and the name counted as built.
    private object? Inject(BindData bindData, object? instance, long generation)
    {
        GuardResolveInstance(instance, bindData.Service);
        if (generation != flushes)
        {
            return instance;
        }

        AttributeInject(bindData, instance);
        if (generation != flushes)
        {
            return instance;
        }

        if (bindData.IsStatic)
        {
            // Unbound while it built (by its own factory), the record has no service left to hold the instance:
            // stored, it outlived the unbinding and refused every later Bind of the name.
            return bindData.IsDestroyed ? instance : Instance(bindData.Service, instance);
        }

        instance = bindData.TriggerResolving(instance);
        return TriggerResolving(bindData, instance);
    }

    // Classes and interfaces are made as services; texts and value types go the primitive way.
    private bool IsClassType(Type type) => !IsBasicType(type) && !type.IsValueType;

    /// <summary>Finds a value for a parameter in the parameter tables.</summary>
    protected delegate bool ParamsMatcher(ParameterInfo parameter, out object? value);
}
