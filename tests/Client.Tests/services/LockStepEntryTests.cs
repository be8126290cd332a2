using System;
using Nimbra.LockStep;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services
{
    /// <summary>The lock-step entry as a game that ships its implementation finds it.</summary>
    public sealed class LockStepEntryTests : RigTest
    {
        // Whether the player is in and the frames have started are read as state, as the player id is; they were
        // calls, which an implementation written to the entry's shape could not override.
        [Fact]
        public void The_entry_hands_out_the_games_implementation_once_and_reads_its_state()
        {
            using var phone = Orvella.StandIns.PhoneStandIns.Install();
            var entry = LockSteper.Instance;
            var impl = Assert.IsType<LockStepImpl>(entry);
            Assert.Same(entry, LockSteper.Instance);
            impl.Logined = true;
            Assert.Equal((true, false, 7u), (entry!.HasLogined, entry.HasStarted, entry.PlayerID));
            Assert.NotEqual(0ul, entry.ObjectId);
            Assert.False(entry.AcceptStageBehaviour);
        }
    }
}

namespace Nimbra.LockStep
{
    /// <summary>What a game's own lock-step implementation looks like to the entry.</summary>
    internal sealed class LockStepImpl : LockSteper
    {
        public bool Logined;

        public override event StateChangedEventHandler? StateChangedEvent { add { } remove { } }

        public override event BroadcastEventHandler? BroadcastEvent { add { } remove { } }

        public override uint PlayerID => 7;

        public override bool HasLogined => Logined;

        public override bool HasStarted => false;

        public override LockStepStatus GetStatus() => Logined ? LockStepStatus.Logined : LockStepStatus.Idle;

        public override bool Initialize(LockStepInitializeInfo initInfo) => true;

        public override void Login(byte[] accessInfo, LoginEventHandler callback) => throw new NotSupportedException();

        public override void Logout(LogoutEventHandler callback) => throw new NotSupportedException();

        public override void Ready(ReadyEventHandler callback) => throw new NotSupportedException();

        public override bool Input(byte[] data, bool rawUdp, LockStepInputFlag flag) => false;

        public override bool Input(byte[] data, int len, bool rawUdp, LockStepInputFlag flag) => false;

        public override FrameInfo? PopFrame() => null;

        public override bool ReadFrame(FrameInfo frame) => false;

        public override bool SendBroadcast(byte[] data, int len, bool rawUdp, LockStepBroadcastFlag flag) => false;

        public override int GetCurrentMaxFrameId() => 0;

        public override void SetStartFrame(int frameId)
        {
        }

        public override void GetSpeed(int udp, int tcp)
        {
        }

        public override bool SetUserData(string key, string value) => false;

        public override void NotifyLoadingBegin()
        {
        }

        public override void NotifyLoadingEnd()
        {
        }
    }
}
