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
        if (protoTypes.TryGetValue(entityType, out var first))
        {
            throw new ArgumentException("The entity type \"" + entityType + "\" is registered already, to " + first.FullName + "; " + type.FullName + " was not registered", nameof(entityType));
        }

        protoTypes.Add(entityType, type);
        return true;
    }

    public Entity createEntity(string entityType, ulong entityID, int num, byte[]? props)
    {
        ArgumentNullException.ThrowIfNull(entityType);
        var entity = protoTypes.TryGetValue(entityType, out var type)
            ? (Entity)Activator.CreateInstance(type)!
            : new Entity();
        entity.init(entityType, entityID, num, props);
        return entity;
    }
}
