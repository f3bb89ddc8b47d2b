/*
 * Fills a world with the managers the game runs on, for a client or for a dedicated server.
 * BuildStartup and BuildDedicated are the two entry points, and both begin with BuildManagers,
 * which puts the managers, the music sources and the HUD under one persistent root. The client
 * path then adds a loading screen whose loader is given the menu scene's name; the server path
 * adds its own components and no loading screen. In both, the VornaManager goes on a separate
 * entity, created once the managers exist.
 */
using System.Numerics;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.AI;
using Vorna.Game.Bridges;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Content.Ui;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Content.Scenes;

/// <summary>The first scenes: the long-lived managers with the loading screen, or with the dedicated manager.</summary>
public static class StartupScenes
{
    public static void BuildStartup(World w)
    {
        var managers = BuildManagers(w);
        managers.AddComponent<FrameStatsOverlay>();
        w.CreateEntity("Vorna").AddComponent<VornaManager>();
        LoadingScreen(w);
    }

    /// <summary>
    /// The optional callback receives the server entity after its own components are attached, so
    /// it can find and adjust them, and before the VornaManager is created. Null skips that step.
    /// </summary>
    public static void BuildDedicated(World w, Action<Entity>? configure)
    {
        var managers = BuildManagers(w);
        var server = w.CreateEntity("Dedicated", managers.Transform);
        server.AddComponent<DedicatedManager>();
        server.AddComponent<ServerLog>();
        server.AddComponent<ServerStatus>();
        server.AddComponent<NetworkTracer>();
        configure?.Invoke(server);
        w.CreateEntity("Vorna").AddComponent<VornaManager>();
    }

    /// <summary>The persistent root holding every long-lived manager and the HUD.</summary>
    public static Entity BuildManagers(World w)
    {
        var root = w.CreateEntity("Managers");
        root.Persistent = true;
        root.AddComponent<GameManager>();
        // The initialiser runs before the component is attached, so the network is already
        // configured when it joins the root; the same holds for the other managers passed as
        // objects below. The three limits all hold 8, so a different room size means looking at
        // each of them.
        root.AddComponent(new GameNetwork
        {
            LobbyScene = GameContent.MenuScene,
            LobbyPlayerTemplate = GameTemplates.LobbyPlayer,
            GamePlayerTemplate = GameTemplates.GamePlayer,
            MaxPlayers = 8,
            MaxConnections = 8,
            MatchSize = 8,
            MatchName = "我的房间",
        });
        root.AddComponent(new LevelManager { LevelPresets = GameContent.Levels(w) });
        root.AddComponent(new CharacterManager { CharacterPresets = GameTemplates.CharacterPresets(w) });
        root.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
        root.AddComponent<ItemCrafterManager>();
        root.AddComponent<PlayerManager>();
        root.AddComponent<PlayerSave>();
        root.AddComponent<AIManager>();
        root.AddComponent(new RukHeadManager { headPresets = HeadCatalogue.Heads() });
        Music(w, root);
        root.AddComponent(new Ora_PopManager { pfPop = MetaWindows.Pop() });
        DesktopHostActivity.Install(w);
        root.AddComponent<AdMander>();
        root.AddComponent(new StyleManager { Skins = [MenuSkin()] });
        // The HUD is built last, when the managers above are already attached to the root it hangs
        // from.
        HudBuilder.Build(w, root.Transform);
        return root;
    }

    /// <summary>The music manager with its two sources: the looping background music and the click.</summary>
    private static void Music(World w, Entity root)
    {
        var clips = AudioSystem.Of(w);
        var bgm = w.CreateEntity("BGM", root.Transform).AddComponent<AudioSource>();
        bgm.Clip = clips.Clip("background_loop");
        bgm.Loop = true;
        bgm.Volume = 0.6f;
        bgm.Channel = AudioChannel.Music;
        var click = w.CreateEntity("Click", root.Transform).AddComponent<AudioSource>();
        click.Clip = clips.Clip("click");
        click.Volume = 0.5f;
        // Attached only once both sources are configured. The click leaves Loop and Channel at the
        // AudioSource defaults, unlike the music.
        root.AddComponent(new Ruk_MusicManager { BGM = bgm, Click = click });
    }

    /// <summary>
    /// Only the listed fields are changed; the rest of the skin stays as GuiSkin creates it.
    /// </summary>
    private static GuiSkin MenuSkin()
    {
        var skin = new GuiSkin();
        skin.Label.FontSize = 20;
        skin.Label.Normal.TextColor = UiKit.Ink;
        skin.Button.FontSize = 24;
        skin.Button.Alignment = TextAlignment.MiddleCenter;
        skin.Button.Normal.Background = UiKit.ButtonFill;
        skin.Button.Hover.Background = UiKit.SheetLight;
        skin.Button.Active.Background = UiKit.AccentDark;
        return skin;
    }

    private static void LoadingScreen(World w)
    {
        var canvasEntity = w.CreateEntity("LoadingCanvas");
        var canvas = canvasEntity.AddComponent<Canvas>();
        canvas.SortingOrder = 50;
        var root = canvas.Rect.Transform;
        var bg = UiKit.Fill(root, "Background");
        UiKit.Paint(bg, Color.White, ProceduralSprites.VerticalGradient(new Color(8, 12, 20), new Color(26, 52, 82)));
        // Centre negates its vertical offset, so a negative value moves up: -120 becomes an
        // anchored y of 120, above the middle, while the track's 260 ends up below it.
        var sun = UiKit.Centre(bg.Transform, "Sun", 420, 420, 0, -120);
        UiKit.Paint(sun, new Color(255, 170, 70, 70), ProceduralSprites.Circle(256));
        var title = UiKit.Centre(bg.Transform, "Title", 1200, 160, 0, -150);
        UiKit.Write(title, "VORNA", 150, TextAlignment.MiddleCenter, UiKit.Accent, bold: true);
        var subtitle = UiKit.Centre(bg.Transform, "Subtitle", 1200, 60, 0, -40);
        UiKit.Write(subtitle, "荒岛求生 · 大逃杀", 40, TextAlignment.MiddleCenter, UiKit.Muted);

        var track = UiKit.Centre(bg.Transform, "Track", 900, 22, 0, 260);
        UiKit.Paint(track, new Color(255, 255, 255, 40), UiKit.Pill);
        var fill = UiKit.Fill(track.Transform, "Fill");
        UiKit.Paint(fill, UiKit.Accent, UiKit.Pill);
        var slider = track.Entity.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        // The range is in percent, so the starting value of 0 agrees with the label's initial
        // text.
        slider.MinValue = 0;
        slider.MaxValue = 100;
        slider.SetValueWithoutNotify(0);
        var percent = UiKit.Write(UiKit.Centre(bg.Transform, "Percent", 900, 50, 0, 310), "正在加载… 0%", 28, TextAlignment.MiddleCenter, UiKit.Ink);
        UiKit.Write(UiKit.Centre(bg.Transform, "Hint", 1400, 40, 0, 440), "提示：在毒圈外每秒都会受到伤害，注意观察小地图。", 24, TextAlignment.MiddleCenter, UiKit.Muted);

        // The loader comes first because the progress view beside it needs the reference, together
        // with the percent label.
        var loader = canvasEntity.AddComponent(new Ruk_LoadGame { NeedLoadSceneName = GameContent.MenuScene, slider = slider });
        canvasEntity.AddComponent(new LoadProgressView { Loader = loader, Percent = percent });

        Backdrop.View(w, new Vector3(0, 2, -10), Vector3.Zero).Clear = CameraClear.SolidColor;
    }
}
