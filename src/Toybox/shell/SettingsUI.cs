using System.Globalization;
using Toybox.Audio;
using Toybox.Engine;

namespace Toybox.Shell;

/// <summary>
/// The settings screen: switches the music and the effects on and off, shows each switch's state
/// as a caption and a picture, and shows the application version. Nothing is stored: every run
/// starts with both on.
/// </summary>
public sealed class SettingsUI : Component
{
    /// <summary>Read where a successful drop or bite may vibrate the device; nothing switches it on (kept per world, false without one).</summary>
    public static bool vibrate
    {
        get => Vibration.Local.ValueIfRunning?.On ?? false;
        // Without a world there is nothing to set (a test resetting after its world is gone).
        set => Vibration.Local.ValueIfRunning?.On = value;
    }

    public Text? musicToggleText;
    public Image? musicImage;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;
    public Text? sfxToggleText;
    public Image? sfxImage;
    public Sprite? sfxOnSprite;
    public Sprite? sfxOffSprite;
    public Text? vibrateToggleText;
    public Text? versionNumberText;

    public void ToggleMusic()
    {
        var music = Sound.Players.Music;
        music.Mute = !music.Mute;
        Show(musicToggleText, "Music: {0}", music.Mute);
        Show(musicImage, music.Mute ? musicOffSprite : musicOnSprite);
    }

    public void ToggleSFX()
    {
        var sfx = Sound.Players.SFX;
        sfx.Mute = !sfx.Mute;
        Show(sfxToggleText, "SFX: {0}", sfx.Mute);
        Show(sfxImage, sfx.Mute ? sfxOffSprite : sfxOnSprite);
    }

    /// <summary>Present for the vibration switch; it has no effect.</summary>
    public void ToggleVibrate()
    {
    }

    protected override void OnEnable()
    {
        if (versionNumberText is not null)
        {
            versionNumberText.text = "v" + Application.version;
        }

        if (Sound.Exists)
        {
            Show(musicToggleText, "Music: {0}", Sound.Players.Music.Mute);
            Show(sfxToggleText, "SFX: {0}", Sound.Players.SFX.Mute);
        }
    }

    private static void Show(Text? label, string format, bool off)
    {
        if (label is not null)
        {
            label.text = string.Format(CultureInfo.InvariantCulture, format, off ? "OFF" : "ON ");
        }
    }

    private static void Show(Image? image, Sprite? sprite)
    {
        if (image is not null)
        {
            image.sprite = sprite;
        }
    }

    // Whether one world vibrates.
    private sealed class Vibration
    {
        public static readonly System.Func<Vibration> Make = static () => new Vibration();

        // The one of the running world, for the class-wide members.
        public static readonly WorldLocal<Vibration> Local = new(Make);

        public bool On;
    }

}
