using StarDuel.Engine.Objects;
using StarDuel.Engine.UI;

namespace StarDuel.Game.Scripts.Managers;

// The settings overlay with its three volume sliders, and the tutorial overlay.
public sealed partial class LobbyManager
{
    public void OnSettingsClicked() => SetPanel(settingsPanel, true);

    public void OnCloseSettingsClicked() => SetPanel(settingsPanel, false);

    public void OnTutorialClicked() => SetPanel(tutorialPanel, true);

    public void OnCloseTutorialClicked() => SetPanel(tutorialPanel, false);

    /// <summary>
    /// Places each slider at its stored volume (1 when none is stored) and only then listens to it, so the
    /// start-up itself stores nothing. Without an audio player the sliders are neither placed nor wired.
    /// </summary>
    private void WireVolumeSliders()
    {
        if (AudioManager.Instance is not { } audio)
        {
            return;
        }
        Wire(volumeSlider, AudioManager.MasterVolumeKey, audio.SetMasterVolume);
        Wire(musicSlider, AudioManager.MusicVolumeKey, audio.SetMusicVolume);
        Wire(sfxSlider, AudioManager.SFXVolumeKey, audio.SetSFXVolume);
    }

    private void Wire(UiSlider? slider, string key, Action<float> setter)
    {
        if (!slider.IsAlive())
        {
            return;
        }
        slider.Value = Device.Settings.GetFloat(key, 1);
        slider.ValueChanged.AddListener(setter);
    }
}
