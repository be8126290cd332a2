using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Cloud;

/// <summary>
/// The account back ends. Initialising keeps the back end's record (custom, none or Windows); a login on a channel
/// the desktop has makes an account with freshly minted tokens, and refreshing mints new ones. Tokens live in
/// memory only: the record of calls names the channel and ids, never a token or a password.
/// </summary>
internal static class CloudAccountStandIn
{
    private const string ServiceClass = "Nimbra.ZephanAccountService";
    private const int Success = 0, InvalidArgument = 4, LengthError = 5, NotInitialized = 9, NotSupported = 10, NoToken = 101;
    private const int Guest = 3, AccessToken = 1, RefreshToken = 2;
    private const long AccessLife = 2 * 60 * 60, RefreshLife = 30L * 24 * 60 * 60;

    // The desktop has no store apps to sign in through: a guest account, or none at all.
    private static readonly HashSet<int> DesktopChannels = [0, Guest];

    private sealed record Token(int Type, string Value, long Expire);

    private sealed class Backend
    {
        public string Kind = "";
        public string AppId = "";
        public int Platform;
        public string? OpenId;
        public ulong Uin;
        public List<Token> Tokens = new();
    }

    private sealed class Account
    {
        public int Channel;
        public string OpenId = "";
        public string UserId = "";
        public ulong Uid;
        public List<Token> Tokens = new();
    }

