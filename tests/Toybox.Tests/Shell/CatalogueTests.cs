/*
 * Checks how catalogue entries become launcher icons, and that the shipped catalogue agrees with
 * the game modules. The icon tests write JSON files under a temporary content root, then build a
 * bare world whose MainUI and MainUILoader read them, and compare the children of the icon root or
 * the log. Entries have to be on disk before Launcher() is called, since that call runs the frames
 * in which they are read. The last two tests leave the temporary folder unread: one calls the
 * loader directly, the other cross-checks the real content with what the modules register.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Games;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the folder starts empty every
    /// time and entries from one test cannot show up in another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("toybox-catalogue").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Writes the text as given, without checking it, so a test can also store an entry that the
    /// parser must refuse. The file name carries a subfolder such as "apps/", which is created here
    /// because WriteAllText does not create folders.
    /// </summary>
    private void Entry(string file, string json)
    {
        var dir = Path.Combine(root, "resources", Path.GetDirectoryName(file)!);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(root, "resources", file), json);
    }

    /// <summary>
    /// The name doubles as the starting scene, so one argument identifies the entry. In this raw
    /// string doubled braces are the interpolation and single ones are JSON. The flag is spelt out
    /// by hand because a C# bool would print as "True", which is not valid JSON.
    /// </summary>
    private void Game(string file, string name, int order, bool hidden = false) =>
        Entry(file, $$"""{ "name": "{{name}}", "startingSceneName": "{{name}}", "orderInLauncher": {{order}}, "musicBgm": "musics/x", "hidden": {{(hidden ? "true" : "false")}} }""");

    /// <summary>A world on this test's content folder with a bare shell UI; runs its first frame.</summary>
    private (World World, MainUI Ui) Launcher()
    {
        var world = TestGame.Bare(contentRoot: root).World;
        // The parser is registered before any frame runs, because the definitions are read through
        // this asset kind.
        world.Content.RegisterAssetKind<ApplicationDefinition>(ApplicationDefinition.AssetKind, ApplicationDefinition.Parse);
        // The face with the image and button is a child of the icon, not the icon itself. That is
        // why the order test reaches a button with GetChild(0) twice: first the icon, then its
        // face.
        var template = SceneObject.CreateTemplate("Icon");
        template.AddComponent<RectTransform>();
        var face = SceneObject.CreateTemplate("Face");
        face.Transform.SetParent(template.Transform, false);
        face.AddComponent<Image>();
        face.AddComponent<Button>();
        var icons = new SceneObject("Icons");
        // A leftover child that no catalogue entry accounts for. The expected lists do not contain
        // it, so the tests fail if filling the icon root keeps what was there before.
        new SceneObject("Stale Icon").Transform.SetParent(icons.Transform, false);
        var o = new SceneObject("Main UI");
        o.AddComponent<MainUILoader>();
        var ui = o.AddComponent<MainUI>(m =>
        {
            m.iconTemplate = template;
            m.iconRoot = icons.Transform;
        });
        // Icons() does not skip destroyed objects, so the stale icon must have left the child list
        // by the time these frames are over.
        world.RunFrame(0.02f);
        world.RunFrame(0.02f);
        return (world, ui);
    }

    /// <summary>
    /// Returns the names in child order, which is the order the tests compare.
    /// </summary>
    private static List<string> Icons(MainUI ui)
    {
        var names = new List<string>();
        foreach (var t in ui.iconRoot!.Children)
        {
            names.Add(t.SceneObject.Name);
        }

        return names;
    }

    /// <summary>
    /// File order and launcher order differ on purpose: a to d carry 3, 1, 2, 1, so the sorted
    /// result is b, d, c, a. The two entries with order 1 prove that ties keep their load order.
    /// The hidden one has order 0 and would come first if it were shown.
    /// </summary>
    [Fact]
    public void Icons_follow_the_launcher_order_equal_orders_keep_their_load_order_and_hidden_games_get_none()
    {
        Game("apps/a.app.json", "Three", 3);
        Game("apps/b.app.json", "OneFirst", 1);
        Game("apps/c.app.json", "Two", 2);
        Game("apps/d.app.json", "OneSecond", 1);
        Game("more/e.app.json", "Hidden", 0, hidden: true);
        var (world, ui) = Launcher();
        using (world)
        {
            Assert.Equal(["Icon OneFirst", "Icon OneSecond", "Icon Two", "Icon Three"], Icons(ui));
            var face = ui.iconRoot!.GetChild(0).GetChild(0).SceneObject;
            // Invoked directly instead of through a pointer press. The click must get through
            // without an exception in this bare world, and the button must have exactly one
            // listener.
            face.GetComponent<Button>()!.onClick.Invoke();
            Assert.Equal(1, face.GetComponent<Button>()!.onClick.ListenerCount);
        }
    }

    /// <summary>
    /// Separates "nothing to show" from "nothing found": a hidden entry yields no icon but still
    /// counts as a game, so the warning may appear only once the file itself is gone.
    /// </summary>
    [Fact]
    public void A_hidden_only_game_gives_no_icon_and_an_empty_catalogue_logs_its_warning()
    {
        Game("apps/a.app.json", "Hidden", 1, hidden: true);
        var (world, ui) = Launcher();
        using (world)
        {
            Assert.Empty(Icons(ui));
            Assert.False(world.Log.Contains("Warning: find 0 games."));
        }

        // The first world is already disposed here, and the second reads the folder afresh, now
        // without its single entry.
        File.Delete(Path.Combine(root, "resources", "apps", "a.app.json"));
        (world, ui) = Launcher();
        using (world)
        {
            Assert.Empty(Icons(ui));
            Assert.Contains(new LogEntry(LogLevel.Warning, "Warning: find 0 games."), world.Log.Entries);
        }
    }

    [Fact]
    public void A_broken_entry_is_logged_by_its_file_and_the_others_still_show()
    {
        Game("apps/a.app.json", "Fine", 1);
        // The misspelt key is the point of this entry and must stay. The log line has to name both
        // the file and the key, so that whoever wrote the entry can find the mistake.
        Entry("apps/b.app.json", """{ "name": "Typo", "orderInLaucher": 2 }""");
        var (world, ui) = Launcher();
        using (world)
        {
            Assert.Equal(["Icon Fine"], Icons(ui));
            Assert.Contains(world.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("b.app.json", StringComparison.Ordinal) && e.Message.Contains("orderInLaucher", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Two kinds of refusal are told apart: AssetBundle is a defined source that is not
    /// implemented, while 7 is cast to a value outside those the loader accepts and must be
    /// reported with the field's name and the value itself.
    /// </summary>
    [Fact]
    public void The_catalogue_source_must_be_the_resource_area()
    {
        using var host = TestGame.Bare();
        var loader = new SceneObject("Loader").AddComponent<MainUILoader>();
        loader.dataSource = DataSource.AssetBundle;
        Assert.Throws<NotImplementedException>(() => loader.GetDefinitions());
        loader.dataSource = (DataSource)7;
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => loader.GetDefinitions());
        Assert.Equal("dataSource", e.ParamName);
        Assert.Equal((DataSource)7, e.ActualValue);
    }

    [Fact]
    public void Every_game_module_and_every_shipped_catalogue_entry_are_linked_by_their_scenes()
    {
        using var game = new TestGame();
        var host = game.Configure();
        // Both reads come before the log is checked, so a warning raised while parsing an entry or
        // loading the sounds fails the test.
        var entries = host.World.Content.LoadAll<ApplicationDefinition>();
        var sounds = SoundLibraryLoader.Load(host.World.Content, host.Log);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.NotEmpty(entries);

        // Maps each scene name to the module that registers it. TryAdd returns false when a second
        // module claims the same name, which turns the clash into a failure that names the scene.
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var module in GameModules.All)
        {
            // What a module registers, told apart in a world of its own.
            using var alone = TestGame.Bare();
            module.Register(alone.World);
            var scenes = new List<string>(alone.World.Scenes.RegisteredNames());
            Assert.NotEmpty(scenes);
            foreach (var scene in scenes)
            {
                Assert.True(owner.TryAdd(scene, module.Name), $"scene '{scene}' is registered by two modules");
            }

            // Both conditions must hold for the same entry: one with the right name that starts in
            // another module's scene does not count.
            Assert.True(
                entries.Exists(e => e.name == module.Name && scenes.Contains(e.startingSceneName)),
                $"module {module.Name} has no catalogue entry of its name starting in one of its scenes");
        }

        // The opposite direction, from entry to module. The two scene checks differ: a scene
        // registered by something other than a game module passes the first and fails the second.
        foreach (var d in entries)
        {
            Assert.True(host.World.Scenes.Exists(d.startingSceneName), $"{d.name} starts in '{d.startingSceneName}', which is not registered");
            Assert.True(owner.ContainsKey(d.startingSceneName), $"{d.name} starts in '{d.startingSceneName}', which no game module registers");

            // A logo whose picture is missing is logged as the entry is read (none was, above).
            Assert.True(d.logo is not null, $"{d.name} has no logo");
            Assert.True(sounds.Contains(d.musicBgm), $"{d.name} plays '{d.musicBgm}', which the sound library lacks");
        }
    }
}
