using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Orvella.Servers.Game;

/// <summary>What the loopback game keeps of one player between runs.</summary>
public sealed class SavedPlayer
{
    public string Name { get; set; } = "";

    public int Coins { get; set; }

    /// <summary>The clothes worn, one id per part A to D.</summary>
    public uint[] Dress { get; set; } = new uint[4];

    public List<SavedItem> Souvenirs { get; set; } = new();

    public List<SavedItem> Letters { get; set; } = new();
}

/// <summary>An owned souvenir or letter: its id and when it was got (Unix seconds).</summary>
public sealed record SavedItem(uint Id, uint GotTM);

/// <summary>
/// The players of the loopback game by user id, in one JSON file under the server's data folder (written to a
/// temporary name and renamed), or in memory alone without a folder. Safe from any connection's thread.
/// </summary>
public sealed class PlayerStore
{
    public const string FileName = "players.json";
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
    private static readonly JsonSerializerOptions ReadOptions = new() { AllowDuplicateProperties = false };
    private readonly Dictionary<ulong, SavedPlayer> players = new();
    private readonly string? path;

    public PlayerStore(string? dataFolder)
    {
        if (dataFolder is null)
        {
            return;
        }

        Directory.CreateDirectory(dataFolder);
        path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path))
        {
            return;
        }

        // A damaged file must not lose the players silently: it stays for a person to look at.
        // A key written twice would keep the later player and drop the earlier at the next save: refused as damage.
        var saved = JsonSerializer.Deserialize<Dictionary<string, SavedPlayer>>(File.ReadAllText(path), ReadOptions)
            ?? throw new InvalidDataException(path + " holds no players");
        foreach (var (uid, player) in saved)
        {
            if (!ulong.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                throw new InvalidDataException(path + ": the player key \"" + uid + "\" is not a user id (a decimal number of at most 64 bits)");
            }

            // A player the game could not greet (no dress of four parts, no lists) would drop its connection at
            // every login instead.
            if (player is null || player.Name is null || player.Dress is not { Length: 4 } || player.Souvenirs is null || player.Letters is null
                || player.Souvenirs.Contains(null!) || player.Letters.Contains(null!))
            {
                throw new InvalidDataException(path + ": player " + uid + " needs a name, a dress of 4 parts and lists of souvenirs and letters");
            }

            // "1" and "01" are one user: the later would replace the earlier, and the next save lose it for good.
            if (!players.TryAdd(id, player))
            {
                throw new InvalidDataException(path + ": the player key \"" + uid + "\" is user " + id.ToString(CultureInfo.InvariantCulture) + " again");
            }
        }
    }

    /// <summary>Runs <paramref name="change"/> on the player (made on first use) and saves; returns what it returned.</summary>
    public T Update<T>(ulong uid, string name, Func<SavedPlayer, T> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        lock (players)
        {
            if (!players.TryGetValue(uid, out var player))
            {
                player = new SavedPlayer { Name = name, Coins = 100 };
                players[uid] = player;
            }

            var result = change(player);
            Save();
            return result;
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }

        var map = new Dictionary<string, SavedPlayer>();
        foreach (var (uid, player) in players)
        {
            map[uid.ToString(CultureInfo.InvariantCulture)] = player;
        }

        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(map, Options));
        File.Move(temp, path, overwrite: true);
    }
}
