using System;
using Engine;

namespace Vortan.Tests;

/// <summary>
/// A packer self-test for development scenes: packs one verification reply with the gateway's packer and
/// unpacks it again, writing the four fields it got back (100, 200, 300 and 255 when the round trip holds).
/// </summary>
public class TerrelPackerTests : SceneBehaviour
{
    public MsgService? msgService;
    public TerrelPacker? packer;
    private bool started;

    private void OnEnable()
    {
        if (started) return;
        started = true;
        msgService = new MsgService();
        var policy = new PackerPolicy()
            .AddPackedPolicy(BinaryPacker.Packed).AddPackedPolicy(ProtobufPacker.Packed)
            .AddUnpackedPolicy(BinaryPacker.Unpacked).AddUnpackedPolicy(ProtobufPacker.Unpacked);
        packer = new TerrelPacker(policy);
        var sent = new ClientVertifySucceedRet { Source = 100, UID = 200, SourceID = 300, Type = 255 };
        var bytes = packer.Packed(sent);
        var packet = (ClientVertifySucceedRet)(packer.Unpacked(bytes) ?? throw new InvalidOperationException("the packer unpacked nothing"));
        Log.Info("packet.Source : " + packet.Source);
        Log.Info("packet.UID : " + packet.UID);
        Log.Info("packet.SourceID : " + packet.SourceID);
        Log.Info("packet.Type : " + packet.Type);
    }

    private void OnDestroy() => msgService?.Dispose();
}
