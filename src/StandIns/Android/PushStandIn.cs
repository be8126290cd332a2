using System;
using System.Collections.Generic;
using System.Text.Json.Nodes;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Android;

/// <summary>
/// The Tavi push client. Started with an object's name, it reports a client id (kept in the profile as
/// "pushClientId") and hands the inbox's "push" messages ({"title", "content"} or a raw "payload") to that object
/// by name, from the SDK thread, as the real client does.
/// </summary>
public static class PushStandIn
{
    public const string ClientClass = "com.tavi.push.TaviPushClient";

    public static void Install(DeviceFolder device, DeviceInbox inbox)
    {
        string? target = null;
        var str = typeof(string);
        void Record(string call, string? value) => device.Append("push", new Dictionary<string, object?> { ["call"] = call, ["value"] = value });
        JavaClasses.Define(ClientClass)
            .Static("start", [str], a =>
            {
                target = (string?)a[0];
                var id = device.Get("pushClientId");
                if (id is null)
                {
                    id = Guid.NewGuid().ToString("N");
                    device.Set("pushClientId", id);
                }
                Record("start", target);
                inbox.Post(() => SceneObject.SendMessageToObject(target!, "onReceiveClientId", id));
                return null;
            })
            .Static("getVersion", [], _ => "2.3.0-desktop")
            .Static("isPushTurnedOn", [], _ => device.Get("pushEnabled") != "false")
            .Static("setTag", [str], a =>
            {
                Record("setTag", (string?)a[0]);
                return null;
            })
            .Static("bindAlias", [str], a =>
            {
                Record("bindAlias", (string?)a[0]);
                return null;
            })
            .Static("unBindAlias", [str], a =>
            {
                Record("unBindAlias", (string?)a[0]);
                return null;
            });
        inbox.Register("push", m =>
        {
            if (target is null)
            {
                Log.Warning("push stand-in: a push arrived before the client was started; dropped");
                return;
            }
            var payload = m["payload"]?.GetValue<string>() ?? (m["title"]?.GetValue<string>() + "|" + m["content"]?.GetValue<string>());
            var json = new JsonObject { ["keys"] = new JsonArray("payload"), ["values"] = new JsonArray(payload) };
            SceneObject.SendMessageToObject(target, "onReceiveMessage", json.ToJsonString());
        });
    }
}
