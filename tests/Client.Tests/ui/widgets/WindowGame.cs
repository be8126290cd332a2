using System;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Orvella.Desktop;
using Orvella.Tests.Rig;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>A game booted with one Main.lua into the real window at its default size, driven by the real pointer.</summary>
internal sealed class WindowGame : IDisposable
{
    private readonly DesktopHost desktop;

    public WindowGame(string mainLua)
    {
        Boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = mainLua }, new Dictionary<string, string>(),
            beforeStart: () => _ = DesktopRig.Window);
        Window = DesktopRig.Window;
        Window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
        desktop = new DesktopHost(Boot.Rig.Host, Window);
    }

    public GameBoot Boot { get; }

    public DesktopWindow Window { get; }

    public EngineRig Rig => Boot.Rig;

    /// <summary>Frames with a short sleep between them, so the X server's events have time to arrive.</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Rig.Step();
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        desktop.Dispose();
        Boot.Dispose();
    }
}
