using System;
using System.Collections.Generic;
using Engine;

namespace Vortan;

/// <summary>Makes entities by type name: a registered class, else a plain <see cref="Entity"/>.</summary>
[Orvella.Lua.LuaPublished]
public class EntityCreator
{
    private static EntityCreator? instance;

    static EntityCreator() => EngineStatics.Register(static () => instance = null);

    public static EntityCreator inst => instance ??= new EntityCreator();

    public Dictionary<string, Type> protoTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>False, with a log line, for a class that is not an entity; a name registered twice raises.</summary>
    public bool reg(string entityType, Type type)
    {
        ArgumentNullException.ThrowIfNull(entityType);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Entity).IsAssignableFrom(type))
        {
            Log.Error("wrong type , type must is a decedant of Entity");
            return false;
        }

        // Refused here rather than when the server first sends an entity of this type, which could then never enter.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            Log.Error("wrong type , " + type.FullName + " registered for " + entityType + " has no public parameterless constructor");
            return false;
        }

        // The first class stays: entities of that name may already have been made from it.
        if (protoTypes.TryGetValue(entityType, out var first) && first is not null)
        {
            throw new ArgumentException("The entity type \"" + entityType + "\" is registered already, to " + first.FullName + "; " + type.FullName + " was not registered", nameof(entityType));
        }

        protoTypes[entityType] = type;
        told.Remove(entityType);
        return true;
    }

    // Names whose entry a script wrote straight into the table and that make no entity, said once each.
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    // The table is open to scripts, past the checks of reg: what it holds for a name is made only when it is a
    // class reg would take. Anything else (a nil, a class that is no entity or has no public constructor) makes a
    // plain entity, as a name never registered does, so that entities of that name still enter.
    private Type? Registered(string entityType)
    {
        if (!protoTypes.TryGetValue(entityType, out var type)) return null;
        if (type is not null && typeof(Entity).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null) return type;
        if (told.Add(entityType))
        {
            Log.Error("EntityCreator.protoTypes[\"" + entityType + "\"] holds " + (type?.FullName ?? "nil") + ", which is no entity class with a public parameterless constructor; plain entities are made for it");
        }
        return null;
    }

    public Entity createEntity(string entityType, ulong entityID, int num, byte[]? props)
    {
        ArgumentNullException.ThrowIfNull(entityType);
        Entity.HasProps(num, props, nameof(num), nameof(props));
        var entity = Registered(entityType) is { } type ? Make(type) : new Entity();
        entity.init(entityType, entityID, num, props);
        return entity;
    }

    private static Entity Make(Type type)
    {
        try
        {
            return (Entity)Activator.CreateInstance(type)!;
        }
        catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
        {
            // The class's own constructor failed: said in its words, not as "an exception thrown by the target of
            // an invocation", which named neither the class nor the cause.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
