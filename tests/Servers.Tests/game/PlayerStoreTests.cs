/*
 * Saves a player through PlayerStore, reads it back with a second store over the same folder, then
 * feeds the store damaged files. Every damaged file must make the constructor throw, and those
 * read back afterwards must be unchanged. A store given no folder is checked last.
 */
using System;
using System.IO;
using Orvella.Servers.Game;
using Xunit;

namespace Orvella.Servers.Tests.Game;

/// <summary>The loopback game's saved players: one file, kept across stores, never silently replaced.</summary>
public sealed class PlayerStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "orvella-store-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void PlayersComeBackFromTheFileAndADamagedFileIsRefused()
    {
        var store = new PlayerStore(folder);
        // The id has its top bit set, so it comes back only if the file keeps it as an unsigned
        // 64-bit number.
        store.Update(0x8000_0000_0000_0001UL, "ann", p =>
        {
            p.Dress = new uint[] { 1, 2, 3, 4 };
            p.Souvenirs.Add(new SavedItem(7, 100));
            p.Letters.Add(new SavedItem(9, 200));
            return p.Coins += 5;
        });
        // A finished save leaves no temporary file behind.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));

        var again = new PlayerStore(folder);
        // The name passed here does not replace the saved one: "ann" comes back, not "other". The
        // coins are the starting 100 plus the 5 added above.
        var back = again.Update(0x8000_0000_0000_0001UL, "other", p => p);
        Assert.Equal(("ann", 105, 4U), (back.Name, back.Coins, back.Dress[3]));
        Assert.Equal(new SavedItem(7, 100), Assert.Single(back.Souvenirs));
        Assert.Equal(new SavedItem(9, 200), Assert.Single(back.Letters));

        File.WriteAllText(Path.Combine(folder, PlayerStore.FileName), "{ not json");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new PlayerStore(folder));
        Assert.Equal("{ not json", File.ReadAllText(Path.Combine(folder, PlayerStore.FileName)));
        // The same key text twice is a JSON error, while "1" and "01" in the list below differ as
        // text but name the same player, and so raise InvalidDataException.
        File.WriteAllText(Path.Combine(folder, PlayerStore.FileName), "{ \"1\": { \"Name\": \"ann\" }, \"1\": { \"Name\": \"bo\" } }");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => new PlayerStore(folder));

        // A file that reads as JSON but not as players is refused by name, not met at the player's next login.
        foreach (var damaged in new[]
        {
            "{ \"ann\": { \"Name\": \"ann\" } }",
            "{ \"-1\": { \"Name\": \"ann\" } }",
            "{ \"1\": null }",
            "{ \"1\": { \"Name\": \"ann\", \"Dress\": [1] } }",
            "{ \"1\": { \"Name\": \"ann\", \"Letters\": null } }",
            "{ \"1\": { \"Name\": \"ann\", \"Souvenirs\": [null] } }",
            "{ \"1\": { \"Name\": \"ann\" }, \"01\": { \"Name\": \"bo\" } }",
        })
        {
            File.WriteAllText(Path.Combine(folder, PlayerStore.FileName), damaged);
            var refused = Assert.Throws<InvalidDataException>(() => new PlayerStore(folder));
            Assert.Contains(PlayerStore.FileName, refused.Message, StringComparison.Ordinal);
            Assert.Equal(damaged, File.ReadAllText(Path.Combine(folder, PlayerStore.FileName)));
        }

        // Without a folder the players live in memory only.
        var memory = new PlayerStore(null);
        Assert.Equal(100, memory.Update(1, "bo", p => p.Coins));
    }
}
