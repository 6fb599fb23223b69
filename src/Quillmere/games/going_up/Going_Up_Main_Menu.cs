using Quillmere.Platform.Audio;
using Quillmere.Platform.Core;
using Quillmere.Platform.UI;

namespace Quillmere.Games.GoingUp;

/// <summary>
/// The menus around the climb: the instructions, the game menu (play, settings), the settings panel,
/// the choice between the two characters with two toggles, the start of play and the retry. The
/// scene opens paused (time scale 0) and play sets the time scale to 1; when the scene is left the
/// time scale is put back to 1, so the scenes that follow do not stand still. Button handlers run in
/// the interface routing step right after input is polled; main thread only.
/// </summary>
public sealed class Going_Up_Main_Menu : Component
{
    public SceneObject? instructions;
    public SceneObject? gameMenu;
    public SceneObject? optionMenu;
    public SceneObject? initPlatforms;
    public SceneObject? gamePlatforms;
    public SceneObject?[] players = new SceneObject?[2];
    public Toggle?[] isPlayer = new Toggle?[2];
    public AudioSource? audioSource;

    protected internal override void OnCreated() => Engine.Time.TimeScale = 0f;

    protected internal override void OnDestroyed() => Engine.Time.TimeScale = 1f;

    public void CloseInstructions()
    {
        instructions?.SetActive(false);
        gameMenu?.SetActive(true);
    }

    public void PlayGameOnClick()
    {
        Engine.Time.TimeScale = 1f;
        gameMenu?.SetActive(false);
        initPlatforms?.SetActive(true);
        gamePlatforms?.SetActive(true);
        DefaultGameSettings();
        ActiveToggle();
        if (audioSource != null)
        {
            audioSource.Play();
            audioSource.Loop = true;
        }
        if (IsOn(0)) Controller(0)?.EnablePlayer(true);
        else if (IsOn(1)) Controller(1)?.EnablePlayer(true);
    }

    public void GameSettingsOnClick()
    {
        gameMenu?.SetActive(false);
        optionMenu?.SetActive(true);
    }

    public void ReturnToMainMenuOnClick()
    {
        optionMenu?.SetActive(false);
        gameMenu?.SetActive(true);
    }

    public void RetryGame() => Engine.Scenes.Load("Going_Up");

    /// <summary>Makes the chosen character the only active one; toggle 0 wins when both are on, neither changes nothing.</summary>
    public void ActiveToggle()
    {
        if (IsOn(0))
        {
            Player(0)?.SetActive(true);
            Player(1)?.SetActive(false);
        }
        else if (IsOn(1))
        {
            Player(0)?.SetActive(false);
            Player(1)?.SetActive(true);
        }
    }

    private void DefaultGameSettings() => Player(1)?.SetActive(false);

    private bool IsOn(int i) => i < isPlayer.Length && isPlayer[i] is { IsOn: true };

    private SceneObject? Player(int i) => i < players.Length ? players[i] : null;

    private Going_Up_Player_Controller? Controller(int i) => Player(i)?.GetComponent<Going_Up_Player_Controller>();
}
