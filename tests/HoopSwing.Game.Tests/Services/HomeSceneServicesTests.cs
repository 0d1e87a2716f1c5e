using HoopSwing.Engine;
using HoopSwing.Game.Art;
using HoopSwing.Game.Boot;
using HoopSwing.Game.Services;
using HoopSwing.Game.Tests.Support;

namespace HoopSwing.Game.Tests.Services;

/// <summary>The game's own scenes: what the first scene leaves running and what the home scene offers with it.</summary>
public sealed class HomeSceneServicesTests
{
    [Fact]
    public void From_the_first_scene_home_has_music_the_settings_gear_and_the_back_key_prompt()
    {
        using var rig = new GameRig();
        var audio = new RecordingAudioDevice();
        rig.Runtime.Audio = audio;
        rig.Host.LoadScene("Bootstrapper");
        rig.Host.Step();
        var manager = AudioManager.Instance!;
        Assert.True(manager.musicSource!.IsPlaying);

        rig.Host.LoadScene("StartScene");
        rig.Host.Step(2);
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(1, audio.Plays(Sounds.Music));

        var panel = EngineObject.FindObjectOfType<SettingsPanelController>()!;
        var gear = GameObject.Find("SettingsButton")!.GetComponent<RectTransform>()!;
        // The gear sits where the home screen keeps room for it.
        Assert.Equal(GameObject.Find("SettingsSlot")!.GetComponent<RectTransform>()!.ScreenRect, gear.ScreenRect);
        rig.Host.Click(gear.ScreenRect.Center);
        rig.Host.Step(2);
        Assert.True(panel.settingsPanel!.ActiveSelf);
        Assert.Equal(1, audio.Plays(Sounds.Tap));

        // The back key closes the open panel first and asks nothing; with the panel gone it asks to quit.
        rig.Host.PressKey(Key.Escape);
        rig.Host.Step();
        Assert.False(panel.settingsPanel!.ActiveSelf);
        Assert.False(panel.backgroundDimmer!.ActiveSelf);
        Assert.False(ToastManager_Loading.Instance!.toastPanel!.ActiveSelf);
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith(BackButtonHandler.LogTag));

        rig.Host.PressKey(Key.Escape);
        rig.Host.Step();
        Assert.Equal(BackButtonHandler.ExitPrompt, ToastManager_Loading.Instance.toastText!.Value);
        Assert.True(ToastManager_Loading.Instance.toastPanel!.ActiveSelf);
        Assert.Equal(0, rig.Platform.QuitRequests);
    }
}
