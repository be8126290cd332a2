/*
 * Drives the developer clothes window by clicking its captions and checks the result on the
 * character herself. Click finds a control in the last GUI pass, the log tells when a dressing has
 * finished, and Worn reads which garments hang under her DressingParts. The single test dresses
 * her in separate pieces, then merged, then starts a second game on the same data folder to see
 * that the merged outfit was kept.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Orvella.Client.DevTools;
using Xunit;

namespace Orvella.Sample.Tests;

/// <summary>The developer clothes window over the sample: it lists the sample's garment templates and the scripts dress her by name.</summary>
public sealed class ClothesWindowTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test sets this key itself; removing it here clears it even when an assertion stops
        // the test midway.
        AppSettings.Remove("devtools.assetFolder");
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    private static void Click(SampleGame game, string caption)
    {
        // First throws when no control has the caption, so the click waits until the window has
        // drawn one.
        game.Rig.StepUntil(() => Gui.LastPassControls.Any(c => c.Text == caption));
        var at = Gui.LastPassControls.First(c => c.Text == caption).ClickPoint(Screen.Height);
        game.Rig.Click(at.x, at.y);
    }

    private static readonly string[] Garments = { "Dress", "Hoodie", "Skirt", "Sweater" };

    // The garments among her dressing parts (her body's own parts are there too).
    private static string[] Worn()
    {
        // Sorting by ordinal makes the result independent of the order in which the parts were
        // attached.
        var parts = EngineObject.FindObjectOfType<Character>()!.Transform.Find("DressingParts")!;
        return Enumerable.Range(0, parts.ChildCount).Select(i => parts.GetChild(i).Name).Where(Garments.Contains).Order(StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void Ticked_templates_dress_her_piece_by_piece_or_merged_and_the_choice_is_kept()
    {
        using (var game = new SampleGame(data))
        {
            AppSettings.Set("devtools.assetFolder", SampleGame.SampleFolder);
            DevScenes.Start("clothes");
            game.Rig.Step();
            Assert.Equal(new[] { "Dress.prefab", "Hoodie.prefab", "Skirt.prefab", "Sweater.prefab" }, ClothDebug.Instance!.curselect!.Select(c => c.templateName));

            // Two tops ticked: the later in the list wins its slot.
            Click(game, "Sweater.prefab");
            Click(game, "Hoodie.prefab");
            Click(game, "Dress.prefab");
            Click(game, "给我换");
            game.Rig.StepUntil(() => game.Lines.Any(l => l.Contains("clothes: dressed", StringComparison.Ordinal)));
            // The log follows the list, not the clicks: Sweater, Hoodie, Dress were ticked and
            // Dress, Hoodie, Sweater are logged. Hoodie is missing from what she wears because
            // Sweater comes later in the list.
            Assert.Contains(game.Lines, l => l.EndsWith("clothes: dressed in Dress, Hoodie, Sweater", StringComparison.Ordinal));
            Assert.Equal(new[] { "Dress", "Sweater" }, Worn());
            Assert.Null(EngineObject.FindObjectOfType<Character>()!.SceneObject.GetComponent<SkinnedMeshRenderer>());

            Click(game, "合并mesh");
            Click(game, "给我换");
            // The first dressing's line is still in the log, so the wait counts to two; looking
            // for just any such line would end it at once.
            game.Rig.StepUntil(() => game.Lines.Count(l => l.Contains("clothes: dressed", StringComparison.Ordinal)) == 2);
            var merged = EngineObject.FindObjectOfType<Character>()!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Equal(2, merged.Materials.Length);
            Assert.Empty(game.Rig.Errors);
        }
        using (new SampleGame(data))
        {
            // Nothing is clicked or stepped here: the merged renderer must already be there when
            // the game's constructor returns.
            var merged = EngineObject.FindObjectOfType<Character>()!.SceneObject.GetComponent<SkinnedMeshRenderer>();
            Assert.NotNull(merged);
            Assert.Equal(2, merged!.Materials.Length);
        }
    }
}
