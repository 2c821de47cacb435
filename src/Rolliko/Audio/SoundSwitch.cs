using Rolliko.Engine;

namespace Vantrel.Rolliko;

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
    }
}

/// <summary>The speaker control: shows whether sound is on, and a click flips the switch.</summary>
public sealed class SoundButton : Behaviour
{
    public const string OnSprite = "speaker";
    public const string OffSprite = "speaker_off";

    public GameObject Switch = null!;

    public void Toggle() => Switch.Require<SoundSwitch>().Toggle();

    public override void Update()
    {
        if (GetComponent<Image>() is { } img) img.Sprite = Runtime.Audio.Muted ? OffSprite : OnSprite;
    }
}
