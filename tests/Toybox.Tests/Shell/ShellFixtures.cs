/*
 * Builds what the shell tests share: taps on UI elements, lookups in the shell UI, silent clips
 * and a complete sound hub. The lookups read MainUI.Instance, so the shell UI must be up before
 * they are called, while SoundHub creates its scene objects itself.
 */
using System;
using Toybox.Audio;
using Toybox.Engine;
using Toybox.Engine.Headless;
using Toybox.Shell;

namespace Toybox.Tests.Shell;

internal static class ShellHosts
{
    /// <summary>A tap on the middle of a UI element, where a finger would go.</summary>
    public static void TapUi(this HeadlessHost host, SceneObject element)
    {
        var r = element.GetComponent<RectTransform>()!.ScreenRect;
        // An element without area has no middle to tap, so the test stops here with the element's
        // name.
        Assert.True(r.width > 0 && r.height > 0, $"'{element.Name}' is not on screen");
        var cam = host.World.Cameras.Main!;
        // Tap takes world coordinates, so the screen point is mapped back through the main camera.
        var p = cam.ScreenToWorldPoint(new Vec3(r.x + (r.width / 2), r.y + (r.height / 2), 0f));
        host.Tap(new Vec2(p.x, p.y));
    }

    /// <summary>The named element of the shell UI's named root.</summary>
    public static SceneObject Ui(string root, string element)
    {
        foreach (var r in MainUI.Instance!.UIRoots)
        {
            if (r.Name == root)
            {
                // Inactive elements are included, so hidden ones can be found; the first match
                // wins.
                foreach (var t in r.GetComponentsInChildren<RectTransform>(includeInactive: true))
                {
                    if (t.SceneObject.Name == element)
                    {
                        return t.SceneObject;
                    }
                }
            }
        }

        throw new InvalidOperationException($"no '{element}' in '{root}'");
    }

    /// <summary>
    /// Unlike Ui, an unknown name gives null here instead of an exception.
    /// </summary>
    public static SceneObject Root(string name) => Array.Find(MainUI.Instance!.UIRoots, r => r.Name == name)!;

    /// <summary>
    /// One channel at 1000 samples per second: 0.5 s becomes 500 zero samples. The cast drops any
    /// fraction of a millisecond.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

    /// <summary>A sound hub with its two players and a library of the given keys and lengths.</summary>
    public static Sound SoundHub(params (string Key, float Seconds)[] clips)
    {
        var library = new SoundLibrary();
        foreach (var (key, seconds) in clips)
        {
            // Keys with the same folder share one asset: "musics/a" and "musics/b" both go under
            // "musics/".
            var folder = SoundLibrary.FolderKeyOf(key);
            if (!library.TryGetValue(folder, out var asset))
            {
                asset = new SoundSubLibraryAsset();
                library[folder] = asset;
            }

            asset.subLibrary[SoundLibrary.ClipNameOf(key)] = Clip(key, seconds);
        }

        var root = new SceneObject("Sound");
        var music = new SceneObject("Music");
        music.Transform.SetParent(root.Transform, false);
        music.AddComponent<AudioSource>(a =>
        {
            // This is the source the music player starts with, and the one the first crossfade
            // fades out.
            a.clip = Clip("first", 30f);
            a.loop = true;
        });
        music.AddComponent<MusicPlayer>();
        var sfx = new SceneObject("SFX");
        sfx.Transform.SetParent(root.Transform, false);
        sfx.AddComponent<SFXPlayer>();
        // Sound is added last, when both players already hang under the root, and gets its library
        // in the configuring callback.
        return root.AddComponent<Sound>(s => s.library = library);
    }
}
