using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The wardrobe screen, pressed as a player does: garments on her skeleton, per-garment colour and print, merged wearing, fade, and a restart.</summary>
public sealed class WardrobeTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    private static void Press(SampleGame game, string button)
    {
        game.Replay("1 click left " + At(Point(game.Node("Wardrobe", "Card/" + button))));
    }

    // The card's buttons drawn in the lit colour, top to bottom and left to right.
    private static string[] Lit(SampleGame game)
    {
        var card = game.Node("Wardrobe", "Card");
        var lit = new List<string>();
        for (var i = 0; i < card.ChildCount; i++)
        {
            var button = card.GetChild(i).SceneObject.GetComponent<Button>();
            if (button is not null && button.normalColor == (Color)game.Eval("Skin.palette.honey")!) lit.Add(button.SceneObject.Name);
        }
        return lit.ToArray();
    }

    private static SkinnedMeshRenderer Worn(string garment) =>
        EngineObject.FindObjectOfType<Character>()!.Transform.Find("DressingParts/" + garment)!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!;

    [Fact]
    public void Garments_follow_her_skeleton_take_their_own_colour_and_print_and_are_there_after_a_restart()
    {
        Color skirtBefore;
        using (var game = new SampleGame(data))
        {
            var her = EngineObject.FindObjectOfType<Character>()!;
            var skeleton = her.Transform.Find("Bip001")!;
            // First time: a hoodie and a skirt, both bound to her own bones (the hood's extra bone moved into her skeleton).
            foreach (var garment in new[] { "Hoodie", "Skirt" })
            {
                Assert.All(Worn(garment).Bones, b => Assert.True(b!.IsChildOf(skeleton), garment + " bone " + b.Name + " is not hers"));
            }
            Assert.NotNull(CharacterBodyFind(skeleton, "Bip001 Hood"));

            game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Wardrobe"))));
            game.Rig.StepUntil(() => game.Is("UI.isOpen('Wardrobe')"));
            // The card lights what she has on and how: the hoodie, the skirt, piece by piece, shown.
            Assert.Equal(new[] { "连帽衫", "短裙", "分开穿", "现身" }, Lit(game));
            Press(game, "毛衣");
            Assert.Null(her.Transform.Find("DressingParts/Hoodie"));
            Assert.Equal(new[] { "毛衣", "短裙", "分开穿", "现身" }, Lit(game));
            var sweater = Worn("Sweater").Material!;
            skirtBefore = Worn("Skirt").Material!.GetColor("_Color1");
            var before = sweater.GetColor("_Color1");
            Press(game, "换颜色");
            Press(game, "换印花");
            Assert.NotEqual(before, sweater.GetColor("_Color1"));
            Assert.NotNull(sweater.GetTexture("_Print2"));
            Assert.Equal(skirtBefore, Worn("Skirt").Material!.GetColor("_Color1"));
            Assert.Null(Worn("Skirt").Material!.GetTexture("_Print2"));

            // Merged: one skinned mesh on her, a material for each garment, the sweater's styled as before.
            Press(game, "合成一件");
            var merged = her.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
            Assert.Null(her.Transform.Find("DressingParts/Sweater"));
            Assert.Equal(2, merged.Materials.Length);
            Assert.Equal(sweater.GetColor("_Color1"), merged.Materials[0]!.GetColor("_Color1"));
            Assert.All(merged.Bones, b => Assert.True(b!.IsChildOf(skeleton)));
            Press(game, "分开穿");
            Assert.Null(her.SceneObject.GetComponent<SkinnedMeshRenderer>());

            // A fade to 0 draws every material of hers see-through at no opacity; fading in puts them back.
            Press(game, "隐身");
            game.Rig.StepSeconds(1);
            Assert.Equal(0f, Shader.GetGlobalFloat("_Opacity"));
            Assert.All(her.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.Materials), m => Assert.EndsWith("_Transparent", m!.Shader.Name));
            Press(game, "现身");
            game.Rig.StepSeconds(1);
            Assert.DoesNotContain(her.SceneObject.GetComponentsInChildren<Renderer>().SelectMany(r => r.Materials), m => m!.Shader.Name.EndsWith("_Transparent", StringComparison.Ordinal));
        }

        using (var again = new SampleGame(data))
        {
            var sweater = Worn("Sweater").Material!;
            Assert.NotEqual(skirtBefore, sweater.GetColor("_Color1"));
            Assert.NotNull(sweater.GetTexture("_Print2"));
            Assert.Equal(skirtBefore, Worn("Skirt").Material!.GetColor("_Color1"));
        }
    }

    private static Transform? CharacterBodyFind(Transform root, string name)
    {
        if (root.Name == name) return root;
        for (int i = 0; i < root.ChildCount; i++)
        {
            if (CharacterBodyFind(root.GetChild(i), name) is { } found) return found;
        }
        return null;
    }
}
