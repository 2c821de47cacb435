using Rolliko.Engine;

namespace Vantrel.Rolliko.Audio;

/// <summary>The sound switch: M, and the speaker controls; remembered between runs.</summary>
public sealed class SoundSwitch : Behaviour
{
    public const string SettingKey = "soundMuted";
    public const Key ToggleKey = Key.M;

    public override void Awake() => Runtime.Audio.Muted = Runtime.Audio.MuteUntilSwitched || Settings.GetInt(SettingKey, 0) != 0;

    public override void Update()
    {
        if (Input.KeyWentDown(ToggleKey)) Toggle();
    }

    public void Toggle()
    {
        Runtime.Audio.MuteUntilSwitched = false;
        Runtime.Audio.Muted = !Runtime.Audio.Muted;
        Settings.SetInt(SettingKey, Runtime.Audio.Muted ? 1 : 0);
        Settings.SaveNow();
    }
}

/// <summary>
/// The speaker control: on, muted, or crossed out when the machine has no sound device (the switch still
/// decides what a later device and a recording get); a click flips the switch.
/// </summary>
public sealed class SoundButton : Behaviour
{
    public const string OnSprite = "speaker";
    public const string OffSprite = "speaker_off";
    public const string NoDeviceSprite = "speaker_none";

    public GameObject Switch = null!;

    public void Toggle() => Switch.Require<SoundSwitch>().Toggle();

    public override void Update()
    {
        if (GetComponent<Image>() is { } img) img.Sprite = SpriteFor(Runtime.Audio);
    }

    public static string SpriteFor(AudioCues audio) => audio.Muted ? OffSprite : audio.DeviceAbsent ? NoDeviceSprite : OnSprite;
}

/// <summary>The note that the machine has no sound device, on the start screen until the first Start (<see cref="SoundDirector"/> marks it seen).</summary>
public sealed class NoSoundNote : Behaviour
{
    public override void Update()
    {
        var audio = Runtime.Audio;
        if (GetComponent<Label>() is { } label) label.Enabled = audio.DeviceAbsent && !audio.Muted && !audio.DeviceNoteSeen;
    }
}
