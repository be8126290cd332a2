/*
 * Finds the client's message records by reflection and decides how each is encoded and created.
 * The constructor fills the base's type map once; later AddMsgDefined calls GetMsgType and then
 * DecorateMsgInfo, both under the base's lock, for each id bound.
 */
using System;
using System.Reflection;

namespace Vortan;

/// <summary>The gateway's registry: binary records (<see cref="IMsg"/>) and the protoMsg records.</summary>
public class TerrelMsgDefined : MsgDefined
{
    /// <summary>
    /// The closing dot keeps out a namespace that merely begins with the same letters.
    /// </summary>
    public const string ProtoNamespacePrefix = "protoMsg.";

    /// <summary>
    /// Two accepted types with the same short name make the scan throw, and no registry is built.
    /// </summary>
    public TerrelMsgDefined()
        => LoadMsgTypesWithCurrentDomain(t => typeof(IMsg).IsAssignableFrom(t)
            || (t.FullName?.StartsWith(ProtoNamespacePrefix, StringComparison.Ordinal) ?? false));

    protected override MsgTypes GetMsgType(Type? type)
    {
        if (type is null)
        {
            return MsgTypes.Raw;
        }

        // Tested before the namespace, so an IMsg record inside protoMsg counts as Binary.
        if (typeof(IMsg).IsAssignableFrom(type))
        {
            return MsgTypes.Binary;
        }

        if (type.FullName?.StartsWith(ProtoNamespacePrefix, StringComparison.Ordinal) ?? false)
        {
            return MsgTypes.Protobuf;
        }

        throw new InvalidOperationException("Wrong message name , couldn't find it's prototype");
    }

    /// <summary>Gives a binary record the class-wide Generate of its factory base, when it has one.</summary>
    protected override IMsgInfo DecorateMsgInfo(MsgInfo info)
    {
        if (info.MsgType != MsgTypes.Binary || info.ProtocolType is null)
        {
            return info;
        }

        for (var t = info.ProtocolType.BaseType; t is not null; t = t.BaseType)
        {
            if (!t.IsGenericType)
            {
                continue;
            }

            var definition = t.GetGenericTypeDefinition();
            if (definition == typeof(MsgGenerate<>) || definition == typeof(MsgGenerateStatic<>))
            {
                // Asked of the closed base itself, since reflection does not return inherited
                // static methods from the derived record without FlattenHierarchy.
                var method = t.GetMethod("Generate", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
                if (method is not null)
                {
                    info.Generate = method.CreateDelegate<Func<IMsg>>();
                }

                break;
            }
        }

        return info;
    }
}