    public static void Install(CloudSdkStandIn cloud)
    {
        var gate = new object();
        Backend? backend = null;
        Account? account = null;

        void Notify(ulong id, string function, int code, byte[]? bytes)
        {
            var result = new WireWriter().Int(code).Text(null).Int(0).Int(0).ToArray();
            if (bytes is null) NativeCallback.Invoke(cloud.Callback("ResultStruct"), id, function, result, result.Length);
            else NativeCallback.Invoke(cloud.Callback("ResultStructBuffer"), id, function, result, result.Length, bytes, bytes.Length);
        }
        void Record(string call, params (string Key, object? Value)[] fields)
        {
            var line = new Dictionary<string, object?> { ["call"] = call };
            foreach (var (k, v) in fields) line[k] = v;
            cloud.Device.Append("cloud", line);
        }

        NativeRegistry.Register("nimbra", "nimbra_custom_account_adapter_install", _ => null);
        NativeRegistry.Register("nimbra", "nimbra_account_initialize", a =>
        {
            var bytes = (byte[])a[0]!;
            var reader = new Reader(bytes.AsSpan(0, Math.Clamp((int)a[1]!, 0, bytes.Length)).ToArray());
            var b = new Backend { Kind = "custom" };
            if (!reader.Text(out b.AppId) || !reader.Int(out b.Platform) || !reader.Text(out var openId) || !reader.Tokens(out b.Tokens) || !reader.AtEnd)
            {
                Log.Warning("account stand-in: the custom init record does not decode");
                return false;
            }
            if (b.AppId.Length == 0 || !DesktopChannels.Contains(b.Platform)) return false;
            b.OpenId = openId.Length > 0 ? openId : null;
            lock (gate)
            {
                backend = b;
                account = null;
            }
            Record("account.initialize", ("kind", b.Kind), ("appId", b.AppId), ("platform", b.Platform));
            Notify(cloud.ObjectIdOf(ServiceClass), "OnAccountInitializeProc", Success, bytes.AsSpan(0, Math.Clamp((int)a[1]!, 0, bytes.Length)).ToArray());
            return true;
        });
        NativeRegistry.Register("nimbra", "nimbra_none_account_initialize", a =>
        {
            var bytes = (byte[])a[0]!;
            var reader = new Reader(bytes.AsSpan(0, Math.Clamp((int)a[1]!, 0, bytes.Length)).ToArray());
            if (!reader.Text(out var appId) || !reader.Text(out var openId) || !reader.AtEnd) return InvalidArgument;
            lock (gate)
            {
                backend = new Backend { Kind = "none", AppId = appId, OpenId = openId.Length > 0 ? openId : null };
                account = null;
            }
            Record("account.initialize", ("kind", "none"), ("appId", appId));
            return Success;
        });
        NativeRegistry.Register("nimbra", "nimbra_set_account_info", a =>
        {
            // The password only unlocks the account on a real back end; it is neither kept nor written.
            var appId = (string?)a[0] ?? "";
            var uin = (ulong)a[1]!;
            lock (gate)
            {
                backend = new Backend { Kind = "windows", AppId = appId, Uin = uin, OpenId = uin == 0 ? null : uin.ToString(System.Globalization.CultureInfo.InvariantCulture) };
                account = null;
            }
            Record("account.initialize", ("kind", "windows"), ("appId", appId), ("uin", uin));
            return null;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_login", a =>
        {
            var id = (ulong)a[0]!;
            var channel = (int)a[1]!;
            Account made;
            lock (gate)
            {
                var code = backend is null ? NotInitialized : !DesktopChannels.Contains(channel) ? NotSupported : Success;
                if (code != Success)
                {
                    Notify(id, "onLoginProc", code, []);
                    return null;
                }
                var openId = backend!.OpenId ?? cloud.Device.Get("cloudOpenId");
                if (openId is null)
                {
                    // A guest keeps one open id on this device across launches.
                    openId = Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant();
                    cloud.Device.Set("cloudOpenId", openId);
                }
                made = new Account
                {
                    Channel = channel,
                    OpenId = openId,
                    UserId = backend.Kind + ":" + openId,
                    Uid = backend.Uin != 0 ? backend.Uin : BinaryPrimitives.ReadUInt64BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes(openId))) >> 1,
                    Tokens = backend.Tokens.Count > 0 ? new List<Token>(backend.Tokens) : Mint(),
                };
                account = made;
            }
            Record("account.login", ("channel", made.Channel), ("openId", made.OpenId), ("uid", made.Uid));
            Notify(id, "onLoginProc", Success, Encode(made));
            return null;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_getRecord", a =>
        {
            var buffer = (byte[])a[1]!;
            var size = (int[])a[2]!;
            byte[]? bytes;
            lock (gate) bytes = account is null ? null : Encode(account);
            if (bytes is null)
            {
                size[0] = 0;
                return NoToken;
            }
            if (bytes.Length > Math.Min(size[0], buffer.Length))
            {
                size[0] = 0;
                return LengthError;
            }
            bytes.CopyTo(buffer, 0);
            size[0] = bytes.Length;
            return Success;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_refreshAtk", a =>
        {
            var id = (ulong)a[0]!;
            byte[]? bytes = null;
            lock (gate)
            {
                if (account is not null)
                {
                    account.Tokens = Mint();
                    bytes = Encode(account);
                }
            }
            if (bytes is not null) Record("account.refreshAtk");
            Notify(id, "onAccessTokenRefresedProc", bytes is null ? NoToken : Success, bytes ?? []);
            return null;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_logout", a =>
        {
            bool had;
            lock (gate)
            {
                had = account is not null;
                account = null;
            }
            Record("account.logout");
            Notify((ulong)a[0]!, "OnAccountLogoutProc", had ? Success : NoToken, null);
            return null;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_reset", _ =>
        {
            lock (gate)
            {
                backend = null;
                account = null;
            }
            Record("account.reset");
            Notify(cloud.ObjectIdOf(ServiceClass), "OnAccountResetProc", Success, null);
            return null;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_getAppId", a =>
        {
            var buffer = (byte[])a[1]!;
            var capacity = Math.Min((int)a[2]!, buffer.Length);
            string? appId;
            lock (gate) appId = backend?.AppId;
            if (appId is null) return NotInitialized;
            var text = Encoding.UTF8.GetBytes(appId);
            if (text.Length + 1 > capacity) return LengthError;
            text.CopyTo(buffer, 0);
            buffer[text.Length] = 0;
            return Success;
        });
        NativeRegistry.Register("nimbra", "nimbra_account_IsPlatformInstalled", a => (int)a[0]! == Guest);
        NativeRegistry.Register("nimbra", "nimbra_account_IsPlatformSupportApi", a => DesktopChannels.Contains((int)a[0]!));
    }

    private static List<Token> Mint()
    {
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string Fresh() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        return [new Token(AccessToken, Fresh(), now + AccessLife), new Token(RefreshToken, Fresh(), now + RefreshLife)];
    }

    // Channel, open id, user id, uid, then the tokens behind their count.
    private static byte[] Encode(Account account)
    {
        var w = new WireWriter().Int(account.Channel).Text(account.OpenId).Text(account.UserId).Long(unchecked((long)account.Uid)).Int(account.Tokens.Count);
        foreach (var t in account.Tokens) w.Int(t.Type).Text(t.Value).Long(t.Expire);
        return w.ToArray();
    }

    /// <summary>Reads the back ends' init records; every read checks the bytes left, so a forged length only fails.</summary>
    private sealed class Reader(byte[] bytes)
    {
        private int at;

        public bool AtEnd => at == bytes.Length;

        public bool Int(out int v)
        {
            v = 0;
            if (bytes.Length - at < 4) return false;
            v = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            at += 4;
            return true;
        }

        public bool Long(out long v)
        {
            v = 0;
            if (bytes.Length - at < 8) return false;
            v = BinaryPrimitives.ReadInt64BigEndian(bytes.AsSpan(at));
            at += 8;
            return true;
        }

        public bool Text(out string v)
        {
            v = "";
            if (!Int(out var n) || n < 0 || n > bytes.Length - at) return false;
            v = Encoding.UTF8.GetString(bytes, at, n);
            at += n;
            return true;
        }

        // Each token takes at least 16 bytes, so a count the bytes can't hold fails before anything is allocated.
        public bool Tokens(out List<Token> tokens)
        {
            tokens = new List<Token>();
            if (!Int(out var n) || n < 0 || n > (bytes.Length - at) / 16) return false;
            for (var i = 0; i < n; i++)
            {
                if (!Int(out var type) || !Text(out var value) || !Long(out var expire)) return false;
                tokens.Add(new Token(type, value, expire));
            }
            return true;
        }
    }
}
