/*
 * Runs one sample game on its own temporary data folder and checks, through the state AudioEngine
 * exposes, that a story and language changes made from Lua reach the sound engine.
 */
using System;
using System.IO;
using Engine.Audio;
using Xunit;

namespace Orvella.Sample.Tests;

/// <summary>The sample's sound follows the game: a story brings its own music, the language her voice.</summary>
public sealed class SoundTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void A_story_plays_its_own_music_and_the_language_switch_changes_her_voice()
    {
        using var game = new SampleGame(data);
        Assert.Equal("English", AudioEngine.Language);

        game.Lua.DoString("Story.playBoth()");
        game.Rig.Step();
        Assert.Equal("Plot", AudioEngine.GetState("Plot"));

        game.Lua.DoString("Lang.set('cn')");
        // The switch is waited for, not asserted at once, because it may land some steps after the
        // Lua call returns.
        game.Rig.StepUntil(() => AudioEngine.Language == "Chinese");
        game.Lua.DoString("Lang.set('en')");
        game.Rig.StepUntil(() => AudioEngine.Language == "English");
    }
}
